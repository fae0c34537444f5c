namespace Velmora.Protocol.Lobby;

/// <summary>The body of a reconnect answer for a lobby that is done; it carries nothing.</summary>
public sealed record ReconnectDataDone;
