using Velmora.Server.Races;

namespace Velmora.Server.GameServers;

/// <summary>Where the bots' steps go: their datagrams out through the relay, their positions to the referee as any racer's.</summary>
internal sealed class RaceBotSink(GameServer server, string lobbyId, RaceReferee referee) : IBotSink
{
    public void Datagram(ReadOnlySpan<byte> datagram) => server.Relay.Publish(lobbyId, datagram);

    public void Position(int slot, float x, float z, ushort tick, float speed) => referee.OnPosition(slot, x, z, tick, speed, server.NowMs);
}
