using System.Net;
using System.Net.Sockets;

namespace Velmora.Server.Tests.Udp;

/// <summary>A racer's UDP socket on an ephemeral port of a loopback address, read with a bounded wait.</summary>
internal sealed class RacerSocket : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly Socket _socket;

    public RacerSocket(IPAddress address)
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(address, 0));
        LocalEndPoint = (IPEndPoint)_socket.LocalEndPoint!;
    }

    public IPEndPoint LocalEndPoint { get; }

    public void Send(ReadOnlySpan<byte> datagram, IPEndPoint to) => _socket.SendTo(datagram, SocketFlags.None, to);

    /// <summary>The next datagram; fails the test after <see cref="Patience"/> rather than hang it.</summary>
    public async Task<byte[]> ReceiveAsync()
    {
        var buffer = new byte[4096];
        using var patience = new CancellationTokenSource(Patience);
        try
        {
            var result = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), patience.Token);
            return buffer[..result.ReceivedBytes];
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException(LocalEndPoint + " received nothing in " + Patience);
        }
    }

    public void Dispose() => _socket.Dispose();
}
