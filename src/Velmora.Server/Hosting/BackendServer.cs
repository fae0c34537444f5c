using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.GameServers;
using Velmora.Server.Lobbies;
using Velmora.Server.Presence;
using Velmora.Server.Redeem;
using Velmora.Server.Sockets;
using Velmora.Server.Http;
using Velmora.Server.Identity;
using Velmora.Server.Payments;

namespace Velmora.Server.Hosting;

/// <summary>
/// The game backend as one ASP.NET Core application. The same object runs standalone
/// (<c>Velmora serve</c>) and embedded on loopback inside the game's process.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private BackendServer(WebApplication app) => _app = app;

    /// <summary>
    /// Builds the backend bound to <paramref name="url"/> (which is its Api:Url) with the given
    /// settings; the database is created or brought up to date here. Every part of it reads the
    /// time from <paramref name="clock"/>, the system's clock unless one is given.
    /// </summary>
    /// <exception cref="InvalidOperationException">A required setting is missing or a setting cannot be used.</exception>
    public static BackendServer Create(string url, IConfiguration configuration, Action<string>? log = null, TimeProvider? clock = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        // Last, so that the address bound is the one given whatever the settings say, and the API knows it.
        var realtime = RealtimeOptions.From(builder.Configuration.AddConfiguration(configuration).Build(), url, clock ?? SystemClock());
        builder.Configuration.AddInMemoryCollection(
        [
            new(WebHostDefaults.ServerUrlsKey, string.Join(';', [url, .. realtime.Listeners()])),
            new(ApiOptions.Section + ":" + nameof(ApiOptions.Url), url),
        ]);
        // No field of the API needs more; a larger body is not read at all.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 256 * 1024);
        builder.Logging.WriteLines(log);

        var settings = builder.Configuration;
        builder.Services
            .AddSingleton(clock ?? SystemClock())
            .AddDatabase(settings)
            .AddServerInfo(settings)
            .AddAccounts(settings)
            .AddRedeem(settings)
            .AddIdentityProvider(settings)
            .AddPayments(settings)
            .AddSingleton(realtime)
            .AddSingleton<LobbyDirectory>()
            .AddSingleton<RoomStore>()
            .AddPresence(settings)
            .AddGameServers(settings);

        var app = builder.Build();
        app.MigrateDatabase(log);
        // The real-time services answer on addresses of their own, before anything of the API's.
        if (realtime.Enabled)
        {
            app.UseSocketIoAt(realtime.Presence, "/socket.io", PresenceFeature.Socket(app.Services));
        }
        for (var i = 0; i < realtime.GameServers.Count; i++)
        {
            app.UseSocketIoAt(realtime.GameServers[i], "/socket.io", GameServerFeature.Socket(app.Services, i));
        }
        app.UseServerErrors();
        app.MapServerInfo();
        app.MapAccounts();
        app.MapRedeem();
        app.MapLobbies();
        app.MapIdentityProvider();
        app.MapPayments();
        return new BackendServer(app);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The one place the backend takes the real clock, when its host brings none.")]
    private static TimeProvider SystemClock() => TimeProvider.System;

    public IEnumerable<string> Urls => _app.Urls;

    /// <summary>The backend's services, for the host and for tools beside it (its stores share the one writer).</summary>
    public IServiceProvider Services => _app.Services;

    public Task StartAsync(CancellationToken cancel = default) => _app.StartAsync(cancel);

    public Task StopAsync(CancellationToken cancel = default) => _app.StopAsync(cancel);

    /// <summary>Runs until <paramref name="cancel"/> fires or the host is told to stop.</summary>
    public Task RunAsync(CancellationToken cancel = default) => _app.RunAsync(cancel);

    /// <summary>Stops serving; the database goes last, once the writes the requests queued are committed.</summary>
    public ValueTask DisposeAsync() => _app.DisposeAsync();
}
