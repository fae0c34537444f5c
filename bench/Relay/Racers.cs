using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Protocol.Race;

namespace Velmora.Bench.Relay;

/// <summary>
/// The racers: one UDP socket each, in lobbies of 16. One thread sends every racer's position on
/// its own schedule (staggered over the interval, as real clients are); each socket reads what comes
/// back. A position carries its send time in the bytes of x and z, which the relay passes on
/// untouched, so each receiver sees how long it took.
/// </summary>
internal sealed class Racers : IDisposable
{
    public const int LobbySize = 16;

    private readonly Socket[] _sockets;
    private readonly byte[][] _positions;
    private readonly CancellationTokenSource _closing = new();
    private readonly Task[] _receivers;
    private volatile bool _measuring;
    private long _received;

    public Racers(IPAddress address, int lobbies)
    {
        _sockets = new Socket[lobbies * LobbySize];
        _positions = new byte[_sockets.Length][];
        for (var i = 0; i < _sockets.Length; i++)
        {
            _sockets[i] = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 1 << 18 };
            _sockets[i].Bind(new IPEndPoint(address, 0));
            _positions[i] = new byte[RaceDatagram.PositionLength];
            RaceDatagram.WritePosition(_positions[i], Slot(i), 0, 0, 0, 14f, 90f);
        }
        _receivers = [.. _sockets.Select(ReceiveAsync)];
    }

    public int Count => _sockets.Length;

    public long Received => Volatile.Read(ref _received);

    public LatencyHistogram EndToEnd { get; } = new();

    public static string LobbyOf(int racer) => "lobby-" + (racer / LobbySize);

    public static byte Slot(int racer) => (byte)(racer % LobbySize);

    public IPEndPoint LocalEndPoint(int racer) => (IPEndPoint)_sockets[racer].LocalEndPoint!;

    /// <summary>Each racer's endpoint and its lobby's endpoints, as the baseline loop routes them.</summary>
    public Dictionary<SocketAddress, SocketAddress[]> Lobbies()
    {
        var lobbies = new Dictionary<SocketAddress, SocketAddress[]>();
        for (var first = 0; first < Count; first += LobbySize)
        {
            var members = Enumerable.Range(first, LobbySize).Select(i => LocalEndPoint(i).Serialize()).ToArray();
            foreach (var member in members)
            {
                lobbies[member] = members;
            }
        }
        return lobbies;
    }

    public void Send(int racer, ReadOnlySpan<byte> datagram, IPEndPoint to) => _sockets[racer].SendTo(datagram, SocketFlags.None, to);

    public void StartMeasuring()
    {
        EndToEnd.Reset();
        Volatile.Write(ref _received, 0);
        _measuring = true;
    }

    public void StopMeasuring() => _measuring = false;

    /// <summary>
    /// Sends positions to <paramref name="to"/> until <paramref name="until"/> (a Stopwatch
    /// timestamp): each racer every <paramref name="interval"/>, or, with none, all of them round
    /// and round as fast as one thread can.
    /// </summary>
    public void SendPositions(IPEndPoint to, TimeSpan interval, long until)
    {
        var target = to.Serialize();
        var step = (long)(interval.TotalSeconds * Stopwatch.Frequency);
        var due = new long[Count];
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < Count; i++)
        {
            due[i] = start + step * i / Count;
        }
        var ticks = new ushort[Count];
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (now >= until)
            {
                return;
            }
            for (var i = 0; i < Count; i++)
            {
                if (due[i] > now)
                {
                    continue;
                }
                var position = _positions[i];
                BinaryPrimitives.WriteInt64LittleEndian(position.AsSpan(2), Stopwatch.GetTimestamp());
                BinaryPrimitives.WriteUInt16LittleEndian(position.AsSpan(10), ticks[i]++);
                try
                {
                    _sockets[i].SendTo(position, SocketFlags.None, target);
                }
                catch (SocketException)
                {
                    // The loop's queue is full under a flood: that datagram is lost, as it would be.
                }
                // A racer that fell behind sends its next one an interval on, not a burst to catch up.
                due[i] = Math.Max(due[i] + step, now);
            }
            if (step > 0)
            {
                Thread.Sleep(1);
            }
        }
    }

    public void Dispose()
    {
        _closing.Cancel();
        foreach (var socket in _sockets)
        {
            socket.Dispose();
        }
        Task.WaitAll(_receivers, TimeSpan.FromSeconds(5));
    }

    private async Task ReceiveAsync(Socket socket)
    {
        await Task.Yield();
        var buffer = new byte[256];
        while (true)
        {
            int length;
            try
            {
                length = await socket.ReceiveAsync(buffer, SocketFlags.None, _closing.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                if (_closing.IsCancellationRequested)
                {
                    return;
                }
                continue;
            }
            if (!_measuring)
            {
                continue;
            }
            Interlocked.Increment(ref _received);
            if (length >= RaceDatagram.PositionLength && buffer[0] == (byte)RaceMessageType.Position)
            {
                EndToEnd.Record(Stopwatch.GetTimestamp() - BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(2)));
            }
        }
    }
}
