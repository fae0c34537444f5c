/*
 * Tests the profile panel of the main menu through its buttons, fields and keys: choosing an
 * avatar, changing the name, deleting the account, attaching Facebook, and use on a small window.
 * Menu starts a game on the stub and loads the main scene; a test then opens the panel with
 * EditProfileButton. Presses act on nodes found by name, and frames are stepped where a server
 * call or a key needs time to take effect. Results are read from the nodes shown, the calls the
 * stub recorded and the static GameData.
 */
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Api;

namespace Velmora.Game.Tests;

// The main menu against an in-process stub that answers every call, so no "no connection" alert covers the panel.
public sealed class ProfilePanelTests
{
    /// <summary>
    /// Without a screen size the game keeps its own default. The step after loading gives the scene
    /// a frame before a test presses anything in it.
    /// </summary>
    private static GameFixture Menu(StubApi api, (int Width, int Height)? screen = null)
    {
        var game = api.Game(screen: screen);
        game.Host.Scenes.LoadScene(SceneNames.Main);
        game.Host.Step();
        return game;
    }

    [Fact]
    public void Every_avatar_and_both_picker_buttons_take_their_own_taps()
    {
        var api = StubApi.InProcess();
        using var game = Menu(api);
        game.Press("EditProfileButton");
        game.Press("ChangeAvatarButton");
        // The picker makes its buttons when it first starts.
        game.Host.Step();
        var panel = ProfilePanel.Instance!;
        for (var i = 0; i < Velmora.Game.Art.AvatarArt.Count; i++)
        {
            game.Press("AvatarButton" + i);
            // The panel's index must follow the button pressed. If one button lay over another,
            // its neighbour would take the tap and the index would be wrong.
            Assert.Equal(i, panel.selectedIndex);
            Assert.True(game.IsShown("AvatarPicker"));
        }
        game.Press("AvatarCancel");
        Assert.False(game.IsShown("AvatarPicker"));
        // Cancel drops the choice, and -1 stands for none; after AvatarSave the chosen index
        // stays, 11 below.
        Assert.Equal(-1, panel.selectedIndex);

        game.Press("ChangeAvatarButton");
        game.Press("AvatarButton11");
        game.Press("AvatarSave");
        Assert.False(game.IsShown("AvatarPicker"));
        Assert.Equal(11, panel.selectedIndex);
    }

    /// <summary>
    /// Letter case does not matter, but the rest must match exactly: the trailing space in the
    /// second row is enough to refuse the deletion.
    /// </summary>
    [Theory]
    [InlineData("CONFIRM", false)]
    [InlineData("устгах ", false)]
    [InlineData("устгах", true)]
    [InlineData("УСТГАХ", true)]
    public void Deleting_asks_for_the_word_the_dialog_shows(string typed, bool deletes)
    {
        var api = StubApi.InProcess();
        using var game = Menu(api);
        game.Press("EditProfileButton");
        game.Press("DeleteAccountButton");
        // The dialog's text, the field's placeholder and the check all have to use the same word,
        // or a player could not know what to type.
        Assert.Contains(ProfilePanel.ConfirmWord, game.Find("DeleteSureText").GetComponent<Label>()!.Text);
        Assert.Equal(ProfilePanel.ConfirmWord, game.Find("DeleteConfirmInput").GetComponent<InputField>()!.Placeholder);

        game.Find("DeleteConfirmInput").GetComponent<InputField>()!.Text = typed;
        game.Press("DeleteConfirm");
        // The frames let the stub's answer come back to the game. The refusal needs no answer,
        // since no call is sent for it.
        game.Host.Step(3);
        Assert.Equal(deletes, api.Calls.Any(c => c.Path == "/user/deleteUser"));
        Assert.Equal(!deletes, game.IsShown("AlertPanel"));
        if (!deletes)
        {
            Assert.Equal("Хаягаа бүр мөсөн устгах бол УСТГАХ гэж бичнэ үү.", game.Find("AlertPanelText").GetComponent<Label>()!.Text);
            return;
        }
        // The game says goodbye before it closes, so the closing does not look like a crash.
        Assert.Contains("Delete acc success!!!", game.Log.Lines);
        Assert.Equal((true, false), (game.IsShown("GoodbyeAlert"), game.Host.QuitRequested));
        Assert.Equal(ProfilePanel.DeletedFarewell, game.Find("GoodbyeAlertText").GetComponent<Label>()!.Text);
        game.Host.FixedFrameSeconds = 0.1;
        // The game quits by itself once the farewell has stood for GoodbyeSeconds. With frames of
        // 0.1 seconds, the extra 0.2 leaves two frames of margin.
        game.Host.Advance(ToastControl.GoodbyeSeconds + 0.2);
        Assert.True(game.Host.QuitRequested);
    }

    [Theory]
    [InlineData("ProfileExitButton", false)]
    [InlineData("ProfileCloseButton", true)]
    public void The_panel_closes_without_keeping_a_change_or_saves_it(string button, bool saves)
    {
        var api = StubApi.InProcess();
        using var game = Menu(api);
        // Set before the panel opens, because the name field is filled from it on opening.
        GameData.AUTHENT.USERNAME = "Бат";
        game.Press("EditProfileButton");
        var panel = ProfilePanel.Instance!;
        game.Find("NameInput").GetComponent<InputField>()!.Text = "Дорж";
        // The edit is reported to the panel by hand, next to the text put into the field.
        panel.OnNameEdited("Дорж");

        game.Press(button);
        game.Host.Step(3);
        Assert.False(game.IsShown("ProfilePanel"));
        Assert.True(game.IsShown("Menu"));
        Assert.Equal(saves, api.Calls.Any(c => c.Path == "/user/updateUaP"));
        Assert.Equal(saves ? "Дорж" : "Бат", GameData.AUTHENT.USERNAME);

        // Opening again fills the field from the stored name, so an edit left by ProfileExitButton
        // must not reappear.
        game.Press("EditProfileButton");
        Assert.Equal(saves ? "Дорж" : "Бат", game.Find("NameInput").GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void Saving_says_it_saved()
    {
        var api = StubApi.InProcess();
        using var game = Menu(api);
        game.Press("EditProfileButton");
        game.Find("NameInput").GetComponent<InputField>()!.Text = "Дорж";
        ProfilePanel.Instance!.OnNameEdited("Дорж");
        game.Press("ProfileCloseButton");
        // The message waits for the server's answer. Right after the press the save is only under
        // way, so nothing may be shown yet.
        Assert.False(game.IsShown("MiniGreenAlert"));
        game.Host.Step(3);
        Assert.True(game.IsShown("MiniGreenAlert"));
        Assert.Equal("Хадгалагдлаа", game.Find("MiniGreenAlertText").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Attaching_facebook_with_the_panel_open_shows_the_new_name_and_drops_the_guest_parts()
    {
        var api = StubApi.InProcess();
        api.Answer("/auth/guestToFB_V2", "{\"code\":0,\"data\":{\"userId\":\"7\",\"token\":\"tok\",\"isFirst\":false,\"role\":\"user\",\"deviceId\":null,\"username\":\"Саруул\",\"profileUrl\":\"3\",\"chips\":0,\"xp\":0}}");
        using var game = Menu(api);
        GameData.AUTHENT.USERNAME = "Зочин-7";
        // Guest state is static and read when the panel opens, so it is set before the press; it
        // brings up the attach button and the note.
        MainPanelControl.IsGuestAcc = true;
        game.Press("EditProfileButton");
        Assert.Equal((true, true), (game.IsShown("GuestToFbButton"), game.IsShown("GuestNote")));
        Assert.Equal("Зочин-7", game.Find("NameInput").GetComponent<InputField>()!.Text);

        // Enters where a finished Facebook sign-in would, so no sign-in runs here. The stub's
        // answer then brings the new name, and the open panel must take it up without being
        // reopened.
        GuestToFbConrol.Instance!.OnGuestToFbSuccessInApp("fb-7", "Саруул");
        game.Host.Step(3);
        Assert.Equal("Саруул", game.Find("NameInput").GetComponent<InputField>()!.Text);
        Assert.Equal((false, false), (game.IsShown("GuestToFbButton"), game.IsShown("GuestNote")));
        Assert.True(game.IsShown("ProfilePanel"));
    }

    [Fact]
    public void An_emoji_typed_into_the_name_is_kept_out_and_the_player_is_told_why()
    {
        var api = StubApi.InProcess();
        using var game = Menu(api);
        game.Press("EditProfileButton");
        // Typed text goes to the focused field, so the field is pressed first.
        game.Press("NameInput");
        game.Host.Input.Type("Бат😀");
        game.Host.Step();
        // The emoji is two chars in a string. Both must go, while the letters typed in the same go
        // stay.
        Assert.Equal("Бат", game.Find("NameInput").GetComponent<InputField>()!.Text);
        Assert.True(game.IsShown("MiniGreenAlert"));
        Assert.Equal(NameRules.NoEmoji, game.Find("MiniGreenAlertText").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Escape_closes_the_top_dialog_only_and_enter_submits_it()
    {
        var api = StubApi.InProcess();
        using var game = Menu(api);
        // A tap is followed by two frames so that the key is handled and its effect is visible
        // before the next assertion.
        void Key(Engine.Input.Key key)
        {
            game.Host.Input.Tap(key);
            game.Host.Step(2);
        }

        game.Press("EditProfileButton");
        game.Press("ChangeAvatarButton");
        Key(Engine.Input.Key.Escape);
        Assert.Equal((false, true), (game.IsShown("AvatarPicker"), game.IsShown("ProfilePanel")));

        game.Press("DeleteAccountButton");
        Key(Engine.Input.Key.Tab);
        Assert.True(game.Find("DeleteConfirmInput").GetComponent<InputField>()!.IsFocused);
        // The two taps start with the caret in the field; the result is checked only after the
        // second.
        Key(Engine.Input.Key.Enter);
        Key(Engine.Input.Key.Enter);
        // The word was not typed: the alert says so, over the confirmation, and Enter closes it.
        Assert.True(game.IsShown("AlertPanel"));
        Key(Engine.Input.Key.Enter);
        Assert.Equal((false, true), (game.IsShown("AlertPanel"), game.IsShown("DeleteSurePanel")));
        Key(Engine.Input.Key.Escape);
        Assert.Equal((false, true), (game.IsShown("DeleteSurePanel"), game.IsShown("ProfilePanel")));
        // Each Escape closes one layer: the confirmation went with the one before, and this one
        // closes the panel and leaves the menu.
        Key(Engine.Input.Key.Escape);
        Assert.Equal((false, true), (game.IsShown("ProfilePanel"), game.IsShown("Menu")));
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(640, 360)]
    public void On_a_small_window_the_panel_text_stays_readable_and_every_button_can_be_scrolled_to_and_pressed(int width, int height)
    {
        var api = StubApi.InProcess();
        using var game = Menu(api, (width, height));
        game.Press("EditProfileButton");
        game.Host.Step(2);
        var caption = game.Find("NameCaption").GetComponent<Label>()!;
        // The font size times the screen scale is the height in real pixels. It must reach 14,
        // with 0.01 allowed for rounding.
        Assert.True(caption.FontSize * caption.Rect.ScreenScale >= 14 - 0.01, "the caption draws at " + (caption.FontSize * caption.Rect.ScreenScale) + " px");

        game.Press("ProfileExitButton");
        Assert.False(game.IsShown("ProfilePanel"));
        game.Press("EditProfileButton");
        // Scrolling acts on what lies under the pointer, so the pointer is first put in the middle
        // of the window, over the panel.
        game.Host.Input.MovePointer(new System.Numerics.Vector2(width / 2f, height / 2f));
        game.Host.Input.Scroll(-20);
        game.Host.Step(2);
        var logout = game.Find("LogoutButton");
        // After the scroll the lower edge of the logout button must lie inside the window, or the
        // end of the panel could not be reached.
        Assert.InRange(logout.Rect.ScreenRect.Y + logout.Rect.ScreenRect.H, 0, height);
        game.Press("DeleteAccountButton");
        Assert.True(game.IsShown("DeleteSurePanel"));
        game.Press("DeleteCancel");
        game.Press("ProfileCloseButton");
        Assert.False(game.IsShown("ProfilePanel"));
    }
}
