/*
 * Drives the running game as a player would, to check that panels replace one another and that a
 * modal takes the taps meant for what lies under it. Each test starts its own StubApi and
 * GameFixture, changes the screen through Press or ViewControl, and reads the result with IsShown
 * and the log. The fixture must exist before ViewControl.Instance or ToastControl.Instance is
 * used.
 */
using Velmora.Engine.UI;

namespace Velmora.Game.Tests;

// Against a server that answers, so that no "no connection" alert comes up over the buttons.
public sealed class MenuPanelTests
{
    [Fact]
    public async Task The_profile_panel_takes_the_menu_and_the_chips_away_while_it_is_open_and_saving_brings_them_back()
    {
        await using var api = await new StubApi().Started();
        using var game = new GameFixture(apiUrl: api.Url);
        MenuScene.Open(game);
        // The menu fetches the stable it does not have yet; its loading covers the menu until the answer.
        game.Settle();
        Assert.Equal((true, true, false), (game.IsShown("Menu"), game.IsShown("ChipsParent"), game.IsShown("ProfilePanel")));

        game.Press("EditProfileButton");
        Assert.Equal((false, false, true), (game.IsShown("Menu"), game.IsShown("ChipsParent"), game.IsShown("ProfilePanel")));
        Assert.True(game.Find("ProfileCard").GetComponent<ShowHideAnimation>()!.IsPlaying);
        Assert.Contains("Camera: shop view", game.Log.Lines);

        game.Press("ProfilePanel/ProfileCloseButton");
        Assert.Equal((true, true, false), (game.IsShown("Menu"), game.IsShown("ChipsParent"), game.IsShown("ProfilePanel")));
        // The log keeps growing and still holds the shop view line from the opening, so only its
        // last camera line tells where the camera ended up.
        Assert.Equal("Camera: hitching line", game.Log.Lines.Last(l => l.StartsWith("Camera: ", StringComparison.Ordinal)));

        var view = ViewControl.Instance!;
        view.HideChips();
        Assert.Equal((true, false), (game.IsShown("Menu"), game.IsShown("ChipsParent")));
        view.ShowChipsInRight();
        Assert.True(game.IsShown("ChipsParent"));
    }

    [Fact]
    public async Task A_button_under_a_modal_cannot_be_pressed_the_failure_names_the_modal_and_closing_it_frees_the_button()
    {
        await using var api = await new StubApi().Started();
        var store = Engine.Storage.KeyValueStore.InMemory();
        // A login without this flag shows AgreementPanel, as the erase test shows; here the alert
        // has to be what stops the tap.
        store.SetInt(LocalKeys.ASK_AGREE, 1);
        using var game = new GameFixture(store, apiUrl: api.Url);
        ToastControl.Instance!.ShowAlertByHeaderAndMsj("Серверийн алдаа", true);

        var refused = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => game.Press("GuestLoginButton"));
        Assert.Equal("Press GuestLoginButton: the tap on Login/Canvas/LoginPanel/LoginCard/SignInButtons/GuestLoginButton went to Image Login/ToastCanvas/AlertPanel/AlertPanelDim", refused.Message.Split('\n')[0]);
        Assert.False(game.IsShown("LoadingVisual"));

        // The same press now succeeds, so the alert alone had blocked it.
        game.Press("AlertPanelClose");
        game.Press("GuestLoginButton");
        Assert.True(game.IsShown("LoadingVisual"));
    }
}
