using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;

namespace Velmora.Server.Data;

/// <summary>Where the backend keeps its data, section "Data".</summary>
public sealed record DataOptions
{
    public const string Section = "Data";

    /// <summary>The backend's data folder: the database lives here (Data:Dir).</summary>
    public string Dir { get; init; } = DefaultDir();

    public static string DefaultDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Velmora", "server");

    public static DataOptions From(IConfiguration configuration)
    {
        var options = BackendOptions.Bind<DataOptions>(configuration, Section);
        return BackendOptions.Text(options.Dir) is null ? options with { Dir = DefaultDir() } : options;
    }
}
