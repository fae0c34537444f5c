/*
 * Joins the module's Socket.IO endpoint over a plain WebSocket and handles the text packets
 * itself. Connecting finishes the handshake with direct receives, and only then may a background
 * loop take over the receiving side. That loop puts whole messages into a channel, from which
 * callers wait for the answer they expect. Sends from callers and from the loop share one gate.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Velmora.Bench.SocketLimits;

/// <summary>
/// A raw WebSocket client of the module. With reading on it answers pings and keeps what arrives;
/// with reading off it never takes anything from the socket after joining, as a stalled peer.
/// </summary>
internal sealed class BenchClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly Channel<(bool Binary, byte[] Data)> _received = Channel.CreateUnbounded<(bool, byte[])>();
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, and the read loop's pong can coincide
    /// with a caller's send.
    /// </summary>
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _reader;

    public Task Closed => _closed.Task;

    public static async Task<BenchClient> ConnectAsync(Uri uri, bool read = true)
    {
        var client = new BenchClient();
        await client._socket.ConnectAsync(uri, CancellationToken.None);
        var buffer = new byte[4096];
        // The server speaks first with its open packet; its content is not needed, but it must be
        // taken off the socket before the join.
        await client.ReceiveOneAsync(buffer);
        await client.SendAsync("40");
        // "40" is the server's confirmation of the join; whatever arrives before it is dropped.
        while (!(await client.ReceiveOneAsync(buffer)).StartsWith("40", StringComparison.Ordinal))
        {
        }
        if (read)
        {
            // Started after the handshake, since two receives must not be outstanding on one
            // socket.
            client._reader = client.ReadLoopAsync();
        }
        return client;
    }

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendAsync(ReadOnlyMemory<byte> data, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        await _sendGate.WaitAsync();
        try
        {
            await _socket.SendAsync(data, type, true, CancellationToken.None);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>The next text message that starts with <paramref name="prefix"/>; others are skipped.</summary>
    public async Task<string> ReceiveTextAsync(string prefix)
    {
        // Skipped messages are gone for later calls too. Once the read loop has completed the
        // channel and it is drained, the read throws instead of waiting; without a read loop
        // nothing ever arrives here.
        while (true)
        {
            var (binary, data) = await _received.Reader.ReadAsync();
            if (!binary && data.AsSpan().StartsWith(Encoding.UTF8.GetBytes(prefix)))
            {
                return Encoding.UTF8.GetString(data);
            }
        }
    }

    private async Task<string> ReceiveOneAsync(byte[] buffer)
    {
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            // Each piece lands behind the previous one, so the buffer must have room for the whole
            // message.
            result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
            length += result.Count;
        }
        while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                using var message = new MemoryStream();
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    message.Write(buffer, 0, result.Count);
                }
                while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
                var data = message.ToArray();
                // A lone "2" is a ping: it is answered with "3" and kept out of the channel, so
                // callers see no heartbeat.
                if (result.MessageType == WebSocketMessageType.Text && data is [(byte)'2'])
                {
                    await SendAsync("3");
                    continue;
                }
                _received.Writer.TryWrite((result.MessageType == WebSocketMessageType.Binary, data));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        // Reached after a close message as well as after a caught socket error, so waiting
        // receivers are released either way.
        _received.Writer.TryComplete();
        _closed.TrySetResult();
    }

    public async ValueTask DisposeAsync()
    {
        // Aborting makes the loop's pending receive fail, which ends the loop; awaiting it before
        // the disposals keeps it from using a disposed socket or gate.
        _socket.Abort();
        if (_reader is not null)
        {
            await _reader;
        }
        // Needed for a client without a read loop; after a loop has ended it changes nothing.
        _closed.TrySetResult();
        _socket.Dispose();
        _sendGate.Dispose();
    }
}
