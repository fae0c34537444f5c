using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Race;

namespace Velmora.Server.Races;

/// <summary>
/// Judges one race: sees every racer's positions as the relay forwards them (and the bots'), takes
/// each client's finish report, and settles one order that no single client can bend.
/// </summary>
public sealed class RaceReferee
{
    public RaceReferee(string lobbyId, int gameType, LobbyType lobbyType, IReadOnlyList<Racer> racers, long startAtMs, RaceOptions options, int stake = 0)
    {
        LobbyId = lobbyId;
        _ = (gameType, lobbyType, racers, startAtMs, options, stake);
    }

    public string LobbyId { get; }

    /// <summary>A position of <paramref name="slot"/>; safe from any thread.</summary>
    public void OnPosition(int slot, float x, float z, ushort tick, float speed, long nowMs) => _ = (slot, x, z, tick, speed, nowMs);

    /// <summary>The finish order the client in <paramref name="slot"/> saw.</summary>
    public void OnReport(int slot, WinOrders order, long nowMs) => _ = (slot, order, nowMs);

    /// <summary>The racer in <paramref name="slot"/> left; it is no longer waited for.</summary>
    public void OnDisconnected(int slot, long nowMs) => _ = (slot, nowMs);

    /// <summary>What is new to tell the lobby at <paramref name="nowMs"/>, or null.</summary>
    public RefereeVerdict? Poll(long nowMs) => null;

    /// <summary>The final result once settled.</summary>
    public RaceResult? Final => null;
}
