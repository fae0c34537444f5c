using Microsoft.Extensions.Configuration;

namespace Velmora.Server.Hosting;

/// <summary>
/// The backend's settings, read once at start. Defaults are safe for a development backend on
/// loopback; the request-signing key has none, because a built-in key would be a shared secret in
/// the code.
/// </summary>
public sealed class ServerSettings
{
    public const string DefaultApiUrl = "http://127.0.0.1:3000";

    /// <summary>The origin the backend binds (Api:Url).</summary>
    public string ApiUrl { get; init; } = DefaultApiUrl;

    /// <summary>What "/server/getProdUrl" answers (Api:ProdHost); by default the host of <see cref="ApiUrl"/>.</summary>
    public string ProdHost { get; init; } = "127.0.0.1";

    /// <summary>The lowest client version served (Api:MinVersion); empty serves every version.</summary>
    public string MinVersion { get; init; } = "1.0";

    /// <summary>The key shared with the clients for the signed request tokens (Security:SigningKey).</summary>
    public string SigningKey { get; init; } = "";

    /// <summary>How long a signed request token is accepted after the time it names (Security:TokenMaxAgeSeconds).</summary>
    public int TokenMaxAgeSeconds { get; init; } = 600;

    /// <summary>How far ahead of the backend's clock a token's time may be, for clocks a little apart (Security:TokenSkewSeconds).</summary>
    public int TokenSkewSeconds { get; init; } = 60;

    /// <summary>The backend's data folder: the database lives here (Data:Dir).</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Chips a new account starts with (Accounts:StartChips).</summary>
    public int StartChips { get; init; } = 1000;

    /// <summary>
    /// Serves the development identity provider under /identity (Identity:DevProvider). Its names
    /// are guarded only by secrets the players choose, so by default it serves only on a loopback
    /// address, where every player is on this machine.
    /// </summary>
    public bool DevIdentityProvider { get; init; } = true;

    /// <summary>A real Graph API to confirm Facebook sign-ins with (Identity:GraphUrl); empty asks the development provider.</summary>
    public string GraphUrl { get; init; } = "";

    /// <summary>The key set that signs Apple identity tokens (Identity:AppleKeysUrl); empty uses the development provider's keys.</summary>
    public string AppleKeysUrl { get; init; } = "";

    /// <summary>The issuer Apple identity tokens must name (Identity:AppleIssuer).</summary>
    public string AppleIssuer { get; init; } = "velmora-dev-identity";

    /// <summary>The audience (the app's id) Apple identity tokens must name (Identity:AppleAudience).</summary>
    public string AppleAudience { get; init; } = "io.velmora";

    /// <summary>The development provider's RSA private key as PEM (Identity:AppleSigningKey); empty makes a fresh one each start.</summary>
    public string AppleSigningKey { get; init; } = "";

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Velmora", "server");

    public static ServerSettings From(IConfiguration c, string url)
    {
        var prodHost = c["Api:ProdHost"];
        if (string.IsNullOrEmpty(prodHost))
        {
            prodHost = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "127.0.0.1";
        }
        var key = c["Security:SigningKey"] ?? "";
        if (key.Length == 0)
        {
            throw new InvalidOperationException("Security:SigningKey is not set: the backend cannot check signed requests without it (see the README's settings).");
        }
        var maxAge = c.GetValue("Security:TokenMaxAgeSeconds", 600);
        var skew = c.GetValue("Security:TokenSkewSeconds", 60);
        if (maxAge < 0 || skew < 0)
        {
            throw new InvalidOperationException("Security:TokenMaxAgeSeconds and Security:TokenSkewSeconds cannot be negative.");
        }
        return new ServerSettings
        {
            ApiUrl = url,
            ProdHost = prodHost,
            MinVersion = c["Api:MinVersion"] ?? "1.0",
            SigningKey = key,
            TokenMaxAgeSeconds = maxAge,
            TokenSkewSeconds = skew,
            DataDir = Text(c["Data:Dir"]) ?? DefaultDataDir(),
            StartChips = c.GetValue("Accounts:StartChips", 1000),
            DevIdentityProvider = c.GetValue<bool?>("Identity:DevProvider") ?? IsLoopback(url),
            GraphUrl = (c["Identity:GraphUrl"] ?? "").TrimEnd('/'),
            AppleKeysUrl = c["Identity:AppleKeysUrl"] ?? "",
            AppleIssuer = Text(c["Identity:AppleIssuer"]) ?? "velmora-dev-identity",
            AppleAudience = Text(c["Identity:AppleAudience"]) ?? "io.velmora",
            AppleSigningKey = c["Identity:AppleSigningKey"] ?? "",
        };
    }

    /// <summary>Whether the URL's host is a loopback address (127.0.0.0/8, ::1) or "localhost"; an unreadable URL is not.</summary>
    public static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u))
        {
            return false;
        }
        return u.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ||
            (System.Net.IPAddress.TryParse(u.Host.Trim('[', ']'), out var address) && System.Net.IPAddress.IsLoopback(address));
    }

    private static string? Text(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
