using Microsoft.Extensions.DependencyInjection;
using Velmora.Game.Lobby;
using Velmora.Game.Net;
using Velmora.Protocol.Catalogue;
using Velmora.Server.Lobbies;
using static Velmora.EndToEnd.Tests.Players;

namespace Velmora.EndToEnd.Tests;

/// <summary>The public lobbies from the menu: the chip lobbies' buttons, free play and its VIP lobby, a player who comes back.</summary>
public sealed class LobbyTests
{
    private const string FindRoute = "/lobby/findLobby";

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
        Assert.Empty(game.PostsTo(FindRoute));
        Assert.False(Shown(game, "FindLobby"));
        game.Press("ChipNotEnoughAlertClose");

        game.Press("FindLobbyBtn" + (int)LobbyType.CHIP_100);
        table.StepUntil(() => In(game, () => NetworkClient.Instance is { IsConnected: true }) && Shown(game, "FindLobby"), "the player gathering in the lobby");
        var post = Assert.Single(game.PostsTo(FindRoute));
        Assert.Equal(((int)LobbyType.CHIP_100).ToString(System.Globalization.CultureInfo.InvariantCulture), post["lobbyType"]);
        var lobby = await backend.Server.Services.GetRequiredService<LobbyDirectory>().FindAsync(In(game, () => GameData.LOBBY.LAST_LOBBY_ID));
        Assert.Equal(LobbyType.CHIP_100, lobby!.LobbyType);
    }

    [Fact]
    public async Task The_eighth_free_search_of_a_device_asks_for_a_free_lobby_and_the_ninth_for_the_vip_lobby()
    {
        await using var backend = await Loopback.Start();
        var (eighth, ninth) = (Loopback.ReturningPlayerStore(), Loopback.ReturningPlayerStore());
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
        Assert.Equal([(int)LobbyType.FREE, (int)LobbyType.PRO], table.Games.Select(g => int.Parse(Assert.Single(g.PostsTo(FindRoute))["lobbyType"], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal([8, 9], table.Games.Select(g => g.Store.GetInt(LobbyClient.PLAYED_COUNT_KEY)));
        // A player who is no VIP races in a free lobby whichever the device asked for.
        var lobbies = backend.Server.Services.GetRequiredService<LobbyDirectory>();
        foreach (var game in table.Games)
        {
            Assert.Equal(LobbyType.FREE, (await lobbies.FindAsync(In(game, () => GameData.LOBBY.LAST_LOBBY_ID)))!.LobbyType);
        }
    }
}
