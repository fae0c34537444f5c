using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Server.Sockets.EngineIo;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Sockets;

/// <summary>Puts the socket servers on a path of an ASP.NET Core application.</summary>
public static class SocketIoEndpointRouteBuilderExtensions
{
    /// <summary>
    /// Serves Socket.IO under <paramref name="path"/> (e.g. "/socket.io"). The returned server is
    /// what services keep to emit from outside handlers.
    /// </summary>
    public static SocketIoServer MapSocketIo(this IEndpointRouteBuilder endpoints, string path, SocketIoOptions options, Action<SocketIoServer> configure)
    {
        var server = new SocketIoServer(options);
        configure(server);
        Map(endpoints, path, server.Engine, "Velmora.Server.Sockets.SocketIo");
        return server;
    }

    /// <summary>Serves bare Engine.IO sessions under <paramref name="path"/>.</summary>
    public static EngineIoServer MapEngineIo(this IEndpointRouteBuilder endpoints, string path, EngineIoOptions options, Action<EngineIoServer> configure)
    {
        var server = new EngineIoServer(options);
        configure(server);
        Map(endpoints, path, server, "Velmora.Server.Sockets.EngineIo");
        return server;
    }

    /// <summary>
    /// Serves <paramref name="server"/> under <paramref name="path"/> for requests that arrive on
    /// <paramref name="local"/> only, ahead of routing: several services share one application but
    /// each listens on an address of its own. Anything else that arrives there is not found.
    /// </summary>
    public static IApplicationBuilder UseSocketIoAt(this IApplicationBuilder app, System.Net.IPEndPoint local, string path, SocketIoServer server)
    {
        var services = app.ApplicationServices;
        if (services.GetService<ILoggerFactory>() is { } loggers)
        {
            server.Engine.UseLogger(loggers.CreateLogger("Velmora.Server.Sockets.SocketIo"));
        }
        services.GetService<IHostApplicationLifetime>()?.ApplicationStopping.Register(() => server.Engine.CloseAll("server shutting down"));
        var prefix = new PathString("/" + path.Trim('/'));
        app.MapWhen(c => Arrived(c, local), branch =>
        {
            branch.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            branch.Run(c =>
            {
                if (!c.Request.Path.StartsWithSegments(prefix))
                {
                    c.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                }
                return server.Engine.HandleAsync(c);
            });
        });
        return app;
    }

    private static bool Arrived(HttpContext c, System.Net.IPEndPoint local) =>
        c.Connection.LocalPort == local.Port &&
        (local.Address.Equals(System.Net.IPAddress.Any) || (c.Connection.LocalIpAddress is { } at && (at.IsIPv4MappedToIPv6 ? at.MapToIPv4() : at).Equals(local.Address)));

    private static void Map(IEndpointRouteBuilder endpoints, string path, EngineIoServer server, string category)
    {
        var services = endpoints.ServiceProvider;
        if (services.GetService<ILoggerFactory>() is { } loggers)
        {
            server.UseLogger(loggers.CreateLogger(category));
        }
        services.GetService<IHostApplicationLifetime>()?.ApplicationStopping.Register(() => server.CloseAll("server shutting down"));

        // The WebSocket middleware lives in this branch only, so the host needs no setup of its own.
        // Keep-alive frames are off: the Engine.IO heartbeat already checks the peer.
        var branch = endpoints.CreateApplicationBuilder();
        branch.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        branch.Run(server.HandleAsync);
        var handler = branch.Build();
        // Routing matches the path with or without the trailing slash that clients add.
        endpoints.Map("/" + path.Trim('/'), handler);
    }
}
