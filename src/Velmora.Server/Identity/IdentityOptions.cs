using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;
using Velmora.Server.Http;

namespace Velmora.Server.Identity;

/// <summary>Who confirms the social sign-ins, section "Identity": real services, or the development provider.</summary>
public sealed record IdentityOptions
{
    public const string Section = "Identity";

    public const string DefaultAppleIssuer = "velmora-dev-identity";

    public const string DefaultAppleAudience = "io.velmora";

    /// <summary>
    /// Serves the development identity provider under /identity (Identity:DevProvider). Its names
    /// are guarded only by secrets the players choose, so unless set it serves only when Api:Url
    /// is a loopback address, where every player is on this machine.
    /// </summary>
    public bool DevProvider { get; init; }

    /// <summary>A real Graph API to confirm Facebook sign-ins with (Identity:GraphUrl); empty asks the development provider.</summary>
    public string GraphUrl { get; init; } = "";

    /// <summary>The key set that signs Apple identity tokens (Identity:AppleKeysUrl); empty uses the development provider's keys.</summary>
    public string AppleKeysUrl { get; init; } = "";

    /// <summary>The issuer Apple identity tokens must name (Identity:AppleIssuer).</summary>
    public string AppleIssuer { get; init; } = DefaultAppleIssuer;

    /// <summary>The audience (the app's id) Apple identity tokens must name (Identity:AppleAudience).</summary>
    public string AppleAudience { get; init; } = DefaultAppleAudience;

    /// <summary>The development provider's RSA private key as PEM (Identity:AppleSigningKey); empty makes a fresh one each start.</summary>
    public string AppleSigningKey { get; init; } = "";

    // The signing key is a private key: a log line that shows these options must not show it.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("DevProvider = ").Append(DevProvider)
            .Append(", GraphUrl = ").Append(GraphUrl)
            .Append(", AppleKeysUrl = ").Append(AppleKeysUrl)
            .Append(", AppleIssuer = ").Append(AppleIssuer)
            .Append(", AppleAudience = ").Append(AppleAudience)
            .Append(", AppleSigningKey = ").Append(AppleSigningKey.Length == 0 ? "(fresh)" : "(set)");
        return true;
    }

    /// <exception cref="InvalidOperationException">Identity:AppleSigningKey is set but holds no RSA key.</exception>
    public static IdentityOptions From(IConfiguration configuration)
    {
        var options = BackendOptions.Bind<IdentityOptions>(configuration, Section);
        options = options with
        {
            DevProvider = configuration.GetSection(Section)[nameof(DevProvider)] is null ? ApiOptions.From(configuration).IsLoopback : options.DevProvider,
            GraphUrl = options.GraphUrl.TrimEnd('/'),
            AppleIssuer = BackendOptions.Text(options.AppleIssuer) ?? DefaultAppleIssuer,
            AppleAudience = BackendOptions.Text(options.AppleAudience) ?? DefaultAppleAudience,
        };
        if (options.AppleSigningKey.Length > 0)
        {
            using var rsa = RSA.Create();
            try
            {
                rsa.ImportFromPem(options.AppleSigningKey);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                throw new InvalidOperationException("Identity:AppleSigningKey is not an RSA private key in PEM: " + e.Message, e);
            }
        }
        return options;
    }
}
