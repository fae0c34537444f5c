using System.Text;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;

namespace Velmora.Server.Security;

/// <summary>
/// How signed request tokens are checked, section "Security". The signing key has no default: a
/// built-in key would be a secret shared through the code.
/// </summary>
public sealed record SecurityOptions
{
    public const string Section = "Security";

    /// <summary>The key shared with the clients for the signed request tokens (Security:SigningKey).</summary>
    public string SigningKey { get; init; } = "";

    /// <summary>How long a signed request token is accepted after the time it names (Security:TokenMaxAgeSeconds).</summary>
    public int TokenMaxAgeSeconds { get; init; } = 600;

    /// <summary>How far ahead of the backend's clock a token's time may be, for clocks a little apart (Security:TokenSkewSeconds).</summary>
    public int TokenSkewSeconds { get; init; } = 60;

    public TimeSpan TokenMaxAge => TimeSpan.FromSeconds(TokenMaxAgeSeconds);

    public TimeSpan TokenSkew => TimeSpan.FromSeconds(TokenSkewSeconds);

    // The key is a secret: a log line that shows these options must not show it.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("SigningKey = ").Append(SigningKey.Length == 0 ? "(none)" : "(set)")
            .Append(", TokenMaxAgeSeconds = ").Append(TokenMaxAgeSeconds)
            .Append(", TokenSkewSeconds = ").Append(TokenSkewSeconds);
        return true;
    }

    /// <exception cref="InvalidOperationException">No signing key, or a negative age or skew.</exception>
    public static SecurityOptions From(IConfiguration configuration)
    {
        var options = BackendOptions.Bind<SecurityOptions>(configuration, Section);
        if (options.SigningKey.Length == 0)
        {
            throw new InvalidOperationException("Security:SigningKey is not set: the backend cannot check signed requests without it (see the README's settings).");
        }
        if (options.TokenMaxAgeSeconds < 0 || options.TokenSkewSeconds < 0)
        {
            throw new InvalidOperationException("Security:TokenMaxAgeSeconds and Security:TokenSkewSeconds cannot be negative.");
        }
        return options;
    }
}
