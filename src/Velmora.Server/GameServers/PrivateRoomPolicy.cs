using Velmora.Protocol.Lobby;
using Velmora.Server.Lobbies;

namespace Velmora.Server.GameServers;

/// <summary>
/// A room a player opened over the API: its creator and those who have its number come in while it
/// gathers; no bots; the admin's settings within the values the room panels offer; the next round
/// is the admin's to call, in the same lobby (the lobby answers that itself).
/// </summary>
internal sealed class PrivateRoomPolicy : ILobbyPolicy
{
    /// <summary>The most a card room's start or maximum score may be.</summary>
    public const int MaxScore = 1000;

    public bool FillsWithBots => false;

    public bool Admits(LobbyJoinKind kind, LobbyRow row, JoinData join) =>
        kind is LobbyJoinKind.CreatePrivate or LobbyJoinKind.JoinPrivate && row.LobbyType == Protocol.Catalogue.LobbyType.PRIVATE;

    public bool AllowsSetting(LobbyConfig config) => (LOBBY_CONFIGS)config.Type switch
    {
        LOBBY_CONFIGS.SET_VOICE or LOBBY_CONFIGS.SET_SCORE_MODE => config.Value is 0 or 1,
        LOBBY_CONFIGS.SET_CHIPS => RoomStore.Stakes.Contains(config.Value),
        LOBBY_CONFIGS.SET_START_SCORE => config.Value is >= 0 and <= MaxScore,
        _ => false,
    };

    public PlayAgainJson AnswerPlayAgain(PlayAgainJson wish) => new() { IsPlay = false, Status = 0 };
}
