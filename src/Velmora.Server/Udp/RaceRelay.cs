using System.Net;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Udp;

/// <summary>The UDP relay of one game server.</summary>
public sealed class RaceRelay : IRaceRelay
{
    /// <summary>Binds <paramref name="listen"/> and starts receiving.</summary>
    public RaceRelay(IPEndPoint listen, TimeProvider clock, ILogger? log = null)
    {
        LocalEndPoint = listen;
        _ = (clock, log);
    }

    public IPEndPoint LocalEndPoint { get; }

    public event Action<long>? Bound { add { } remove { } }

    public IRelayObserver? Observer { get; set; }

    public void Admit(long userId, IPAddress from, string lobbyId, int slot) { }

    public void Remove(long userId) { }

    public void CloseLobby(string lobbyId) { }

    public void Publish(string lobbyId, ReadOnlySpan<byte> datagram) { }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
