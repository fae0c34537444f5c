/*
 * Drives private rooms end to end: the API creates a room or finds it by number, and lobby sockets
 * then carry joining, settings, kicks, starts, results and further rounds. The helpers CreateAsync
 * and JoinAsync take a player through the route and then the socket, and ReadyAsync, StartAsync
 * and ReportAsync play a round in that order. Tests check what clients receive, and also the
 * balances, ledger and room rows in the backend's stores. Time moves only when a test advances the
 * fake clock, so countdowns and bans end exactly when told to. Because server handlers run on
 * their own, a test waits for an event or a ping's answer before it reads state.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Race;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;
using Velmora.Server.Lobbies;

namespace Velmora.Server.Tests.GameServers;

/// <summary>Private rooms from their creation over the API through their rounds on the game server, with the clock stepped by hand.</summary>
public sealed class PrivateRoomTests : IAsyncLifetime
{
    /// <summary>
    /// The backend listens on fixed ports, so this class has a loopback address of its own to keep
    /// clear of servers that use the same ports on another one.
    /// </summary>
    private const string Address = "127.0.0.90";
    private const int Race = LobbyTestBackend.RaceGameType;

    private LobbyTestBackend _backend = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with a fresh
    /// backend and data folder, and no room or balance carries over.
    /// </summary>
    public async Task InitializeAsync() => _backend = await LobbyTestBackend.StartAsync(Address);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// A created room with its admin already inside. The test that receives it owns the admin's
    /// client and has to dispose it.
    /// </summary>
    private sealed record Room(int Number, string LobbyId, string Server, LobbyTestClient Admin);

    /// <summary>
    /// Parses with the protocol's own WireJson. The null-forgiving mark checks nothing: a payload
    /// that does not parse to T shows up as a null reference at the first member read.
    /// </summary>
    private static T Read<T>(JsonElement e) where T : class => WireJson.TryDeserialize<T>(e.GetRawText())!;

    private static T Read<T>(JsonNode? n) where T : class => WireJson.TryDeserialize<T>(n!.ToJsonString())!;

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static long Id(LobbyTestClient c) => long.Parse(c.UserId, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the envelope's code without asserting it, so the same helper serves rooms that are
    /// opened and stakes that are refused. The stake travels in the field named bulaa.
    /// </summary>
    private Task<(int Code, JsonNode? Data)> CreateRoute(string token, int gameType, int stake) =>
        _backend.ApiAsync(ApiRoutes.CreateLobbyWithPassword, token, ("gameType", Text(gameType)), ("bulaa", Text(stake)), ("gameMode", "0"));

    private Task<(int Code, JsonNode? Data)> JoinRoute(string token, int number) =>
        _backend.ApiAsync(ApiRoutes.JoinLobbyWithPassword, token, ("room_id", Text(number)));

    /// <summary>
    /// Opens a room in two steps: the route reserves the number and lobby id, then the creator's
    /// socket enters with both. The admin thereby takes slot 0, and players who join later follow
    /// in order.
    /// </summary>
    private async Task<Room> CreateAsync(int stake)
    {
        var (userId, token) = await _backend.GuestAsync();
        var (code, data) = await CreateRoute(token, Race, stake);
        Assert.Equal(0, code);
        var created = Read<CreateRoomResponse>(data);
        var admin = await _backend.ConnectAsync(userId, token, JoinType.CREATE_PRIVATE_LOBBY);
        await admin.EmitAsync("createLobbyFromPlayer", new JoinData { RoomId = created.RoomId, LobbyId = created.LobbyId, GameType = Race });
        Assert.Equal(created.LobbyId, Read<JoinedLobby>(await admin.Next("joinedLobby")).Name);
        return new Room(created.RoomId, created.LobbyId, created.Server, admin);
    }

    /// <summary>A player joins by the room's number, as the join panel does: the route, then the socket.</summary>
    private async Task<LobbyTestClient> JoinAsync(Room room, (string UserId, string Token)? who = null)
    {
        // A test passes who when the same account must come back, as after a kick; otherwise a new
        // guest is made.
        var (userId, token) = who ?? await _backend.GuestAsync();
        var (code, data) = await JoinRoute(token, room.Number);
        Assert.Equal(0, code);
        var found = Read<JoinRoomResponse>(data);
        // There are two codes here. The envelope's code says whether the call was accepted, and
        // the one inside the data says whether the room can be joined: 0 for an open room, 2 for
        // one that is closed or unknown.
        Assert.Equal((0, room.LobbyId, room.Server, Race), (found.Code, found.LobbyId, found.Server, found.GameType));
        var client = await _backend.ConnectAsync(userId, token, JoinType.JOIN_PRIVATE_LOBBY);
        await client.EmitAsync("joinLobbyFromPlayer", new JoinData { LobbyId = room.LobbyId });
        await client.Next("joinedLobby");
        return client;
    }

    /// <summary>The last player list the client was sent, once everything sent to it so far has come.</summary>
    /// <summary>
    /// The newest player list the client was sent. With <paramref name="expecting"/>, waits for the
    /// list that says so: another socket's join is broadcast from that socket's handler, which may
    /// finish after this client's own round trip.
    /// </summary>
    private static async Task<List<string>> ListedAsync(LobbyTestClient client, IEnumerable<string>? expecting = null)
    {
        // After the ping's answer, Pending moves what has arrived into the client's kept events,
        // and exactly that many playerJoined events are read back. With three lists waiting, the
        // loop reads three and keeps the third, without blocking for a fourth.
        await client.Settled();
        var count = client.Pending().Count(n => n == "playerJoined");
        JsonElement last = default;
        for (var i = 0; i < count; i++)
        {
            last = await client.Next("playerJoined");
        }
        List<string> listed = count == 0 ? [] : [.. Read<JoinedPlayers>(last).Players.Select(p => p.Id)];
        if (expecting is not null)
        {
            var wanted = expecting.ToList();
            // Order matters in this comparison, as the list follows the slots. If the wanted list
            // never comes, Next is cancelled after the client's Patience, and the test fails there
            // with a cancellation instead of a list difference.
            while (!listed.SequenceEqual(wanted))
            {
                listed = [.. Read<JoinedPlayers>(await client.Next("playerJoined")).Players.Select(p => p.Id)];
            }
        }
        return listed;
    }

    private static async Task AssertListedAsync(LobbyTestClient client, IEnumerable<string> expected) =>
        Assert.Equal(expected, await ListedAsync(client, expected));

    /// <summary>
    /// Reads balances from the account store rather than from what clients were told. The result
    /// follows the order of the arguments, so expected arrays must be written in that order.
    /// </summary>
    private async Task<int[]> ChipsAsync(params LobbyTestClient[] players)
    {
        var chips = new int[players.Length];
        for (var i = 0; i < players.Length; i++)
        {
            chips[i] = (await _backend.Service<AccountStore>().FindAsync(Id(players[i])))!.Chips;
        }
        return chips;
    }

    /// <summary>What the rounds gave and took, from the ledger: every stake and race row of these players.</summary>
    private async Task<int> RoundsNetAsync(params LobbyTestClient[] players)
    {
        var net = 0;
        foreach (var p in players)
        {
            // Rows from other sources are left out, so chips a player got outside the rounds do
            // not count. A finished round nets to zero across its racers, while a started one
            // shows the stakes as a loss.
            net += (await _backend.Service<BalanceStore>().HistoryAsync(Id(p), 100))
                .Where(e => e.Source is BalanceSources.Stake or BalanceSources.Race).Sum(e => e.ChipsDelta);
        }
        return net;
    }

    /// <summary>
    /// Waits until each racer has its readyStart and checks that all were given the same start
    /// time. That time is returned as a number so that two rounds can be compared.
    /// </summary>
    private static async Task<long> ReadyAsync(params LobbyTestClient[] racers)
    {
        var starts = new List<string>();
        foreach (var r in racers)
        {
            starts.Add(Read<StartRaceResponce>(await r.Next("readyStart")).StartTime);
        }
        Assert.Single(starts.Distinct());
        return long.Parse(starts[0], CultureInfo.InvariantCulture);
    }

    private async Task StartAsync(params LobbyTestClient[] racers)
    {
        // Call this after ReadyAsync: the countdown must already be running when the clock jumps
        // over it, or the jump would not bring startRace.
        _backend.Clock.Advance(TimeSpan.FromSeconds(_backend.Race.ReadySeconds));
        foreach (var r in racers)
        {
            await r.Next("startRace");
        }
    }

    /// <summary>Every racer reports the same order by slot; the room settles it at once as that order.</summary>
    private static async Task ReportAsync(int[] order, params LobbyTestClient[] reporters)
    {
        // The order lists slots from first place to last. For example, [1, 0] becomes slot 1 at
        // place 1 and slot 0 at place 2.
        var orders = new WinOrders { Orders = [.. order.Select((slot, k) => new WinData { Index = slot, Place = k + 1 })] };
        foreach (var r in reporters)
        {
            await r.EmitAsync("OnWin", orders);
        }
        foreach (var r in reporters)
        {
            Assert.Equal(order, Read<WinOrders>(await r.Next("OnWinCheck")).Orders.Select(o => o.Index));
        }
        // The last report to be handled settles the race, whichever socket it came on.
        foreach (var r in reporters)
        {
            await r.Settled();
        }
    }

    [Fact]
    public async Task A_room_races_for_its_stake_the_winner_takes_the_pot_and_the_room_plays_again_in_the_same_lobby()
    {
        var room = await CreateAsync(stake: 500);
        using var admin = room.Admin;
        using var first = await JoinAsync(room);
        using var second = await JoinAsync(room);
        await AssertListedAsync(admin, [admin.UserId, first.UserId, second.UserId]);
        Assert.True(Read<LobbyStatusResponse>((await _backend.ApiAsync(ApiRoutes.LobbyIsLive, first.Token!, ("lobbyid", room.LobbyId))).Data).Status);

        await admin.EmitAsync("forceStart");
        var firstStart = await ReadyAsync(admin, first, second);
        // The ping is answered once the admin's forceStart has been handled to its end, so the
        // balances are read after the stakes were taken. Each had 1000 and paid 500.
        await admin.Settled();
        // The stake leaves every balance at the start, as the clients show it.
        Assert.Equal(new[] { 500, 500, 500 }, await ChipsAsync(admin, first, second));

        await StartAsync(admin, first, second);
        // A racer who drops mid-race does not get the stake back.
        await second.DisconnectAsync();
        // The server must have noticed the drop before the reports go in, so that the race is
        // settled by the two who remain.
        await admin.Next("playerDisconnected");
        await ReportAsync([1, 0], admin, first);

        // The pot is 3 × 500 = 1500 and goes to slot 1, the first joiner: 500 + 1500 = 2000. The
        // net is then -500 + 1000 - 500 = 0.
        Assert.Equal(new[] { 500, 2000, 500 }, await ChipsAsync(admin, first, second));
        Assert.Equal(0, await RoundsNetAsync(admin, first, second));

        await admin.EmitAsync("playAgain", new PlayAgainJson { IsPlay = true });
        foreach (var r in new[] { admin, first })
        {
            var again = Read<PlayAgainJson>(await r.Next("playAgain"));
            Assert.Equal((true, room.LobbyId, room.Server), (again.IsPlay, again.LobbyId, again.ServerUrl));
        }
        // The player who dropped is no longer listed, so the second round has two racers.
        await AssertListedAsync(first, [admin.UserId, first.UserId]);
        Assert.True(await ReadyAsync(admin, first) > firstStart);
        await admin.Settled();
        // The new stake comes off both who stayed: 500 - 500 = 0 and 2000 - 500 = 1500. The first
        // round netted zero, so the ledger now shows only the two open stakes, -1000.
        Assert.Equal(new[] { 0, 1500 }, await ChipsAsync(admin, first));
        Assert.Equal(-1000, await RoundsNetAsync(admin, first, second));
    }

    [Fact]
    public async Task After_a_round_the_admin_sends_everyone_back_to_the_room_and_its_exit_ends_the_room_with_its_last_result()
    {
        var room = await CreateAsync(stake: 100);
        using var admin = room.Admin;
        using var first = await JoinAsync(room);
        await admin.EmitAsync("forceStart");
        await ReadyAsync(admin, first);
        await StartAsync(admin, first);
        await ReportAsync([0, 1], admin, first);

        // The admin is waited for too, as the event goes back to its sender. The route then
        // answers 0 again, so the room can be joined between rounds, and the next forceStart runs
        // in the same lobby.
        await admin.EmitAsync("GotoMainScene");
        await admin.Next("GotoMainScene");
        await first.Next("GotoMainScene");
        Assert.Equal(0, Read<JoinRoomResponse>((await JoinRoute(first.Token!, room.Number)).Data).Code);
        await admin.EmitAsync("forceStart");
        await ReadyAsync(admin, first);
        await StartAsync(admin, first);
        await ReportAsync([1, 0], admin, first);

        await admin.EmitAsync("playAgain", new PlayAgainJson { IsPlay = false });
        Assert.False(Read<PlayAgainJson>(await first.Next("playAgain")).IsPlay);
        await admin.Settled();

        var ended = Read<LobbyStatusResponse>((await _backend.ApiAsync(ApiRoutes.LobbyIsLive, first.Token!, ("lobbyid", room.LobbyId))).Data);
        Assert.False(ended.Status);
        Assert.Equal(Race, ended.GameType);
        // Only the last round is reported, winner first. The score is the whole pot of 200 for the
        // winner and the lost stake, -100, for the other; Ind is the slot.
        Assert.Equal([(first.UserId, 1, 200), (admin.UserId, 0, -100)], ended.LobbyUsers.Select(u => (u.UserId, u.Ind, u.Score)));
        Assert.Equal(2, Read<JoinRoomResponse>((await JoinRoute(first.Token!, room.Number)).Data).Code);
        // The rounds cancel out: the admin goes 1000, 1100, 1000 and the joiner 1000, 900, 1000.
        Assert.Equal(new[] { 1000, 1000 }, await ChipsAsync(admin, first));
    }

    [Fact]
    public async Task Another_round_is_refused_for_everyone_when_a_racer_staying_in_cannot_cover_the_stake()
    {
        // A stake equal to the starting balance leaves the loser with nothing: after the round the
        // admin has 2000 and the joiner 0, which cannot cover another 1000.
        var room = await CreateAsync(stake: 1000);
        using var admin = room.Admin;
        using var first = await JoinAsync(room);
        await admin.EmitAsync("forceStart");
        await ReadyAsync(admin, first);
        await StartAsync(admin, first);
        await ReportAsync([0, 1], admin, first);

        await admin.EmitAsync("playAgain", new PlayAgainJson { IsPlay = true });

        foreach (var c in new[] { admin, first })
        {
            var answer = Read<PlayAgainJson>(await c.Next("playAgain"));
            Assert.Equal((false, 2), (answer.IsPlay, answer.Status));
        }
        await admin.Settled();
        // Looked at after the admin's ping was answered, so a start caused by playAgain would
        // already be among the pending events. The unchanged balances below show that no stake was
        // taken either, and the room is closed.
        Assert.DoesNotContain("readyStart", admin.Pending());
        Assert.Equal(new[] { 2000, 0 }, await ChipsAsync(admin, first));
        Assert.Equal(2, Read<JoinRoomResponse>((await JoinRoute(first.Token!, room.Number)).Data).Code);
    }

    [Fact]
    public async Task A_kicked_player_is_refused_by_the_route_and_the_socket_for_five_minutes_then_let_in()
    {
        var room = await CreateAsync(stake: 0);
        using var admin = room.Admin;
        var guest = await _backend.GuestAsync();
        // The inner block disposes the kicked player's socket before the ban is tried, so the
        // later attempts come from new connections.
        using (var kicked = await JoinAsync(room, guest))
        {
            await admin.EmitAsync("kickPlayer", kicked.UserId);
            await kicked.Next("kicked");
            await AssertListedAsync(admin, [admin.UserId]);
        }

        // The clock has stood still since the kick, so this lands one millisecond before the ban
        // ends. The route and the socket are tried separately because a client could go to the
        // socket without asking the route.
        _backend.Clock.Advance(RoomStore.BanTime - TimeSpan.FromMilliseconds(1));
        Assert.Equal(ResponseCodes.ROOM_BANNED, (ResponseCodes)(await JoinRoute(guest.Token, room.Number)).Code);
        using (var again = await _backend.ConnectAsync(guest.UserId, guest.Token, JoinType.JOIN_PRIVATE_LOBBY))
        {
            await again.EmitAsync("joinLobbyFromPlayer", new JoinData { LobbyId = room.LobbyId });
            await again.Next("lobbyNF");
        }

        // The last millisecond brings the clock to exactly BanTime after the kick, and at that
        // moment the player is already let in.
        _backend.Clock.Advance(TimeSpan.FromMilliseconds(1));
        using var back = await JoinAsync(room, guest);
        await AssertListedAsync(admin, [admin.UserId, guest.UserId]);
    }

    [Fact]
    public async Task Sixteen_players_fill_a_room_and_the_seventeenth_is_told_it_is_full()
    {
        var room = await CreateAsync(stake: 0);
        var players = new List<LobbyTestClient> { room.Admin };
        try
        {
            // Counts from 1 because the admin already holds a seat, so the loop adds
            // RoomStore.Seats - 1 joiners.
            for (var i = 1; i < RoomStore.Seats; i++)
            {
                players.Add(await JoinAsync(room));
            }
            // This player goes straight to the socket, without the route, so lobbyFull is the game
            // server's own answer.
            using var late = await _backend.PlayerAsync(JoinType.JOIN_PRIVATE_LOBBY);
            await late.EmitAsync("joinLobbyFromPlayer", new JoinData { LobbyId = room.LobbyId });
            await late.Next("lobbyFull");
            await AssertListedAsync(room.Admin, players.Select(p => p.UserId));
        }
        finally
        {
            // The clients are in a list, not in using declarations, so this closes those already
            // connected even when a join in the loop fails.
            players.ForEach(p => p.Dispose());
        }
    }

    /// <summary>
    /// The second value is a key, not the argument itself, because user ids do not exist yet when
    /// the cases are listed. The switch in the test turns first and second into ids, stake into a
    /// config object, and null into an event without payload.
    /// </summary>
    public static TheoryData<string, string?> AdminEvents => new()
    {
        { "forceStart", null },
        { "kickPlayer", "second" },
        { "changeAdmin", "first" },
        { "randomOrder", null },
        { "setLobbyConfigs", "stake" },
        { "GotoMainScene", null },
    };

    [Theory]
    [MemberData(nameof(AdminEvents))]
    public async Task An_admin_event_from_another_player_changes_nothing(string name, string? argument)
    {
        var room = await CreateAsync(stake: 0);
        using var admin = room.Admin;
        using var first = await JoinAsync(room);
        using var second = await JoinAsync(room);
        // Reading the lists already received takes them out of the queues, since the check further
        // down counts a playerJoined as a change.
        await ListedAsync(admin);
        await ListedAsync(first);
        await ListedAsync(second);

        switch (argument)
        {
            case null:
                await first.EmitAsync(name);
                break;
            case "stake":
                await first.EmitAsync(name, new LobbyConfig { Type = (int)LOBBY_CONFIGS.SET_CHIPS, Value = 1000 });
                break;
            default:
                await first.EmitAsync(name, argument == "first" ? first.UserId : second.UserId);
                break;
        }
        // The sender is settled first, so its event has been handled before the other sockets are
        // pinged and their pending events read.
        await first.Settled();

        foreach (var c in new[] { admin, first, second })
        {
            await c.Settled();
            Assert.Empty(c.Pending().Intersect(["playerJoined", "readyStart", "syncConfig", "kicked", "unloadGame"]));
        }
        // The stored row is checked as well as the events, as a new admin or stake could be saved
        // without a broadcast.
        var stored = (await _backend.Service<RoomStore>().FindByLobbyAsync(room.LobbyId))!;
        Assert.Equal((Id(admin), 0), (stored.AdminId, stored.Stake));
        Assert.Equal(0, Read<JoinRoomResponse>((await JoinRoute(first.Token!, room.Number)).Data).Code);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_admin_leaving_the_gathering_room_closes_it_and_a_joiner_leaving_only_leaves_the_list(bool byAdmin)
    {
        var room = await CreateAsync(stake: 500);
        using var admin = room.Admin;
        using var first = await JoinAsync(room);
        using var second = await JoinAsync(room);
        await ListedAsync(admin);
        await ListedAsync(first);

        await (byAdmin ? admin : second).EmitAsync("cancelJoinFromPlayer");
        // The leaving socket's ping is answered after its leave was handled, so what follows looks
        // at the room as the leave left it.
        await (byAdmin ? admin : second).Settled();

        if (byAdmin)
        {
            await first.Next("unloadGame");
            await second.Next("unloadGame");
        }
        else
        {
            await AssertListedAsync(admin, [admin.UserId, first.UserId]);
            await AssertListedAsync(first, [admin.UserId, first.UserId]);
        }
        // A room closed by its admin answers 2, while one that lost a joiner is still open with 0.
        Assert.Equal(byAdmin ? 2 : 0, Read<JoinRoomResponse>((await JoinRoute(first.Token!, room.Number)).Data).Code);
        // No round was started: nobody's stake was taken.
        Assert.Equal(new[] { 1000, 1000, 1000 }, await ChipsAsync(admin, first, second));
    }

    [Fact]
    public async Task The_admin_hands_its_rights_on_and_from_then_only_the_new_admin_starts_and_kicks()
    {
        var room = await CreateAsync(stake: 0);
        using var admin = room.Admin;
        using var first = await JoinAsync(room);
        using var second = await JoinAsync(room);

        // Events from one socket are handled in the order sent, so the kick and the start already
        // come from a player who is no longer admin. The full list of three shows that the kick
        // had no effect.
        await admin.EmitAsync("changeAdmin", first.UserId);
        await admin.EmitAsync("kickPlayer", second.UserId);
        await admin.EmitAsync("forceStart");
        await admin.Settled();
        await AssertListedAsync(admin, [admin.UserId, first.UserId, second.UserId]);

        await first.EmitAsync("kickPlayer", second.UserId);
        await second.Next("kicked");
        await AssertListedAsync(admin, [admin.UserId, first.UserId]);
        // The API has to agree with the socket about who the admin is: this route refuses players
        // who are not.
        Assert.Equal(0, (await _backend.ApiAsync(ApiRoutes.PlayAgainInPass, first.Token!,
            ("roomId", Text(room.Number)), ("gameType", Text(Race)), ("serverUrl", room.Server))).Code);
        await first.EmitAsync("forceStart");
        await ReadyAsync(admin, first);
    }

    [Fact]
    public async Task A_setting_reaches_everyone_the_admin_included_and_a_late_joiner_gets_them_all()
    {
        var room = await CreateAsync(stake: 0);
        using var admin = room.Admin;
        using var first = await JoinAsync(room);

        // The event is sent before the late player exists, so that player can learn the setting
        // only from what the server kept: Chips in the route's answer, then syncAllConfigs on its
        // socket.
        await admin.EmitAsync("setLobbyConfigs", new LobbyConfig { Type = (int)LOBBY_CONFIGS.SET_CHIPS, Value = 1000 });
        foreach (var c in new[] { admin, first })
        {
            var setting = Read<LobbyConfig>(await c.Next("syncConfig"));
            Assert.Equal(((int)LOBBY_CONFIGS.SET_CHIPS, 1000), (setting.Type, setting.Value));
        }
        await admin.Settled();

        var (userId, token) = await _backend.GuestAsync();
        Assert.Equal(1000, Read<JoinRoomResponse>((await JoinRoute(token, room.Number)).Data).Chips);
        using var late = await _backend.ConnectAsync(userId, token, JoinType.JOIN_PRIVATE_LOBBY);
        await late.EmitAsync("joinLobbyFromPlayer", new JoinData { LobbyId = room.LobbyId });
        var all = Read<LobbyConfigs>(await late.Next("syncAllConfigs"));
        Assert.Equal([((int)LOBBY_CONFIGS.SET_CHIPS, 1000)], all.Configs.Select(s => (s.Type, s.Value)));
    }

    /// <summary>
    /// A new guest has 1000 chips. So 2500 fails on the balance, while 300 would be covered and
    /// fails as a value, like the negative one. Game types 20 and 1 get different codes although
    /// neither opens a room.
    /// </summary>
    [Theory]
    [InlineData(Race, 2500, ResponseCodes.NOT_ENOUGHT_CHIPS)]
    [InlineData(Race, 300, ResponseCodes.INVALID_SCHEMA)]
    [InlineData(Race, -100, ResponseCodes.INVALID_SCHEMA)]
    [InlineData(20, 0, ResponseCodes.INVALID_SCHEMA)]
    [InlineData(1, 0, ResponseCodes.ROOM_NOT_HORSE_RACE)]
    public async Task A_room_is_not_opened_for_a_stake_above_the_balance_or_outside_the_picker_or_for_another_game(int gameType, int stake, ResponseCodes code)
    {
        var (_, token) = await _backend.GuestAsync();

        Assert.Equal(code, (ResponseCodes)(await CreateRoute(token, gameType, stake)).Code);
    }

    [Fact]
    public async Task A_number_of_no_living_room_is_a_closed_room_and_a_card_room_s_number_is_refused()
    {
        // Two guests own the two rooms, because a creator who asks for another room gives up one
        // it never entered.
        var (userId, token) = await _backend.GuestAsync();
        var (otherId, _) = await _backend.GuestAsync();
        var rooms = _backend.Service<RoomStore>();
        var card = await rooms.CreateAsync(long.Parse(userId, CultureInfo.InvariantCulture), gameType: 0, stake: 0, gameMode: 0, gameServer: 0);
        var closed = await rooms.CreateAsync(long.Parse(otherId, CultureInfo.InvariantCulture), Race, 0, 0, 0);
        await rooms.CloseAsync(closed.LobbyId);

        // Tries a fixed number, the closed room's number and its neighbour. The neighbour wraps
        // from LastRoomNo to FirstRoomNo, so it stays within the range of room numbers.
        foreach (var number in new[] { 12, closed.RoomNo, closed.RoomNo == RoomStore.LastRoomNo ? RoomStore.FirstRoomNo : closed.RoomNo + 1 })
        {
            // The neighbour may happen to be the card room's number, which gets a different answer
            // and is checked after the loop.
            if (number == card.RoomNo)
            {
                continue;
            }
            var (code, data) = await JoinRoute(token, number);
            Assert.Equal((0, 2), (code, Read<JoinRoomResponse>(data).Code));
        }
        Assert.Equal(ResponseCodes.ROOM_NOT_HORSE_RACE, (ResponseCodes)(await JoinRoute(token, card.RoomNo)).Code);
    }

    [Fact]
    public async Task A_room_its_creator_never_went_into_is_given_up_when_it_asks_for_another()
    {
        var (_, token) = await _backend.GuestAsync();
        // No socket enters with this first room, and that is what lets the second request replace
        // it. The two last checks tell them apart: 2 for the given-up number, 0 for the new one.
        var abandoned = Read<CreateRoomResponse>((await CreateRoute(token, Race, 0)).Data);
        var kept = Read<CreateRoomResponse>((await CreateRoute(token, Race, 0)).Data);

        Assert.Equal(2, Read<JoinRoomResponse>((await JoinRoute(token, abandoned.RoomId)).Data).Code);
        Assert.Equal(0, Read<JoinRoomResponse>((await JoinRoute(token, kept.RoomId)).Data).Code);
    }

    /// <summary>
    /// Each case breaks one condition alone: another player with the right number, then the creator
    /// with a wrong one. The lobby id is right in both.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task Only_the_player_who_created_a_room_opens_it_and_only_with_its_number(bool creator, bool rightNumber)
    {
        var (userId, token) = await _backend.GuestAsync();
        var (code, data) = await CreateRoute(token, Race, 0);
        Assert.Equal(0, code);
        var created = Read<CreateRoomResponse>(data);
        var who = creator ? (userId, token) : await _backend.GuestAsync();

        using var client = await _backend.ConnectAsync(who.Item1, who.Item2, JoinType.CREATE_PRIVATE_LOBBY);
        // Flipping the lowest bit gives a number that is sure to differ, by one: 1000 becomes
        // 1001, and 1001 becomes 1000.
        await client.EmitAsync("createLobbyFromPlayer", new JoinData { RoomId = rightNumber ? created.RoomId : created.RoomId ^ 1, LobbyId = created.LobbyId });

        await client.Next("lobbyNF");
    }

    [Fact]
    public async Task Only_the_admin_asks_where_the_next_round_is_played()
    {
        var room = await CreateAsync(stake: 0);
        using var admin = room.Admin;
        using var first = await JoinAsync(room);
        (string, string)[] form = [("roomId", Text(room.Number)), ("gameType", Text(Race)), ("serverUrl", room.Server)];

        var (code, data) = await _backend.ApiAsync(ApiRoutes.PlayAgainInPass, admin.Token!, form);
        // The form is the same in both calls, so the refusal can only come from whose token was
        // sent. The admin is told the same server and lobby, as a further round stays in place.
        Assert.Equal(ResponseCodes.NOT_ROOM_OWNER, (ResponseCodes)(await _backend.ApiAsync(ApiRoutes.PlayAgainInPass, first.Token!, form)).Code);

        Assert.Equal(0, code);
        var next = Read<PlayAgainResponce>(data);
        Assert.Equal((room.Server, room.LobbyId), (next.Server, next.LobbyId));
    }
}
