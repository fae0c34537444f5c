/*
 * Keeps each position reported through IRelayObserver in a thread-safe queue, in the order of the
 * calls, so a test can read while reports still arrive.
 */
using System.Collections.Concurrent;
using Velmora.Server.Udp;

namespace Velmora.Server.Tests.Udp;

/// <summary>The positions the relay reported forwarding.</summary>
internal sealed class SeenPositions : IRelayObserver
{
    public ConcurrentQueue<(string LobbyId, int Slot, float X, float Z, ushort Tick, float Speed)> Seen { get; } = new();

    public void OnPosition(string lobbyId, int slot, float x, float z, ushort tick, float speed) => Seen.Enqueue((lobbyId, slot, x, z, tick, speed));
}
