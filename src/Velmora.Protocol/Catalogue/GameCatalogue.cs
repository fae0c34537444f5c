namespace Velmora.Protocol.Catalogue;

/// <summary>
/// The catalogue of games. A game type is a position in <see cref="GameNames"/>; horse races are
/// the game types 14 to 19 and their horse age class is the game type − 14.
/// </summary>
public static class GameCatalogue
{
    public const int FirstHorseRace = 14;
    public const int LastHorseRace = 19;

    /// <summary>Shagai shooting: the current game type when a process starts.</summary>
    public const int DefaultGameType = 4;

    public static readonly IReadOnlyList<string> GameNames =
    [
        "Муушиг",
        "Poker 13",
        "Нүх шахах",
        "Шагай няслах",
        "Шагай харваа",
        "Шагай харваа Хурдан",
        "Шагай харваа Хөгжилтэй",
        "Багийн харваа",
        "Багийн харваа",
        "Багийн харваа",
        "Багийн харваа",
        "Халх Сур харваа",
        "Урианхай Сур харваа",
        "Буриад Сур харваа",
        "Дааганы уралдаан",
        "Шүдлэнгийн уралдаан",
        "Хязаалангийн уралдаан",
        "Соёолонгийн уралдаан",
        "Азарганы уралдаан",
        "Их насны уралдаан",
    ];

    /// <summary>Horse age names by age class 0 to 5.</summary>
    public static readonly IReadOnlyList<string> HorseNames =
    [
        "Даага",
        "Шүдлэн",
        "Хязаалан",
        "Соёолон",
        "Азарга",
        "Их нас",
    ];

    /// <summary>Most players of a game, by game type; the three oldest races have no entry.</summary>
    public static readonly IReadOnlyList<int> MAX_PLAYERS = [5, 4, 3, 2, 2, 2, 2, 12, 12, 12, 12, 2, 2, 2, 5, 5, 5];

    public static bool IsHorseRace(int gameType) => gameType is >= FirstHorseRace and <= LastHorseRace;

    /// <summary>The horse age class of a race game type, or null for any other game.</summary>
    public static int? AgeClassOf(int gameType) => IsHorseRace(gameType) ? gameType - FirstHorseRace : null;

    /// <summary>The race game type of a horse age class.</summary>
    public static int RaceGameTypeOf(int ageClass)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ageClass);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(ageClass, LastHorseRace - FirstHorseRace);
        return FirstHorseRace + ageClass;
    }

    /// <summary>The most players of a game type, or null where the table has no entry.</summary>
    public static int? MaxPlayersOf(int gameType) =>
        gameType >= 0 && gameType < MAX_PLAYERS.Count ? MAX_PLAYERS[gameType] : null;

    public static string NameOf(int gameType) =>
        gameType >= 0 && gameType < GameNames.Count ? GameNames[gameType] : "";
}
