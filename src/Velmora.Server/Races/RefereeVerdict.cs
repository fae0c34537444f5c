using Velmora.Protocol.Race;

namespace Velmora.Server.Races;

/// <summary>
/// What the referee has to tell the lobby: <see cref="Event"/> ("OnWinCheck" or "forceEnd") with
/// the order settled so far, and, once nothing can change any more, the final result to store and pay.
/// </summary>
public sealed record RefereeVerdict(string Event, WinOrders Orders, RaceResult? Final);
