using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Http;
using Velmora.Server.Identity;

namespace Velmora.Server.Hosting;

/// <summary>
/// The game backend as one ASP.NET Core application. The same object runs standalone
/// (<c>Velmora serve</c>) and embedded on loopback inside the game's process.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Database _db;

    private BackendServer(WebApplication app, ServerSettings settings, Database db)
    {
        _app = app;
        _db = db;
        Settings = settings;
    }

    public ServerSettings Settings { get; }

    /// <summary>
    /// Builds the backend bound to <paramref name="url"/> with the given settings; the database is
    /// created or brought up to date here. Throws when a required setting is missing.
    /// </summary>
    public static BackendServer Create(string url, IConfiguration configuration, Action<string>? log = null, TimeProvider? clock = null)
    {
        var settings = ServerSettings.From(configuration, url);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Configuration.AddConfiguration(configuration);
        builder.WebHost.UseUrls(url);
        // No field of the API needs more; a larger body is not read at all.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 256 * 1024);
        builder.Logging.ClearProviders();
        if (log is not null)
        {
            builder.Logging.AddProvider(new LineLoggerProvider(log));
        }
        builder.Logging.SetMinimumLevel(LogLevel.Warning);

        var db = new Database(settings.DataDir);
        foreach (var applied in db.Migrate())
        {
            log?.Invoke("Database: applied " + applied);
        }
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var provider = new DevIdentityProvider(db, settings);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(http);
        builder.Services.AddSingleton<AccountStore>();
        builder.Services.AddSingleton<SessionStore>();
        builder.Services.AddSingleton(provider);
        builder.Services.AddSingleton<IFacebookVerifier>(settings.GraphUrl.Length > 0 ? new GraphApiVerifier(http, settings.GraphUrl) : provider);
        builder.Services.AddSingleton<IAppleKeySource>(settings.AppleKeysUrl.Length > 0 ? new JwksKeySource(http, settings.AppleKeysUrl) : provider);
        builder.Services.AddSingleton<AppleTokenVerifier>();

        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (e is not OperationCanceledException && !context.Response.HasStarted)
            {
                app.Logger.LogError(e, "{Path} failed", context.Request.Path.Value);
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsJsonAsync(new { error = "server error" });
            }
        });
        app.MapGet("/health", () => "ok");
        app.MapServerInfo(settings, clock ?? TimeProvider.System);
        app.MapAuth(settings);
        app.MapUsers(settings);
        if (settings.DevIdentityProvider)
        {
            app.MapDevIdentity();
        }
        return new BackendServer(app, settings, db);
    }

    public IEnumerable<string> Urls => _app.Urls;

    public Task StartAsync(CancellationToken cancel = default) => _app.StartAsync(cancel);

    public Task StopAsync(CancellationToken cancel = default) => _app.StopAsync(cancel);

    /// <summary>Runs until <paramref name="cancel"/> fires or the host is told to stop.</summary>
    public Task RunAsync(CancellationToken cancel = default) => _app.RunAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync().ConfigureAwait(false);
        // After the requests: the writes they queued are committed before the writer stops.
        _db.Dispose();
    }
}
