using Velmora.Server.Udp;

namespace Velmora.Bench.Relay;

/// <summary>Stands for the game server's own view of the race, which sees every forwarded position.</summary>
internal sealed class CountingObserver : IRelayObserver
{
    private long _positions;

    public long Positions => Volatile.Read(ref _positions);

    public void OnPosition(string lobbyId, int slot, float x, float z, ushort tick, float speed) => _positions++;
}
