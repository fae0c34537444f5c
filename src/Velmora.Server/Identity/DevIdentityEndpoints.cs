using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Velmora.Server.Identity;

/// <summary>
/// The development identity provider's routes under /identity. They speak the providers' own
/// shapes (plain JSON, HTTP status codes), not the game API's envelope.
/// </summary>
public static class DevIdentityEndpoints
{
    public const string Prefix = "/identity";

    public static void MapDevIdentity(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(Prefix);

        group.MapPost("/fb/login", async (HttpContext http, DevIdentityProvider provider) =>
        {
            var name = DevIdentityProvider.CleanName(await FormValue(http, "name"));
            if (name is null)
            {
                return Error(StatusCodes.Status400BadRequest, "a name of 1 to 40 letters is needed");
            }
            var (token, id) = provider.FacebookLogin(name);
            return Results.Json(new { access_token = token, user_id = id, name });
        });

        group.MapGet("/graph/me", async (HttpContext http, DevIdentityProvider provider) =>
        {
            var token = http.Request.Query["access_token"].ToString();
            if (token.Length == 0 && http.Request.Headers.Authorization.ToString() is { } auth && auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            {
                token = auth[7..].Trim();
            }
            var me = await provider.ConfirmAsync(token, http.RequestAborted);
            return me is { } m
                ? Results.Json(new { name = m.Name, id = m.Id })
                : Error(StatusCodes.Status400BadRequest, "invalid access token");
        });

        group.MapGet("/graph/{id}/picture", (string id, int? height, int? width) =>
        {
            if (id.Length is 0 or > 64)
            {
                return Error(StatusCodes.Status404NotFound, "no such user");
            }
            var size = Math.Clamp(Math.Min(height ?? 128, width ?? 128), 16, 512);
            return Results.File(PictureMaker.Picture(id, size), "image/png");
        });

        group.MapPost("/apple/login", async (HttpContext http, DevIdentityProvider provider) =>
        {
            var name = DevIdentityProvider.CleanName(await FormValue(http, "name"));
            if (name is null)
            {
                return Error(StatusCodes.Status400BadRequest, "a name of 1 to 40 letters is needed");
            }
            var mail = (await FormValue(http, "mail"))?.Trim();
            mail = string.IsNullOrEmpty(mail) || mail.Length > 120 ? null : mail;
            var (appleId, token) = provider.AppleLogin(name, mail);
            return Results.Json(new { user = appleId, identityToken = token, email = mail, givenName = name });
        });

        group.MapGet("/apple/keys", (DevIdentityProvider provider) => Results.Json(provider.KeySet()));
    }

    private static async Task<string?> FormValue(HttpContext http, string name)
    {
        if (!http.Request.HasFormContentType)
        {
            return null;
        }
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        return form.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;
    }

    private static IResult Error(int status, string message) =>
        Results.Json(new { error = new { message, type = "OAuthException" } }, statusCode: status);
}
