/*
 * Follows the loading box through a refused sign-in: hidden while the card is open, shown while
 * the request is out, hidden again when the card returns.
 */
using Velmora.Engine.UI;

namespace Velmora.Game.Tests;

public sealed class SignInDialogTests
{
    [Fact]
    public void The_loading_box_is_away_while_the_card_is_open_and_back_while_its_sign_in_is_out()
    {
        var api = StubApi.InProcess();
        var store = Engine.Storage.KeyValueStore.InMemory();
        // Written before the game is built on this store, so the flag is already there at
        // start-up.
        store.SetInt(LocalKeys.ASK_AGREE, 1);
        using var game = api.Game(store);
        game.Press("FacebookLoginButton");
        Assert.True(game.IsShown("DevSignInDialog"));
        Assert.True(game.Find("DevSignInCard").GetComponent<ShowHideAnimation>()!.IsPlaying);
        Assert.False(game.IsShown("LoadingVisual"));

        game.Find("DevSignInName").GetComponent<InputField>()!.Text = "Саруул";
        game.Find("DevSignInSecret").GetComponent<InputField>()!.Text = "морь-1234";
        game.Press("DevSignInSubmit");
        // No frame is stepped after the press, so these checks see the request still unanswered.
        Assert.False(game.IsShown("DevSignInDialog"));
        Assert.True(game.IsShown("LoadingVisual"));

        // The stub's provider refuses the secret: the card comes back, and the box goes again.
        game.Host.Step(3);
        Assert.True(game.IsShown("DevSignInDialog"));
        Assert.False(game.IsShown("LoadingVisual"));
    }
}
