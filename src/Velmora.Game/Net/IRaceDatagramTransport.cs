using Velmora.Engine.Hosting;

namespace Velmora.Game.Net;

/// <summary>The race's datagrams: positions to and from the game server's relay, as UDP carries them.</summary>
public interface IRaceDatagramTransport
{
    /// <summary>
    /// Opens a socket on a port of its own. Each datagram that arrives reaches <paramref name="received"/>
    /// through <paramref name="host"/>'s main-thread queue, in arrival order.
    /// </summary>
    IDatagramSocket Open(GameHost host, Action<Datagram> received);
}

/// <summary>An open datagram socket; closing it stops its receiving.</summary>
public interface IDatagramSocket : IDisposable
{
    /// <summary>Sends without waiting; one that cannot go is dropped, as UDP drops it.</summary>
    void Send(string host, int port, byte[] datagram);
}

/// <summary>One datagram received, with where it came from.</summary>
public readonly record struct Datagram(string FromHost, int FromPort, byte[] Bytes);
