/*
 * Maps the routes for changing the caller's name and picture, deleting the account, checking guest
 * status and looking up players by id. Handlers check the request's fields first, throw ApiFailure
 * with a response code on bad input, and then ask the AccountStore. Routes that need a token act
 * on r.UserId, while the two lookups take their ids from the fields. ParseIds prepares the batch
 * lookup's ids, and ToRecord shapes the rows of both lookups.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;
using Velmora.Server.Identity;
using Velmora.Server.Security;

namespace Velmora.Server.Http;

/// <summary>The account's own settings and deletion, and other players' names and pictures.</summary>
public static class UserEndpoints
{
    public const int MaxBatch = 100;
    public const int MaxProfileUrlLength = 64;

    internal static void MapUsers(this IEndpointRouteBuilder routes)
    {
        var tokens = routes.ServiceProvider.GetRequiredService<RequestTokenReader>();
        routes.MapApi(ApiRoutes.UpdateNameAndPicture, withToken: true, async r =>
        {
            var name = DevIdentityProvider.CleanName(r.Field("username")) ?? throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
            var proUrl = r.Field("proUrl").Trim();
            // The limits apply to the trimmed text: 64 characters pass, while 65 or nothing but
            // spaces fail. A newline at either end is already trimmed away here, but one inside
            // the text is refused.
            if (proUrl.Length is 0 or > MaxProfileUrlLength || proUrl.Any(char.IsControl))
            {
                throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
            }
            return await Accounts(r).UpdateNameAndPictureAsync(r.UserId, name, proUrl).ConfigureAwait(false)
                ? Envelope.Ok("done")
                : Envelope.Fail(ResponseCodes.USER_NOT_FOUND);
        });

        routes.MapApi(ApiRoutes.DeleteUser, withToken: true, async r =>
        {
            // Only the bearer's own account, and only when the signed delete token names that account and that token.
            var claims = tokens.Read(r.Field("deleteToken"));
            var userId = claims.Text(TokenClaims.UserId);
            var token = claims.Text(TokenClaims.Token);
            // A text that is no id parses to null, which differs from r.UserId and so is refused.
            // FixedTimeEquals keeps its time independent of where two tokens of equal length first
            // differ.
            if (ApiRequest.ParseUserId(userId) != r.UserId ||
                !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(r.BearerToken)))
            {
                throw new ApiFailure(ResponseCodes.INVALID_USER);
            }
            return await Accounts(r).DeleteAsync(r.UserId).ConfigureAwait(false)
                ? Envelope.Ok("done")
                : Envelope.Fail(ResponseCodes.USER_NOT_FOUND);
        });

        routes.MapApi(ApiRoutes.IsGuest, withToken: true, async r =>
        {
            // The client names an account, but only its own is accepted, so this route does not
            // tell one player whether another is a guest.
            if (ApiRequest.ParseUserId(r.Field("user_id")) != r.UserId)
            {
                throw new ApiFailure(ResponseCodes.INVALID_USER);
            }
            var user = await Accounts(r).FindAsync(r.UserId).ConfigureAwait(false) ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            return Envelope.Ok(new IsGuestResponse { IsGuest = user.IsGuestAccount });
        });

        routes.MapApi(ApiRoutes.NameAndProById, withToken: false, async r =>
        {
            var id = ApiRequest.ParseUserId(r.Field("user_id")) ?? throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
            var user = await Accounts(r).FindAsync(id).ConfigureAwait(false) ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            return Envelope.Ok(ToRecord(user));
        });

        routes.MapApi(ApiRoutes.NameAndPros, withToken: false, async r =>
        {
            var ids = ParseIds(r.Field("ids"));
            // ToDictionary throws on a repeated key. ParseIds has already removed duplicate ids,
            // so each account is asked for once.
            var found = (await Accounts(r).FindManyAsync(ids).ConfigureAwait(false)).ToDictionary(u => u.Id);
            // Walking ids rather than the rows keeps the order of the request, and ids without an
            // account are left out: asking for 9, 4, 7 when 4 does not exist returns 9, 7.
            return Envelope.Ok(new NameAndPros { List = [.. ids.Where(found.ContainsKey).Select(id => ToRecord(found[id]))] });
        });
    }

    /// <summary>{"list":[id, …]} with ids as texts or numbers, at most <see cref="MaxBatch"/>.</summary>
    internal static IReadOnlyList<long> ParseIds(string json)
    {
        try
        {
            // A member named twice (at any depth) is refused rather than read one way or the other.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowDuplicateProperties = false });
            // The kinds are checked first because TryGetProperty and GetArrayLength throw on other
            // kinds. The limit counts items before duplicates are dropped, so 101 copies of one id
            // are refused; an empty list passes.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("list", out var list) ||
                list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxBatch)
            {
                throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
            }
            var ids = new List<long>();
            foreach (var item in list.EnumerateArray())
            {
                // A number keeps its text as written, so 7 and "7" reach the same parser as the
                // same text and end up as one id.
                var text = item.ValueKind switch
                {
                    // A text with a lone surrogate cannot be read as one: InvalidOperationException below.
                    JsonValueKind.String => item.GetString(),
                    JsonValueKind.Number => item.GetRawText(),
                    _ => null,
                };
                var id = ApiRequest.ParseUserId(text) ?? throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
                // The first appearance fixes an id's place. The linear search stays cheap because
                // the list holds at most MaxBatch items.
                if (!ids.Contains(id))
                {
                    ids.Add(id);
                }
            }
            return ids;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
        }
    }

    private static PlayerNameAndPro ToRecord(UserRow u) => new()
    {
        Id = u.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Username = u.Username,
        ProfileUrl = u.ProfileUrl,
    };

    /// <summary>
    /// Resolved from the request's own services at each call, unlike the token reader, which is
    /// resolved once while mapping.
    /// </summary>
    private static AccountStore Accounts(ApiRequest r) => r.Http.RequestServices.GetRequiredService<AccountStore>();
}
