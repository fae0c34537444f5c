using Velmora.Engine.Hosting;

namespace Velmora.Game.Net;

/// <summary>
/// Race datagrams in the same process, as a pair of ends with an address each: what one end's socket
/// sends to the other's address reaches the other's socket through its host's main-thread queue;
/// anything sent elsewhere, or while the other end is closed, is lost, as UDP would lose it.
/// </summary>
public sealed class InProcessDatagramTransport : IRaceDatagramTransport
{
    private readonly object _gate;
    private InProcessDatagramTransport _other = null!;
    private Socket? _open;

    private InProcessDatagramTransport(string host, int port, object gate)
    {
        Host = host;
        Port = port;
        _gate = gate;
    }

    /// <summary>Two ends, each reaching the other at its address.</summary>
    public static (InProcessDatagramTransport A, InProcessDatagramTransport B) Pair(string hostA, int portA, string hostB, int portB)
    {
        var gate = new object();
        var a = new InProcessDatagramTransport(hostA, portA, gate);
        var b = new InProcessDatagramTransport(hostB, portB, gate);
        a._other = b;
        b._other = a;
        return (a, b);
    }

    /// <summary>This end's address, as the other end sends to it.</summary>
    public string Host { get; }

    public int Port { get; }

    public IDatagramSocket Open(GameHost host, Action<Datagram> received)
    {
        var socket = new Socket(this, host.MainThread, received);
        lock (_gate)
        {
            _open = socket;
        }
        return socket;
    }

    private void Deliver(string fromHost, int fromPort, string toHost, int toPort, byte[] datagram)
    {
        Socket? to;
        lock (_gate)
        {
            to = string.Equals(toHost, _other.Host, StringComparison.OrdinalIgnoreCase) && toPort == _other.Port ? _other._open : null;
        }
        if (to is null)
        {
            return;
        }
        // A copy: the sender may reuse its buffer, and a datagram on the wire is a copy too.
        var copy = (byte[])datagram.Clone();
        to.Main.Post(() => to.Received(new Datagram(fromHost, fromPort, copy)));
    }

    private void Closed(Socket socket)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_open, socket))
            {
                _open = null;
            }
        }
    }

    private sealed class Socket(InProcessDatagramTransport end, Engine.MainThreadQueue main, Action<Datagram> received) : IDatagramSocket
    {
        private bool _closed;

        public Engine.MainThreadQueue Main { get; } = main;

        public void Received(Datagram datagram)
        {
            if (!_closed)
            {
                received(datagram);
            }
        }

        public void Send(string host, int port, byte[] datagram)
        {
            if (!_closed)
            {
                end.Deliver(end.Host, end.Port, host, port, datagram);
            }
        }

        public void Dispose()
        {
            _closed = true;
            end.Closed(this);
        }
    }
}
