namespace Velmora.Protocol.Lobby;

/// <summary>A player accepted the found lobby; it carries nothing.</summary>
public sealed record PlayerAccepted;
