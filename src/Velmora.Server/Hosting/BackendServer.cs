using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Hosting;

/// <summary>
/// The game backend as one ASP.NET Core application. The same object runs standalone
/// (<c>Velmora serve</c>) and embedded on loopback inside the game's process.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private BackendServer(WebApplication app)
    {
        _app = app;
    }

    /// <summary>Builds the backend bound to <paramref name="url"/> with the given settings.</summary>
    public static BackendServer Create(string url, IConfiguration? configuration = null, Action<string>? log = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        if (configuration is not null)
        {
            builder.Configuration.AddConfiguration(configuration);
        }
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        if (log is not null)
        {
            builder.Logging.AddProvider(new LineLoggerProvider(log));
        }
        builder.Logging.SetMinimumLevel(LogLevel.Warning);

        var app = builder.Build();
        app.MapGet("/health", () => "ok");
        return new BackendServer(app);
    }

    public IEnumerable<string> Urls => _app.Urls;

    public Task StartAsync(CancellationToken cancel = default) => _app.StartAsync(cancel);

    public Task StopAsync(CancellationToken cancel = default) => _app.StopAsync(cancel);

    /// <summary>Runs until <paramref name="cancel"/> fires or the host is told to stop.</summary>
    public Task RunAsync(CancellationToken cancel = default) => _app.RunAsync(cancel);

    public async ValueTask DisposeAsync() => await _app.DisposeAsync().ConfigureAwait(false);
}
