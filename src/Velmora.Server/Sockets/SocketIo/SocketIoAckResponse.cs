using System.Text.Json;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>A client's answer to an emit that asked for one.</summary>
public sealed class SocketIoAckResponse(IReadOnlyList<JsonElement> args, IReadOnlyList<ReadOnlyMemory<byte>> attachments)
{
    public IReadOnlyList<JsonElement> Args { get; } = args;

    public IReadOnlyList<ReadOnlyMemory<byte>> Attachments { get; } = attachments;

    /// <summary>The attachment a placeholder argument stands for.</summary>
    public bool TryGetBinary(JsonElement placeholder, out ReadOnlyMemory<byte> data) =>
        SocketIoArguments.TryResolve(placeholder, Attachments, out data);
}
