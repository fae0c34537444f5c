using System.Buffers;
using System.Net.WebSockets;

namespace Velmora.Server.Sockets.EngineIo;

/// <summary>
/// The WebSocket transport of one session: one message per packet. Until it is activated (at
/// once for a WebSocket-only session, after the probe and the upgrade packet otherwise) only its
/// read loop writes to the socket; once active, only the write loop does.
/// </summary>
internal sealed class WebSocketTransport(WebSocket socket, EngineIoConnection session, EngineIoOptions options)
{
    private static readonly TimeSpan CloseHandshakeTimeout = TimeSpan.FromSeconds(2);
    // Most messages are small; a larger one moves to larger buffers while it is read.
    private const int FirstReadSize = 1024;
    private readonly TaskCompletionSource _active = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Made with the endpoint's clock, so that the cut-off armed on it later runs on that clock too.
    private readonly CancellationTokenSource _killed = new(Timeout.InfiniteTimeSpan, options.TimeProvider);

    public void Activate() => _active.TrySetResult();

    /// <summary>Drops the socket without a close handshake.</summary>
    public void Kill()
    {
        _killed.Cancel();
        socket.Abort();
    }

    /// <summary>Runs until the socket is gone; the HTTP request lives as long as this.</summary>
    public async Task RunAsync()
    {
        // Once the session is over the socket has a moment to say goodbye; a peer that does not
        // read would otherwise keep a send, and everything it holds, waiting for good.
        using var cutOff = session.Closed.Register(
            static s => ((CancellationTokenSource)s!).CancelAfter(CloseHandshakeTimeout), _killed);
        var writer = WriteLoopAsync();
        string reason;
        try
        {
            reason = await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            reason = "transport close";
        }
        if (_active.Task.IsCompleted)
        {
            session.OnTransportLost(this, reason);
        }
        else
        {
            session.CancelUpgrade(this);
            _active.TrySetCanceled();
            await CloseQuietlyAsync(WebSocketCloseStatus.NormalClosure).ConfigureAwait(false);
        }
        await writer.ConfigureAwait(false);
        socket.Dispose();
    }

    private async Task<string> ReadLoopAsync()
    {
        while (true)
        {
            // An idle socket waits with an empty read, so it holds no buffer of its own between
            // messages; one is rented only once a message has begun, and returned once it is handled.
            var result = await socket.ReceiveAsync(Memory<byte>.Empty, _killed.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return "transport close";
            }
            var pooled = ArrayPool<byte>.Shared.Rent(FirstReadSize);
            try
            {
                // A message larger than the pooled buffer grows in arrays of its own, which go when
                // it has been handled: one large message leaves nothing large rented or kept.
                var buffer = pooled;
                var length = 0;
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close)
                {
                    if (length == buffer.Length && _active.Task.IsCompleted && !session.IsOpen)
                    {
                        // Nothing of this message will be used: it is read over itself.
                        length = 0;
                    }
                    else if (length == buffer.Length)
                    {
                        var larger = GC.AllocateUninitializedArray<byte>((int)Math.Min(buffer.Length * 2L, options.MaxPayload + 1L));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        buffer = larger;
                    }
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), _killed.Token).ConfigureAwait(false);
                    length += result.Count;
                    if (length > options.MaxPayload)
                    {
                        session.Abort("transport error");
                        await CloseQuietlyAsync(WebSocketCloseStatus.MessageTooBig).ConfigureAwait(false);
                        return "transport error";
                    }
                }
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return "transport close";
                }
                if (_active.Task.IsCompleted && !session.IsOpen)
                {
                    // Keep reading so the client's close frame is seen, but hand nothing further on.
                    continue;
                }
                if (await HandleMessageAsync(buffer.AsMemory(0, length), result.MessageType).ConfigureAwait(false) is { } failure)
                {
                    return failure;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(pooled);
            }
        }
    }

    /// <summary>Hands one whole message on; a reason when the socket is to end.</summary>
    private async ValueTask<string?> HandleMessageAsync(ReadOnlyMemory<byte> message, WebSocketMessageType type)
    {
        // The bytes are the rented buffer's: a consumer that keeps what it reads gets its own copy.
        var data = session.CopiesWhatItKeeps ? message : message.ToArray();
        EngineIoPacket packet;
        if (type == WebSocketMessageType.Binary)
        {
            packet = EngineIoPacket.Binary(data);
        }
        else if (!EngineIoCodec.TryDecodeText(data, out packet))
        {
            if (!_active.Task.IsCompleted)
            {
                return "parse error";
            }
            session.Abort("parse error");
            return null;
        }
        if (!_active.Task.IsCompleted)
        {
            return await OnUpgradePacketAsync(packet).ConfigureAwait(false) ? null : "transport error";
        }
        if (session.IsOpen)
        {
            await session.OnPacketAsync(packet).ConfigureAwait(false);
        }
        return null;
    }

    /// <summary>The probe dialogue on a socket that wants to take over a polling session.</summary>
    private async Task<bool> OnUpgradePacketAsync(EngineIoPacket packet)
    {
        if (packet.Type == EngineIoPacketType.Ping && packet.Data.Span.SequenceEqual("probe"u8))
        {
            await socket.SendAsync("3probe"u8.ToArray(), WebSocketMessageType.Text, true, _killed.Token).ConfigureAwait(false);
            session.OnProbed(this);
            return true;
        }
        if (packet.Type == EngineIoPacketType.Upgrade)
        {
            return session.CompleteUpgrade(this);
        }
        return false;
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await _active.Task.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        var outbound = session.Outbound;
        var closeStatus = WebSocketCloseStatus.NormalClosure;
        try
        {
            while (await outbound.WaitToReadAsync(session.Closed).ConfigureAwait(false))
            {
                var closing = false;
                while (outbound.TryRead(out var frame))
                {
                    if (frame.IsCloseMarker)
                    {
                        session.OnDrained(1, frame.Bytes.Length);
                        closing = true;
                        break;
                    }
                    var type = frame.IsBinary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
                    await socket.SendAsync(frame.Bytes, type, true, _killed.Token).ConfigureAwait(false);
                    // Counted until written: a frame the socket has not taken is still held here.
                    session.OnDrained(1, frame.Bytes.Length);
                }
                if (closing)
                {
                    break;
                }
            }
        }
        catch (OperationCanceledException) when (session.Closed.IsCancellationRequested)
        {
            closeStatus = session.CloseReason == "parse error" ? WebSocketCloseStatus.ProtocolError : WebSocketCloseStatus.NormalClosure;
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            return;
        }
        await CloseQuietlyAsync(closeStatus).ConfigureAwait(false);
        session.OnCloseDelivered();
    }

    /// <summary>Starts the close handshake; a peer that does not answer in time is cut off.</summary>
    private async Task CloseQuietlyAsync(WebSocketCloseStatus status)
    {
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
        {
            return;
        }
        using var timeout = new CancellationTokenSource(CloseHandshakeTimeout, options.TimeProvider);
        try
        {
            await socket.CloseOutputAsync(status, null, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            socket.Abort();
            return;
        }
        // The read loop sees the peer's answer; if none comes, stop waiting for it.
        _ = Task.Delay(CloseHandshakeTimeout, options.TimeProvider, _killed.Token).ContinueWith(
            static (t, s) =>
            {
                if (!t.IsCanceled)
                {
                    ((WebSocket)s!).Abort();
                }
            },
            socket, TaskScheduler.Default);
    }
}
