namespace Velmora.Server.Udp;

/// <summary>Why the relay let a datagram, or one message of it, go.</summary>
public enum RelayDropReason
{
    /// <summary>Empty, of an unknown type, or a message running past the end.</summary>
    Malformed,
    /// <summary>Longer than any datagram a racer sends.</summary>
    Oversized,
    /// <summary>Race messages from an endpoint no hello bound.</summary>
    Unbound,
    /// <summary>A message for a slot other than the sender's own.</summary>
    ForeignSlot,
    /// <summary>A hello for a user the game server has not admitted.</summary>
    NotAdmitted,
    /// <summary>A hello for an admitted user from another IP address than the user's lobby socket.</summary>
    ForeignAddress,
    /// <summary>A receive or a send the system refused.</summary>
    SocketError,
}
