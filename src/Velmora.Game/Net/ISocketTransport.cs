using Velmora.Engine.Hosting;

namespace Velmora.Game.Net;

/// <summary>Makes Socket.IO-style connections for one kind of socket the game keeps.</summary>
public interface ISocketTransport
{
    /// <summary>
    /// A connection to <paramref name="url"/>, not yet open: set its handlers, then connect. Its
    /// events reach the game through <paramref name="host"/>'s main-thread queue.
    /// </summary>
    ISocketChannel Create(string url, GameHost host);
}

/// <summary>The main socket: presence and matchmaking, open while the player is signed in.</summary>
public interface IMainSocketTransport : ISocketTransport;

/// <summary>The lobby socket: one game server's room, open while the player is in it.</summary>
public interface ILobbySocketTransport : ISocketTransport;
