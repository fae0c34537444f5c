using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;
using Velmora.Server.Lobbies;

namespace Velmora.Server.GameServers;

/// <summary>A lobby the matchmaker opened: anyone it sent joins while it is finding; bots take the seats left; one round only.</summary>
internal sealed class RandomLobbyPolicy(bool bots) : ILobbyPolicy
{
    public bool FillsWithBots => bots;

    public static bool IsRandom(LobbyType type) => type is not (LobbyType.PRIVATE or LobbyType.COMPETITION or LobbyType.NONE);

    public bool Admits(LobbyJoinKind kind, LobbyRow row, JoinData join) =>
        kind == LobbyJoinKind.Random
        && IsRandom(row.LobbyType)
        && row.State is LobbyMainStateEnum.CREATED or LobbyMainStateEnum.FINDING
        && row.GameType == join.GameType;

    // The stake and the card settings are the matchmaker's, not the players'; voice is each player's own choice.
    public bool AllowsSetting(LobbyConfig config) =>
        config.Type == (int)LOBBY_CONFIGS.SET_VOICE && config.Value is 0 or 1;

    // Strangers are not kept together for another round: each searches again.
    public PlayAgainJson AnswerPlayAgain(PlayAgainJson wish) => new() { IsPlay = false, Status = 0 };
}
