namespace Velmora.Protocol.Lobby;

/// <summary>Which room setting a <see cref="LobbyConfig"/> carries; its "value" is read by this kind.</summary>
public enum LOBBY_CONFIGS
{
    /// <summary>Voice chat: 1 on, 0 off.</summary>
    SET_VOICE = 0,

    /// <summary>Carried, but neither sent nor read by the client.</summary>
    SET_BOOLT = 1,

    /// <summary>The room's stake in chips.</summary>
    SET_CHIPS = 2,

    /// <summary>A card room's start or maximum score.</summary>
    SET_START_SCORE = 3,

    /// <summary>A card room's score mode, 1 = on.</summary>
    SET_SCORE_MODE = 4,

    /// <summary>A room's experience stake.</summary>
    SET_XP = 5,
}
