using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Velmora.Server.Hosting;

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
public sealed class JwksKeySource(HttpClient http, string url) : IAppleKeySource
{
    private IReadOnlyList<SecurityKey>? _keys;
    private DateTimeOffset _fetched;

    public async Task<IReadOnlyList<SecurityKey>> GetKeysAsync(CancellationToken cancel)
    {
        if (_keys is null || DateTimeOffset.UtcNow - _fetched > TimeSpan.FromHours(1))
        {
            var text = await http.GetStringAsync(new Uri(url), cancel).ConfigureAwait(false);
            _keys = [.. new JsonWebKeySet(text).GetSigningKeys()];
            _fetched = DateTimeOffset.UtcNow;
        }
        return _keys;
    }
}

/// <summary>
/// Checks an Apple identity token before its user id is trusted: an RS256 signature by one of the
/// provider's keys, the expected issuer and audience, and a lifetime that has not ended.
/// </summary>
public sealed class AppleTokenVerifier(IAppleKeySource keys, ServerSettings settings)
{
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
            ValidIssuer = settings.AppleIssuer,
            ValidAudience = settings.AppleAudience,
            IssuerSigningKeys = signingKeys,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ValidateLifetime = true,
            ClockSkew = TimeSpan.FromMinutes(1),
        }).ConfigureAwait(false);
        return result.IsValid && result.Claims.TryGetValue("sub", out var sub) ? sub as string : null;
    }
}
