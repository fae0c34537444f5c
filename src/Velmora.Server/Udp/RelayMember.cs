using System.Net;

namespace Velmora.Server.Udp;

/// <summary>What the relay knows of an admitted user; changed only under the relay's lock.</summary>
internal sealed class RelayMember(long userId, IPAddress address, string lobbyId, byte slot)
{
    public long UserId { get; } = userId;

    public IPAddress Address { get; set; } = address;

    public string LobbyId { get; set; } = lobbyId;

    public byte Slot { get; set; } = slot;

    /// <summary>Where its last accepted hello came from; null until then.</summary>
    public SocketAddress? Endpoint { get; set; }
}
