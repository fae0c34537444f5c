using System.Collections.Concurrent;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Game.Net;

namespace Velmora.Bench.RaceSceneBench;

/// <summary>
/// Race datagrams between the game and the stand-in server in the same process, as a pair of ends
/// with an address each, without an allocation per datagram once warm: a send copies into a pooled
/// buffer of its length and queues it for the other end, whose one kept action drains the queue on
/// its host's main thread. Both receivers here read a datagram within the call (the game parses it,
/// the stand-in copies it), so the buffer goes back to the pool as the call returns.
/// </summary>
internal sealed class PooledDatagramTransport : IRaceDatagramTransport
{
    private readonly object _gate;
    private readonly Dictionary<int, Stack<byte[]>> _pool;
    private PooledDatagramTransport _other = null!;
    private Socket? _open;

    private PooledDatagramTransport(string host, int port, object gate, Dictionary<int, Stack<byte[]>> pool)
    {
        Host = host;
        Port = port;
        _gate = gate;
        _pool = pool;
    }

    /// <summary>Two ends, each reaching the other at its address.</summary>
    public static (PooledDatagramTransport A, PooledDatagramTransport B) Pair(string hostA, int portA, string hostB, int portB)
    {
        var gate = new object();
        var pool = new Dictionary<int, Stack<byte[]>>();
        var a = new PooledDatagramTransport(hostA, portA, gate, pool);
        var b = new PooledDatagramTransport(hostB, portB, gate, pool);
        a._other = b;
        b._other = a;
        return (a, b);
    }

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

    private void Deliver(string toHost, int toPort, byte[] datagram)
    {
        Socket? to;
        byte[] copy;
        lock (_gate)
        {
            to = string.Equals(toHost, _other.Host, StringComparison.OrdinalIgnoreCase) && toPort == _other.Port ? _other._open : null;
            if (to is null)
            {
                // Sent elsewhere or to a closed end: lost, as UDP would lose it.
                return;
            }
            copy = _pool.TryGetValue(datagram.Length, out var free) && free.TryPop(out var kept) ? kept : new byte[datagram.Length];
        }
        datagram.CopyTo(copy, 0);
        to.Enqueue(Host, Port, copy);
    }

    private void Return(byte[] buffer)
    {
        lock (_gate)
        {
            if (!_pool.TryGetValue(buffer.Length, out var free))
            {
                free = new Stack<byte[]>();
                _pool[buffer.Length] = free;
            }
            free.Push(buffer);
        }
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

    private sealed class Socket : IDatagramSocket
    {
        private readonly PooledDatagramTransport _end;
        private readonly MainThreadQueue _main;
        private readonly Action<Datagram> _received;
        private readonly ConcurrentQueue<(string FromHost, int FromPort, byte[] Bytes)> _arrived = new();
        private readonly Action _drain;
        private int _drainPosted;
        private volatile bool _closed;

        public Socket(PooledDatagramTransport end, MainThreadQueue main, Action<Datagram> received)
        {
            _end = end;
            _main = main;
            _received = received;
            _drain = Drain;
        }

        public void Enqueue(string fromHost, int fromPort, byte[] bytes)
        {
            _arrived.Enqueue((fromHost, fromPort, bytes));
            // One drain in the main-thread queue at a time carries every datagram queued before it runs.
            if (Interlocked.Exchange(ref _drainPosted, 1) == 0)
            {
                _main.Post(_drain);
            }
        }

        public void Send(string host, int port, byte[] datagram)
        {
            if (!_closed)
            {
                _end.Deliver(host, port, datagram);
            }
        }

        public void Dispose()
        {
            _closed = true;
            _end.Closed(this);
        }

        private void Drain()
        {
            // Cleared before counting: a datagram queued after the count posts a drain of its own.
            Volatile.Write(ref _drainPosted, 0);
            for (var n = _arrived.Count; n > 0 && _arrived.TryDequeue(out var d); n--)
            {
                try
                {
                    if (!_closed)
                    {
                        _received(new Datagram(d.FromHost, d.FromPort, d.Bytes));
                    }
                }
                finally
                {
                    _end.Return(d.Bytes);
                }
            }
        }
    }
}
