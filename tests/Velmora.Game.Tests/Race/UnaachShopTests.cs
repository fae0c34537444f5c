/*
 * Drives the outfit and hat shop of the Unaach rider through a full game over a lobby socket,
 * checking that one choice reaches the local store, the rider model, the name label and the join
 * request. Each test builds its own SocketGame and enters through OpenShop. Rider then reads what
 * the scene shows, and JoinedAs reads what the lobby is told. Saved choices have to be in the
 * store before OpenShop runs, because the shop starts from them.
 */
using Velmora.Engine.UI;
using Velmora.Game.Art;
using Velmora.Game.Shell;
using Velmora.Game.Tests.Net;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Tests.Racing;

public sealed class UnaachShopTests
{
    private static readonly int Outfits = UnaachOutfits.All.Count;
    private static readonly int Hats = UnaachHats.Names.Length;

    /// <summary>
    /// Looks the node up on every call, so a rider read after the menu is opened again belongs to
    /// the current scene.
    /// </summary>
    private static Unaach Rider(SocketGame game) => game.Game.Find("Unaach").GetComponent<Unaach>()!;

    /// <summary>
    /// Leaves the game on the shop page. The log check comes before navigation, so an exception
    /// raised while the menu opens fails here and not as a confusing missing node later.
    /// </summary>
    private static void OpenShop(SocketGame game)
    {
        game.OpenMenu();
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith("Exception", StringComparison.Ordinal));
        game.Host.Advance(1);
        game.Game.Press("NavButton4");
        game.Host.Advance(0.5);
    }

    /// <summary>
    /// Joins a lobby and decodes the player info from the address the client connected to. The
    /// slice runs from "playerInfo=" to the end of the address, so that parameter must stay the
    /// last one.
    /// </summary>
    private static JoinPlayerInfo JoinedAs(SocketGame game)
    {
        game.Client.FindRandomLobby("127.0.0.3:4001", Velmora.Protocol.Catalogue.LobbyType.FREE, "L-1", 16);
        game.Host.Step();
        var url = game.LobbyPeer.Url;
        var info = url[(url.IndexOf("playerInfo=", StringComparison.Ordinal) + "playerInfo=".Length)..];
        return WireJson.TryDeserialize<JoinPlayerInfo>(Uri.UnescapeDataString(info))!;
    }

    [Fact]
    public void A_new_player_is_given_one_random_outfit_that_stays_and_the_first_hat()
    {
        using var game = new SocketGame();
        OpenShop(game);

        var store = game.Game.Store;
        Assert.True(store.HasKey("currentClothKey"));
        var cloth = store.GetInt("currentClothKey");
        Assert.InRange(cloth, 0, Outfits - 1);
        Assert.Equal(0, UnaachShop.CURRENT_HAT);
        Assert.Same(UnaachOutfits.Get(cloth), Rider(game).bodyRenderer.Material);
        Assert.True(Rider(game).hats[0].ActiveSelf);
        Assert.Equal(UnaachHats.Names[0], game.Game.Find("UnaachHatName").GetComponent<Label>()!.Text);

        // Opening the menu a second time shows that the random outfit is drawn once and then read
        // back.
        OpenShop(game);
        Assert.Equal(cloth, UnaachShop.CURRENT_CLOTH);
        Assert.Equal((0, cloth), (JoinedAs(game).UHat, JoinedAs(game).UCloth));
    }

    /// <summary>
    /// Columns are button, hat and outfit before, then hat and outfit after. Both lists wrap: Prev
    /// from hat 0 gives Hats - 1, and Next from the last outfit gives 0, while the other choice
    /// stays put.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Steps => new()
    {
        { "UnaachHatNext", 2, 4, 3, 4 },
        { "UnaachHatPrev", 0, 4, Hats - 1, 4 },
        { "UnaachHatNext", Hats - 1, 4, 0, 4 },
        { "UnaachClothNext", 2, Outfits - 1, 2, 0 },
        { "UnaachClothPrev", 2, 0, 2, Outfits - 1 },
        { "UnaachClothPrev", 2, 5, 2, 4 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_arrows_step_round_the_hats_and_outfits_dress_the_rider_and_go_with_the_next_join(string button, int hat, int cloth, int hatAfter, int clothAfter)
    {
        using var game = new SocketGame();
        game.Game.Store.SetInt("currentHat", hat);
        game.Game.Store.SetInt("currentClothKey", cloth);
        OpenShop(game);
        Assert.True(Rider(game).hats[hat].ActiveSelf);

        game.Game.Press(button);

        Assert.Equal((hatAfter, clothAfter), (game.Game.Store.GetInt("currentHat"), game.Game.Store.GetInt("currentClothKey")));
        // Exactly one active hat means the previous one was hidden, not just covered by the new
        // one.
        Assert.Single(Rider(game).hats, h => h.ActiveSelf);
        Assert.True(Rider(game).hats[hatAfter].ActiveSelf);
        Assert.Same(UnaachOutfits.Get(clothAfter), Rider(game).bodyRenderer.Material);
        Assert.Same(UnaachOutfits.Get(clothAfter), Rider(game).GetHatRender().Material);
        Assert.Equal(UnaachHats.Names[hatAfter], game.Game.Find("UnaachHatName").GetComponent<Label>()!.Text);
        var joined = JoinedAs(game);
        Assert.Equal((hatAfter, clothAfter), (joined.UHat, joined.UCloth));
    }

    [Fact]
    public void The_back_button_returns_to_the_menu()
    {
        using var game = new SocketGame();
        OpenShop(game);
        Assert.True(game.Game.IsShown("UnaachShopPanel"));

        game.Game.Press("UnaachShopPanelBack");
        game.Host.Advance(1);

        Assert.False(game.Game.IsShown("UnaachShopPanel"));
        Assert.True(game.Game.IsShown("Menu"));
    }
}
