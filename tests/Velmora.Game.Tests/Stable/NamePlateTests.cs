/*
 * Checks the name plates above the horses on the hitching line: their texts, their place on screen
 * and what a press does. A press opens the rename panel and sends the camera to that plate's
 * horse, but only while the menu is showing. Plate HorseInfoN belongs to the model HorseInUyaaN,
 * both counted from 0.
 */
using Velmora.Engine.UI;
using Velmora.Game.Race;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Stable;

public sealed class NamePlateTests
{
    [Theory]
    [InlineData(0, "Нас: Даага")]
    [InlineData(1, "Нас: Шүдлэн")]
    [InlineData(2, "Нас: Хязаалан")]
    [InlineData(3, "Нас: Соёолон")]
    [InlineData(4, "Нас: Азарга")]
    [InlineData(5, "Нас: Их нас")]
    public void A_plate_names_its_horse_and_its_age_class(int age, string text) =>
        Assert.Equal(text, HorseInfo.AgeText(age));

    [Fact]
    public void Plates_stand_over_their_horses_on_screen_in_the_band_between_the_menus_bars()
    {
        using var s = StableScene.Load(new Horses { List = [new Horse { Id = 1, Name = "Хурдан хүрэн", Zus = 1, Age = 4 }, new Horse { Id = 2, Name = "Салхи", Age = 0 }] });
        Assert.Equal("Хурдан хүрэн", s.Game.Find("HorseInfo0/HorseName").GetComponent<Label>()!.Text);
        Assert.Equal("Нас: Азарга", s.Game.Find("HorseInfo0/HorseAge").GetComponent<Label>()!.Text);
        Assert.Equal("Нас: Даага", s.Game.Find("HorseInfo1/HorseAge").GetComponent<Label>()!.Text);
        var height = s.Game.Host.ScreenHeight;
        var first = s.Game.Find("HorseInfo0").Rect.ScreenRect;
        var second = s.Game.Find("HorseInfo1").Rect.ScreenRect;
        // Plates keep the order of the stable from left to right.
        Assert.True(first.Center.X < second.Center.X);
        foreach (var plate in (ReadOnlySpan<RectF>)[first, second])
        {
            // The plate's Y must fall between 15% and 82% of the screen height, so on a screen
            // 1000 high from 150 to 820.
            Assert.InRange(plate.Y, height * 0.15f, height * 0.82f);
        }
    }

    [Fact]
    public void Pressing_a_plate_while_the_menu_shows_opens_the_rename_for_its_horse_and_turns_the_camera_to_it()
    {
        using var s = StableScene.Load(StableScene.Stable(3));
        s.Game.Press("HorseInfo1");
        Assert.True(s.Game.IsShown("HorseNameChange"));
        Assert.False(s.Game.IsShown("Menu"));
        Assert.Equal("Camera: horse", s.Game.Log.Lines.Last(l => l.StartsWith("Camera: ", StringComparison.Ordinal)));
        Assert.Same(s.Game.Find("HorseInUyaa1").Transform, CamControlHorseMain.Instance!.FollowedHorse);

        // The plate's state follows the camera a frame later; in the close-up it must no longer
        // count as on screen.
        s.Game.Host.Step();
        Assert.False(s.Game.Find("HorseInfo1").GetComponent<HorseInfo>()!.OnScreen);

        // Back on the line with the menu hidden by something else: a plate opens nothing.
        ViewControl.Instance!.ShowMain();
        // Lets the one-second camera blend finish, so the next press is refused because of the
        // hidden menu and not because the camera is still moving.
        s.Game.Host.Advance(1.1);
        ViewControl.Instance!.menu!.SetActive(false);
        s.Game.Press("HorseInfo2");
        Assert.False(s.Game.IsShown("HorseNameChange"));
        // The followed horse is still the one from the first press, which shows that the refused
        // press did not reach the camera either.
        Assert.Same(s.Game.Find("HorseInUyaa1").Transform, CamControlHorseMain.Instance!.FollowedHorse);
    }
}
