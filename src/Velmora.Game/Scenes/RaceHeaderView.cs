using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Race;

namespace Velmora.Game.Scenes;

/// <summary>The race's header along the top: the room's title, the round and its window, the clock, the next-round count.</summary>
internal static class RaceHeaderView
{
    public static PlaySceneUi Build(Node canvas, WinPanel? winPanel)
    {
        var bar = SceneKit.Box("RaceHeader", canvas, Theme.Ink.WithAlpha(0.55f), 30);
        bar.Node.Rect.Place(-520, 20, 1040, 110, 0.5f, 0);
        var ui = bar.Node.AddComponent<PlaySceneUi>();
        ui.winPanel = winPanel;

        var room = SceneKit.Label("RaceRoomName", bar.Node, "", 46, Theme.Gold, bold: true);
        room.ShrinkToFit = true;
        room.Wrap = false;
        room.Node.Rect.Place(30, 6, 560, 60);
        ui.roomNameTxt = room;
        var round = SceneKit.Label("RaceRoundText", bar.Node, "", 32, Theme.Cream, bold: true);
        round.Wrap = false;
        round.Node.Rect.Place(30, 64, 280, 40);
        ui.roundTxt = round;
        var window = SceneKit.Label("RaceStartEndTime", bar.Node, "", 30, Theme.Cream);
        window.Wrap = false;
        window.Node.Rect.Place(320, 64, 270, 40);
        window.Node.SetActive(false);
        ui.startEndTimeTxt = window;
        var clock = SceneKit.Label("RaceTimeText", bar.Node, "", 44, Theme.Cream, bold: true);
        clock.Wrap = false;
        clock.Node.Rect.Place(600, 0, 220, 110);
        ui.timeTxt = clock;

        var next = SceneKit.Box("RaceNextRoundPlayers", bar.Node, Theme.Blue, 24, active: false);
        next.OutlineColor = Theme.Gold;
        next.Node.Rect.Place(840, 18, 170, 74);
        var count = SceneKit.Label("RaceNextRoundPlayersCount", next.Node, "", 40, Theme.Gold, bold: true);
        count.Wrap = false;
        ui.nextRoundPlayerParent = next.Node;
        ui.nextRoundPlayersCountTxt = count;
        return ui;
    }
}
