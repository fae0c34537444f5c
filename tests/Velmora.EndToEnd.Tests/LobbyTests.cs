/*
 * Plays the public lobbies with one or more headless games at a table, against a backend on
 * loopback. Every test signs the games in, presses through the menu, and waits with the table's
 * StepUntil, which moves all its games on one clock. GameData and NetworkClient.Instance are
 * reached statically, so a given game's values are read through helpers that take the game. Where
 * the client's view is not enough, the backend's LobbyDirectory is asked for the lobby itself.
 */
using Microsoft.Extensions.DependencyInjection;
using Velmora.Game.Lobby;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Protocol.Catalogue;
using Velmora.Server.Lobbies;
using static Velmora.EndToEnd.Tests.Players;

namespace Velmora.EndToEnd.Tests;

/// <summary>The public lobbies from the menu: the chip lobbies' buttons, free play and its VIP lobby, a player who comes back.</summary>
public sealed class LobbyTests
{
    /// <summary>
    /// Written as PostRecorder notes a route: the absolute path with its leading slash, without
    /// host or port.
    /// </summary>
    private const string FindRoute = "/lobby/findLobby";

    /// <summary>
    /// One player with 1000 chips tries a lobby it cannot afford, then the one it can. The order
    /// matters, since the single post counted at the end also proves that the refused press sent
    /// nothing.
    /// </summary>
    [Fact]
    public async Task A_chip_lobby_the_balance_cannot_cover_is_refused_on_the_button_and_the_suggested_one_is_joined()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore());
        SignInAll(table);
        var game = table.Games[0];
        Assert.Equal("1000", Text(game, "ChipsCountText"));
        game.Press("GameLobbiesButton");
        table.StepUntil(() => Shown(game, "GamePanel"), "the lobbies");
        // 1000 chips cover the first lobby (100) and not the second (2,500): the first is the suggestion.
        var suggested = In(game, () => game.Find("GamePanel").GetComponent<GamePanel>()!.Suggested!.lobbyType);
        Assert.Equal(LobbyType.CHIP_100, suggested);
        Assert.True(Shown(game, "FindLobbyBtn" + (int)LobbyType.CHIP_100 + "Suggest"));
        Assert.False(Shown(game, "FindLobbyBtn" + (int)LobbyType.CHIP_500 + "Suggest"));

        game.Press("FindLobbyBtn" + (int)LobbyType.CHIP_500);
        table.StepUntil(() => Shown(game, "ChipNotEnoughAlert"), "the button's own alert");
        // The refusal is made in the client: no search was posted and the gathering panel stays
        // away.
        Assert.Empty(game.PostsTo(FindRoute));
        Assert.False(Shown(game, "FindLobby"));
        game.Press("ChipNotEnoughAlertClose");

        game.Press("FindLobbyBtn" + (int)LobbyType.CHIP_100);
        table.StepUntil(() => In(game, () => NetworkClient.Instance is { IsConnected: true }) && Shown(game, "FindLobby"), "the player gathering in the lobby");
        var post = Assert.Single(game.PostsTo(FindRoute));
        Assert.Equal(((int)LobbyType.CHIP_100).ToString(System.Globalization.CultureInfo.InvariantCulture), post["lobbyType"]);
        // The post shows only what was asked for; the backend's own record shows which lobby the
        // player was really put in.
        var lobby = await backend.Server.Services.GetRequiredService<LobbyDirectory>().FindAsync(In(game, () => GameData.LOBBY.LAST_LOBBY_ID));
        Assert.Equal(LobbyType.CHIP_100, lobby!.LobbyType);
    }

    [Fact]
    public async Task The_eighth_free_search_of_a_device_asks_for_a_free_lobby_and_the_ninth_for_the_vip_lobby()
    {
        await using var backend = await Loopback.Start();
        var (eighth, ninth) = (Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore());
        // The count is of searches already made, and pressing free play adds one. From 7 the
        // search is the eighth and asks for FREE; from 8 it is the ninth and asks for PRO.
        eighth.SetInt(LobbyClient.PLAYED_COUNT_KEY, 7);
        ninth.SetInt(LobbyClient.PLAYED_COUNT_KEY, 8);
        using var table = backend.NewTable(eighth, ninth);
        SignInAll(table);
        foreach (var game in table.Games)
        {
            game.Press("GameLobbiesButton");
            game.Press("FreePlayButton");
        }
        table.StepUntil(() => All(table, g => NetworkClient.Instance is { IsConnected: true } && Shown(g, "FindLobby")), "both players gathering in a lobby");
        // Expected values follow the order of the stores given to NewTable. Single also fails if a
        // game searched twice.
        Assert.Equal([(int)LobbyType.FREE, (int)LobbyType.PRO], table.Games.Select(g => int.Parse(Assert.Single(g.PostsTo(FindRoute))["lobbyType"], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal([8, 9], table.Games.Select(g => g.Store.GetInt(LobbyClient.PLAYED_COUNT_KEY)));
        // A player who is no VIP races in a free lobby whichever the device asked for.
        var lobbies = backend.Server.Services.GetRequiredService<LobbyDirectory>();
        foreach (var game in table.Games)
        {
            Assert.Equal(LobbyType.FREE, (await lobbies.FindAsync(In(game, () => GameData.LOBBY.LAST_LOBBY_ID)))!.LobbyType);
        }
    }

    /// <summary>
    /// Covers both sides of the moment a race begins: a client reopened before it rejoins its
    /// lobby, and one reopened after it stays in the menu with an alert.
    /// </summary>
    [Fact]
    public async Task A_player_who_closed_the_client_while_gathering_comes_back_into_the_lobby_and_one_who_left_a_started_race_is_told_it_cannot()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore());
        SignInAll(table);
        foreach (var game in table.Games)
        {
            game.Press("GameLobbiesButton");
            game.Press("FreePlayButton");
        }
        table.StepUntil(() => All(table, g => Shown(g, "FindLobby") && NetworkClient.Instance is { IsConnected: true } n && n.playerJoinedTemp.Players.Count >= 2),
            "both players gathering in one lobby");
        // Taken before the client closes, because closing ends that game and its state can no
        // longer be read.
        var lobbyId = In(table.Games[0], () => GameData.LOBBY.LAST_LOBBY_ID);
        var leaverId = UserId(table.Games[1]);

        var back = Reopen(backend, table, 1);
        // Nothing is pressed after the menu opens: the client finds its way back into the lobby by
        // itself.
        table.StepUntil(() => Shown(back, "FindLobby") && In(back, () => NetworkClient.Instance is { IsConnected: true } n && n.playerJoinedTemp.Players.Count >= 2),
            "the player back in the gathering");
        Assert.Equal(lobbyId, In(back, () => GameData.LOBBY.LAST_LOBBY_ID));
        // GAME_DONE stays false while the lobby can still be rejoined. The closed way back below,
        // and the results in the next test, both leave it true.
        Assert.False(In(back, () => GameData.LOBBY.GAME_DONE));
        // The other player hears of the return with the next player list, which may come a frame later.
        table.StepUntil(() => In(table.Games[0], () => NetworkClient.Instance!.playerJoinedTemp.Players.Exists(p => p.Id == leaverId.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            "the other player seeing the return");

        // Gone again once the race has begun: the way back is closed.
        table.StepUntil(() => All(table, g => g.SceneName == SceneNames.Race && NetworkClient.Instance!.StartRaceTime != -1), "the race begun", 30);
        var late = Reopen(backend, table, 1);
        table.StepUntil(() => Shown(late, "AlertPanel"), "the late player's alert");
        Assert.Equal(NetworkClient.RaceStartedText, Text(late, "AlertPanelText"));
        // The line above compares the alert with the client's own constant, so the wording is
        // pinned here as well; a changed constant would otherwise go unnoticed.
        Assert.Equal("Уралдаан эхэлсэн байна.\nУралдаан эхэлсэний дараа гарсан бол буцаж орох боломжгүй.", NetworkClient.RaceStartedText);
        // The table runs on for a while before the last checks, so that a late jump into the race
        // or a late connection would be caught.
        table.Pass(3);
        Assert.Equal(SceneNames.Main, late.SceneName);
        Assert.True(In(late, () => GameData.LOBBY.GAME_DONE));
        Assert.False(In(late, () => NetworkClient.Instance is { IsConnected: true }));
    }

    [Fact]
    public async Task A_player_whose_race_ended_while_its_client_was_closed_is_shown_the_results_when_it_comes_back()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore());
        SignInAll(table);
        foreach (var game in table.Games)
        {
            game.Press("GameLobbiesButton");
            game.Press("FreePlayButton");
        }
        // The race scene alone is not enough, as StartRaceTime is -1 until a start is set. This
        // wait includes the gathering, hence 60 seconds where the test above allows 30.
        table.StepUntil(() => All(table, g => g.SceneName == SceneNames.Race && NetworkClient.Instance!.StartRaceTime != -1), "the race begun", 60);
        var lobbyId = In(table.Games[0], () => GameData.LOBBY.LAST_LOBBY_ID);
        var awayId = UserId(table.Games[1]).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The client closes mid-race; the other rides on to the end of the lobby.
        var rig = new RaceRig(table.Games[0], whips: true);
        // Close hands back the device's store, which the client is opened on again once the race
        // is over.
        var away = table.Close(1);
        // The condition also does work: rig.Frame() rides the horse each time it is checked, so
        // the race goes on only while this wait runs.
        table.StepUntil(() =>
        {
            rig.Frame();
            return rig.Finished && Shown(table.Games[0], "WinPanel");
        }, "the race ridden to its results", 150);
        var lobbies = backend.Server.Services.GetRequiredService<LobbyDirectory>();
        // Results on one client do not prove that the backend has closed the lobby, so frames run
        // until its state is DONE. The lookup is awaited, which StepUntil's plain condition cannot
        // do. The cap is 60 * 120 = 7,200 frames.
        for (var frame = 0; frame < 60 * 120 && (await lobbies.FindAsync(lobbyId))!.State != Velmora.Protocol.Lobby.LobbyMainStateEnum.DONE; frame++)
        {
            table.Frame();
        }

        var back = Open(backend, table, 1, away);
        // Its own row among the racers by place, named by the backend.
        var names = () => Enumerable.Range(0, 5).Where(i => Shown(back, "WinRow" + i)).Select(i => Text(back, "WinRow" + i + "Name")).ToList();
        // The rows are read afresh on each check and hidden ones are left out, so the wait lasts
        // until the player's own name has arrived.
        table.StepUntil(() => Shown(back, "WinPanel") && names().Contains(In(back, () => GameData.AUTHENT.USERNAME)), "the ended race's results with the player's own row");
        // All five places are filled, although only two players sat at the table.
        Assert.Equal(5, names().Count);
        Assert.True(In(back, () => GameData.LOBBY.GAME_DONE));
        Assert.False(Shown(back, "Menu"));
    }

    /// <summary>The player shuts the client and opens it again on the same device.</summary>
    private static Game Reopen(Loopback backend, Table table, int index) => Open(backend, table, index, table.Close(index));

    /// <summary>The player opens the client on its device, signing in as before when it asks.</summary>
    private static Game Open(Loopback backend, Table table, int index, Velmora.Engine.Storage.KeyValueStore store)
    {
        // The new game takes the old one's place at the table, and the backend reads its clock
        // from then on.
        var game = backend.Open(table, index, store);
        // Either scene may come first, depending on whether the store still holds a usable
        // sign-in; only the login scene needs the button.
        table.StepUntil(() => game.SceneName is SceneNames.Main or SceneNames.Login, "the client open again");
        if (game.SceneName == SceneNames.Login)
        {
            game.Press("GuestLoginButton");
        }
        table.StepUntil(() => game.SceneName == SceneNames.Main, "the menu again");
        return game;
    }
}
