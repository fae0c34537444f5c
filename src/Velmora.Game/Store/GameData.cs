using Velmora.Engine;
using Velmora.Game.Core;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Store;

/// <summary>
/// The static facade over the device store, in sections. Stored properties read the store on every
/// access (no cache); the others are in-memory values that start at their defaults with every run.
/// </summary>
public static partial class GameData
{
    /// <summary>Sign-in state.</summary>
    public static class AUTHENT
    {
        public const string TOKEN_KEY = "LAST_TOKEN";
        public const string LAST_LOGIN_TYPE_KEY = "LAST_LOGIN_TYPE_KEY";
        public const string EXPIRE_TIME_KEY = "LAST_EXPIRE_TIME";
        public const string USER_ID_KEY = "USER_ID_KEY";
        public const string GUEST_ID_KEY = "GUEST_ID_KEY";
        public const string USER_TYPE_KEY = "USER_TYPE_KEY";
        public const string PRO_URL_KEY = "PRO_URL_KEY";
        public const string PLAYER_NAME_KEY = "PLAYER_NAME_KEY";

        /// <summary>How long a sign-in stays valid.</summary>
        public static readonly TimeSpan SignInLifetime = TimeSpan.FromDays(30);

        public static string TOKEN
        {
            get => PrefsCont.GetString(TOKEN_KEY, "");
            set => PrefsCont.SetString(TOKEN_KEY, value ?? "");
        }

        /// <summary>0 signed out, 1 guest, 2 Facebook, 3 Apple.</summary>
        public static int LAST_LOGIN_TYPE
        {
            get => PrefsCont.GetInt(LAST_LOGIN_TYPE_KEY, 0);
            set => PrefsCont.SetInt(LAST_LOGIN_TYPE_KEY, value);
        }

        /// <summary>
        /// End of the stored sign-in. An absent key reads as "now", that is already expired; so does
        /// a text that cannot be read, which is left in place as it is.
        /// </summary>
        public static DateTime EXPIRE_TIME
        {
            get => StoreDate.Get(EXPIRE_TIME_KEY) ?? Time.Now;
            set => StoreDate.Set(EXPIRE_TIME_KEY, value);
        }

        public static bool IS_TOKEN_EXPIRED => (EXPIRE_TIME - Time.Now).TotalMinutes <= 0;

        public static string USER_ID
        {
            get => PrefsCont.GetString(USER_ID_KEY, "");
            set => PrefsCont.SetString(USER_ID_KEY, value ?? "");
        }

        public static string GUEST_ID
        {
            get => PrefsCont.GetString(GUEST_ID_KEY, "");
            set => PrefsCont.SetString(GUEST_ID_KEY, value ?? "");
        }

        /// <summary>0 guest, 1 user, 2 pro (VIP).</summary>
        public static int GET_USER_ROLE => PrefsCont.GetInt(USER_TYPE_KEY, 0);

        public static bool IS_PRO => GET_USER_ROLE == 2;

        /// <summary>A Facebook user id, or a built-in avatar index as decimal text.</summary>
        public static string PROFILE_URL
        {
            get => PrefsCont.GetString(PRO_URL_KEY, "0");
            set => PrefsCont.SetString(PRO_URL_KEY, value ?? "");
        }

        public static string USERNAME
        {
            get => PrefsCont.GetString(PLAYER_NAME_KEY, "");
            set => PrefsCont.SetString(PLAYER_NAME_KEY, value ?? "");
        }

        /// <summary>
        /// VIP granted (bought or redeemed): the role is "pro" at once, and the new bearer token the
        /// grant came with, when it came with one, is kept as a fresh sign-in.
        /// </summary>
        public static void BecomeVip(string? newToken)
        {
            if (newToken is { Length: > 0 })
            {
                TOKEN = newToken;
                EXPIRE_TIME = Time.Now + SignInLifetime;
            }
            SetUserRole("pro");
        }

        /// <summary>"pro" → 2, "user" → 1, "guest" → 0; any other text leaves the stored role as it is.</summary>
        public static void SetUserRole(string? role)
        {
            switch (role)
            {
                case "pro":
                    PrefsCont.SetInt(USER_TYPE_KEY, 2);
                    break;
                case "user":
                    PrefsCont.SetInt(USER_TYPE_KEY, 1);
                    break;
                case "guest":
                    PrefsCont.SetInt(USER_TYPE_KEY, 0);
                    break;
            }
        }
    }

    /// <summary>The current lobby.</summary>
    public static class LOBBY
    {
        public const string LAST_LOBBY_ID_KEY = "LAST_LOBBY_ID_KEY";
        public const string GAME_DONE_KEY = "LOBBY.GAME_DONE_KEY";
        public const string GAME_SERVER_KEY = "GAME_SERVER_KEY";
        public const string LOBBY_TYPE_KEY = "LOBBY_TYPE_KEY";
        public const string ROOM_CONFIG_KEY = "ROOM_CONFIG_KEY";
        public const string SELECTED_HORSE_KEY = "SELECTED_HORSE";

        private static LobbyMemory Memory => ProcessState.Get<LobbyMemory>();

        public static string LAST_LOBBY_ID
        {
            get => PrefsCont.GetString(LAST_LOBBY_ID_KEY, "");
            set => PrefsCont.SetString(LAST_LOBBY_ID_KEY, value ?? "");
        }

        /// <summary>False while a match of the last lobby is still running. Stored inverted: 0 for true, 1 for false.</summary>
        public static bool GAME_DONE
        {
            get => PrefsCont.GetInt(GAME_DONE_KEY, 0) == 0;
            set => PrefsCont.SetInt(GAME_DONE_KEY, value ? 0 : 1);
        }

        public static string GAME_SERVER_URL
        {
            get => PrefsCont.GetString(GAME_SERVER_KEY, "");
            set => PrefsCont.SetString(GAME_SERVER_KEY, value ?? "");
        }

        public static LobbyType LAST_LOBBY_TYPE
        {
            get => (LobbyType)PrefsCont.GetInt(LOBBY_TYPE_KEY, 0);
            set => PrefsCont.SetInt(LOBBY_TYPE_KEY, (int)value);
        }

        /// <summary>The JSON text of the last private room's settings; "" when none.</summary>
        public static string ROOM_CONFIGS
        {
            get => PrefsCont.GetString(ROOM_CONFIG_KEY, "");
            set => PrefsCont.SetString(ROOM_CONFIG_KEY, value ?? "");
        }

        /// <summary>The horse chosen for the coming race (only ever written here).</summary>
        public static Horse SELECTED_HORSE
        {
            set => PrefsCont.SetString(SELECTED_HORSE_KEY, WireJson.Serialize(value));
        }

        public static string? lobbyId
        {
            get => Memory.LobbyId;
            set => Memory.LobbyId = value;
        }

        public static bool isReconnectToLobby
        {
            get => Memory.IsReconnectToLobby;
            set => Memory.IsReconnectToLobby = value;
        }

        public static bool isPlayAgainInPass
        {
            get => Memory.IsPlayAgainInPass;
            set => Memory.IsPlayAgainInPass = value;
        }

        public static int roomId
        {
            get => Memory.RoomId;
            set => Memory.RoomId = value;
        }

        public static string? lobbyStartEndTime
        {
            get => Memory.LobbyStartEndTime;
            set => Memory.LobbyStartEndTime = value;
        }

        /// <summary>The current game: a position in the game catalogue.</summary>
        public static int GAME_TYPE
        {
            get => Memory.GameType;
            set => Memory.GameType = value;
        }
    }

    /// <summary>Competitions.</summary>
    public static class COMPETITION
    {
        public const string CURRENT_COMP_ID_KEY = "CURRENT_COMP_ID_KEY";
        public const string NEAREST_COMP_KEY = "NEAREST_COMP";
        public const string LAST_COMP_LOBBY_KEY = "LAST_COMP_LOBBY_KEY";
        public const string JOINED_COMP_KEY = "JOINED_COMP_KEY";

        /// <summary>
        /// Removes a competition id from the registered competitions. The competition controller
        /// supplies it; until it exists nothing is registered, so there is nothing to remove.
        /// </summary>
        public static Action<int>? RemoveRegisteredCompetition { get; set; }

        /// <summary>The competition the player takes part in now; 0 = none.</summary>
        public static int CURRENT_COMP_ID
        {
            get => PrefsCont.GetInt(CURRENT_COMP_ID_KEY, 0);
            set => PrefsCont.SetInt(CURRENT_COMP_ID_KEY, value);
        }

        /// <summary>The next competition the player registered for; null when none (or unreadable).</summary>
        public static NearestCompetition? NEAREST_COMPETITION
        {
            get => WireJson.TryDeserialize<NearestCompetition>(PrefsCont.GetString(NEAREST_COMP_KEY, ""));
            set
            {
                if (value is null)
                {
                    ClearNearComp();
                }
                else
                {
                    PrefsCont.SetString(NEAREST_COMP_KEY, WireJson.Serialize(value));
                }
            }
        }

        public static bool IS_COMP_LOBBY_LAST => PrefsCont.GetString(LAST_COMP_LOBBY_KEY, "").Length > 0;

        /// <summary>The JSON text of the competition lobby last entered; "" when none.</summary>
        public static string GET_LAST_COMP_LOBBY() => PrefsCont.GetString(LAST_COMP_LOBBY_KEY, "");

        public static void SetLastCompLobby(string lobbyJson) => PrefsCont.SetString(LAST_COMP_LOBBY_KEY, lobbyJson ?? "");

        public static void ClearLastCompLobby() => PrefsCont.SetString(LAST_COMP_LOBBY_KEY, "");

        /// <summary>The JSON text of the competition round joined; "" when none.</summary>
        public static string JOINED_COMP
        {
            get => PrefsCont.GetString(JOINED_COMP_KEY, "");
            set => PrefsCont.SetString(JOINED_COMP_KEY, value ?? "");
        }

        public static void ClearNearComp() => PrefsCont.DeleteKey(NEAREST_COMP_KEY);

        public static void ClearJoinedComp() => PrefsCont.DeleteKey(JOINED_COMP_KEY);

        public static void ClearComp()
        {
            RemoveRegisteredCompetition?.Invoke(CURRENT_COMP_ID);
            CURRENT_COMP_ID = 0;
            ClearNearComp();
            ClearJoinedComp();
            ClearLastCompLobby();
        }
    }

    /// <summary>The last team.</summary>
    public static class Team
    {
        public const string TEAM_NAME_KEY = "TEAM_NAME_KEY";
        public const string TEAM_ID_KEY = "TEAM_ID_KEY";

        public static string TEAM_NAME
        {
            get => PrefsCont.GetString(TEAM_NAME_KEY, "");
            set => PrefsCont.SetString(TEAM_NAME_KEY, value ?? "");
        }

        /// <summary>−1 = none.</summary>
        public static int LAST_TEAM_ID
        {
            get => PrefsCont.GetInt(TEAM_ID_KEY, -1);
            set => PrefsCont.SetInt(TEAM_ID_KEY, value);
        }
    }

    /// <summary>The constant tables of the game catalogue.</summary>
    public static class Games
    {
        public static IReadOnlyList<string> GameNames => GameCatalogue.GameNames;

        public static IReadOnlyList<string> HorseNames => GameCatalogue.HorseNames;

        public static IReadOnlyList<int> MAX_PLAYERS => GameCatalogue.MAX_PLAYERS;
    }

    public static class Common
    {
        public const string PRIVATE_CHIPS_KEY = "PRIVATE_CHIPS_KEY";

        private static CommonMemory Memory => ProcessState.Get<CommonMemory>();

        /// <summary>Chip stake of the current private room.</summary>
        public static int PRIVATE_CHIPS
        {
            get => PrefsCont.GetInt(PRIVATE_CHIPS_KEY, 0);
            set => PrefsCont.SetInt(PRIVATE_CHIPS_KEY, value);
        }

        public static bool isFromLoginScene
        {
            get => Memory.IsFromLoginScene;
            set => Memory.IsFromLoginScene = value;
        }

        public static bool isHorseSync
        {
            get => Memory.IsHorseSync;
            set => Memory.IsHorseSync = value;
        }

        public static bool isViewer
        {
            get => Memory.IsViewer;
            set => Memory.IsViewer = value;
        }

        public static bool isInfo
        {
            get => Memory.IsInfo;
            set => Memory.IsInfo = value;
        }

        public static bool isFromGotoMainScenePrivate
        {
            get => Memory.IsFromGotoMainScenePrivate;
            set => Memory.IsFromGotoMainScenePrivate = value;
        }
    }

    public static class PRIVATE
    {
        public static bool isRoomCreator
        {
            get => ProcessState.Get<PrivateMemory>().IsRoomCreator;
            set => ProcessState.Get<PrivateMemory>().IsRoomCreator = value;
        }
    }

    /// <summary>Chips and XP per finishing place, as the server's race start gave them.</summary>
    public static class USAGE
    {
        public static int[]? addChipValues
        {
            get => ProcessState.Get<UsageMemory>().AddChipValues;
            set => ProcessState.Get<UsageMemory>().AddChipValues = value;
        }

        public static int[]? addXpValues
        {
            get => ProcessState.Get<UsageMemory>().AddXpValues;
            set => ProcessState.Get<UsageMemory>().AddXpValues = value;
        }
    }

    private sealed class LobbyMemory
    {
        public string? LobbyId { get; set; }
        public bool IsReconnectToLobby { get; set; }
        public bool IsPlayAgainInPass { get; set; }
        public int RoomId { get; set; }
        public string? LobbyStartEndTime { get; set; }
        public int GameType { get; set; } = GameCatalogue.DefaultGameType;
    }

    private sealed class CommonMemory
    {
        public bool IsFromLoginScene { get; set; }
        public bool IsHorseSync { get; set; }
        public bool IsViewer { get; set; }
        public bool IsInfo { get; set; }
        public bool IsFromGotoMainScenePrivate { get; set; }
    }

    private sealed class PrivateMemory
    {
        public bool IsRoomCreator { get; set; }
    }

    private sealed class UsageMemory
    {
        public int[]? AddChipValues { get; set; }
        public int[]? AddXpValues { get; set; }
    }
}
