using System.Net;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;

namespace Velmora.Server.Http;

/// <summary>The API's own settings, section "Api": where it is served and which clients it serves.</summary>
public sealed record ApiOptions
{
    public const string Section = "Api";

    public const string DefaultUrl = "http://127.0.0.1:3000";

    /// <summary>The origin the backend binds (Api:Url).</summary>
    public string Url { get; init; } = DefaultUrl;

    /// <summary>What "/server/getProdUrl" answers (Api:ProdHost); by default the host of <see cref="Url"/>.</summary>
    public string ProdHost { get; init; } = "";

    /// <summary>The lowest client version served (Api:MinVersion); empty serves every version.</summary>
    public string MinVersion { get; init; } = "1.0";

    /// <summary>Whether <see cref="Url"/> is a loopback address, where every client is on this machine.</summary>
    public bool IsLoopback => IsLoopbackUrl(Url);

    public static ApiOptions From(IConfiguration configuration)
    {
        var options = BackendOptions.Bind<ApiOptions>(configuration, Section);
        if (options.ProdHost.Length == 0)
        {
            options = options with { ProdHost = Uri.TryCreate(options.Url, UriKind.Absolute, out var u) ? u.Host : "127.0.0.1" };
        }
        return options;
    }

    /// <summary>Whether the URL's host is a loopback address (127.0.0.0/8, ::1) or "localhost"; an unreadable URL is not.</summary>
    public static bool IsLoopbackUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u))
        {
            return false;
        }
        return u.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ||
            (IPAddress.TryParse(u.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
    }
}
