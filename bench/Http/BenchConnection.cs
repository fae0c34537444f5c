/*
 * Speaks just enough HTTP/1.1 over a raw socket to send prepared request bytes and read each
 * answer to its end. Received bytes wait in one buffer between two offsets; the head, line and
 * body readers take from its front, and a single fill method adds to its back. Every answer must
 * be consumed exactly, since leftover bytes would be read as the start of the next one. Calls must
 * not overlap, because they share the buffer, the offsets and the body store.
 */
using System.Net;
using System.Net.Sockets;

namespace Velmora.Bench.Http;

/// <summary>
/// One keep-alive HTTP/1.1 connection: sends a request, reads its whole answer (by length or in
/// chunks), then the next. Small and allocation-light, so that the load it makes is bounded by the
/// server and not by the client.
/// </summary>
internal sealed class BenchConnection : IDisposable
{
    private static readonly byte[] s_headEnd = "\r\n\r\n"u8.ToArray();

    private readonly Socket _socket;
    private byte[] _buffer = new byte[16 * 1024];
    /// <summary>
    /// Holds the body's first 16 KB and is reused, so the memory handed to a caller is overwritten
    /// by the next answer.
    /// </summary>
    private readonly byte[] _body = new byte[16 * 1024];
    /// <summary>
    /// The unread bytes are those from _start up to, not including, _end; equal offsets mean there
    /// are none.
    /// </summary>
    private int _start;
    private int _end;

    private BenchConnection(Socket socket) => _socket = socket;

    public static async Task<BenchConnection> OpenAsync(IPEndPoint server)
    {
        // NoDelay sends a small request at once instead of holding it back to be merged with later
        // data.
        var socket = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(server).ConfigureAwait(false);
        return new BenchConnection(socket);
    }

    /// <summary>Sends the request and answers the status and the first bytes of the body (as many as fit).</summary>
    public async ValueTask<(int Status, ReadOnlyMemory<byte> Body)> SendAsync(ReadOnlyMemory<byte> request)
    {
        // A send may take only part of the bytes, so the rest is sliced off and sent again until
        // none is left.
        while (request.Length > 0)
        {
            var sent = await _socket.SendAsync(request, SocketFlags.None).ConfigureAwait(false);
            request = request[sent..];
        }
        int headEnd;
        // The search result counts from _start, and the span is taken anew on each pass because a
        // fill can move the bytes or replace the buffer.
        while ((headEnd = _buffer.AsSpan(_start, _end - _start).IndexOf(s_headEnd)) < 0)
        {
            await FillAsync().ConfigureAwait(false);
        }
        var (status, length, chunked) = ReadHead(_buffer.AsSpan(_start, headEnd));
        _start += headEnd + s_headEnd.Length;
        // Chunked wins over a given length, and an answer with neither (-1) is taken to have no
        // body.
        var bodyLength = chunked ? await ReadChunksAsync().ConfigureAwait(false) : await ReadBodyAsync(Math.Max(0, length)).ConfigureAwait(false);
        // The body's length can exceed what was stored, so the slice is capped at the store's
        // size.
        return (status, _body.AsMemory(0, Math.Min(bodyLength, _body.Length)));
    }

    /// <summary>The status, the length (-1 when none is given) and whether the body comes in chunks.</summary>
    private static (int Status, int Length, bool Chunked) ReadHead(ReadOnlySpan<byte> head)
    {
        // In "HTTP/1.1 200 OK" the three digits sit at 9 to 11, giving 2 * 100 + 0 * 10 + 0 = 200.
        var status = (head[9] - '0') * 100 + (head[10] - '0') * 10 + (head[11] - '0');
        var length = -1;
        var chunked = false;
        // Each pass cuts to just after the next line break, so the status line is skipped first.
        // The last header has no break after it, as the caller left that out, and runs to the end
        // of the span.
        while (head.IndexOf("\r\n"u8) is var end and >= 0)
        {
            head = head[(end + 2)..];
            var line = head[..(head.IndexOf("\r\n"u8) is var e and >= 0 ? e : head.Length)];
            if (StartsWithIgnoreCase(line, "content-length:"u8))
            {
                length = 0;
                foreach (var b in line["content-length:".Length..].Trim((byte)' '))
                {
                    length = length * 10 + (b - '0');
                }
            }
            else if (StartsWithIgnoreCase(line, "transfer-encoding:"u8) && line.IndexOf("chunked"u8) >= 0)
            {
                chunked = true;
            }
        }
        return (status, length, chunked);
    }

    /// <summary>
    /// The prefix must be lower case: setting bit 0x20 turns 'C' (0x43) into 'c' (0x63), while '-'
    /// and ':' already have that bit.
    /// </summary>
    private static bool StartsWithIgnoreCase(ReadOnlySpan<byte> line, ReadOnlySpan<byte> lowerPrefix)
    {
        if (line.Length < lowerPrefix.Length)
        {
            return false;
        }
        for (var i = 0; i < lowerPrefix.Length; i++)
        {
            if ((line[i] | 0x20) != lowerPrefix[i] && line[i] != lowerPrefix[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Reads <paramref name="length"/> body bytes, keeping those that fit at <paramref name="at"/> on.</summary>
    private async ValueTask<int> ReadBodyAsync(int length, int at = 0)
    {
        var copied = 0;
        while (copied < length)
        {
            // Body bytes that arrived together with the head are used up before the socket is read
            // again.
            if (_start == _end)
            {
                await FillAsync().ConfigureAwait(false);
            }
            var n = Math.Min(length - copied, _end - _start);
            Keep(at + copied, n);
            copied += n;
            _start += n;
        }
        // Answers the bytes consumed, not those stored, so that chunk positions stay right once
        // the store is full.
        return length;
    }

    private async ValueTask<int> ReadChunksAsync()
    {
        var total = 0;
        while (true)
        {
            var size = 0;
            // The size is hexadecimal: "1a" gives 1, then 1 * 16 + 10 = 26.
            foreach (var b in await LineAsync().ConfigureAwait(false))
            {
                var digit = b is >= (byte)'0' and <= (byte)'9' ? b - '0' : (b | 0x20) is >= 'a' and <= 'f' ? (b | 0x20) - 'a' + 10 : -1;
                if (digit < 0)
                {
                    // A chunk extension or trailing space ends the size.
                    break;
                }
                size = size * 16 + digit;
            }
            if (size == 0)
            {
                // No trailers are sent here: the empty line ends the answer.
                await LineAsync().ConfigureAwait(false);
                return total;
            }
            // The running total is also the position to store at, which joins the chunks without
            // gaps.
            total += await ReadBodyAsync(size, total).ConfigureAwait(false);
            // A line break follows each chunk's data and must be taken before the next size line.
            await LineAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Copies from _start, so it has to run before the caller moves _start on. Bytes past the
    /// store's end are dropped.
    /// </summary>
    private void Keep(int at, int n)
    {
        if (at < _body.Length)
        {
            _buffer.AsSpan(_start, Math.Min(n, _body.Length - at)).CopyTo(_body.AsSpan(at));
        }
    }

    /// <summary>
    /// Answers a copy without the line break, which stays valid when a later fill moves the
    /// buffer's contents.
    /// </summary>
    private async ValueTask<byte[]> LineAsync()
    {
        int end;
        while ((end = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n"u8)) < 0)
        {
            await FillAsync().ConfigureAwait(false);
        }
        var line = _buffer.AsSpan(_start, end).ToArray();
        _start += end + 2;
        return line;
    }

    private async ValueTask FillAsync()
    {
        // Moving the unread bytes to the front frees the space already read, so the buffer grows
        // only when unread bytes fill all of it.
        if (_start > 0)
        {
            _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
            _end -= _start;
            _start = 0;
        }
        if (_end == _buffer.Length)
        {
            Array.Resize(ref _buffer, _buffer.Length * 2);
        }
        // There is always room here, so a result of 0 means the other side closed. The load loop
        // catches the exception and opens a new connection.
        var n = await _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None).ConfigureAwait(false);
        if (n == 0)
        {
            throw new IOException("the server closed the connection");
        }
        _end += n;
    }

    public void Dispose() => _socket.Dispose();
}
