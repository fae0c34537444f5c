using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Bench.Relay;

/// <summary>
/// The baseline: a plain UDP loop on one thread that sends each datagram it receives straight back
/// to every socket of its sender's lobby, with no checks at all. It does the same sends as the
/// relay, so what the relay costs beyond it is the relay's own work.
/// </summary>
internal sealed class EchoLoop : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Dictionary<SocketAddress, SocketAddress[]> _lobbies;
    private readonly LoopMeter _meter;
    private readonly Thread _thread;
    private volatile bool _disposed;

    public EchoLoop(IPEndPoint listen, Dictionary<SocketAddress, SocketAddress[]> lobbies, LoopMeter meter)
    {
        _lobbies = lobbies;
        _meter = meter;
        _socket.ReceiveBufferSize = 1 << 20;
        _socket.SendBufferSize = 1 << 20;
        _socket.Bind(listen);
        LocalEndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Echo loop" };
        _thread.Start();
    }

    public IPEndPoint LocalEndPoint { get; }

    public void Dispose()
    {
        _disposed = true;
        _socket.Dispose();
        _thread.Join();
    }

    private void Loop()
    {
        var buffer = new byte[2048];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        while (!_disposed)
        {
            int length;
            try
            {
                length = _socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                continue;
            }
            var receivedAt = Stopwatch.GetTimestamp();
            if (!_lobbies.TryGetValue(from, out var lobby))
            {
                continue;
            }
            foreach (var to in lobby)
            {
                try
                {
                    _socket.SendTo(buffer.AsSpan(0, length), SocketFlags.None, to);
                }
                catch (SocketException)
                {
                }
            }
            _meter.OnForwarded(receivedAt, Stopwatch.GetTimestamp(), lobby.Length);
        }
    }
}
