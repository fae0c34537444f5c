using Velmora.Engine.UI;
using Velmora.Game.Account;

namespace Velmora.Game.Tests;

// The main menu against an in-process stub that answers every call, so no "no connection" alert covers the panel.
public sealed class ProfilePanelTests
{
    private static GameFixture Menu(StubApi api)
    {
        var game = api.Game();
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
            Assert.Equal(i, panel.selectedIndex);
            Assert.True(game.IsShown("AvatarPicker"));
        }
        game.Press("AvatarCancel");
        Assert.False(game.IsShown("AvatarPicker"));
        Assert.Equal(-1, panel.selectedIndex);

        game.Press("ChangeAvatarButton");
        game.Press("AvatarButton11");
        game.Press("AvatarSave");
        Assert.False(game.IsShown("AvatarPicker"));
        Assert.Equal(11, panel.selectedIndex);
    }
}
