/*
 * Checks the way into and out of a lobby: the connection URL, the event sent after register, the
 * guard against overlapping joins, and leaving. A join call only starts a connection, which opens
 * on the next host step; the join event follows once the server has emitted register and the host
 * has stepped again. The URL and the JSON are compared as exact text, because the server reads
 * both. Two further tests cover voice clips and the empty seats of a competition.
 */
using Velmora.Game.Net;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Net;

public sealed class NetworkClientJoinTests
{
    /// <summary>
    /// Follows one random join from the stored player data to the join event, in two halves: what
    /// the URL holds before register, and what is sent after it.
    /// </summary>
    [Fact]
    public void A_random_join_carries_the_player_in_its_url_and_sends_its_join_after_register()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        // Two horses of different ages are owned, and the URL must carry the second one, Id 8 with
        // Age 2. The clothing and experience below come from the player's store.
        Velmora.Game.Race.HorsesManager.HORSES = new Horses { List = [new Horse { Id = 3, Name = "Хүрэн", Zus = 4, Age = 1 }, new Horse { Id = 8, Name = "Шарга", Zus = 2, Age = 2 }] };
        game.Game.Store.SetInt("currentHat", 2);
        game.Game.Store.SetInt("currentClothKey", 5);
        game.Game.Store.SetInt("TsolXp", 40);

        // The address is given with https, yet the socket uses ws and GAME_SERVER_URL keeps only
        // host and port.
        game.Client.FindRandomLobby("https://127.0.0.3:4001", LobbyType.FREE, "L-1", 16);
        game.Host.Step();
        var peer = game.LobbyPeer;
        var player = new JoinPlayerInfo
        {
            Id = SocketGame.UserId,
            Name = SocketGame.UserName,
            Xp = 40,
            PictureUrl = "0",
            UHat = 2,
            UCloth = 5,
            Horse = new Horse { Id = 8, Name = "Шарга", Zus = 2, Age = 2 },
        };
        var prefix = "ws://127.0.0.3:4001/socket.io/?EIO=4&transport=websocket&token=tok-1&joinType=4&gameType=16&lobbyType=7&playerInfo=";
        Assert.StartsWith(prefix, peer.Url, StringComparison.Ordinal);
        // The whole rest of the URL after the prefix is the escaped player, so this also shows
        // that no parameter follows playerInfo.
        Assert.Equal(WireJson.Serialize(player), Uri.UnescapeDataString(peer.Url[prefix.Length..]));
        Assert.Equal("127.0.0.3:4001", GameData.LOBBY.GAME_SERVER_URL);
        Assert.Equal(LobbyType.FREE, GameData.LOBBY.LAST_LOBBY_TYPE);
        // Nothing may be sent yet, as the connection is open but the server has not registered it.
        Assert.Empty(peer.Received);

        peer.Emit("register", "null");
        game.Host.Step();
        var (name, json) = Assert.Single(peer.Received);
        Assert.Equal("joinRandomLobby", name);
        Assert.Equal("{\"roomId\":0,\"lobbyId\":\"L-1\",\"gameType\":16,\"lobbyType\":7}", json);
        Assert.True(game.Client.IsConnected);
        Assert.Equal(SocketGame.UserId, NetworkClient.USER_ID);
        // The race channel opens too (this game has no datagram transport, so it says so).
        Assert.Contains("Race channel: no transport", game.LogLines);
        Assert.True(game.Game.IsShown("FindLobby"));
    }

    /// <summary>
    /// A connection made only for information uses join type 11. Register then sets isInfo and
    /// leads to neither a join event nor an attempt at a race channel.
    /// </summary>
    [Fact]
    public void An_info_connection_registers_without_a_join_event_or_a_race_channel()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        game.Client.ConnectByInfo("127.0.0.3:4001");
        game.Host.Step();
        var peer = game.LobbyPeer;
        Assert.Contains("&joinType=11&", peer.Url, StringComparison.Ordinal);
        peer.Emit("register", "null");
        game.Host.Step();
        Assert.Empty(peer.Received);
        Assert.True(GameData.Common.isInfo);
        Assert.DoesNotContain("Race channel: no transport", game.LogLines);
    }

    /// <summary>
    /// Columns are the join, the event name and its exact payload. Only creating a lobby carries
    /// the room number and game type; the other rows send 0 for both, whatever GameData holds.
    /// </summary>
    public static TheoryData<string, string, string> Joins => new()
    {
        { "create", "createLobbyFromPlayer", "{\"roomId\":42,\"lobbyId\":\"L-last\",\"gameType\":15,\"lobbyType\":0}" },
        { "join", "joinLobbyFromPlayer", "{\"roomId\":0,\"lobbyId\":\"L-5\",\"gameType\":0,\"lobbyType\":0}" },
        { "competition", "joinLobbyFromPlayer", "{\"roomId\":0,\"lobbyId\":\"C-3\",\"gameType\":0,\"lobbyType\":0}" },
        { "reconnect", "reconnectToLobby", "{\"roomId\":0,\"lobbyId\":\"L-last\",\"gameType\":0,\"lobbyType\":0}" },
        { "reconnectCompetition", "reconnectToLobby", "{\"roomId\":0,\"lobbyId\":\"C-4\",\"gameType\":0,\"lobbyType\":0}" },
        { "viewer", "joinLobbyAsViewer", "{\"roomId\":0,\"lobbyId\":\"L-6\",\"gameType\":0,\"lobbyType\":0}" },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Each_join_sends_its_own_event_after_register(string join, string expectedEvent, string expectedJson)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        // These values are planted to show which joins use them: create and the plain reconnect
        // pick up "L-last", while the others send the lobby id they were given.
        GameData.LOBBY.GAME_TYPE = 15;
        GameData.LOBBY.LAST_LOBBY_ID = "L-last";
        GameData.LOBBY.roomId = 42;
        var client = game.Client;
        const string server = "127.0.0.3:4001";
        switch (join)
        {
            case "create": client.CreatePrivateLobby(server, "ignored", null); break;
            case "join": client.JoinPrivateLobby(server, "L-5"); break;
            case "competition": client.JoinCompRoom(server, "C-3"); break;
            // The lobby type passed here does not reach the event: the expected payload has
            // lobbyType 0.
            case "reconnect": client.ReconnectToLobby(server, LobbyType.CHIP_500, false); break;
            case "reconnectCompetition": client.ReconnectToCompetition(server, "C-4"); break;
            case "viewer": client.ConnectByShowLobby(server, "L-6", 15, 3); break;
        }
        game.Host.Step();
        var peer = game.LobbyPeer;
        peer.Emit("register", "null");
        game.Host.Step();
        var (name, json) = Assert.Single(peer.Received);
        Assert.Equal(expectedEvent, name);
        Assert.Equal(expectedJson, json);
        // The viewer flag must be set by the viewer join alone and remain off for the other five.
        Assert.Equal(join == "viewer", GameData.Common.isViewer);
    }

    [Fact]
    public void A_refused_connection_leaves_the_next_join_free_to_connect()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        // An attempt is already in Peers when Accept is asked, so the count is 1 for the first,
        // which is refused, and 2 for the second, which is let in.
        game.Lobby.Accept = _ => game.Lobby.Peers.Count > 1;
        game.Client.FindRandomLobby("127.0.0.3:4001", LobbyType.FREE, "L-1", 16);
        game.Host.Step(2);
        // This flag blocks further joins, so a refused connection has to clear it or the player
        // could not try again.
        Assert.False(game.Client.isConnecting);
        game.Client.FindRandomLobby("127.0.0.3:4001", LobbyType.FREE, "L-2", 16);
        game.Host.Step();
        Assert.Equal(2, game.Lobby.Peers.Count);
        Assert.True(game.LobbyPeer.IsOpen);
    }

    [Fact]
    public void A_second_join_while_one_is_under_way_opens_nothing()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        // Both joins are made before any step, so the second meets the first still connecting. It
        // must not overwrite the join type either, or register would send the wrong event.
        game.Client.FindRandomLobby("127.0.0.3:4001", LobbyType.FREE, "L-1", 16);
        game.Client.JoinPrivateLobby("127.0.0.3:4001", "L-5");
        game.Host.Step();
        Assert.Single(game.Lobby.Peers);
        Assert.Equal(JoinType.JOIN_RANDOM, game.Client.joinType);
    }

    /// <summary>
    /// The client counts itself as disconnected at once, while the socket stays open for one more
    /// second after the exitGame message.
    /// </summary>
    [Fact]
    public void Leaving_tells_the_server_and_closes_the_connection_a_second_later()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom();
        game.Client.ExitGame();
        Assert.Equal("exitGame", Assert.Single(peer.Received).Event);
        Assert.True(GameData.LOBBY.GAME_DONE);
        Assert.False(game.Client.IsConnected);
        // Checks on both sides of the delay: open at 0.9 s, closed at 1.1 s.
        game.Host.Advance(0.9);
        Assert.True(peer.IsOpen);
        game.Host.Advance(0.2);
        Assert.False(peer.IsOpen);
    }

    [Fact]
    public void A_voice_clip_goes_out_as_base64_of_a_raw_deflate_stream()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom();
        // Builds 4000 bytes that repeat every seven: 0, 31, 62 and so on up to 186. All fit in a
        // byte, and a repeating pattern with differing values reveals lost or shifted data.
        var clip = Enumerable.Range(0, 4000).Select(i => (byte)(i % 7 * 31)).ToArray();
        game.Client.SendVoice(clip, 2);
        var (name, json) = Assert.Single(peer.Received);
        Assert.Equal("V", name);
        var voice = WireJson.TryDeserialize<VoiceData>(json)!;
        Assert.Equal(SocketGame.UserId, voice.Id);
        Assert.Equal(2, voice.C);
        // DeflateStream reads deflate data without a zlib or gzip header, so the clip would fail
        // to unpack here if the client added one.
        using var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(Convert.FromBase64String(voice.B)), System.IO.Compression.CompressionMode.Decompress);
        using var back = new MemoryStream();
        inflate.CopyTo(back);
        Assert.Equal(clip, back.ToArray());
    }

    /// <summary>
    /// The player is third in the list, slot 2, before the seats are replaced. The empty seats
    /// contain no "u-me", so searching the new list for the slot would lose it.
    /// </summary>
    [Fact]
    public void Competition_seats_are_five_empty_entries_and_keep_the_players_slot()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom();
        peer.Emit("playerJoined", "{\"players\":[{\"id\":\"u-1\"},{\"id\":\"u-2\"},{\"id\":\"u-me\"}],\"startDelay\":3000}");
        game.Host.Step();
        Assert.Equal(2, NetworkClient.PLAYER_INDEX);
        // The message names no players at all; the five seats with empty ids are made by the
        // client.
        game.Client.SetCompPlayerJoined("{}");
        Assert.Equal(5, game.Client.playerJoinedTemp.Players.Count);
        Assert.All(game.Client.playerJoinedTemp.Players, p => Assert.Equal("", p.Id));
        Assert.Equal(2, NetworkClient.PLAYER_INDEX);
    }
}
