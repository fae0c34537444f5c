/*
 * Checks that the Socket.IO package, given the query split up by SocketIoChannel, rebuilds exactly
 * the lobby URL the game made. The names hold non-Latin letters, separators, quotes and a literal
 * %20, which a missing or doubled escape would change.
 */
using SocketIOClient.UriConverters;
using Velmora.Game.Net;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Sockets;

namespace Velmora.Game.Tests.Net;

public sealed class SocketIoQueryTests
{
    [Theory]
    [InlineData("Бат")]
    [InlineData("A&B=C+D #1 %20")]
    [InlineData("\"quoted\" / ?")]
    public void The_live_client_asks_for_the_very_url_the_game_built_so_the_server_reads_the_player_json_once_unescaped(string name)
    {
        var player = new JoinPlayerInfo { Id = "u-1", Name = name, Xp = 3 };
        var url = SocketUrls.LobbySocket("127.0.0.3:4001", "tok", JoinType.JOIN_RANDOM, 16, LobbyType.FREE, player);
        var uri = new Uri(url);

        // What the package sends, given what the channel hands it.
        var sent = new UriConverter().GetServerUri(true, new UriBuilder(uri) { Query = "" }.Uri, 4, "/socket.io", SocketIoChannel.Query(uri));

        Assert.Equal(url, sent.AbsoluteUri);
        var query = System.Web.HttpUtility.ParseQueryString(sent.Query);
        // Decoded once, as a server would; a second escape would leave percent codes in the JSON.
        Assert.Equal(WireJson.Serialize(player), query["playerInfo"]);
        Assert.Equal("4", query["joinType"]);
        Assert.Equal("4", query["EIO"]);
    }
}
