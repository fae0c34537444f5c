using System.Text.Json;
using Velmora.Server.Sockets.EngineIo;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// Settings of one Socket.IO endpoint. The limits keep one misbehaving client from hurting the
/// others: a connection that breaks one is closed and the server carries on. Its time-outs and
/// rate limit run on the clock of <see cref="Engine"/> (<see cref="EngineIoOptions.TimeProvider"/>),
/// so that both layers keep one time.
/// </summary>
public sealed record SocketIoOptions
{
    public EngineIoOptions Engine { get; init; } = new();

    /// <summary>How long a new connection may take to join its first namespace.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>Binary attachments one packet may announce.</summary>
    public int MaxAttachments { get; init; } = 10;

    /// <summary>Packets a connection may send per second on average; 0 for no limit.</summary>
    public int MaxPacketsPerSecond { get; init; } = 100;

    /// <summary>Packets a connection may send at once after being quiet.</summary>
    public int PacketBurst { get; init; } = 200;

    /// <summary>Packets of one connection that may wait for its handlers before its transport stops reading.</summary>
    public int MaxQueuedPackets { get; init; } = 256;

    /// <summary>
    /// Bytes (text and attachments) of one connection's packets that may wait for its handlers;
    /// a client that sends more ahead of them is closed. A packet that finds nothing waiting is
    /// always taken, so one packet of any size the payload and attachment limits allow gets through.
    /// </summary>
    public int MaxQueuedBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>How long an emit with an acknowledgement waits for the client by default.</summary>
    public TimeSpan AckTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How emitted arguments become JSON, and how handlers' typed reads parse it.</summary>
    public JsonSerializerOptions JsonSerializerOptions { get; init; } = JsonSerializerOptions.Default;

    internal void Validate()
    {
        Engine.Validate();
        if (ConnectTimeout <= TimeSpan.Zero || AckTimeout <= TimeSpan.Zero)
        {
            throw new ArgumentException("Socket.IO time-outs must be positive.");
        }
        if (MaxAttachments < 0 || MaxPacketsPerSecond < 0 || PacketBurst < 1 || MaxQueuedPackets < 1 || MaxQueuedBytes < 1)
        {
            throw new ArgumentException("Socket.IO limits must not be negative.");
        }
    }
}
