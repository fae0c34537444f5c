/*
 * Serves one session's polling requests over HTTP. A GET registers an interruptible wait, empties
 * the session's outbound queue or waits until a frame or an interrupt arrives, then writes the
 * result as a single body and reports to the session what left the queue. A POST reads a
 * size-limited body, decodes it whole and hands its packets to the session in order. The two
 * directions have separate in-use flags, so a GET may wait while a POST runs; the lock covers only
 * the interrupt and the sticky answer.
 */
using System.Buffers;
using Microsoft.AspNetCore.Http;

namespace Velmora.Server.Sockets.EngineIo;

/// <summary>
/// HTTP long-polling for one session: GET collects what is queued (waiting until something is),
/// POST delivers a payload. At most one of each may be open at a time; a second one means the
/// client has lost track of its own requests, and the session ends.
/// </summary>
internal sealed class PollingTransport(EngineIoConnection session, EngineIoOptions options)
{
    private readonly Lock _gate = new();
    private int _getOpen;
    private int _postOpen;
    /// <summary>
    /// Non-null only while a GET is registered; it lets Interrupt reach that request from another
    /// thread.
    /// </summary>
    private TaskCompletionSource<EngineIoFrame>? _interrupt;
    private EngineIoFrame? _sticky;

    /// <summary>
    /// Answers the waiting GET with <paramref name="frame"/> instead of data. A sticky answer
    /// also goes to every later GET: once an upgrade probe has succeeded, polls only release the client.
    /// </summary>
    public void Interrupt(EngineIoFrame frame, bool sticky)
    {
        lock (_gate)
        {
            if (sticky)
            {
                _sticky = frame;
            }
            // The first answer wins; with no GET registered, a frame that is not sticky is simply
            // dropped.
            _interrupt?.TrySetResult(frame);
        }
    }

    /// <summary>A GET is waiting for data now.</summary>
    public bool HasWaitingPoll
    {
        get
        {
            lock (_gate)
            {
                return _interrupt is not null;
            }
        }
    }

    public void ClearSticky()
    {
        lock (_gate)
        {
            _sticky = null;
        }
    }

    public async Task HandleGetAsync(HttpContext context)
    {
        // Exchange returns the previous value, so of two overlapping GETs just one sees 0. The
        // loser returns before the try block and so leaves the winner's flag alone.
        if (Interlocked.Exchange(ref _getOpen, 1) == 1)
        {
            session.Abort("transport error", EngineIoFrame.ClosePacket);
            await EngineIoErrors.WriteAsync(context, EngineIoError.BadRequest, upgrade: false).ConfigureAwait(false);
            return;
        }
        // Interrupt completes this while holding the lock; asynchronous continuations keep the GET
        // from resuming inside it.
        var interrupt = new TaskCompletionSource<EngineIoFrame>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        var frames = new List<EngineIoFrame>();
        var drained = 0;
        long drainedBytes = 0;
        try
        {
            // Reading the sticky answer and registering are one step: a sticky interrupt either
            // came earlier and is seen here, or comes later and finds the registration.
            lock (_gate)
            {
                if (_sticky is { } sticky)
                {
                    interrupt.TrySetResult(sticky);
                }
                _interrupt = interrupt;
            }
            // A poll arriving after the session has ended is told to close, but only once the
            // queue is completed; frames still in it are delivered first.
            if (!session.IsOpen && !interrupt.Task.IsCompleted && session.Outbound.Completion.IsCompleted)
            {
                interrupt.TrySetResult(EngineIoFrame.ClosePacket);
            }
            // The interrupt is tested before draining, so a poll already interrupted takes nothing
            // from the queue.
            while (!interrupt.Task.IsCompleted && !Drain(frames, ref drainedBytes))
            {
                var ready = session.Outbound.WaitToReadAsync(stop.Token).AsTask();
                var first = await Task.WhenAny(ready, interrupt.Task).ConfigureAwait(false);
                if (first == ready && !await ready.ConfigureAwait(false))
                {
                    // Queue finished and empty: the session was aborted; the interrupt says how.
                    break;
                }
            }
            // Taken before a substitute answer is added below: that frame never came from the
            // queue, so an interrupted poll reports 0 frames and 0 bytes.
            drained = frames.Count;
            if (frames.Count == 0)
            {
                frames.Add(interrupt.Task.IsCompleted ? await interrupt.Task.ConfigureAwait(false) : EngineIoFrame.ClosePacket);
            }
            await WriteFramesAsync(context, frames).ConfigureAwait(false);
            // Draining stops at a close marker, so one can only be last. A failed write throws
            // past this and reports no delivery.
            if (frames[^1].IsCloseMarker)
            {
                session.OnCloseDelivered();
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; what it did not collect stays queued for its next poll.
        }
        finally
        {
            // Counted until written, as the client holds the server's memory until it reads them.
            session.OnDrained(drained, drainedBytes);
            // Ends a queue wait left pending when the interrupt won.
            await stop.CancelAsync().ConfigureAwait(false);
            lock (_gate)
            {
                _interrupt = null;
            }
            // Released last: were it cleared earlier, a new GET could register and have its
            // interrupt wiped by the step above.
            Volatile.Write(ref _getOpen, 0);
        }
    }

    /// <summary>
    /// Takes what is ready without waiting; false means the queue was empty.
    /// </summary>
    private bool Drain(List<EngineIoFrame> frames, ref long bytes)
    {
        while (session.Outbound.TryRead(out var frame))
        {
            frames.Add(frame);
            bytes += frame.Bytes.Length;
            if (frame.IsCloseMarker)
            {
                break;
            }
        }
        return frames.Count > 0;
    }

    private static Task WriteFramesAsync(HttpContext context, List<EngineIoFrame> frames)
    {
        var body = new ArrayBufferWriter<byte>();
        EngineIoCodec.WritePayload(body, frames);
        return WriteAsync(context, body.WrittenMemory);
    }

    public static async Task WriteAsync(HttpContext context, ReadOnlyMemory<byte> body)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/plain; charset=UTF-8";
        response.ContentLength = body.Length;
        response.Headers.CacheControl = "no-store";
        await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    public async Task HandlePostAsync(HttpContext context)
    {
        if (Interlocked.Exchange(ref _postOpen, 1) == 1)
        {
            session.Abort("transport error", EngineIoFrame.ClosePacket);
            await EngineIoErrors.WriteAsync(context, EngineIoError.BadRequest, upgrade: false).ConfigureAwait(false);
            return;
        }
        try
        {
            var body = await ReadBodyAsync(context.Request, options.MaxPayload, context.RequestAborted).ConfigureAwait(false);
            if (body is null)
            {
                session.Abort("transport error");
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            var packets = new List<EngineIoPacket>();
            // Decoding finishes before any packet is handled, so a malformed payload has no
            // partial effect.
            if (!EngineIoCodec.TryDecodePayload(body.Value, packets))
            {
                session.Abort("parse error");
                await EngineIoErrors.WriteAsync(context, EngineIoError.BadRequest, upgrade: false).ConfigureAwait(false);
                return;
            }
            foreach (var packet in packets)
            {
                // Checked before each packet, as the session may end midway; the rest are dropped
                // and the POST is still answered "ok".
                if (!session.IsOpen)
                {
                    break;
                }
                await session.OnPacketAsync(packet).ConfigureAwait(false);
            }
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/html";
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.WriteAsync("ok", context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
        finally
        {
            Volatile.Write(ref _postOpen, 0);
        }
    }

    /// <summary>The body, or null when it is longer than <paramref name="limit"/>.</summary>
    private static async Task<ReadOnlyMemory<byte>?> ReadBodyAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        // False when no length is declared; such a body is measured while it is read.
        if (request.ContentLength > limit)
        {
            return null;
        }
        // One byte beyond the limit is enough to detect an oversized body. The minimum of 1
        // matters for a declared length of 0, since reading into an empty buffer would look like
        // the end.
        var buffer = new byte[Math.Max(1, Math.Min(limit + 1, (int)(request.ContentLength ?? 4096)))];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > limit)
                {
                    return null;
                }
                // Doubles up to limit + 1: with a limit of 10000 and no declared length, 4096,
                // 8192, then 10001. A body that exactly fills its buffer also grows once, to make
                // room for the read that returns 0.
                Array.Resize(ref buffer, (int)Math.Min((long)limit + 1, buffer.Length * 2L));
            }
            var read = await request.Body.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            length += read;
        }
        return length > limit ? null : buffer.AsMemory(0, length);
    }
}
