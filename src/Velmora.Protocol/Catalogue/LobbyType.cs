namespace Velmora.Protocol.Catalogue;

/// <summary>Lobby kinds; the number is what travels on the wire and in the store.</summary>
public enum LobbyType
{
    PRIVATE = 0,
    COMPETITION = 1,
    CHIP_100 = 2,
    CHIP_500 = 3,
    CHIP_1000 = 4,
    CHIP_5000 = 5,
    CHIP_10000 = 6,
    FREE = 7,
    PRO = 8,
    NONE = 10,
}

/// <summary>Titles and chip requirements of the lobby kinds.</summary>
public static class LobbyTypes
{
    /// <summary>Lobby titles by lobby type value; positions 7, 8 and 9 have none.</summary>
    public static readonly IReadOnlyList<string> LOBBY_NAMES =
    [
        "ХУВИЙН ӨРӨӨ",
        "ТЭМЦЭЭН",
        "ШИНЭ ТОГЛОГЧ",
        "СОНИРХОГЧ",
        "ДУНД",
        "ДЭЭД",
        "МЭРГЭН",
        "",
        "",
        "",
    ];

    /// <summary>The title of a lobby type; empty for the kinds that have none (and for NONE).</summary>
    public static string Title(LobbyType type) =>
        (int)type >= 0 && (int)type < LOBBY_NAMES.Count ? LOBBY_NAMES[(int)type] : "";

    /// <summary>Chips a player must hold to enter a lobby of this type; null for NONE.</summary>
    public static int? ChipsRequired(LobbyType type) => type switch
    {
        LobbyType.CHIP_100 => 100,
        LobbyType.CHIP_500 => 2500,
        LobbyType.CHIP_1000 => 10000,
        LobbyType.CHIP_5000 => 50000,
        LobbyType.CHIP_10000 => 100000,
        LobbyType.PRIVATE or LobbyType.COMPETITION or LobbyType.FREE or LobbyType.PRO => 0,
        _ => null,
    };
}
