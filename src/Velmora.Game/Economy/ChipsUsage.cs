using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Economy;

/// <summary>
/// The chips a lobby of each type asks a player to hold, by <see cref="LobbyType"/> value. The
/// find-lobby buttons show and check these, and team matchmaking checks them; they are not the
/// numbers in the type names.
/// </summary>
public static class ChipsUsage
{
    /// <summary>By lobby type value, from <see cref="LobbyType.PRIVATE"/> to <see cref="LobbyType.PRO"/>.</summary>
    public static readonly IReadOnlyList<int> Table =
        [.. Enumerable.Range((int)LobbyType.PRIVATE, (int)LobbyType.PRO + 1).Select(t => LobbyTypes.ChipsRequired((LobbyType)t) ?? 0)];

    /// <summary>Chips a lobby of <paramref name="type"/> requires; 0 for a type outside the table.</summary>
    public static int Of(LobbyType type) => (int)type >= 0 && (int)type < Table.Count ? Table[(int)type] : 0;
}
