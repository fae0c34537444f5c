using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;

namespace Velmora.Protocol.Sockets;

/// <summary>
/// The connect URLs of the main socket and the lobby socket. Both speak Socket.IO revision 4 over
/// WebSocket only, always "ws://", with the sign-in token in the query as the only credential.
/// </summary>
public static class SocketUrls
{
    private const string SocketPath = "/socket.io/?EIO=4&transport=websocket&token=";

    // The presence server listens beside the API, on the port that ends in 7.
    private const string ApiPort = "3000";
    private const string PresencePort = "3007";

    /// <summary>The main socket's URL for an API origin such as "http://host:3000".</summary>
    public static string MainSocket(string apiOrigin, string token) =>
        "ws://" + WithoutScheme(apiOrigin.Replace(ApiPort, PresencePort, StringComparison.Ordinal)) + SocketPath + token;

    /// <summary>
    /// The lobby socket's URL; <paramref name="playerInfoJson"/> is the JSON text of the player's
    /// <see cref="JoinPlayerInfo"/>, escaped here as a query value.
    /// </summary>
    public static string LobbySocket(string serverAddress, string token, JoinType joinType, int gameType, LobbyType lobbyType, string playerInfoJson) =>
        "ws://" + GameServerAddress(serverAddress) + SocketPath + token +
        "&joinType=" + ((int)joinType).ToString(System.Globalization.CultureInfo.InvariantCulture) +
        "&gameType=" + gameType.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        "&lobbyType=" + ((int)lobbyType).ToString(System.Globalization.CultureInfo.InvariantCulture) +
        "&playerInfo=" + Uri.EscapeDataString(playerInfoJson);

    /// <summary>The lobby socket's URL with the player record written as the wire spells it.</summary>
    public static string LobbySocket(string serverAddress, string token, JoinType joinType, int gameType, LobbyType lobbyType, JoinPlayerInfo player) =>
        LobbySocket(serverAddress, token, joinType, gameType, lobbyType, WireJson.Serialize(player));

    /// <summary>A game server address as it is stored: host:port, without "https://" or "http://".</summary>
    public static string GameServerAddress(string serverAddress) => WithoutScheme(serverAddress);

    private static string WithoutScheme(string address) =>
        address.StartsWith("https://", StringComparison.Ordinal) ? address["https://".Length..]
        : address.StartsWith("http://", StringComparison.Ordinal) ? address["http://".Length..]
        : address;
}
