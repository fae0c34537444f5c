using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Velmora.Server.Tests.Sockets;

/// <summary>
/// A client that speaks the wire by hand, so tests can send what no well-behaved library would.
/// It answers pings unless told not to.
/// </summary>
internal sealed class RawSocketClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    private readonly Channel<(bool Binary, byte[] Data)> _received = Channel.CreateUnbounded<(bool, byte[])>();
    private readonly Channel<bool> _pings = Channel.CreateUnbounded<bool>();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private Task? _reader;
    private HttpMessageInvoker? _invoker;
    private TaskCompletionSource _reading = NewGate(open: true);

    public bool AnswerPings { get; set; } = true;

    /// <summary>Completes when the server closes the connection.</summary>
    public Task Closed => _closed.Task;

    /// <param name="receiveBuffer">The socket's receive buffer; a small one makes a client that stops reading stall its sender soon.</param>
    public static async Task<RawSocketClient> ConnectAsync(Uri uri, string? connectPacket = "40", int? receiveBuffer = null)
    {
        var client = new RawSocketClient();
        if (receiveBuffer is { } size)
        {
            client._invoker = new HttpMessageInvoker(new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = size, NoDelay = true };
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                },
            });
            await client._socket.ConnectAsync(uri, client._invoker, CancellationToken.None).WaitAsync(Patience);
        }
        else
        {
            await client._socket.ConnectAsync(uri, CancellationToken.None).WaitAsync(Patience);
        }
        client._reader = client.ReadLoopAsync();
        var open = await client.ReceiveTextAsync();
        Assert.StartsWith("0{", open, StringComparison.Ordinal);
        if (connectPacket is not null)
        {
            await client.SendAsync(connectPacket);
            Assert.StartsWith(connectPacket, await client.ReceiveTextAsync(), StringComparison.Ordinal);
        }
        return client;
    }

    /// <summary>Stops taking messages off the socket (after at most the one being read), as a peer that hangs.</summary>
    public void StopReading() => _reading = NewGate(open: false);

    private static TaskCompletionSource NewGate(bool open)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (open)
        {
            gate.SetResult();
        }
        return gate;
    }

    /// <summary>
    /// A WebSocket that asks to take over the long-polling session <paramref name="sid"/>: nothing
    /// comes on it until it probes.
    /// </summary>
    public static async Task<RawSocketClient> UpgradeAsync(Uri webSocketUri, string sid)
    {
        var client = new RawSocketClient();
        await client._socket.ConnectAsync(new Uri(webSocketUri + "&sid=" + sid), CancellationToken.None).WaitAsync(Patience);
        client._reader = client.ReadLoopAsync();
        return client;
    }

    public async Task SendAsync(string text) => await SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendAsync(byte[] data, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        await _sendGate.WaitAsync();
        try
        {
            await _socket.SendAsync(data, type, true, CancellationToken.None).WaitAsync(Patience);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>One text message sent as <paramref name="pieces"/> frames, as a client with a small send buffer does.</summary>
    public async Task SendInPiecesAsync(string text, int pieces)
    {
        var data = Encoding.UTF8.GetBytes(text);
        await _sendGate.WaitAsync();
        try
        {
            var size = (data.Length + pieces - 1) / pieces;
            for (var from = 0; from < data.Length; from += size)
            {
                var last = from + size >= data.Length;
                await _socket.SendAsync(data.AsMemory(from, Math.Min(size, data.Length - from)), WebSocketMessageType.Text, last, CancellationToken.None)
                    .AsTask().WaitAsync(Patience);
            }
        }
        finally
        {
            _sendGate.Release();
        }
    }

    public async Task<string> ReceiveTextAsync()
    {
        var (binary, data) = await ReceiveAsync();
        Assert.False(binary);
        return Encoding.UTF8.GetString(data);
    }

    public async Task<(bool Binary, byte[] Data)> ReceiveAsync() => await _received.Reader.ReadAsync().AsTask().WaitAsync(Patience);

    /// <summary>The next ping from the server, once it has been answered (when pings are answered).</summary>
    public async Task ReceivePingAsync() => await _pings.Reader.ReadAsync().AsTask().WaitAsync(Patience);

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                await _reading.Task;
                using var message = new MemoryStream();
                WebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                    message.Write(buffer, 0, result.Count);
                }
                while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
                var data = message.ToArray();
                if (result.MessageType == WebSocketMessageType.Text && data is [(byte)'2'])
                {
                    if (AnswerPings)
                    {
                        await SendAsync("3");
                    }
                    _pings.Writer.TryWrite(true);
                    continue;
                }
                _received.Writer.TryWrite((result.MessageType == WebSocketMessageType.Binary, data));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Dropped rather than closed: the same end for these tests.
        }
        _received.Writer.TryComplete();
        _pings.Writer.TryComplete();
        _closed.TrySetResult();
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Abort();
        _reading.TrySetResult();
        if (_reader is not null)
        {
            await _reader;
        }
        _socket.Dispose();
        _invoker?.Dispose();
        _sendGate.Dispose();
    }
}
