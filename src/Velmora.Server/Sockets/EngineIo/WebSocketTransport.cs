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
    private readonly TaskCompletionSource _active = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _killed = new();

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
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length)
                    {
                        var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, options.MaxPayload + 1));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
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
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return "transport close";
                }
                // Handlers may keep what they are given, so each message gets its own copy.
                var data = buffer.AsSpan(0, length).ToArray();
                EngineIoPacket packet;
                if (result.MessageType == WebSocketMessageType.Binary)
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
                    continue;
                }
                if (!_active.Task.IsCompleted)
                {
                    if (!await OnUpgradePacketAsync(packet).ConfigureAwait(false))
                    {
                        return "transport error";
                    }
                    continue;
                }
                if (!session.IsOpen)
                {
                    // Keep reading so the client's close frame is seen, but hand nothing further on.
                    continue;
                }
                await session.OnPacketAsync(packet).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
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
                var count = 0;
                var closing = false;
                while (outbound.TryRead(out var frame))
                {
                    count++;
                    if (frame.IsCloseMarker)
                    {
                        closing = true;
                        break;
                    }
                    var type = frame.IsBinary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
                    await socket.SendAsync(frame.Bytes, type, true, _killed.Token).ConfigureAwait(false);
                }
                session.OnDrained(count);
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
        using var timeout = new CancellationTokenSource(CloseHandshakeTimeout);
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
        _ = Task.Delay(CloseHandshakeTimeout, _killed.Token).ContinueWith(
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
