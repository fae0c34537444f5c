using Microsoft.Extensions.Configuration;

namespace Velmora.Server.Hosting;

/// <summary>
/// How a feature's settings become its options record: the record's own defaults, overridden by
/// whatever its section of the configuration names. A value that does not read as its type fails
/// here, when the backend is put together, rather than at some later request.
/// </summary>
internal static class BackendOptions
{
    public static T Bind<T>(IConfiguration configuration, string section)
        where T : class, new() =>
        configuration.GetSection(section).Get<T>() ?? new T();

    /// <summary>Null for a missing, empty or blank text, which the records read as "use the default".</summary>
    public static string? Text(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
