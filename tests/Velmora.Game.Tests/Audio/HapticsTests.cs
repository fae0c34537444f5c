/*
 * Tests vibration and screenshots against recorders in the game fixture, which note each call as
 * text or as a file path. Vibration is checked both through direct calls and through the settings
 * switch, and a call made while it is off must leave no record.
 */
namespace Velmora.Game.Tests.Audio;

public sealed class HapticsTests
{
    [Theory]
    [InlineData(A.Vib.Success, "pattern 20,20")]
    [InlineData(A.Vib.Warning, "pattern 10,10")]
    [InlineData(A.Vib.Error, "pattern 20,20,20")]
    [InlineData(A.Vib.Light, "10")]
    [InlineData(A.Vib.Medium, "15")]
    [InlineData(A.Vib.Heavy, "20")]
    [InlineData(A.Vib.Big, "default")]
    public void Each_kind_vibrates_its_own_pattern_or_length_and_none_while_vibration_is_off(A.Vib kind, string expected)
    {
        using var game = new GameFixture(boot: false);
        A.Vibrate(kind);
        Assert.Equal([expected], game.Vibrator.Calls);

        A.SetVibrations(false);
        A.Vibrate(kind);
        // The stored value is inverted: 1 means vibration is off.
        Assert.Equal(1, game.Store.GetInt(LocalKeys.VIBRATION));
        Assert.Equal([expected], game.Vibrator.Calls);
    }

    [Fact]
    public void The_vibration_switch_in_settings_stops_the_vibrator()
    {
        using var game = new GameFixture();
        var toggle = game.Find("VibrationToggle").GetComponent<SettingsToggle>()!;
        // The first toggle turns vibration off, which also shows that it starts on.
        toggle.Toggle();
        A.Vibrate(A.Vib.Heavy);
        Assert.Empty(game.Vibrator.Calls);

        toggle.Toggle();
        A.Vibrate(A.Vib.Heavy);
        Assert.Equal(["20"], game.Vibrator.Calls);
    }

    [Fact]
    public void A_screenshot_is_named_after_the_screen_size_in_a_folder_made_for_it()
    {
        using var game = new GameFixture(boot: false);
        // Two levels deep and not yet created, so the call has to make the folders itself.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-shots-" + Guid.NewGuid().ToString("N"), "race");
        try
        {
            var file = A.Screenshot(folder, "finish");

            Assert.Equal(folder + "/finish_1280_720.png", file);
            Assert.True(Directory.Exists(folder));
            Assert.Equal([file], game.Captures.Saved);
        }
        finally
        {
            // Removes the unique parent folder, not just "race", even when an assertion fails.
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }
}
