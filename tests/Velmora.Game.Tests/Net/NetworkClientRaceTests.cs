/*
 * Checks what the lobby client does when the game server starts a race: rewards and stake, the
 * life spent, the pings, the scene change and the clock offset. Each test opens the menu, joins a
 * lobby through SocketGame, emits "readyStart" from the server's peer and steps the host, since
 * events reach the game only in a frame. The client's state is then compared, along with the
 * static game data and what the peer received. The join must come first: it supplies the peer and
 * the player list, and clears the peer's record so that only messages sent after it are counted.
 */
using Velmora.Game.Economy;
using Velmora.Game.Net;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Tests.Net;

public sealed class NetworkClientRaceTests
{
    /// <summary>
    /// The start time travels as text, in Unix milliseconds, while the environment indexes are
    /// plain numbers in a nested object.
    /// </summary>
    private const string ReadyStart = "{\"start_time\":\"1780300000000\",\"envInfo\":{\"envIndex\":2,\"mountainIndex\":1}}";

    /// <summary>
    /// Reads the host's own clock, not the machine's, so a time taken by a test can equal the
    /// client's to the millisecond.
    /// </summary>
    private static long Now(SocketGame game) => new DateTimeOffset(game.Host.Clock.UtcNow).ToUnixTimeMilliseconds();

    /// <summary>
    /// Columns are lobby, players, stake, then chips and xp by place, one entry per player. In the
    /// private row four players stake 500 each: the winner's entry is the whole pot, 4 * 500 =
    /// 2000, the others get -500, and nobody earns xp.
    /// </summary>
    public static TheoryData<LobbyType, int, int, int[], int[]> Rewards => new()
    {
        { LobbyType.CHIP_500, 7, 0, [1000, 800, 600, 400, 200, 100, 100], [5, 4, 3, 2, 1, 0, 0] },
        { LobbyType.FREE, 2, 0, [1000, 800], [5, 4] },
        { LobbyType.PRIVATE, 4, 500, [2000, -500, -500, -500], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void The_race_start_prepares_the_rewards_by_place_and_takes_a_private_stake_at_once(LobbyType lobby, int players, int stake, int[] chips, int[] xp)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: players);
        // Set after the join, which itself asks for a FREE lobby, so that the row's lobby type is
        // in place when the start is handled.
        GameData.LOBBY.LAST_LOBBY_TYPE = lobby;
        GameData.Common.PRIVATE_CHIPS = stake;
        var balance = ChipsControl.CHIPS_COUNT;
        peer.Emit("readyStart", ReadyStart);
        game.Host.Step();
        Assert.Equal(chips, GameData.USAGE.addChipValues);
        Assert.Equal(xp, GameData.USAGE.addXpValues);
        // Only the private row has a stake, so only there does the balance drop, by 500. In the
        // other rows the prepared rewards leave it untouched.
        Assert.Equal(balance - stake, ChipsControl.CHIPS_COUNT);
    }

    [Fact]
    public void The_race_start_spends_a_life_pings_every_second_and_loads_the_race_scene()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 3);
        // Two lives, so that one remains after the start and no "HeartLost" is due.
        HearthControl.HEARTH_COUNT = 2;
        GameData.LOBBY.GAME_DONE = true;
        peer.Emit("readyStart", ReadyStart);
        game.Host.Step();
        Assert.Equal(1, HearthControl.HEARTH_COUNT);
        Assert.Equal(new EnvData { EnvIndex = 2, MountainIndex = 1 }, game.Client.envDataTemp);
        Assert.Equal(1780300000000, game.Client.serverStartTime);
        // Stays at -1 until a pong has given the clock offset; the server's start time alone is
        // not enough.
        Assert.Equal(-1, game.Client.StartRaceTime);
        Assert.False(GameData.LOBBY.GAME_DONE);
        var ping = WireJson.TryDeserialize<PongResponce>(Assert.Single(peer.Received).Json)!;
        Assert.Equal(Now(game).ToString(System.Globalization.CultureInfo.InvariantCulture), ping.ClientTime);
        Assert.Equal("", ping.ServerTime);

        game.Host.Advance(2.05);
        // One ping at the start, then one after 1 s and one after 2 s, makes three. The 3 s that
        // follow CancelPing add none.
        Assert.Equal(3, peer.Received.Count(r => r.Event == "ping"));
        Assert.Equal(SceneNames.Race, game.Game.SceneName);
        game.Client.CancelPing();
        game.Host.Advance(3);
        Assert.Equal(3, peer.Received.Count(r => r.Event == "ping"));
        Assert.DoesNotContain(peer.Received, r => r.Event == "HeartLost");
    }

    [Fact]
    public void Spending_the_last_life_tells_the_server()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        HearthControl.HEARTH_COUNT = 1;
        peer.Emit("readyStart", ReadyStart);
        game.Host.Step();
        Assert.Equal(0, HearthControl.HEARTH_COUNT);
        Assert.Contains(peer.Received, r => r.Event == "HeartLost");
    }

    [Fact]
    public void A_game_type_without_a_play_scene_is_logged_and_the_menu_stays()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(gameType: 7, players: 2);
        peer.Emit("readyStart", ReadyStart);
        // Long enough for a scene change to have shown, so finding the menu still there means that
        // none was begun.
        game.Host.Advance(1.5);
        Assert.Contains("Scene not defined: 7", game.LogLines);
        Assert.Equal(SceneNames.Main, game.Game.SceneName);
    }

    /// <summary>
    /// The one-way time is half the round trip in whole milliseconds, at most 100: 201 gives 100,
    /// 51 gives 25, and 300 gives 100 instead of 150.
    /// </summary>
    [Theory]
    [InlineData(150, 75)]
    [InlineData(201, 100)]
    [InlineData(300, 100)]
    [InlineData(51, 25)]
    public void A_pong_sets_the_offset_from_half_the_round_trip_and_the_next_one_halves_it(long roundTrip, long oneWay)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        peer.Emit("readyStart", ReadyStart);
        game.Host.Step();

        string Pong(long server, long client) => WireJson.Serialize(new PongResponce
        {
            ServerTime = server.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ClientTime = client.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

        // Frames that take no time: the answer is handled at the moment it is sent.
        game.Host.FixedFrameSeconds = 0;
        // The server's clock is 5 s ahead and stamps its answer oneWay ms after the ping left,
        // roundTrip ms ago: the offset comes out right only when the client takes that same way.
        var now = Now(game);
        // With a round trip of 300 the ping left at now - 300 and the server stamps now - 300 +
        // 5000 + 100. Taking off the send time and the one-way 100 leaves an offset of 5000.
        var sent = now - roundTrip;
        peer.Emit("OnPong", Pong(sent + 5000 + oneWay, sent));
        game.Host.Step();
        Assert.Equal(5000, game.Client.offsetTime);
        Assert.Equal(1780300000000 - 5000, game.Client.StartRaceTime);

        // An instant answer 9 s ahead: the offset moves halfway there.
        peer.Emit("OnPong", Pong(now + 9000, now));
        game.Host.Step();
        // The first pong set the offset outright; this one is averaged with it: (5000 + 9000) / 2
        // = 7000. The local start time follows each change.
        Assert.Equal(7000, game.Client.offsetTime);
        Assert.Equal(1780300000000 - game.Client.offsetTime, game.Client.StartRaceTime);
    }
}
