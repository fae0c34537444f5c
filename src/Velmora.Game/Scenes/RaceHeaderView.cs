/*
 * Builds the header bar at the top of the race screen and fills the fields of the PlaySceneUi
 * placed on it. The labels start empty, and the round window and next-round count start hidden.
 * PlaySceneUi also gets a callback that switches the bar to a smaller layout.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Race;

namespace Velmora.Game.Scenes;

/// <summary>The race's header along the top: the room's title, the round and its window, the clock, the next-round count.</summary>
internal static class RaceHeaderView
{
    /// <summary>
    /// The win panel may be null and is passed on as it is.
    /// </summary>
    public static PlaySceneUi Build(Node canvas, WinPanel? winPanel)
    {
        var bar = SceneKit.Box("RaceHeader", canvas, Theme.Ink.WithAlpha(0.55f), 30);
        // Under the course progress bar, and clear of the place badge and the radar.
        bar.Node.Rect.Place(-390, 96, 780, 80, 0.5f, 0);
        // The pieces share 780 of width: title to 494, clock 500 to 650, count 660 to 770.
        var ui = bar.Node.AddComponent<PlaySceneUi>();
        ui.winPanel = winPanel;

        var room = SceneKit.Label("RaceRoomName", bar.Node, "", 38, Theme.Gold, bold: true);
        room.ShrinkToFit = true;
        room.Wrap = false;
        room.Node.Rect.Place(24, 4, 470, 44);
        ui.roomNameTxt = room;
        var round = SceneKit.Label("RaceRoundText", bar.Node, "", 26, Theme.Cream, bold: true);
        round.Wrap = false;
        round.Node.Rect.Place(24, 46, 250, 30);
        ui.roundTxt = round;
        var window = SceneKit.Label("RaceStartEndTime", bar.Node, "", 24, Theme.Cream);
        window.Wrap = false;
        window.Node.Rect.Place(280, 46, 220, 30);
        window.Node.SetActive(false);
        ui.startEndTimeTxt = window;
        var clock = SceneKit.Label("RaceTimeText", bar.Node, "", 36, Theme.Cream, bold: true);
        clock.Wrap = false;
        clock.Node.Rect.Place(500, 0, 150, 80);
        ui.timeTxt = clock;

        var next = SceneKit.Box("RaceNextRoundPlayers", bar.Node, Theme.Blue, 24, active: false);
        next.OutlineColor = Theme.Gold;
        next.Node.Rect.Place(660, 8, 110, 64);
        var count = SceneKit.Label("RaceNextRoundPlayersCount", next.Node, "", 34, Theme.Gold, bold: true);
        count.Wrap = false;
        ui.nextRoundPlayerParent = next.Node;
        ui.nextRoundPlayersCountTxt = count;
        // Narrows the bar to 460, still centred, and gives the title 420 of it. It hides no other
        // label and has no way back to the wide layout.
        ui.titleOnlyLayout = () =>
        {
            bar.Node.Rect.Place(-230, 96, 460, 60, 0.5f, 0);
            room.Node.Rect.Place(20, 4, 420, 52);
        };
        return ui;
    }
}
