using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Game.Net;
using Velmora.Protocol.Race;
using Velmora.Server.Races;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// Presence, the lobby socket and the race channel, from the search to the settled order, with the
/// real backend on loopback: its presence service, its game server and its relay.
/// </summary>
public sealed class RealtimeTests
{
    private const string SearchAgeOne = "{\"selectedHorseAges\":[1],\"xp\":0}";

    [Fact]
    public async Task Two_players_who_search_one_age_class_race_each_other_and_the_bots_and_get_one_settled_order()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore());
        var (a, b) = (table.Games[0], table.Games[1]);
        foreach (var game in table.Games)
        {
            game.Press("GuestLoginButton");
        }
        table.StepUntil(() => All(table, g => g.SceneName == SceneNames.Main && MainSocketClient.Instance is { IsConnected: true }), "both players in the menu with the main socket registered");
        var ids = table.Games.Select(g => In(g, () => GameData.AUTHENT.USER_ID)).ToList();
        Assert.NotEqual(ids[0], ids[1]);

        foreach (var game in table.Games)
        {
            In(game, () => MainSocketClient.Instance!.SearchRandomLobby(SearchAgeOne));
        }
        // Each gets the lobby, joins it on the game server, and its race channel is acknowledged.
        table.StepUntil(() => All(table, g => NetworkClient.Instance is { IsConnected: true } n && n.playerJoinedTemp.Players.Count >= 2 && ZudaUDP.Instance!.IsConnected),
            "both players in one lobby with their hellos acknowledged");
        Assert.Equal(In(a, () => GameData.LOBBY.LAST_LOBBY_ID), In(b, () => GameData.LOBBY.LAST_LOBBY_ID));
        Assert.Equal(15, In(a, () => GameData.LOBBY.GAME_TYPE));
        Assert.Contains(a.Log.Lines, l => l == "Connected to udp server ");

        // The bots fill the empty seats; both see the same racers in the same slots, each itself at its own.
        table.StepUntil(() => All(table, g => g.SceneName == SceneNames.Race && NetworkClient.Instance!.StartRaceTime != -1), "the race announced and the clocks set", 30);
        var lists = table.Games.Select(g => In(g, () => NetworkClient.Instance!.playerJoinedTemp.Players.Select(p => p.Id).ToList())).ToList();
        Assert.Equal(lists[0], lists[1]);
        Assert.Equal(5, lists[0].Count);
        Assert.Equal(3, lists[0].Count(id => id.StartsWith("bot", StringComparison.Ordinal)));
        for (var i = 0; i < 2; i++)
        {
            var game = table.Games[i];
            Assert.Equal(lists[0].IndexOf(ids[i]), In(game, () => NetworkClient.PLAYER_INDEX));
            // One clock for all: the offset is within the pong's rounding, and the start is the server's.
            var (offset, start, serverStart) = In(game, () => (NetworkClient.Instance!.offsetTime, NetworkClient.Instance.StartRaceTime, NetworkClient.Instance.serverStartTime));
            Assert.InRange(offset, -100, 100);
            Assert.Equal(serverStart - offset, start);
        }

        var rigs = new[] { new RaceRig(a, whips: true), new RaceRig(b, whips: false) };
        // From an address no player uses: the relay takes a hello only from its player's own address.
        using var noise = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.250"), 0));
        var relay = new IPEndPoint(IPAddress.Parse(new Uri(backend.Url).Host), RaceRelayPort);
        var random = new Random(7);
        var frames = 0;
        table.StepUntil(() =>
        {
            foreach (var rig in rigs)
            {
                rig.Frame();
            }
            // Now and then someone throws rubbish at the relay: it must change nothing.
            if (++frames % 30 == 0)
            {
                ThrowRubbish(noise, relay, random, ids);
            }
            return rigs.All(r => r.Finished && r.Checks.Count > 0 && r.Checks[^1].Contains("\"index\":" + r.Slot + ",", StringComparison.Ordinal));
        }, "both finishers in a settled order", 150);

        // Every racer's states reached every player, its own included.
        foreach (var rig in rigs)
        {
            Assert.All(rig.Horses, h => Assert.True(h.Interpolator.lastTick > 10, "states of every slot arrive: " + string.Join(",", rig.Horses.Select(x => x.Interpolator.lastTick))));
        }
        table.StepUntil(() => rigs[0].Checks.Count == rigs[1].Checks.Count, "the same orders on both");
        Assert.Equal(rigs[0].Checks, rigs[1].Checks);
        var settled = Velmora.Protocol.Json.WireJson.TryDeserialize<WinOrders>(rigs[0].Checks[^1])!.Orders;
        var slots = settled.Select(o => o.Index).ToList();
        Assert.True(slots.IndexOf(rigs[0].Slot) < slots.IndexOf(rigs[1].Slot), "the faster player is ahead: " + string.Join(",", slots));
        Assert.Equal(Enumerable.Range(1, settled.Count), settled.Select(o => o.Place));

        // The backend kept the race and paid it by its places.
        var results = backend.Server.Services.GetRequiredService<RaceResultStore>();
        var userA = long.Parse(ids[0], System.Globalization.CultureInfo.InvariantCulture);
        IReadOnlyList<RaceResult> history = [];
        // The result is written as the order becomes final; the race runs on until it is.
        for (var frame = 0; frame < 60 * 120 && history.Count == 0; frame++)
        {
            history = await results.HistoryAsync(userA, 5);
            table.Frame();
        }
        var race = Assert.Single(history);
        Assert.Equal(5, race.Places.Count);
        // Each player is paid for its own place, in the same settled race.
        foreach (var id in ids)
        {
            var place = race.Places.Single(p => p.UserId?.ToString(System.Globalization.CultureInfo.InvariantCulture) == id);
            Assert.Equal(Velmora.Rules.Results.RaceRewards.Public(5).Chips[place.Place - 1], place.Chips);
        }
        Assert.NotEqual(race.Places.Single(p => p.UserId?.ToString(System.Globalization.CultureInfo.InvariantCulture) == ids[0]).Place,
            race.Places.Single(p => p.UserId?.ToString(System.Globalization.CultureInfo.InvariantCulture) == ids[1]).Place);
    }

    [Fact]
    public async Task A_lone_searcher_races_bots_within_fifteen_seconds()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore());
        var game = table.Games[0];
        game.Press("GuestLoginButton");
        table.StepUntil(() => All(table, g => g.SceneName == SceneNames.Main && MainSocketClient.Instance is { IsConnected: true }), "the menu with the main socket registered");
        In(game, () => MainSocketClient.Instance!.SearchRandomLobby(SearchAgeOne));
        var searched = table.Clock.RealSeconds;
        table.StepUntil(() => All(table, _ => NetworkClient.Instance!.StartRaceTime != -1), "a race announced", 15);
        Assert.True(table.Clock.RealSeconds - searched <= 15);
        var players = In(game, () => NetworkClient.Instance!.playerJoinedTemp.Players);
        Assert.Equal(5, players.Count);
        Assert.Equal(4, players.Count(p => p.Id.StartsWith("bot", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_main_socket_comes_back_by_itself_after_the_backend_restarts()
    {
        await using var backend = await Loopback.Start();
        using var game = backend.NewGame(Loopback.ReturningPlayerStore());
        game.Press("GuestLoginButton");
        game.StepUntil(() => game.SceneName == SceneNames.Main && In(game, () => MainSocketClient.Instance is { IsConnected: true }), "the main socket registered");

        await backend.Restart();
        game.StepUntil(() => game.Log.Lines.Any(l => l.StartsWith("Main socket: close", StringComparison.Ordinal)), "the drop heard");
        var dropped = game.Host.Clock.RealSeconds;
        game.StepUntil(() => In(game, () => MainSocketClient.Instance is { IsConnected: false }), "the reconnect begun");
        game.StepUntil(() => In(game, () => MainSocketClient.Instance is { IsConnected: true }), "the main socket registered again");

        // A second apart, then the first attempt a tenth of a second later: never at once.
        Assert.True(game.Host.Clock.RealSeconds - dropped >= 1.1, "reconnected after " + (game.Host.Clock.RealSeconds - dropped));
        Assert.Equal(2, game.Log.Lines.Count(l => l == "Main socket: open"));
        game.StepUntil(() => game.Log.Lines.Count(l => l.StartsWith("syncOPC", StringComparison.Ordinal)) >= 2, "the counts from the new backend");
    }

    private const int RaceRelayPort = 5100;

    private static void ThrowRubbish(UdpClient noise, IPEndPoint relay, Random random, IReadOnlyList<string> ids)
    {
        var junk = new byte[random.Next(1, 80)];
        random.NextBytes(junk);
        noise.Send(junk, junk.Length, relay);
        // A hello for a player from an address that is not theirs, and positions for every slot from nowhere.
        var hello = new byte[5];
        RaceDatagram.WriteHello(hello, int.Parse(ids[random.Next(ids.Count)], System.Globalization.CultureInfo.InvariantCulture));
        noise.Send(hello, hello.Length, relay);
        var position = new byte[RaceDatagram.PositionLength];
        RaceDatagram.WritePosition(position, (byte)random.Next(5), 0, 5000, 1000, 99, 0);
        noise.Send(position, position.Length, relay);
        noise.Send([1, 0, 1], 3, relay);
    }

    private static bool All(Table table, Func<Game, bool> condition) => table.Games.All(g => In(g, () => condition(g)));

    private static T In<T>(Game game, Func<T> read)
    {
        game.Host.MakeCurrent();
        return read();
    }

    private static void In(Game game, Action act)
    {
        game.Host.MakeCurrent();
        act();
    }
}
