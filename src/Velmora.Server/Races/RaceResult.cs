using Velmora.Protocol.Catalogue;

namespace Velmora.Server.Races;

/// <summary>A settled race, as kept for history: every racer's place and what it was paid.</summary>
public sealed record RaceResult(string LobbyId, int GameType, LobbyType LobbyType, long StartAtMs, long SettledAtMs, IReadOnlyList<RacePlace> Places);

/// <summary>
/// One racer's outcome: <see cref="FinishMs"/> is its crossing in milliseconds since the start, null
/// for a racer the race was ended for; <see cref="UserId"/> is null for a bot.
/// </summary>
public sealed record RacePlace(int Place, int Slot, long? UserId, string Name, long? FinishMs, int Chips, int Xp);
