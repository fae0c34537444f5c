using System.Globalization;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.GameServers;

/// <summary>
/// Who a lobby socket belongs to. The sign-in token is the only credential; the player record in the
/// URL is the client's wish, so only what the player may choose is taken from it (outfit, and a
/// horse it owns), and who it is comes from the account.
/// </summary>
internal sealed class PlayerAdmission(SessionStore sessions, AccountStore accounts)
{
    /// <summary>Outfits are small numbers; anything past this is not one the clients have.</summary>
    public const int MaxOutfit = 31;

    /// <exception cref="SocketIoConnectException">The token or the player record does not let the socket in.</exception>
    public async Task<LobbyConnection> AdmitAsync(SocketIoSocket socket)
    {
        var handshake = socket.Handshake;
        var token = handshake.QueryValue("token");
        if (string.IsNullOrEmpty(token) || token.Length > 512)
        {
            throw new SocketIoConnectException("not signed in: the token is missing");
        }
        var (state, userId) = await sessions.LookupAsync(token).ConfigureAwait(false);
        if (state != SessionState.Active)
        {
            throw new SocketIoConnectException("not signed in: the token is unknown or no longer valid");
        }
        var claimed = WireJson.TryDeserialize<JoinPlayerInfo>(handshake.QueryValue("playerInfo"))
            ?? throw new SocketIoConnectException("the player record (playerInfo) cannot be read");
        var user = await accounts.FindAsync(userId).ConfigureAwait(false)
            ?? throw new SocketIoConnectException("not signed in: the account is gone");
        var horses = await accounts.HorsesAsync(userId).ConfigureAwait(false) ?? [];
        var info = new JoinPlayerInfo
        {
            Id = userId.ToString(CultureInfo.InvariantCulture),
            Index = 0,
            Name = user.Username,
            Xp = user.Xp,
            PictureUrl = user.ProfileUrl,
            UHat = Math.Clamp(claimed.UHat, 0, MaxOutfit),
            UCloth = Math.Clamp(claimed.UCloth, 0, MaxOutfit),
            Horse = OwnHorse(horses, claimed.Horse),
        };
        return new LobbyConnection(socket, userId, info,
            Number(handshake.QueryValue("joinType")), Number(handshake.QueryValue("gameType")), Number(handshake.QueryValue("lobbyType")));
    }

    /// <summary>The owned horse the player named, as the stable records it; else its first horse.</summary>
    public static Horse OwnHorse(IReadOnlyList<Horse> horses, Horse? wanted) =>
        horses.FirstOrDefault(h => wanted is not null && h.Id == wanted.Id) ?? horses.FirstOrDefault() ?? new Horse();

    private static int Number(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : -1;
}
