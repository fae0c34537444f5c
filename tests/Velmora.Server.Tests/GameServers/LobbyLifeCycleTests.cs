/*
 * Follows a random lobby through finding, readying, racing and done, and through players leaving,
 * returning and changing horses on the way. Time moves only through Clock.Advance, so a test steps
 * to a deadline and then waits with Next for the event it should cause. Outcomes are checked on
 * two sides: the events clients receive and the row the directory keeps. Settled comes before
 * checks on Pending, because an event still on its way would otherwise look like one that was
 * never sent. Tests that need a differently configured backend replace the shared field, and
 * DisposeAsync closes whichever one is there at the end.
 */
using System.Globalization;
using System.Text.Json;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;

namespace Velmora.Server.Tests.GameServers;

/// <summary>A random lobby from its first player to its race, with the clock stepped by hand.</summary>
public sealed class LobbyLifeCycleTests : IAsyncLifetime
{
    /// <summary>
    /// Differs from the address LobbyConnectionTests uses, so the two classes can run side by side.
    /// Within this class a backend must be disposed before another is started on it.
    /// </summary>
    private const string Address = "127.0.0.82";

    private LobbyTestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await LobbyTestBackend.StartAsync(Address);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Read from the current backend on each use, so it stays right after a test has swapped the
    /// backend.
    /// </summary>
    private TimeSpan FindTime => TimeSpan.FromSeconds(_backend.Race.FindSeconds);

    private TimeSpan ReadyTime => TimeSpan.FromSeconds(_backend.Race.ReadySeconds);

    private static List<JoinPlayerInfo> Players(JsonElement e) => LobbyConnectionTests.Players(e);

    /// <summary>
    /// A payload that does not parse gives null, which surfaces as a failure where the result is
    /// first used.
    /// </summary>
    private static T Read<T>(JsonElement e) where T : class => WireJson.TryDeserialize<T>(e.GetRawText())!;

    /// <summary>
    /// Returns once the event is sent, not once it is answered. Callers wait with Settled or Next
    /// before they check the outcome.
    /// </summary>
    private static Task Join(LobbyTestClient client, Lobbies.LobbyRow row) =>
        client.EmitAsync("joinRandomLobby", new JoinData { LobbyId = row.Id, GameType = row.GameType, LobbyType = (int)row.LobbyType });

    [Fact]
    public async Task Players_are_listed_in_slot_order_with_the_time_left_to_find()
    {
        var row = await _backend.SeatAsync();
        // Time passes before anyone joins, which shows that the finding time runs from the seating
        // and not from the first join.
        _backend.Clock.Advance(TimeSpan.FromSeconds(3));
        using var first = await _backend.PlayerAsync();

        await Join(first, row);
        await first.Settled();

        // The order matters as well as the set: the client learns its lobby and the settings
        // before it gets the player list.
        Assert.Equal(["joinedLobby", "syncAllConfigs", "playerJoined"], first.Pending());
        Assert.Equal(row.Id, Read<JoinedLobby>(await first.Next("joinedLobby")).Name);
        var alone = Read<JoinedPlayers>(await first.Next("playerJoined"));
        // Milliseconds left: a finding time of 10 s less the 3 s already gone.
        Assert.Equal(7000, alone.StartDelay);
        Assert.Equal([(first.UserId, 0)], alone.Players.Select(p => (p.Id, p.Index)));
        Assert.Equal(Protocol.Lobby.LobbyMainStateEnum.FINDING, (await _backend.Directory.FindAsync(row.Id))!.State);

        // Another 2 s brings the total to 5, so both clients must be told 5000. The second join
        // does not restart the countdown.
        _backend.Clock.Advance(TimeSpan.FromSeconds(2));
        using var second = await _backend.JoinedAsync(row);
        // The first client gets a fresh list too, with its own slot 0 unchanged.
        foreach (var client in new[] { first, second })
        {
            var both = Read<JoinedPlayers>(await client.Next("playerJoined"));
            Assert.Equal([(first.UserId, 0), (second.UserId, 1)], both.Players.Select(p => (p.Id, p.Index)));
            Assert.Equal(5000, both.StartDelay);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task When_the_finding_runs_out_the_lobby_readies_then_starts_on_the_server_clock(bool bots)
    {
        if (!bots)
        {
            // InitializeAsync has already started a backend on this address, so it has to go
            // before one without bots can take its place.
            await _backend.DisposeAsync();
            _backend = await LobbyTestBackend.StartAsync(Address, new() { ["Matchmaking:Bots"] = "false" });
        }
        var row = await _backend.SeatAsync();
        using var player = await _backend.JoinedAsync(row);
        await player.Next("playerJoined");

        _backend.Clock.Advance(FindTime);
        var ready = Read<StartRaceResponce>(await player.Next("readyStart"));

        // Worked out after the event but still exact, because the clock has stood still since the
        // advance.
        var startAt = _backend.NowMs + (long)ReadyTime.TotalMilliseconds;
        Assert.Equal(startAt.ToString(CultureInfo.InvariantCulture), ready.StartTime);
        Assert.InRange(ready.EnvInfo.EnvIndex, 0, 2);
        Assert.InRange(ready.EnvInfo.MountainIndex, 0, 2);
        var readyRow = (await _backend.Directory.FindAsync(row.Id))!;
        // The directory holds the same start moment that the clients were sent, so the two cannot
        // drift apart.
        Assert.Equal((Protocol.Lobby.LobbyMainStateEnum.READY_START, startAt), (readyRow.State, readyRow.StartAtMs));
        // Bots, however many the roster gives, take the seats behind the players and never more than there are.
        Assert.Equal(bots, player.Pending().Contains("playerJoined"));
        // The human keeps slot 0 and the indexes run from 0 without gaps. A count of 1 is allowed,
        // which covers a roster that gives no bots.
        if (bots)
        {
            var filled = Players(await player.Next("playerJoined"));
            Assert.Equal(player.UserId, filled[0].Id);
            Assert.Equal(Enumerable.Range(0, filled.Count), filled.Select(p => p.Index));
            Assert.InRange(filled.Count, 1, _backend.Race.Seats);
        }

        // Stops one millisecond short and lets the server settle, so that a start that came too
        // early would show up in Pending.
        _backend.Clock.Advance(ReadyTime - TimeSpan.FromMilliseconds(1));
        await player.Settled();
        Assert.DoesNotContain("startRace", player.Pending());
        // The last millisecond reaches the start moment exactly, and that must be enough.
        _backend.Clock.Advance(TimeSpan.FromMilliseconds(1));
        await player.Next("startRace");
        Assert.Equal(Protocol.Lobby.LobbyMainStateEnum.PLAYING, (await _backend.Directory.FindAsync(row.Id))!.State);
    }

    [Theory]
    [InlineData("cancelJoinRandomLobby")]
    [InlineData("exitGame")]
    [InlineData("disconnect")]
    public async Task A_player_who_leaves_while_finding_gives_its_seat_back_and_the_others_move_up(string how)
    {
        var row = await _backend.SeatAsync();
        await _backend.SeatAsync();
        using var leaving = await _backend.JoinedAsync(row);
        using var staying = await _backend.JoinedAsync(row);
        // Takes the list that names both players, so the next playerJoined read is the one caused
        // by the departure.
        await staying.Next("playerJoined");

        if (how == "disconnect")
        {
            await leaving.DisconnectAsync();
        }
        else
        {
            await leaving.EmitAsync(how);
        }

        // Only a cancel gets an answer of its own, where status 1 means it was accepted. The other
        // two ways out are seen just through their effect on the lobby.
        if (how == "cancelJoinRandomLobby")
        {
            Assert.Equal(1, Read<LobbyStatus>(await leaving.Next("OnCancelJoinLobby")).Status);
        }
        var left = Players(await staying.Next("playerJoined"));
        // The remaining player moves from slot 1 to slot 0, as slots are not yet fixed while the
        // lobby is finding.
        Assert.Equal([(staying.UserId, 0)], left.Select(p => (p.Id, p.Index)));
        // The directory's count is kept apart from the player list, so it is checked on its own.
        Assert.Equal(1, (await _backend.Directory.FindAsync(row.Id))!.Humans);

        // The seat is free again for whoever the matchmaker sends next.
        using var next = await _backend.JoinedAsync(row);
        // The newcomer goes in behind the player who stayed.
        Assert.Equal([staying.UserId, next.UserId], Players(await next.Next("playerJoined")).Select(p => p.Id));
    }

    [Fact]
    public async Task A_lobby_whose_players_all_left_before_the_start_is_done_at_once_and_takes_no_one_more()
    {
        var row = await _backend.SeatAsync();
        using var player = await _backend.JoinedAsync(row);

        await player.EmitAsync("exitGame");
        // Lets the exit be dealt with first. Otherwise the row could be read before it is marked
        // done.
        await player.Settled();

        Assert.Equal(Protocol.Lobby.LobbyMainStateEnum.DONE, (await _backend.Directory.FindAsync(row.Id))!.State);
        using var late = await _backend.PlayerAsync();
        await Join(late, row);
        // An emptied lobby is answered like one that does not exist, even though its finding time
        // has not run out.
        await late.Next("lobbyNF");
        // Its timers went with it: nothing starts later.
        _backend.Clock.Advance(FindTime + ReadyTime);
        await player.Settled();
        Assert.DoesNotContain("readyStart", player.Pending());
    }

    [Fact]
    public async Task A_search_can_no_longer_be_cancelled_once_the_lobby_is_ready()
    {
        var row = await _backend.SeatAsync();
        using var player = await _backend.JoinedAsync(row);
        // The end of the finding time is the point of no return for a cancel.
        _backend.Clock.Advance(FindTime);
        await player.Next("readyStart");

        await player.EmitAsync("cancelJoinRandomLobby");

        // Status 0 is the refusal, against 1 for a cancel that came in time.
        Assert.Equal(0, Read<LobbyStatus>(await player.Next("OnCancelJoinLobby")).Status);
        _backend.Clock.Advance(ReadyTime);
        // The player still gets the start, so the refused cancel did not take it out of the lobby.
        await player.Next("startRace");
    }

    [Theory]
    [InlineData("exitGame", false)]
    [InlineData("disconnect", false)]
    [InlineData("exitGame", true)]
    public async Task A_racer_who_leaves_after_the_start_keeps_its_slot_and_the_others_are_told(string how, bool started)
    {
        var row = await _backend.SeatAsync();
        using var leaving = await _backend.JoinedAsync(row);
        using var staying = await _backend.JoinedAsync(row);
        _backend.Clock.Advance(FindTime);
        await staying.Next("readyStart");
        // Without this step the lobby is still readying. Leaving is handled the same way in both
        // states and only the expected row state differs.
        if (started)
        {
            _backend.Clock.Advance(ReadyTime);
            await staying.Next("startRace");
        }

        if (how == "disconnect")
        {
            await leaving.DisconnectAsync();
        }
        else
        {
            await leaving.EmitAsync(how);
        }

        // After the finding ends, a departure is told by playerDisconnected with the old slot
        // number, not by a new list that moves the others up.
        var gone = Read<JoinPlayerInfo>(await staying.Next("playerDisconnected"));
        Assert.Equal((leaving.UserId, 0), (gone.Id, gone.Index));
        // One player remains, so the departure must not change the state of the lobby.
        Assert.Equal(started ? Protocol.Lobby.LobbyMainStateEnum.PLAYING : Protocol.Lobby.LobbyMainStateEnum.READY_START,
            (await _backend.Directory.FindAsync(row.Id))!.State);
    }

    [Fact]
    public async Task A_lobby_whose_players_all_left_while_readying_is_done_and_never_starts()
    {
        var row = await _backend.SeatAsync();
        using var player = await _backend.JoinedAsync(row);
        _backend.Clock.Advance(FindTime);
        // Waiting for this puts the exit after the change to readying, which is the case under
        // test.
        await player.Next("readyStart");

        await player.EmitAsync("exitGame");
        await player.Settled();

        Assert.Equal(Protocol.Lobby.LobbyMainStateEnum.DONE, (await _backend.Directory.FindAsync(row.Id))!.State);
        // Steps over the moment the race would have begun, so a start timer that was still alive
        // would fire here.
        _backend.Clock.Advance(ReadyTime);
        await player.Settled();
        Assert.DoesNotContain("startRace", player.Pending());
    }

    [Fact]
    public async Task A_race_is_over_for_everyone_by_its_time_limit_and_the_lobby_is_done()
    {
        var row = await _backend.SeatAsync();
        using var player = await _backend.JoinedAsync(row);
        _backend.Clock.Advance(FindTime);
        await player.Next("readyStart");
        _backend.Clock.Advance(ReadyTime);
        await player.Next("startRace");

        // Past every limit of the race, whoever settles it and however it was judged.
        _backend.Clock.Advance(TimeSpan.FromSeconds(_backend.Race.MaxSeconds + _backend.Race.ReportTimeoutSeconds + 60));

        // No result was reported in this test, so the time limit alone has to end the race.
        await player.Next("forceEnd");
        await player.EmitAsync("syncFromReconnect");
        // State 6 is the answer once the lobby is over.
        Assert.Equal(6, Read<ReconnectDataHead>(await player.Next("ReconData")).MainState);
        Assert.Equal(Protocol.Lobby.LobbyMainStateEnum.DONE, (await _backend.Directory.FindAsync(row.Id))!.State);
        // A late report changes nothing and the socket stays until the player leaves.
        await player.EmitAsync("OnWin", new Protocol.Race.WinOrders { Orders = [new() { Index = 0, Place = 1 }] });
        // Sent after the late report on the same socket. Settling and still being connected shows
        // that neither event made the server drop the client.
        await player.EmitAsync("exitGame");
        await player.Settled();
        Assert.True(player.Connected);
    }

    [Fact]
    public async Task A_resynchronisation_answers_the_lobby_state_and_while_finding_who_is_in_and_the_time_left()
    {
        // A player in no lobby still gets an answer, and it is 6, the same state a finished lobby
        // gives.
        using var outside = await _backend.PlayerAsync();
        await outside.EmitAsync("syncFromReconnect");
        Assert.Equal(6, Read<ReconnectDataHead>(await outside.Next("ReconData")).MainState);

        var row = await _backend.SeatAsync();
        using var player = await _backend.JoinedAsync(row);
        // Half a second is used on purpose: 10 s less 2.5 s leaves 7.5, so a time left rounded to
        // whole seconds would fail.
        _backend.Clock.Advance(TimeSpan.FromSeconds(2.5));

        await player.EmitAsync("syncFromReconnect");
        var finding = await player.Next("ReconData");
        Assert.Equal(0, Read<ReconnectDataHead>(finding).MainState);
        // The same payload is read twice, first for its state and then for the fields that go with
        // the finding state.
        var simple = Read<ReconnectDataSimple>(finding);
        Assert.Equal(7.5f, simple.TimeLeft);
        Assert.Equal([player.UserId], simple.Players.Select(p => p.Id));

        // With 2.5 s already gone, a full finding time carries the clock past the deadline.
        _backend.Clock.Advance(FindTime);
        await player.Next("readyStart");
        await player.EmitAsync("syncFromReconnect");
        Assert.Equal(2, Read<ReconnectDataHead>(await player.Next("ReconData")).MainState);
        _backend.Clock.Advance(ReadyTime);
        await player.Next("startRace");
        await player.EmitAsync("syncFromReconnect");
        // Together the answers give the numbers clients see: 0 finding, 2 readying, 5 racing and 6
        // over.
        Assert.Equal(5, Read<ReconnectDataHead>(await player.Next("ReconData")).MainState);
    }

    [Fact]
    public async Task A_player_back_on_a_new_socket_takes_over_its_seat_and_the_old_socket_closing_changes_nothing()
    {
        var row = await _backend.SeatAsync();
        using var old = await _backend.JoinedAsync(row);
        using var other = await _backend.JoinedAsync(row);
        // Same account and same token while the old socket is still open, so for a while the
        // player has two connections.
        using var back = await _backend.ConnectAsync(old.UserId, old.Token!);

        // The lobby id is enough here, whereas joinRandomLobby also sends the game and lobby type.
        await back.EmitAsync("reconnectToLobby", new JoinData { LobbyId = row.Id });
        Assert.Equal(row.Id, Read<JoinedLobby>(await back.Next("joinedLobby")).Name);
        // The seat now belongs to the new socket. If this close were treated as the player
        // leaving, the seat would be lost and the list below would hold one name.
        await old.DisconnectAsync();
        await other.EmitAsync("chat", "буцаад ирлээ");

        // Receiving another player's chat shows that the new socket gets the lobby's broadcasts,
        // not just answers to its own events.
        Assert.Equal("буцаад ирлээ", Read<LobbyChat>(await back.Next("chat")).Msg);
        await back.EmitAsync("syncFromReconnect");
        // The returning player is still first, so it took over its old slot rather than joining
        // again at the end.
        Assert.Equal([old.UserId, other.UserId], Read<ReconnectDataSimple>(await back.Next("ReconData")).Players.Select(p => p.Id));

        using var stranger = await _backend.PlayerAsync(JoinType.RECONNECT);
        await stranger.EmitAsync("reconnectToLobby", new JoinData { LobbyId = row.Id });
        // Connecting with the reconnect type gives no right to a seat. This account was never in
        // the lobby.
        await stranger.Next("lobbyNF");
    }

    [Fact]
    public async Task A_player_whose_client_closed_while_finding_takes_a_seat_again_and_after_the_start_is_told_the_race_began()
    {
        var row = await _backend.SeatAsync();
        using var gone = await _backend.JoinedAsync(row);
        using var other = await _backend.JoinedAsync(row);
        // Clears the list of both players, so the one read after the disconnect is the shorter
        // one.
        await other.Next("playerJoined");
        await gone.DisconnectAsync();
        Assert.Equal([other.UserId], Players(await other.Next("playerJoined")).Select(p => p.Id));
        // Only a player who was in may come back.
        using var stranger = await _backend.PlayerAsync(JoinType.RECONNECT);
        await stranger.EmitAsync("reconnectToLobby", new JoinData { LobbyId = row.Id });
        await stranger.Next("lobbyNF");

        // Taken while the player is away. The check further down is relative to it and does not
        // depend on how many seats were counted at the start.
        var seated = (await _backend.Directory.FindAsync(row.Id))!.Humans;
        using var back = await _backend.ConnectAsync(gone.UserId, gone.Token!);
        await back.EmitAsync("reconnectToLobby", new JoinData { LobbyId = row.Id });
        await back.Next("joinedLobby");
        // Comes without a syncFromReconnect being sent: on this way back the server follows
        // joinedLobby with the state by itself.
        var data = await back.Next("ReconData");
        Assert.Equal(0, Read<ReconnectDataHead>(data).MainState);
        // The old seat was given up on leaving, so the player returns behind the other one and not
        // in slot 0.
        Assert.Equal([other.UserId, gone.UserId], Read<ReconnectDataSimple>(data).Players.Select(p => p.Id));
        Assert.Equal([other.UserId, gone.UserId], Players(await other.Next("playerJoined")).Select(p => p.Id));
        Assert.Equal(seated + 1, (await _backend.Directory.FindAsync(row.Id))!.Humans);

        _backend.Clock.Advance(FindTime);
        await back.Next("readyStart");
        // This time the racers are fixed, so the disconnect keeps the slot and the player can come
        // back to it.
        await back.DisconnectAsync();
        using var late = await _backend.ConnectAsync(gone.UserId, gone.Token!);
        await late.EmitAsync("reconnectToLobby", new JoinData { LobbyId = row.Id });
        await late.Next("joinedLobby");
        // State 2 and not 5, because the clock has not been moved through the ready time.
        Assert.Equal(2, Read<ReconnectDataHead>(await late.Next("ReconData")).MainState);
    }

    [Theory]
    [InlineData("own", false, true)]
    [InlineData("foreign", false, false)]
    [InlineData("own", true, false)]
    public async Task A_player_changes_to_a_horse_of_its_own_only_before_the_racers_are_fixed(string whose, bool ready, bool announced)
    {
        var row = await _backend.SeatAsync();
        using var player = await _backend.JoinedAsync(row);
        using var other = await _backend.JoinedAsync(row);
        var own = await _backend.FirstHorseAsync(player.UserId);
        var otherHorse = await _backend.FirstHorseAsync(other.UserId);
        // Reaching readyStart fixes the racers, and from then on even the player's own horse is
        // refused.
        if (ready)
        {
            _backend.Clock.Advance(FindTime);
            await other.Next("readyStart");
        }

        // The own horse is sent under a changed name, to see whether the server passes on the
        // client's version. The foreign one is a real horse that belongs to the other player.
        await player.EmitAsync("changeHorse", whose == "own" ? own with { Name = "Нэр солив" } : otherHorse);
        // The sender settles first so that the change has been handled, then the receiver so that
        // any broadcast has arrived. Two of the three cases rest on nothing being there.
        await player.Settled();
        await other.Settled();

        Assert.Equal(announced, other.Pending().Contains("OnChangeHorse"));
        if (announced)
        {
            // The stable's record of the horse, not whatever the client called it.
            Assert.Equal(new ChangeHorseResponce { Id = player.UserId, Horse = own }, Read<ChangeHorseResponce>(await other.Next("OnChangeHorse")));
        }
    }

    [Fact]
    public async Task Accepting_is_told_to_the_lobby_and_playing_again_is_refused_in_a_random_lobby()
    {
        var row = await _backend.SeatAsync();
        using var player = await _backend.JoinedAsync(row);
        using var other = await _backend.JoinedAsync(row);

        await player.EmitAsync("accept");
        // Asks to play again with IsPlay true, so the false in the answer is the server's decision
        // and not an echo.
        await player.EmitAsync("playAgain", new PlayAgainJson { IsPlay = true, ServerUrl = _backend.GameServerUrl, LobbyId = row.Id });

        // The raw text is compared because the event carries an empty object, with no hint of who
        // accepted.
        Assert.Equal("{}", (await other.Next("playerAccept")).GetRawText());
        var again = Read<PlayAgainJson>(await player.Next("playAgain"));
        Assert.Equal((false, 0), (again.IsPlay, again.Status));
    }

    [Fact]
    public async Task Lobbies_left_open_by_an_earlier_run_are_done_when_the_game_server_starts_again()
    {
        // Both runs share this directory, which is how the second one finds the lobbies the first
        // left behind.
        var dir = System.IO.Directory.CreateTempSubdirectory("velmora-lobby-restart-").FullName;
        try
        {
            // Frees the address for the two runs that follow.
            await _backend.DisposeAsync();
            string open, otherServer;
            // The block disposes the first run before the second starts on the same address and
            // data.
            await using (var first = await LobbyTestBackend.StartAsync(Address, dataDir: dir))
            {
                open = (await first.SeatAsync()).Id;
                // Belongs to another server, so this server's start has no business closing it.
                otherServer = (await first.SeatAsync(server: 1, gameType: LobbyTestBackend.RaceGameType + 1)).Id;
            }

            // Kept in the field so that the checks and the clean-up below work on the second run.
            _backend = await LobbyTestBackend.StartAsync(Address, dataDir: dir);

            Assert.Equal(Protocol.Lobby.LobbyMainStateEnum.DONE, (await _backend.Directory.FindAsync(open))!.State);
            Assert.Equal(Protocol.Lobby.LobbyMainStateEnum.CREATED, (await _backend.Directory.FindAsync(otherServer))!.State);
        }
        finally
        {
            // The order counts: the backend is closed before its data directory is deleted, and a
            // new one fills the field because the class's DisposeAsync still runs after the test.
            await _backend.DisposeAsync();
            _backend = await LobbyTestBackend.StartAsync(Address);
            System.IO.Directory.Delete(dir, recursive: true);
        }
    }
}
