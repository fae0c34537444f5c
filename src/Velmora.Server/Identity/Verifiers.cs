using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Velmora.Server.Identity;

/// <summary>Confirms a Facebook access token: whose it is and under what name.</summary>
public interface IFacebookVerifier
{
    Task<(string Id, string Name)?> ConfirmAsync(string accessToken, CancellationToken cancel);
}

/// <summary>The keys that sign Apple identity tokens.</summary>
public interface IAppleKeySource
{
    Task<IReadOnlyList<SecurityKey>> GetKeysAsync(CancellationToken cancel);
}

/// <summary>Asks a real Graph API "me?fields=name" with the player's access token.</summary>
public sealed class GraphApiVerifier(HttpClient http, string graphUrl) : IFacebookVerifier
{
    public async Task<(string Id, string Name)?> ConfirmAsync(string accessToken, CancellationToken cancel)
    {
        var url = graphUrl + "/me?fields=name&access_token=" + Uri.EscapeDataString(accessToken);
        try
        {
            using var response = await http.GetAsync(new Uri(url), cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return null;
            }
            var me = await response.Content.ReadFromJsonAsync<JsonObject>(cancel).ConfigureAwait(false);
            var id = me?["id"]?.GetValue<string>();
            return id is null ? null : (id, me?["name"]?.GetValue<string>() ?? "");
        }
        catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or InvalidOperationException or TaskCanceledException)
        {
            return null;
        }
    }
}

/// <summary>Fetches a JSON web key set (Apple's published keys), keeping it for an hour.</summary>
public sealed class JwksKeySource(HttpClient http, string url, TimeProvider clock) : IAppleKeySource
{
    private IReadOnlyList<SecurityKey>? _keys;
    private DateTimeOffset _fetched;

    public async Task<IReadOnlyList<SecurityKey>> GetKeysAsync(CancellationToken cancel)
    {
        if (_keys is null || clock.GetUtcNow() - _fetched > TimeSpan.FromHours(1))
        {
            var text = await http.GetStringAsync(new Uri(url), cancel).ConfigureAwait(false);
            _keys = [.. new JsonWebKeySet(text).GetSigningKeys()];
            _fetched = clock.GetUtcNow();
        }
        return _keys;
    }
}

/// <summary>
/// Checks an Apple identity token before its user id is trusted: an RS256 signature by one of the
/// provider's keys, the expected issuer and audience, and a lifetime that has not ended by the
/// backend's clock.
/// </summary>
public sealed class AppleTokenVerifier(IAppleKeySource keys, IdentityOptions options, TimeProvider clock)
{
    /// <summary>For clocks a little apart, as the token handler allows by default.</summary>
    private static readonly TimeSpan s_skew = TimeSpan.FromMinutes(1);

    private readonly JsonWebTokenHandler _handler = new();

    /// <summary>The token's subject (the Apple user id), or null when the token does not hold.</summary>
    public async Task<string?> VerifyAsync(string identityToken, CancellationToken cancel)
    {
        IReadOnlyList<SecurityKey> signingKeys;
        try
        {
            signingKeys = await keys.GetKeysAsync(cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException)
        {
            return null;
        }
        var result = await _handler.ValidateTokenAsync(identityToken, new TokenValidationParameters
        {
            ValidIssuer = options.AppleIssuer,
            ValidAudience = options.AppleAudience,
            IssuerSigningKeys = signingKeys,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ValidateLifetime = true,
            // The handler's own lifetime check reads the machine's clock; this one reads the backend's.
            LifetimeValidator = (notBefore, expires, _, _) => IsWithin(notBefore, expires, clock.GetUtcNow().UtcDateTime),
        }).ConfigureAwait(false);
        return result.IsValid && result.Claims.TryGetValue("sub", out var sub) ? sub as string : null;
    }

    /// <summary>A token without an expiry never holds; one is good from its start to its expiry, each widened by the skew.</summary>
    private static bool IsWithin(DateTime? notBefore, DateTime? expires, DateTime now) =>
        expires is { } end && now <= end + s_skew && (notBefore is not { } start || start - s_skew <= now);
}
