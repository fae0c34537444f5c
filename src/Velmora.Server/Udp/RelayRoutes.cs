using System.Net;

namespace Velmora.Server.Udp;

/// <summary>
/// Who is bound where, as the receive thread reads it: built whole under the relay's lock on each
/// change and never changed after, so the hot path reads it without a lock. Changes are rare (an
/// admission, a hello, a closed socket); datagrams are not.
/// </summary>
internal sealed class RelayRoutes
{
    public static readonly RelayRoutes Empty = new([]);

    private RelayRoutes(IEnumerable<RelayMember> members)
    {
        foreach (var lobby in members.Where(m => m.Endpoint is not null).GroupBy(m => m.LobbyId, StringComparer.Ordinal))
        {
            var racers = lobby.ToArray();
            var endpoints = racers.Select(m => m.Endpoint!).ToArray();
            Lobbies[lobby.Key] = endpoints;
            foreach (var member in racers)
            {
                ByEndpoint[member.Endpoint!] = new RoutedRacer(member.UserId, member.LobbyId, member.Slot, member.Endpoint!, endpoints);
            }
        }
    }

    /// <summary>The racer each bound endpoint speaks for.</summary>
    public Dictionary<SocketAddress, RoutedRacer> ByEndpoint { get; } = [];

    /// <summary>Each lobby's bound endpoints.</summary>
    public Dictionary<string, SocketAddress[]> Lobbies { get; } = new(StringComparer.Ordinal);

    public static RelayRoutes Of(IEnumerable<RelayMember> members) => new(members);
}

/// <summary>A bound racer: its lobby's endpoints (its own among them, the same instance) go with it.</summary>
internal sealed record RoutedRacer(long UserId, string LobbyId, byte Slot, SocketAddress Endpoint, SocketAddress[] Lobby);
