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
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private Task? _reader;

    public bool AnswerPings { get; set; } = true;

    /// <summary>Completes when the server closes the connection.</summary>
    public Task Closed => _closed.Task;

    public static async Task<RawSocketClient> ConnectAsync(Uri uri, string? connectPacket = "40")
    {
        var client = new RawSocketClient();
        await client._socket.ConnectAsync(uri, CancellationToken.None).WaitAsync(Patience);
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

    public async Task<string> ReceiveTextAsync()
    {
        var (binary, data) = await ReceiveAsync();
        Assert.False(binary);
        return Encoding.UTF8.GetString(data);
    }

    public async Task<(bool Binary, byte[] Data)> ReceiveAsync() => await _received.Reader.ReadAsync().AsTask().WaitAsync(Patience);

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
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
                    continue;
                }
                _received.Writer.TryWrite((result.MessageType == WebSocketMessageType.Binary, data));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // Dropped rather than closed: the same end for these tests.
        }
        _received.Writer.TryComplete();
        _closed.TrySetResult();
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Abort();
        if (_reader is not null)
        {
            await _reader;
        }
        _socket.Dispose();
        _sendGate.Dispose();
    }
}
