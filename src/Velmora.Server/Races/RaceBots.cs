using Velmora.Protocol.Lobby;

namespace Velmora.Server.Races;

/// <summary>Receives what the bots publish each step: the datagram to relay, and the state it carries.</summary>
public interface IBotSink
{
    void Datagram(ReadOnlySpan<byte> datagram);

    void Position(int slot, float x, float z, ushort tick, float speed);
}

/// <summary>The bots of one race: they ride by the shared movement rules and publish every 0.06 s.</summary>
public sealed class RaceBots
{
    public RaceBots(IReadOnlyList<int> slots, int ageClass, int seed) => _ = (slots, ageClass, seed);

    /// <summary>Players for <paramref name="count"/> bots: names, horses of <paramref name="ageClass"/>, outfits and experience, as players look.</summary>
    public static IReadOnlyList<JoinPlayerInfo> Roster(int count, int ageClass, int seed) => [];

    /// <summary>Rides and publishes up to <paramref name="nowMs"/>; the race started at <paramref name="startAtMs"/>.</summary>
    public void Step(long startAtMs, long nowMs, IBotSink sink) => _ = (startAtMs, nowMs, sink);
}
