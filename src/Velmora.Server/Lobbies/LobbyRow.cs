using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;

namespace Velmora.Server.Lobbies;

/// <summary>One lobby as the directory knows it.</summary>
public sealed record LobbyRow
{
    public string Id { get; init; } = "";

    /// <summary>Index into the GameServers list.</summary>
    public int GameServer { get; init; }

    public int GameType { get; init; }

    public LobbyType LobbyType { get; init; }

    public LobbyMainStateEnum State { get; init; }

    /// <summary>Most racers the lobby takes, bots included.</summary>
    public int Seats { get; init; }

    /// <summary>Players the matchmaker sent to it so far.</summary>
    public int Humans { get; init; }

    public long CreatedAtMs { get; init; }

    public long? StartAtMs { get; init; }

    public long? EndedAtMs { get; init; }
}
