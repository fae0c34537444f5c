/*
 * Plays private rooms end to end: the games of one table share a loopback backend, sign in, and
 * meet in a room through the code on its admin's panel. CreateRoom returns that code, JoinByCode
 * types it into another game, and Race rides all the games to a settled order and says who won.
 * The tests compare the clients with each other and, for the stakes, with the server's ledger, and
 * cover the ways a player is turned away. Statics such as NetworkClient.Instance belong to the
 * current game, so they are read through In or All, which make the right game current first.
 */
using Microsoft.Extensions.DependencyInjection;
using Velmora.Game.Economy;
using Velmora.Game.Net;
using Velmora.Game.Lobby;
using Velmora.Game.Race;
using Velmora.Protocol.Race;
using Velmora.Server.Accounts;
using static Velmora.EndToEnd.Tests.Players;

namespace Velmora.EndToEnd.Tests;

/// <summary>A room made and joined through the menu, raced for its stake, played again; its admin's kick and its seats.</summary>
public sealed class PrivateRoomTests
{
    /// <summary>
    /// Half of the 1000 chips each player starts with, so a loser of the first race can still pay
    /// for exactly one more. It has to be among the server's RoomStore.Stakes, since CreateRoom
    /// finds its button by its position there.
    /// </summary>
    private const int Stake = 500;

    [Fact]
    public async Task Three_friends_race_for_the_stake_the_winner_takes_the_pot_and_the_admin_plays_the_room_again()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore());
        SignInAll(table);
        var (admin, b, c) = (table.Games[0], table.Games[1], table.Games[2]);
        var code = CreateRoom(table, admin, Stake);
        foreach (var joiner in new[] { b, c })
        {
            JoinByCode(table, joiner, code);
        }
        // The rows are read only once all three panels count three players; before that the name
        // lists could differ merely because one game had not yet heard of a join.
        table.StepUntil(() => All(table, g => Shown(g, "RoomPanel") && Text(g, "RoomPlayersCount") == "Тоглогч: 3/16"), "three players on every room panel");
        var names = table.Games.Select(g => Enumerable.Range(0, 3).Select(i => Text(g, "RoomRow" + i + "Name")).ToList()).ToList();
        Assert.All(names, n => Assert.Equal(names[0], n));
        Assert.All(table.Games, g => Assert.Equal(Stake.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(g, "RoomStakeText")));
        // Kept to compare after each race: playing again has to stay in the same lobby.
        var lobbyId = In(admin, () => GameData.LOBBY.LAST_LOBBY_ID);
        Assert.All(table.Games, g => Assert.Equal(lobbyId, In(g, () => GameData.LOBBY.LAST_LOBBY_ID)));

        var ids = table.Games.Select(UserId).ToList();
        // Expected chips in table order, worked out by the test itself and carried from one round
        // to the next.
        var balances = new[] { 1000, 1000, 1000 };
        // The race each game was last seen in. All null at first, so any race counts as new; Race
        // replaces the array through its ref parameter.
        var races = new HorseRaceControl?[3];
        for (var round = 0; round < 2; round++)
        {
            if (round == 0)
            {
                admin.Press("RoomStartButton");
            }
            else
            {
                admin.Press("WinPlayAgainButton");
            }
            var winner = Race(table, ref races);
            // The same three, on every game.
            Assert.All(table.Games, g => Assert.Equal(ids.Order(), In(g, () => NetworkClient.Instance!.playerJoinedTemp.Players.Select(p => long.Parse(p.Id, System.Globalization.CultureInfo.InvariantCulture)).Order())));
            for (var i = 0; i < 3; i++)
            {
                // The pot is 3 × 500 = 1500, of which 500 was the winner's own, so the winner
                // gains 1000 and each loser drops 500. If player 0 wins first, the balances are
                // 2000, 500, 500; if player 1 then wins, they are 1500, 1500, 0.
                balances[i] += i == winner ? 2 * Stake : -Stake;
            }
            int[] Chips() => [.. table.Games.Select(g => In(g, () => ChipsControl.CHIPS_COUNT))];
            table.StepUntil(() => Chips().SequenceEqual(balances), "every balance moved by the stake: " + string.Join(",", balances) + " wanted");
            Assert.All(table.Games, g => Assert.Equal(lobbyId, In(g, () => GameData.LOBBY.LAST_LOBBY_ID)));
            // The results show the pot for the first place and the stake lost for the others.
            var rowChips = Enumerable.Range(0, 3).Select(i => Text(admin, "WinRow" + i + "ChipsText")).ToList();
            // The winner's row shows the whole pot, +1500, although its balance rose by 1000,
            // because its own stake is part of the pot.
            Assert.Equal(["+" + (3 * Stake), "-" + Stake, "-" + Stake], rowChips);
            // The server's ledger holds what the clients show, once the race is final there too.
            var ledger = backend.Server.Services.GetRequiredService<BalanceStore>();
            // Asks for one row per player, the newest, whose ChipsAfter is the balance now held.
            // Indexing it needs at least one row in each history.
            async Task<int[]> Held() => await Task.WhenAll(ids.Select(async id => (await ledger.HistoryAsync(id, 1))[0].ChipsAfter));
            // Written as a loop because the condition awaits the store, which a StepUntil
            // condition cannot do. Frames keep running meanwhile so the race can become final;
            // after 3600 of them the loop gives up and the assert below reports the difference.
            for (var frame = 0; frame < 60 * 60 && !(await Held()).SequenceEqual(balances); frame++)
            {
                table.Frame();
            }
            Assert.Equal(balances, await Held());
            // Whoever cannot cover the stake again is told so on the results and leaves the room.
            foreach (var (game, i) in table.Games.Select((g, i) => (g, i)).Where(x => balances[x.i] < Stake))
            {
                // Nobody gets here after round one, as the losers hold exactly 500 and the
                // comparison is strict. After round two one or two players stand at 0: two if the
                // same player won both races, otherwise one.
                table.StepUntil(() => Shown(game, "AlertPanel") && In(game, () => NetworkClient.Instance is not { IsConnected: true }), "the player without the stake out of the room");
                Assert.Equal(WinPanel.NoCoinsLeaveText, Text(game, "AlertPanelText"));
                Assert.True(In(game, () => GameData.LOBBY.GAME_DONE));
            }
            if (round == 0)
            {
                // Needed only before the second round, which begins by pressing this button.
                table.StepUntil(() => Shown(admin, "WinPlayAgainButton"), "the admin's play-again button");
            }
        }
    }

    [Fact]
    public async Task After_a_race_the_admin_takes_everyone_back_to_the_room_which_starts_again()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore());
        SignInAll(table);
        var (admin, joiner) = (table.Games[0], table.Games[1]);
        // With a stake of 0 no chips are needed, so neither player can be short for the second
        // race.
        var code = CreateRoom(table, admin, 0);
        JoinByCode(table, joiner, code);
        table.StepUntil(() => All(table, g => Text(g, "RoomPlayersCount") == "Тоглогч: 2/16"), "two players in the room");
        var lobbyId = In(admin, () => GameData.LOBBY.LAST_LOBBY_ID);
        admin.Press("RoomStartButton");
        var races = new HorseRaceControl?[2];
        // The winner does not matter here. The call brings both games to their results and records
        // their races, so that the next call can tell a new race from this one.
        Race(table, ref races);

        table.StepUntil(() => Shown(admin, "WinGotoHomeButton"), "the admin's back-to-room button");
        admin.Press("WinGotoHomeButton");
        // Scene, panel and count are waited for together, since the asserts below read the room's
        // labels just once.
        table.StepUntil(() => All(table, g => g.SceneName == SceneNames.Main && Shown(g, "RoomPanel") && Text(g, "RoomPlayersCount") == "Тоглогч: 2/16"),
            "both players back in the room in the menu");
        Assert.All(table.Games, g => Assert.Equal(code, Text(g, "RoomCodeText")));
        Assert.All(table.Games, g => Assert.Equal(lobbyId, In(g, () => GameData.LOBBY.LAST_LOBBY_ID)));
        // The roles survive the return: the first game can start the room again, the other can
        // only be expected to leave it.
        Assert.True(Shown(admin, "RoomStartButton"));
        Assert.True(Shown(joiner, "RoomExitButton"));

        admin.Press("RoomStartButton");
        // Succeeds only if each game loads a race object other than the one recorded from the
        // first race.
        Race(table, ref races);
        Assert.All(table.Games, g => Assert.Equal(lobbyId, In(g, () => GameData.LOBBY.LAST_LOBBY_ID)));
    }

    [Fact]
    public async Task A_player_whose_chips_went_on_a_horse_is_refused_at_the_join_with_the_rooms_stake()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore());
        SignInAll(table);
        var (admin, poor) = (table.Games[0], table.Games[1]);
        var code = CreateRoom(table, admin, Stake);
        poor.Press("NavButton3");
        poor.Press("HorseShopAge0");
        poor.Press("HorseShopBuy");
        // The horse costs the whole 1000, leaving 0 against a stake of 500. The join has to come
        // after this wait, or it could be judged on the old balance.
        table.StepUntil(() => Shown(poor, "SuccessAlert") && Text(poor, "ChipsCountText") == "0", "the chips spent on a horse");
        poor.Press("SuccessAlertClose");
        // JoinByCode begins with a button of the menu, so the shop has to be left first.
        poor.Press("NavButton0");

        JoinByCode(table, poor, code);
        table.StepUntil(() => Shown(poor, "ChipNotEnoughAlert"), "the stake's alert");
        Assert.Equal("Өрөөний булаа: 500\n Та хамгийн багадаа 500 зоостой байх хэрэгтэй.", Text(poor, "ChipNotEnoughAlertText"));
        // The asserts below expect nothing to happen, so two seconds are allowed for a late join
        // to show itself.
        table.Pass(2);
        Assert.False(Shown(poor, "RoomPanel"));
        Assert.False(In(poor, () => NetworkClient.Instance is { IsConnected: true }));
        Assert.Equal("Тоглогч: 1/16", Text(admin, "RoomPlayersCount"));
    }

    [Fact]
    public async Task A_room_its_admin_closed_is_closed_for_who_was_in_and_for_who_comes_with_its_code()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore());
        SignInAll(table);
        var (admin, joiner, late) = (table.Games[0], table.Games[1], table.Games[2]);
        var code = CreateRoom(table, admin, 0);
        JoinByCode(table, joiner, code);
        table.StepUntil(() => Text(joiner, "RoomPlayersCount") == "Тоглогч: 2/16", "two players in the room");

        admin.Press("RoomCancelButton");
        // The alert is awaited on the joiner alone; the admin, who closed the room, is simply back
        // at the menu.
        table.StepUntil(() => !Shown(admin, "RoomPanel") && !Shown(joiner, "RoomPanel") && Shown(joiner, "AlertPanel"), "the room closed on both");
        // Being inside when the room closes and arriving later with its code are told through two
        // separate texts, this one from CreateRoomPanel and the one further down from LobbyClient.
        Assert.Equal(CreateRoomPanel.RoomClosedText, Text(joiner, "AlertPanelText"));
        Assert.True(Shown(admin, "Menu"));

        JoinByCode(table, late, code);
        table.StepUntil(() => Shown(late, "AlertPanel"), "the closed room's alert");
        Assert.Equal(LobbyClient.RoomClosedText, Text(late, "AlertPanelText"));
        Assert.False(Shown(late, "RoomPanel"));
    }

    [Fact]
    public async Task A_kicked_player_leaves_the_room_is_refused_by_the_code_for_five_minutes_then_joins_again()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore());
        SignInAll(table);
        var (admin, kicked, other) = (table.Games[0], table.Games[1], table.Games[2]);
        var code = CreateRoom(table, admin, 0);
        // The order of these two joins decides the rows: the admin is row 0, the player to be
        // kicked row 1, the other row 2. The literal "RoomRow1Name" below depends on it.
        JoinByCode(table, kicked, code);
        JoinByCode(table, other, code);
        table.StepUntil(() => All(table, g => Text(g, "RoomPlayersCount") == "Тоглогч: 3/16"), "three players in the room");
        // The rows are in the order of joining, the same on every panel.
        var row = In(admin, () => CreateRoomPanel.Instance!.ids.IndexOf(UserId(kicked).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(1, row);
        var kickedName = Text(admin, "RoomRow1Name");

        admin.Press("RoomRow" + row + "Kick");
        Assert.Equal(kickedName, Text(admin, "KickPlayerName"));
        admin.Press("KickPlayerKick");
        // Both remaining lists must have shrunk before the names are read. Otherwise the kicked
        // player's name could still be found in a list that had not been updated yet.
        table.StepUntil(() => !Shown(kicked, "RoomPanel") && Text(admin, "RoomPlayersCount") == "Тоглогч: 2/16" && Text(other, "RoomPlayersCount") == "Тоглогч: 2/16",
            "the kicked player's room closed and the others' lists short of it");
        Assert.DoesNotContain(Enumerable.Range(0, 2).Select(i => Text(other, "RoomRow" + i + "Name")), n => n == kickedName);
        Assert.False(Shown(admin, "KickPlayerPanel"));

        // Within the ban the join panel says until when, and nothing reaches the room.
        var kickedAt = table.Clock.UtcNow;
        JoinByCode(table, kicked, code);
        table.StepUntil(() => Text(kicked, "JoinRoomWrongTry") != "", "the ban's text");
        // The text gives the end of the ban in local time, to the minute: a kick at 14:58 reads
        // 15:03.
        var until = kickedAt.AddMinutes(5).ToLocalTime().ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("Та " + until + " хүртэл бандуулсан байна.", Text(kicked, "JoinRoomWrongTry"));
        // A device that forgot the ban is refused by the server all the same.
        kicked.Store.DeleteKey(JoinRoomPanel.BANNED_TIME_KEY);
        // The join panel is still open with the code typed in, so pressing join is enough, both
        // here and after the ban.
        kicked.Press("JoinRoomButton");
        table.StepUntil(() => Shown(kicked, "AlertPanel"), "the server's refusal");
        Assert.Equal("Та энэ өрөөнөөс хасагдсан тул 5 минутын дараа дахин оролдоно уу.", Text(kicked, "AlertPanelText"));
        kicked.Press("AlertPanelClose");
        table.Pass(2);
        Assert.False(Shown(kicked, "RoomPanel"));
        Assert.Equal("Тоглогч: 2/16", Text(admin, "RoomPlayersCount"));

        // Counted from now rather than from the kick, so with the time already spent above the
        // ban's five minutes are certainly over.
        table.Pass(5 * 60);
        kicked.Press("JoinRoomButton");
        table.StepUntil(() => All(table, g => Shown(g, "RoomPanel") && Text(g, "RoomPlayersCount") == "Тоглогч: 3/16"), "the player back in the room after the ban");
    }

    [Fact]
    public async Task The_seventeenth_player_finds_the_room_full()
    {
        await using var backend = await Loopback.Start();
        // One game more than the room's sixteen seats.
        using var table = backend.NewTable([.. Enumerable.Range(0, 17).Select(_ => Loopback.ReturningPlayerStore())]);
        SignInAll(table);
        var code = CreateRoom(table, table.Games[0], 0);
        // Games 1 to 15 join the admin's game 0, which makes sixteen; game 16 is held back.
        foreach (var joiner in table.Games.Skip(1).Take(15))
        {
            JoinByCode(table, joiner, code);
        }
        // The last game has no room yet and so no count to match; it is let through by reference.
        table.StepUntil(() => All(table, g => g == table.Games[16] || Text(g, "RoomPlayersCount") == "Тоглогч: 16/16"), "sixteen players in the room");
        var last = table.Games[16];
        JoinByCode(table, last, code);
        table.StepUntil(() => Shown(last, "AlertPanel"), "the last player's alert");
        Assert.Equal("Өрөө дүүрсэн.", Text(last, "AlertPanelText"));
        Assert.False(Shown(last, "RoomPanel"));
        Assert.Equal("Тоглогч: 16/16", Text(table.Games[0], "RoomPlayersCount"));
    }

    /// <summary>The admin makes a room as a player does: play with a friend, make a room, the stake, open it; returns the room's code.</summary>
    internal static string CreateRoom(Table table, Game admin, int stake)
    {
        // Has to start in the menu, where the first button is. The steps follow one another
        // without a wait until the stake is checked.
        admin.Press("PlayWithFriendButton");
        admin.Press("CreateRoomButton");
        // For 0 nothing is picked: the panel's initial amount is relied on, and the wait below
        // confirms that it reads 0.
        if (stake != 0)
        {
            // The amount opens every value; the one taken closes them again.
            admin.Press("RoomNuhStakeAmount");
            // The buttons are numbered by position in the server's list of stakes, so the first
            // one is RoomNuhStakeValue0. A stake missing from the list would give -1 and a button
            // name that matches no position.
            admin.Press("RoomNuhStakeValue" + Velmora.Server.Lobbies.RoomStore.Stakes.ToList().IndexOf(stake));
            Assert.False(Shown(admin, "RoomNuhStakeValues"));
        }
        table.StepUntil(() => Text(admin, "RoomNuhStakeAmount/RoomNuhStakeAmountText") == stake.ToString(System.Globalization.CultureInfo.InvariantCulture), "the stake chosen");
        admin.Press("RoomConfigsDone");
        // The panel alone is not enough: while the code's label is still empty, the caller would
        // be handed an empty code to join with.
        table.StepUntil(() => Shown(admin, "RoomPanel") && Text(admin, "RoomCodeText") != "", "the admin's room panel with its code");
        return Text(admin, "RoomCodeText");
    }

    /// <summary>A player types the room's code into the join panel and presses join.</summary>
    internal static void JoinByCode(Table table, Game player, string code)
    {
        // Starts from the menu and returns right after the press without waiting, because the
        // outcome differs from test to test: the room, an alert, or the ban's text. The caller
        // waits for the one it expects.
        player.Press("PlayWithFriendButton");
        player.Press("FriendJoinRoomButton");
        player.Type("RoomCodeInput", code);
        player.Press("JoinRoomButton");
    }

    /// <summary>Rides every game's race to its settled order; returns the table index of the winner.</summary>
    private static int Race(Table table, ref HorseRaceControl?[] last)
    {
        // A lambda cannot capture a ref parameter, so the wait below reads the previous races
        // through this local.
        var before = last;
        // A new race scene on every game: play again loads one of its own.
        table.StepUntil(() => table.Games.Select((g, i) => In(g, () => g.SceneName == SceneNames.Race && NetworkClient.Instance!.StartRaceTime != -1
            && HorseRaceControl.Instance is { } race && !ReferenceEquals(race, before[i]))).All(x => x), "the race announced on every game", 30);
        // Taken only after every game has its new race. The next call compares against these
        // objects by reference.
        last = [.. table.Games.Select(g => In(g, () => HorseRaceControl.Instance))];
        // Only the game at index 1 whips, yet its win is not assumed; the winner is read from the
        // settled order.
        var rigs = table.Games.Select((g, i) => new RaceRig(g, whips: i == 1)).ToList();
        table.StepUntil(() =>
        {
            foreach (var rig in rigs)
            {
                // The condition also does the riding: each time it is evaluated, every rider gets
                // one frame of input before the finish is tested.
                rig.Frame();
            }
            // Each game must have finished and must find its own slot in the latest order it
            // received. For slot 1 the search is for "index":1 followed by a comma, so that 10 or
            // 12 would not match.
            return rigs.All(r => r.Finished && r.Checks.Count > 0 && r.Checks[^1].Contains("\"index\":" + r.Slot + ",", StringComparison.Ordinal));
        }, "every racer in a settled order", 150);
        // A loser left without the stake leaves the room from the results at once: the admin's are read.
        table.StepUntil(() => Shown(table.Games[0], "WinPanel") && Text(table.Games[0], "WinRow" + (table.Games.Count - 1) + "Name") != "", "the results on the admin's game");
        // The order names slots in the race, not places at the table, so the first slot is looked
        // up among the rigs. If the game at table index 2 rides in slot 0 and slot 0 comes first,
        // the result is 2.
        var first = Velmora.Protocol.Json.WireJson.TryDeserialize<WinOrders>(rigs[0].Checks[^1])!.Orders[0].Index;
        return rigs.FindIndex(r => r.Slot == first);
    }
}
