using System.Text.Json;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>One event a client sent, as its handlers see it.</summary>
public sealed class SocketIoEvent
{
    private readonly long? _ackId;
    private int _acked;

    internal SocketIoEvent(SocketIoSocket socket, string name, IReadOnlyList<JsonElement> args, IReadOnlyList<ReadOnlyMemory<byte>> attachments, long? ackId)
    {
        Socket = socket;
        Name = name;
        Args = args;
        Attachments = attachments;
        _ackId = ackId;
    }

    public SocketIoSocket Socket { get; }

    public string Name { get; }

    /// <summary>The arguments after the event name; binary ones are placeholders (see <see cref="TryGetBinary"/>).</summary>
    public IReadOnlyList<JsonElement> Args { get; }

    public IReadOnlyList<ReadOnlyMemory<byte>> Attachments { get; }

    /// <summary>The client waits for an acknowledgement.</summary>
    public bool HasAck => _ackId is not null;

    /// <summary>Argument <paramref name="index"/> read as <typeparamref name="T"/>; default when it is missing.</summary>
    public T? Arg<T>(int index) =>
        index < Args.Count ? Args[index].Deserialize<T>(Socket.Namespace.Server.Options.JsonSerializerOptions) : default;

    /// <summary>The attachment a placeholder stands for (an argument, or a value nested in one).</summary>
    public bool TryGetBinary(JsonElement placeholder, out ReadOnlyMemory<byte> data) =>
        SocketIoArguments.TryResolve(placeholder, Attachments, out data);

    /// <summary>Answers the client's acknowledgement; only the first answer is sent.</summary>
    public void Ack(params object?[] args)
    {
        if (_ackId is { } id && Interlocked.Exchange(ref _acked, 1) == 0)
        {
            Socket.Send(SocketIoArguments.Ack(Socket.Namespace.Name, id, args, Socket.Namespace.Server.Options.JsonSerializerOptions));
        }
    }

    /// <summary>Answers with arguments whose placeholders refer to <paramref name="attachments"/>, e.g. this event's own.</summary>
    public void AckRaw(IReadOnlyList<JsonElement> args, IReadOnlyList<ReadOnlyMemory<byte>> attachments)
    {
        if (_ackId is { } id && Interlocked.Exchange(ref _acked, 1) == 0)
        {
            Socket.Send(SocketIoArguments.Raw(SocketIoPacketType.Ack, Socket.Namespace.Name, id, null, args, attachments));
        }
    }
}
