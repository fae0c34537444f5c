using System.Collections.Immutable;
using System.Text.Json;
using Velmora.Server.Sockets.EngineIo;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// An emit to several sockets of one namespace: those in any of the rooms (every socket when no
/// room is named), less the excluded ones. The packet is encoded once for all of them.
/// </summary>
public readonly struct SocketIoBroadcast
{
    private readonly SocketIoNamespace _namespace;
    private readonly ImmutableArray<string> _rooms;
    private readonly ImmutableArray<SocketIoSocket> _except;

    internal SocketIoBroadcast(SocketIoNamespace ns, ImmutableArray<string> rooms, ImmutableArray<SocketIoSocket> except)
    {
        _namespace = ns;
        _rooms = rooms;
        _except = except;
    }

    public SocketIoBroadcast To(string room) => new(_namespace, _rooms.Add(room), _except);

    public SocketIoBroadcast Except(SocketIoSocket socket) => new(_namespace, _rooms, _except.Add(socket));

    /// <summary>Sends to every target; returns how many sockets it was queued for.</summary>
    public int Emit(string eventName, params object?[] args) =>
        Send(SocketIoArguments.Event(_namespace.Name, null, eventName, args, _namespace.Server.Options.JsonSerializerOptions));

    public int EmitRaw(string eventName, IReadOnlyList<JsonElement> args, IReadOnlyList<ReadOnlyMemory<byte>> attachments) =>
        Send(SocketIoArguments.Raw(SocketIoPacketType.Event, _namespace.Name, null, eventName, args, attachments));

    private int Send(EngineIoFrame[] frames)
    {
        var sent = 0;
        foreach (var socket in _namespace.Targets(_rooms))
        {
            if (!_except.Contains(socket) && socket.Send(frames))
            {
                sent++;
            }
        }
        return sent;
    }
}
