using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Race;

namespace Velmora.Game.Scenes;

/// <summary>The race's on-screen controls and HUD, as <see cref="RaceControlsView.Build"/> made them.</summary>
public sealed record RaceControls(
    Node Root,
    VirtualJoystick Joystick,
    Button WhipButton,
    Button JumpButton,
    ProgressBar EnergyBar,
    ProgressBar EnergyBarWhite,
    RectLayout ProgressMarker,
    Label PlaceText,
    RaceControlKeys Keys);

/// <summary>
/// Builds the race controls over a race scene's canvas: the stick at the bottom left, whip and
/// jump at the bottom right under the thumb, the energy bar between them, the course strip with
/// its marker and the place badge across the top, where a glance from the horse finds them.
/// </summary>
public static class RaceControlsView
{
    public const float TrackWidth = 900;

    private const float MarkerSize = 46;

    /// <summary>
    /// Makes the controls under <paramref name="canvas"/>; with a movement and an indicator it wires
    /// them: the stick steers the ghost, the buttons whip and jump, the bars and marker show the HUD.
    /// </summary>
    public static RaceControls Build(Node canvas, SimpleMovement? movement = null, Indicator? indicator = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = SceneKit.Panel("RaceControls", canvas);

        var joystick = BuildJoystick(root);
        var (whip, jump) = BuildButtons(root);
        var (bar, white) = BuildEnergy(root);
        var marker = BuildTrack(root);
        var place = BuildPlace(root);
        var keys = root.AddComponent(new RaceControlKeys { WhipButton = whip, JumpButton = jump });

        if (movement is not null)
        {
            movement.joystick = joystick;
            whip.AddListener(movement.BoostSpeed);
            jump.AddListener(movement.Jump);
        }
        if (indicator is not null)
        {
            indicator.energyIndicator = bar;
            indicator.energyIndicatorWhite = white;
            indicator.indicatorTransform = marker;
            indicator.startTrans = Vector2.Zero;
            indicator.endTrans = new Vector2(TrackWidth, 0);
            indicator.placeTxt = place;
        }
        return new RaceControls(root, joystick, whip, jump, bar, white, marker, place, keys);
    }

    private static VirtualJoystick BuildJoystick(Node root)
    {
        var node = new Node("RaceJoystick", root);
        node.Rect.Place(90, -450, 360, 360, 0, 1);
        var stick = node.AddComponent<VirtualJoystick>();
        stick.BaseColor = Theme.Cream.WithAlpha(0.22f);
        stick.KnobColor = Theme.Gold.WithAlpha(0.9f);
        return stick;
    }

    private static (Button Whip, Button Jump) BuildButtons(Node root)
    {
        var whip = RoundButton(root, "WhipButton", "Ташуур", Theme.Gold, Theme.Ink);
        whip.Node.Rect.Place(-330, -330, 240, 240, 1, 1);
        var jump = RoundButton(root, "JumpButton", "Үсрэх", Theme.Blue, Theme.Cream);
        jump.Node.Rect.Place(-560, -250, 180, 180, 1, 1);
        return (whip, jump);
    }

    private static Button RoundButton(Node root, string name, string caption, Color color, Color text)
    {
        var button = SceneKit.Button(name, root, caption, color: color, textColor: text, size: 38);
        var image = button.Node.GetComponent<Image>()!;
        image.Round = true;
        image.OutlineColor = Theme.Cream.WithAlpha(0.85f);
        image.OutlineWidth = 5;
        return button;
    }

    private static (ProgressBar Bar, ProgressBar White) BuildEnergy(Node root)
    {
        var frame = SceneKit.Box("EnergyFrame", root, Theme.Shadow, radius: 20);
        frame.Node.Rect.Place(-320, -118, 640, 56, 0.5f, 1);

        // The trailing bar is drawn first, behind the main bar's see-through back.
        var white = new Node("EnergyBarWhite", frame.Node).AddComponent<ProgressBar>();
        white.Stretch(4);
        white.BackColor = Color.Clear;
        white.FillColor = Color.White.WithAlpha(0.9f);
        white.Radius = 14;
        white.Value = 1;

        var bar = new Node("EnergyBar", frame.Node).AddComponent<ProgressBar>();
        bar.Stretch(4);
        bar.BackColor = Color.Clear;
        bar.FillColor = Theme.Red;
        bar.FillColorEnd = Theme.Gold;
        bar.Radius = 14;
        bar.Value = 1;
        return (bar, white);
    }

    private static RectLayout BuildTrack(Node root)
    {
        var track = SceneKit.Box("ProgressTrack", root, Theme.Cream.WithAlpha(0.75f), radius: 6);
        track.Node.Rect.Place(-TrackWidth / 2, 54, TrackWidth, 12, 0.5f, 0);
        foreach (var (name, x, color) in new[] { ("StartFlag", 0f, Theme.Cream), ("FinishFlag", 1f, Theme.Red) })
        {
            var flag = SceneKit.Box(name, track.Node, color, radius: 4);
            flag.Node.Rect.Centered(12, 44, 0, 0, x, 0.5f);
        }

        // Anchored at the strip's left end: the indicator moves it by offsets from 0 to the strip's width.
        var marker = SceneKit.Box("ProgressMarker", track.Node, Theme.Gold);
        marker.Round = true;
        marker.OutlineColor = Theme.Ink;
        marker.OutlineWidth = 4;
        marker.Node.Rect.Centered(MarkerSize, MarkerSize, 0, 0, 0, 0.5f);
        return marker.Node.Rect;
    }

    private static Label BuildPlace(Node root)
    {
        var badge = SceneKit.Box("PlaceBadge", root, Theme.Cream, radius: 28);
        badge.ShadowOffset = 6;
        badge.Node.Rect.Place(40, 30, 130, 130);
        var place = SceneKit.Label("PlaceText", badge.Node, "", 80, Theme.Ink, bold: true);
        place.ShrinkToFit = true;
        return place;
    }
}
