/*
 * Names entries of the device store and holds neither state nor store access of its own. Callers
 * pass a constant, or a key built by one of the methods at the end, to the store, either directly
 * or through PrefsCont; both routes reach the same entry only while PrefsCont.PREFIX is empty. The
 * text of a constant is the address of data already saved on devices, so changing it leaves the
 * old value behind under the old key. Constants ending in PREFIX are completed with a number,
 * giving one entry per id.
 */
namespace Velmora.Game.Store;

/// <summary>
/// Every device-store key outside <see cref="GameData"/>'s own, with its default where the key has
/// one. The owning controllers read and write them; keeping the names in one place keeps two
/// features from ever using one key for different things.
/// </summary>
public static class LocalKeys
{
    public const string ASK_AGREE = "ASK_AGREE";
    public const string TUT_DONE_V2_KEY = "TUT_DONE_V2_KEY";
    public const string GUEST_CHECK = "GUEST_CHECK";
    public const string GUEST_ACC = "GUEST_ACC";

    /// <summary>Settings toggle on (1) or off (0), by toggle id: 0 sound, 1 music, 2 vibration.</summary>
    public const string TOGGLE_PREFIX = "toggleName_";
    /// <summary>
    /// Takes effect only when the reader passes it as the default value; a toggle that was never
    /// written then reads as on.
    /// </summary>
    public const int TOGGLE_DEFAULT = 1;

    /// <summary>1 = vibration switched off.</summary>
    public const string VIBRATION = "vibration";
    public const string IS_RATED = "isRated";
    public const string LAUNCH_COUNT = "LaunchCount";
    public const string LATER_TIMESTAMP = "LaterTimestamp";

    public const string PROD_URL_KEY = "PROD_URL_KEY";
    /// <summary>
    /// Alias of the key DeviceId reads and writes, so both names reach one entry and cannot drift
    /// apart.
    /// </summary>
    public const string DEV_ID_KEY = DeviceId.DEV_ID_KEY;

    public const string CHIPS_KEY = "CHIPS_KEY";
    public const string LAST_COINS_KEY = "LAST_COINS_KEY";
    public const string LAST_XP_KEY = "LAST_XP_KEY";
    public const string SYNC_SERVER_TIME = "SYNC_SERVER_TIME";
    public const string TSOL_XP = "TsolXp";

    public const string HEARTH_KEY = "HEARTH_KEY";
    /// <summary>
    /// The store does not know this number: a reader that passes another default sees that one
    /// until the key is first written.
    /// </summary>
    public const int HEARTH_DEFAULT = 15;
    public const string HEARTH_LOST_TIME_KEY = "HEARTH_LOST_TIME_KEY";
    public const string IS_SETTING_LOST_KEY = "IS_SETTING_LOST_KEY";

    public const string LAST_PAYMENT = "LAST_PAYMENT";
    public const string LAST_TITLE = "LAST_TITLE";

    public const string LAST_COMP_ID_KEY = "LAST_COMP_ID_KEY";
    public const string NOT_SHOW_COMP_COUNT = "NOT_SHOW_COMP_COUNT";
    public const string REGISTERED_COMPS = "REGISTERED_COMPS";
    public const string COMPETITION_BY_ID_PREFIX = "COMPETITION_BY_ID_";
    public const string LGCT = "LGCT";
    public const string GET_NEXT_ROUND_TIME = "GET_NEXT_ROUND_TIME";
    public const string UNITS_KEY = "UNITS_KEY";
    public const string PRIZE_INDEXES_KEY = "PRIZE_INDEXES_KEY";

    public const string SELECTED_GAME_TYPE_TEAM = "SelectedGAMEType_Team";
    public const int SELECTED_GAME_TYPE_TEAM_DEFAULT = 1;
    public const string MY_TEAMS_LOCAL_KEY = "MY_TEAMS_LOCAL_KEY";
    public const string LAST_KICKED_TEAM_ID = "LAST_KICKED_TEAM_ID";

    public const string BANNED_TIME_KEY = "BANNED_TIME_KEY";
    public const string PLAYED_COUNT_KEY = "PLAYED_COUNT_KEY";
    public const string LAST_PAGE_GT_PREFIX = "LAST_PAGE_GT_";

    public const string HORSES = "horses";
    /// <summary>
    /// The stored text is spelled differently from the constant's name; keep it letter for letter,
    /// or choices already saved can no longer be found.
    /// </summary>
    public const string LAST_SELECTED_HORSE_PREFIX = "LAST_SELECRTED_HORSE_KEY_";
    public const string SELECTED_HORSE_AGES_KEY_V2 = "SELECTED_HORSE_AGES_KEY_V2";
    public const string CURRENT_HAT = "currentHat";
    public const string CURRENT_CLOTH_KEY = "currentClothKey";
    public const string CURRENT_CLOTH_INDEX = "CURRENT_CLOTH_INDEX";
    public const string CURRENT_BOW_INDEX = "CURRENT_BOW_INDEX";
    public const string INFINITY_RECORD = "InfinityRecord";
    public const string INFINITY_COUNTER = "InfinityCounter";
    public const string FRIENDS = "friends";
    public const string OTHER_PANEL_KEY = "OTHER_PANEL_KEY";
    public const string ADMIN_COMP_LAST_DATE = "adminCompLastDate";
    public const string ENV_INDEX = "EnvIndex";

    /// <summary>
    /// Toggle(2) gives "toggleName_2", a separate entry from VIBRATION, where 1 has the opposite
    /// meaning. The invariant culture keeps the key independent of the device's language.
    /// </summary>
    public static string Toggle(int id) => TOGGLE_PREFIX + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string CompetitionById(int id) => COMPETITION_BY_ID_PREFIX + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string LastPage(int gameType) => LAST_PAGE_GT_PREFIX + gameType.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// LastSelectedHorse(3) ends in "_3", so a choice for one age does not overwrite another's.
    /// </summary>
    public static string LastSelectedHorse(int age) => LAST_SELECTED_HORSE_PREFIX + age.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
