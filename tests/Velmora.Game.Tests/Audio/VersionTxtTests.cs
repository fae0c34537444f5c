/*
 * Checks the label text that VersionTxt builds from the game version and GameData.AUTHENT.USER_ID,
 * both set before the frame that fills it.
 */
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Audio;

public sealed class VersionTxtTests
{
    /// <summary>
    /// 255 becomes FF; an empty or negative id leaves nothing after the colon.
    /// </summary>
    [Theory]
    [InlineData("1.2", "255", "a1.2:FF")]
    [InlineData("1.0", "0", "a1.0:0")]
    [InlineData("2.10.3", "3054198966", "a2.10.3:B60B60B6")]
    [InlineData("1.2", "", "a1.2:")]
    [InlineData("1.2", "-5", "a1.2:")]
    public void The_label_is_a_then_the_version_a_colon_and_the_user_id_in_upper_case_hex(string version, string userId, string expected)
    {
        using var game = new GameFixture(boot: false, version: version);
        GameData.AUTHENT.USER_ID = userId;
        var label = new Node("VersionText").AddComponent<Label>();
        label.Node.AddComponent<VersionTxt>().idTxt = label;
        game.Host.Step();
        Assert.Equal(expected, label.Text);
    }
}
