using System.Buffers;
using System.Text.Json;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// A thread's buffer and JSON writer for encoding packets, kept between packets so that encoding
/// one allocates nothing but its result. A scratch that grew for a large packet is let go, so no
/// thread keeps a large buffer after one; a nested encode on the same thread gets one of its own.
/// </summary>
internal sealed class EncodeScratch
{
    private const int KeptCapacity = 16 * 1024;

    [ThreadStatic]
    private static EncodeScratch? t_kept;

    private EncodeScratch()
    {
        Output = new ArrayBufferWriter<byte>(256);
        Writer = new Utf8JsonWriter(Output, SocketIoCodec.WriterOptions);
    }

    public ArrayBufferWriter<byte> Output { get; }

    public Utf8JsonWriter Writer { get; }

    public static EncodeScratch Take()
    {
        var scratch = t_kept ?? new EncodeScratch();
        t_kept = null;
        return scratch;
    }

    public static void Give(EncodeScratch scratch)
    {
        if (scratch.Output.Capacity > KeptCapacity)
        {
            return;
        }
        scratch.Output.ResetWrittenCount();
        t_kept = scratch;
    }
}
