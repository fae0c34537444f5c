using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Sockets.EngineIo;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Hosting;

/// <summary>
/// Where the real-time services listen and how their sockets behave. Presence is on port 3007 of
/// the API's host; each game server is an IP and port of the "GameServers" list (by default the
/// API's host, port 4001) with its UDP relay on port 5100 of the same IP. The clients derive those
/// ports from the addresses they are given, so they are not settings.
/// </summary>
public sealed record RealtimeOptions
{
    public const int PresencePort = 3007;
    public const int DefaultGameServerPort = 4001;
    public const int RelayPort = 5100;

    /// <summary>The presence service's address.</summary>
    public IPEndPoint Presence { get; init; } = new(IPAddress.Loopback, PresencePort);

    /// <summary>Every game server's lobby socket address, as handed to clients ("host:port").</summary>
    public IReadOnlyList<IPEndPoint> GameServers { get; init; } = [];

    /// <summary>The Socket.IO options both services use ("Sockets" section).</summary>
    public SocketIoOptions Sockets { get; init; } = new();

    /// <summary>The lobby socket address of game server <paramref name="index"/> as clients are given it.</summary>
    public string GameServerAddress(int index) => Address(GameServers[index]);

    /// <summary>The relay's address of game server <paramref name="index"/>.</summary>
    public IPEndPoint Relay(int index) => new(GameServers[index].Address, RelayPort);

    /// <summary>Whether the real-time services run: not beside an API on a port of the system's choosing.</summary>
    public bool Enabled => Presence.Port != 0;

    /// <summary>The URLs the backend binds beside the API's.</summary>
    public IEnumerable<string> Listeners() =>
        (Enabled ? new[] { Presence } : []).Concat(GameServers).Select(e => "http://" + (e.Address.Equals(IPAddress.Any) ? "0.0.0.0" : e.Address.ToString()) + ":" + e.Port.ToString(CultureInfo.InvariantCulture));

    public static string Address(IPEndPoint endPoint) =>
        endPoint.Address + ":" + endPoint.Port.ToString(CultureInfo.InvariantCulture);

    /// <exception cref="InvalidOperationException">An address is not an IP address and port, or two services share one.</exception>
    public static RealtimeOptions From(IConfiguration configuration, string apiUrl, TimeProvider clock)
    {
        var api = new Uri(apiUrl, UriKind.Absolute);
        if (!IPAddress.TryParse(api.Host.Trim('[', ']'), out var host))
        {
            host = api.IsLoopback ? IPAddress.Loopback : IPAddress.Any;
        }
        if (api.Port == 0)
        {
            // An API on a port of the system's choosing (a test's) has no fixed ports to derive from.
            return new RealtimeOptions { Presence = new IPEndPoint(host, 0), Sockets = SocketOptions(configuration.GetSection("Sockets"), clock) };
        }
        var listed = configuration.GetSection("GameServers").GetChildren().Select(s => s.Value).OfType<string>()
            .Where(s => !string.IsNullOrWhiteSpace(s)).ToList();
        if (listed.Count == 0 && configuration["GameServers"] is { Length: > 0 } single)
        {
            listed.AddRange(single.Split([',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        var servers = listed.Count == 0
            ? [new IPEndPoint(host, DefaultGameServerPort)]
            : listed.Select(GameServer).ToList();
        var presence = new IPEndPoint(host, PresencePort);
        var taken = new HashSet<IPEndPoint> { new(host, api.Port), presence };
        var relays = new HashSet<IPAddress>();
        foreach (var server in servers)
        {
            if (!taken.Add(server))
            {
                throw new InvalidOperationException("GameServers: " + Address(server) + " is already used by another service");
            }
            // Clients find a game server's relay at port 5100 of its IP, so one IP serves one game server.
            if (!relays.Add(server.Address))
            {
                throw new InvalidOperationException("GameServers: two game servers on " + server.Address + " would share its race relay (UDP port " + RelayPort + "); give each an IP of its own");
            }
        }
        return new RealtimeOptions { Presence = presence, GameServers = servers, Sockets = SocketOptions(configuration.GetSection("Sockets"), clock) };
    }

    private static IPEndPoint GameServer(string text)
    {
        var trimmed = text.Trim();
        if (trimmed.Contains("://", StringComparison.Ordinal))
        {
            trimmed = trimmed[(trimmed.IndexOf("://", StringComparison.Ordinal) + 3)..];
        }
        if (!IPEndPoint.TryParse(trimmed, out var endPoint) || endPoint.Port == 0)
        {
            throw new InvalidOperationException("GameServers: not an IP address and port: " + text);
        }
        return endPoint;
    }

    private static SocketIoOptions SocketOptions(IConfigurationSection s, TimeProvider clock)
    {
        var defaults = new SocketIoOptions();
        var engine = defaults.Engine with
        {
            PingInterval = Seconds(s, "PingIntervalSeconds", defaults.Engine.PingInterval),
            PingTimeout = Seconds(s, "PingTimeoutSeconds", defaults.Engine.PingTimeout),
            MaxPayload = Int(s, "MaxPayload", defaults.Engine.MaxPayload),
            // Only the game's own clients call; they speak WebSocket from the first request.
            AllowPolling = Bool(s, "AllowPolling", false),
            TimeProvider = clock,
        };
        return defaults with
        {
            Engine = engine,
            ConnectTimeout = Seconds(s, "ConnectTimeoutSeconds", defaults.ConnectTimeout),
            MaxPacketsPerSecond = Int(s, "MaxPacketsPerSecond", defaults.MaxPacketsPerSecond),
            PacketBurst = Int(s, "PacketBurst", defaults.PacketBurst),
        };
    }

    private static TimeSpan Seconds(IConfigurationSection s, string key, TimeSpan fallback) =>
        s[key] is { Length: > 0 } v ? TimeSpan.FromSeconds(double.Parse(v, CultureInfo.InvariantCulture)) : fallback;

    private static int Int(IConfigurationSection s, string key, int fallback) =>
        s[key] is { Length: > 0 } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    private static bool Bool(IConfigurationSection s, string key, bool fallback) =>
        s[key] is { Length: > 0 } v ? bool.Parse(v) : fallback;
}
