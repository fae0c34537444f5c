/*
 * Checks how a stable is split over the five places at the line. Each test loads a stable of known
 * size, pages with the arrows or changes the horses through the manager, then compares the page
 * index, the arrows and the names standing.
 */
using Velmora.Engine.UI;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Stable;

public sealed class StablePagingTests
{
    private static bool Enabled(StableScene s, string button) => s.Game.Find(button).GetComponent<Button>()!.Interactable;

    /// <summary>
    /// Five horses still fit on one page, so the arrows first appear at six. The first page is open
    /// in all cases, so the previous arrow is disabled throughout.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(5, false, 5)]
    [InlineData(6, true, 5)]
    [InlineData(11, true, 5)]
    public void The_line_shows_the_first_five_and_the_arrows_only_when_there_are_more(int count, bool arrows, int standing)
    {
        using var s = StableScene.Load(StableScene.Stable(count));
        Assert.Equal(standing, s.Standing().Count);
        Assert.Equal(Enumerable.Range(1, standing).Select(i => "Морь " + i), s.Standing());
        Assert.Equal(arrows, s.Game.IsShown("UyaaNextButton"));
        Assert.Equal(arrows, s.Game.IsShown("UyaaPrevButton"));
        Assert.False(Enabled(s, "UyaaPrevButton"));
        Assert.Equal(count > 5, Enabled(s, "UyaaNextButton"));
    }

    [Fact]
    public void Next_and_previous_move_a_page_and_are_enabled_only_where_there_is_one_to_go_to()
    {
        using var s = StableScene.Load(StableScene.Stable(11));

        s.PressArrow("UyaaNextButton");
        Assert.Equal((1, true, true), (s.Manager.pagingIndex, Enabled(s, "UyaaPrevButton"), Enabled(s, "UyaaNextButton")));
        Assert.Equal(Enumerable.Range(6, 5).Select(i => "Морь " + i), s.Standing());

        s.PressArrow("UyaaNextButton");
        Assert.Equal((2, true, false), (s.Manager.pagingIndex, Enabled(s, "UyaaPrevButton"), Enabled(s, "UyaaNextButton")));
        // Eleven horses split into 5, 5 and 1. Only place 0 is filled on the last page, so the
        // rope and label of place 1 must not linger from the page before.
        Assert.Equal(["Морь 11"], s.Standing());
        Assert.False(s.Game.IsShown("Rope1"));
        Assert.False(s.Game.IsShown("HorseInfo1"));

        s.PressArrow("UyaaPrevButton");
        s.PressArrow("UyaaPrevButton");
        Assert.Equal((0, false, true), (s.Manager.pagingIndex, Enabled(s, "UyaaPrevButton"), Enabled(s, "UyaaNextButton")));
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "Морь " + i), s.Standing());
    }

    [Fact]
    public void Six_horses_leave_one_for_the_second_page_and_losing_it_brings_the_line_back_to_one_page()
    {
        using var s = StableScene.Load(StableScene.Stable(6));
        s.PressArrow("UyaaNextButton");
        Assert.Equal(["Морь 6"], s.Standing());

        // The horse to remove is given by its id alone. Page 1 is empty without it, so the index
        // has to fall back to 0.
        s.Manager.RemoveHorseWithUpdate(new Horse { Id = 6 });
        Assert.Equal(0, s.Manager.pagingIndex);
        Assert.Equal(5, s.Standing().Count);
        Assert.False(s.Game.IsShown("UyaaNextButton"));
        Assert.Equal(5, Velmora.Game.Race.HorsesManager.HORSES!.List.Count);
    }

    [Fact]
    public void A_horse_added_with_update_is_stored_and_drawn_and_brings_the_arrows()
    {
        using var s = StableScene.Load(StableScene.Stable(5));
        s.Manager.AddHorseWithUpdate(new Horse { Id = 40, Name = "Шинэ", Zus = 2, Age = 4 });
        Assert.True(s.Game.IsShown("UyaaNextButton"));
        s.PressArrow("UyaaNextButton");
        Assert.Equal(["Шинэ"], s.Standing());
        // The new horse is of age 4, the class that wears this mane, so place 0 was dressed afresh
        // for it.
        Assert.True(s.Game.Find("HorseInUyaa0/Model/AzargaDel").ActiveSelf);
    }
}
