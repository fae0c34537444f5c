/*
 * Maps Facebook-style and Apple-style logins, a profile lookup by access token, generated pictures
 * and the signing key set under one prefix. Both logins pass through ReadSignIn, which gives
 * either a checked name and secret or a finished refusal, and then the provider claims the name or
 * checks its secret. The token from a Facebook login is what /graph/me later confirms; the
 * provider holds it in memory, so it is lost on a restart. Refusals written here share the JSON
 * shape made by Error.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Velmora.Server.Http;

namespace Velmora.Server.Identity;

/// <summary>
/// The development identity provider's routes under /identity. They speak the providers' own
/// shapes (plain JSON, HTTP status codes), not the game API's envelope.
/// </summary>
public static class DevIdentityEndpoints
{
    public const string Prefix = "/identity";

    /// <summary>
    /// These two are readonly fields because joining an int constant to a string is not a constant
    /// expression in C#.
    /// </summary>
    internal static readonly string NameNeeded = "a name of 1 to " + DevIdentityProvider.MaxNameLength + " characters, without control characters, is needed";
    internal static readonly string SecretNeeded = "a secret of " + DevIdentityProvider.MinSecretLength + " to " + DevIdentityProvider.MaxSecretLength +
        " characters is needed: the first sign-in under a name claims it with its secret, and every later sign-in under that name must give the same one";
    internal const string WrongSecret = "this name is claimed with another secret";

    public static void MapDevIdentity(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(Prefix);

        group.MapPost("/fb/login", async (HttpContext http, DevIdentityProvider provider) =>
        {
            var (signIn, refusal) = await ReadSignIn(http);
            // ReadSignIn sets exactly one of the pair, so refusal is present whenever signIn is
            // null.
            if (signIn is null)
            {
                return refusal!;
            }
            // The pattern matches only when the nullable tuple has a value. Null means the name is
            // claimed with another secret, and leads to the 403.
            return await provider.FacebookLoginAsync(signIn.Name, signIn.Secret) is (var token, var id)
                ? Results.Json(new { access_token = token, user_id = id, name = signIn.Name })
                : Error(StatusCodes.Status403Forbidden, WrongSecret);
        });

        group.MapGet("/graph/me", async (HttpContext http, DevIdentityProvider provider) =>
        {
            var token = http.Request.Query["access_token"].ToString();
            // The query's token wins, and the header is read only when the query has none. "Bearer
            // " is seven characters long, so "Bearer abc" leaves "abc".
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
            // No account is looked up: any id of 1 to 64 characters gets a picture, because the
            // drawing depends only on the text.
            if (id.Length is 0 or > 64)
            {
                return Error(StatusCodes.Status404NotFound, "no such user");
            }
            // Pictures are square, so the smaller side decides, and a missing side counts as 128.
            // A height of 1000 alone gives 128, both sides at 1000 give 512, and a side of 10
            // gives 16. The upper bound also limits the pixel buffer a request can ask for.
            var size = Math.Clamp(Math.Min(height ?? 128, width ?? 128), 16, 512);
            return Results.File(PictureMaker.Picture(id, size), "image/png");
        });

        group.MapPost("/apple/login", async (HttpContext http, DevIdentityProvider provider) =>
        {
            var (signIn, refusal) = await ReadSignIn(http);
            if (signIn is null)
            {
                return refusal!;
            }
            var mail = Value(signIn.Form, "mail")?.Trim();
            // An unusable mail is dropped rather than refused: the sign-in goes on, and the token
            // then carries no email claim.
            mail = string.IsNullOrEmpty(mail) || mail.Length > 120 ? null : mail;
            return await provider.AppleLoginAsync(signIn.Name, signIn.Secret, mail) is (var appleId, var token)
                ? Results.Json(new { user = appleId, identityToken = token, email = mail, givenName = signIn.Name })
                : Error(StatusCodes.Status403Forbidden, WrongSecret);
        });

        group.MapGet("/apple/keys", (DevIdentityProvider provider) => Results.Json(provider.KeySet()));
    }

    /// <summary>
    /// Name is already cleaned and Secret is of accepted length. Form is kept so the Apple route
    /// can read its extra field.
    /// </summary>
    private sealed record SignIn(IFormCollection Form, string Name, string Secret);

    /// <summary>
    /// The form's name and secret, or the answer that refuses them. A body that cannot be read is
    /// the sender's fault, so it gets a 400 that says why, never the server's 500.
    /// </summary>
    private static async Task<(SignIn? SignIn, IResult? Refusal)> ReadSignIn(HttpContext http)
    {
        // A request without a form content type keeps this empty form and so is refused below for
        // its missing name.
        IFormCollection form = FormCollection.Empty;
        if (http.Request.HasFormContentType)
        {
            // The order of the catches matters: BadHttpRequestException is an IOException, so its
            // 413 case has to stand before the general IOException, where its other statuses end
            // up.
            try
            {
                form = await ClientForm.ReadAsync(http);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize;
                return (null, Error(StatusCodes.Status400BadRequest, "the request body is too large" + (limit is { } l ? ": at most " + l + " bytes are read" : "")));
            }
            catch (NotSupportedException)
            {
                // A charset the runtime knows but will not decode (UTF-7); an unknown one is read as UTF-8.
                return (null, Error(StatusCodes.Status400BadRequest, "the form's charset is not one this server reads: send it as UTF-8"));
            }
            catch (Exception e) when (e is InvalidDataException or FormatException)
            {
                return (null, Error(StatusCodes.Status400BadRequest, "the form could not be read: " + e.Message));
            }
            catch (IOException)
            {
                // What the reader says here (an unexpected end of stream) would mislead the sender.
                return (null, Error(StatusCodes.Status400BadRequest, "the form could not be read: the body does not follow its Content-Type"));
            }
        }
        var name = DevIdentityProvider.CleanName(Value(form, "name"));
        if (name is null)
        {
            return (null, Error(StatusCodes.Status400BadRequest, NameNeeded));
        }
        var secret = Value(form, "secret");
        // A null secret fails here too, which is why secret! holds below. The secret is not
        // trimmed, so spaces count towards its length.
        if (!DevIdentityProvider.IsSecretAcceptable(secret))
        {
            return (null, Error(StatusCodes.Status401Unauthorized, SecretNeeded));
        }
        return (new SignIn(form, name, secret!), null);
    }

    /// <summary>
    /// A field sent twice counts as missing, so neither value is silently preferred.
    /// </summary>
    private static string? Value(IFormCollection form, string name) =>
        form.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;

    private static IResult Error(int status, string message) =>
        Results.Json(new { error = new { message, type = "OAuthException" } }, statusCode: status);
}
