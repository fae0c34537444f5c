using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;
using Velmora.Protocol.Sockets;

namespace Velmora.Protocol.Tests;

public sealed class SocketUrlsTests
{
    [Theory]
    [InlineData("http://10.0.0.5:3000", "ws://10.0.0.5:3007/socket.io/?EIO=4&transport=websocket&token=tok.en")]
    [InlineData("https://play.example:3000", "ws://play.example:3007/socket.io/?EIO=4&transport=websocket&token=tok.en")]
    [InlineData("localhost:3000", "ws://localhost:3007/socket.io/?EIO=4&transport=websocket&token=tok.en")]
    [InlineData("http://api.example", "ws://api.example/socket.io/?EIO=4&transport=websocket&token=tok.en")]
    public void The_main_socket_is_the_api_origin_on_port_3007_always_over_ws(string apiOrigin, string url) =>
        Assert.Equal(url, SocketUrls.MainSocket(apiOrigin, "tok.en"));

    [Fact]
    public void A_random_join_carries_join_type_game_type_last_lobby_type_and_the_escaped_player_record()
    {
        var player = new JoinPlayerInfo
        {
            Id = "12", Name = "Бат & Ану", Xp = 390, PictureUrl = "https://p/1.png?s=2", UHat = 4, UCloth = 6,
            Horse = new Horse { Id = 5, Name = "Хээр", Zus = 2, Age = 2 },
        };
        Assert.Equal(
            "ws://10.0.0.5:4001/socket.io/?EIO=4&transport=websocket&token=tok.en&joinType=4&gameType=16&lobbyType=7&playerInfo=" +
            "%7B%22id%22%3A%2212%22%2C%22index%22%3A0%2C%22name%22%3A%22%D0%91%D0%B0%D1%82%20%26%20%D0%90%D0%BD%D1%83%22%2C%22xp%22%3A390%2C" +
            "%22pU%22%3A%22https%3A%2F%2Fp%2F1.png%3Fs%3D2%22%2C%22uHat%22%3A4%2C%22uCloth%22%3A6%2C" +
            "%22horse%22%3A%7B%22id%22%3A5%2C%22name%22%3A%22%D0%A5%D1%8D%D1%8D%D1%80%22%2C%22zus%22%3A2%2C%22age%22%3A2%7D%7D",
            SocketUrls.LobbySocket("http://10.0.0.5:4001", "tok.en", JoinType.JOIN_RANDOM, 16, LobbyType.FREE, player));
    }

    [Theory]
    [InlineData("https://10.0.0.5:4001", JoinType.INFO, 14, LobbyType.NONE, "ws://10.0.0.5:4001/socket.io/?EIO=4&transport=websocket&token=t&joinType=11&gameType=14&lobbyType=10&playerInfo=%7B%7D")]
    [InlineData("10.0.0.5:4001", JoinType.CREATE_PRIVATE_LOBBY, 19, LobbyType.PRIVATE, "ws://10.0.0.5:4001/socket.io/?EIO=4&transport=websocket&token=t&joinType=0&gameType=19&lobbyType=0&playerInfo=%7B%7D")]
    [InlineData("http://host:4002", JoinType.SHOW_LOBBY, 15, LobbyType.COMPETITION, "ws://host:4002/socket.io/?EIO=4&transport=websocket&token=t&joinType=12&gameType=15&lobbyType=1&playerInfo=%7B%7D")]
    public void The_lobby_socket_url_is_built_from_its_parts_in_order(string address, JoinType joinType, int gameType, LobbyType lobbyType, string url) =>
        Assert.Equal(url, SocketUrls.LobbySocket(address, "t", joinType, gameType, lobbyType, "{}"));

    [Theory]
    [InlineData("https://10.0.0.5:4001", "10.0.0.5:4001")]
    [InlineData("http://10.0.0.5:4001", "10.0.0.5:4001")]
    [InlineData("10.0.0.5:4001", "10.0.0.5:4001")]
    [InlineData("ws://10.0.0.5:4001", "ws://10.0.0.5:4001")]
    public void The_stored_game_server_address_drops_only_an_http_scheme(string given, string stored) =>
        Assert.Equal(stored, SocketUrls.GameServerAddress(given));
}
