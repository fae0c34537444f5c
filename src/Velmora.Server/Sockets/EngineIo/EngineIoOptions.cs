namespace Velmora.Server.Sockets.EngineIo;

/// <summary>Settings of one Engine.IO endpoint. The defaults are those of the reference server.</summary>
public sealed record EngineIoOptions
{
    /// <summary>How often the server pings each session.</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(25);

    /// <summary>How long after a ping the pong may take before the session is closed.</summary>
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The largest WebSocket message or long-polling request body accepted, in bytes.</summary>
    public int MaxPayload { get; init; } = 1_000_000;

    /// <summary>How long a polling session may take to finish its upgrade to WebSocket.</summary>
    public TimeSpan UpgradeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long an orderly close over long-polling waits for the client to collect the close packet.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public bool AllowPolling { get; init; } = true;

    public bool AllowWebSocket { get; init; } = true;

    /// <summary>
    /// Outbound frames a session may have waiting before it counts as a client that does not
    /// read, and is closed so that it cannot hold the server's memory.
    /// </summary>
    public int MaxBufferedFrames { get; init; } = 10_000;

    /// <summary>
    /// Outbound bytes a session may have waiting or in flight before it counts as a client that
    /// does not read, and is closed. Frames are counted as large as they are, so a few big ones
    /// cannot slip under <see cref="MaxBufferedFrames"/>. A send that finds nothing waiting is
    /// always taken, so one message of any size the other limits allow still goes out.
    /// </summary>
    public int MaxBufferedBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>
    /// Origins that browsers may call from ("*" for any; credentials are never allowed).
    /// Empty: no cross-origin headers at all, so only same-origin pages and non-browser clients connect.
    /// </summary>
    public IReadOnlyList<string> AllowedOrigins { get; init; } = [];

    /// <summary>
    /// The clock of every heartbeat, time-out and time stamp of the endpoint and of the Socket.IO
    /// layer above it. A host hands in its own, so that the sockets and the rest of it agree on the
    /// time; a test hands in one it steps.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The default for hosts that bring no clock of their own.")]
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    internal void Validate()
    {
        if (PingInterval <= TimeSpan.Zero || PingTimeout <= TimeSpan.Zero || UpgradeTimeout <= TimeSpan.Zero || CloseTimeout <= TimeSpan.Zero)
        {
            throw new ArgumentException("Engine.IO time-outs must be positive.");
        }
        if (MaxPayload < 16 || MaxBufferedFrames < 1 || MaxBufferedBytes < 1)
        {
            throw new ArgumentException("Engine.IO limits are too small to carry a packet.");
        }
        ArgumentNullException.ThrowIfNull(TimeProvider);
        if (!AllowPolling && !AllowWebSocket)
        {
            throw new ArgumentException("Engine.IO needs at least one transport.");
        }
    }
}
