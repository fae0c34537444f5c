using Velmora.Protocol.Lobby;
using Velmora.Server.Lobbies;

namespace Velmora.Server.GameServers;

/// <summary>
/// What sets one kind of lobby apart from another: who may join it and how, which settings its
/// players may change, whether bots fill it and how it answers a wish to play again. The life cycle
/// around it is the same for every kind, so private rooms, competition rounds and viewers come in
/// as further policies rather than as further lobbies.
/// </summary>
internal interface ILobbyPolicy
{
    /// <summary>Whether a join of <paramref name="kind"/> asking for <paramref name="join"/> may enter the lobby of <paramref name="row"/>.</summary>
    bool Admits(LobbyJoinKind kind, LobbyRow row, JoinData join);

    /// <summary>Whether the empty seats are given to bots when the finding ends.</summary>
    bool FillsWithBots { get; }

    /// <summary>Whether a player may change this setting, and to this value.</summary>
    bool AllowsSetting(LobbyConfig config);

    /// <summary>The answer to a player's wish to play another round.</summary>
    PlayAgainJson AnswerPlayAgain(PlayAgainJson wish);
}

/// <summary>The ways a connection asks to enter a lobby.</summary>
internal enum LobbyJoinKind
{
    Random,
    Reconnect,
    CreatePrivate,
    JoinPrivate,
    Viewer,
}
