/*
 * Checks where widgets land on screen and how they answer the pointer, keys and gamepad. Most
 * tests build a UiTestScene, place widgets in canvas units, feed input through the host and step
 * frames before reading results, since layout and input take effect in a step. Screen rectangles
 * are the canvas ones times the canvas scale.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public sealed class LayoutAndPointerTests
{
    [Theory]
    [InlineData(1920, 1080, 1.0f, 1920f, 1080f)]
    [InlineData(1280, 720, 0.6667f, 1920f, 1080f)]
    [InlineData(1000, 1000, 0.5208f, 1920f, 1920f)]
    [InlineData(2560, 1080, 1.0f, 2560f, 1080f)]
    public void The_reference_canvas_fits_the_screen_and_widens_to_its_shape(int w, int h, float scale, float cw, float ch)
    {
        // The scale is the smaller of w/1920 and h/1080, and the canvas size is the screen divided
        // by it. For 1000 × 1000 that is min(0.5208, 0.9259) = 0.5208, giving 1920 × 1920; for
        // 2560 × 1080 the height decides, so the canvas only widens.
        Assert.Equal(scale, Canvas.ScaleFor(w, h), 3);
        var size = Canvas.SizeFor(w, h);
        Assert.Equal(cw, size.X, 1);
        Assert.Equal(ch, size.Y, 1);
    }

    [Fact]
    public void Anchors_offsets_position_and_scale_place_rectangles_on_screen()
    {
        using var ui = new UiTestScene(1280, 720);
        var panel = ui.Add<Frame>("Panel");
        panel.Place(100, 50, 600, 400);
        var corner = ui.Add<Frame>("Corner", panel.Node);
        // The last two arguments anchor it to the panel's bottom right corner (700, 450), so its
        // top left is (600, 390) on the canvas, or (400, 260) on screen at scale 2/3.
        corner.Place(-100, -60, 100, 60, 1, 1);
        var stretched = ui.Add<Frame>("Fill", panel.Node);
        // An inset of 10 on each side leaves 580 × 380 at (110, 60) on the canvas.
        stretched.Stretch(10);
        ui.Host.Step();

        Assert.Equal(new RectF(66.67f, 33.33f, 400, 266.67f), Round(panel.ScreenRect));
        Assert.Equal(new RectF(400, 260, 66.67f, 40), Round(corner.ScreenRect));
        Assert.Equal(new RectF(73.33f, 40, 386.67f, 253.33f), Round(stretched.ScreenRect));

        // Moving and scaling a parent carries its children along.
        panel.Transform.LocalPosition = new Vector3(300, 0, 0);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.Host.Step();
        Assert.Equal(new RectF(366.67f, 100, 200, 133.33f), Round(panel.ScreenRect));
        Assert.Equal(new RectF(533.33f, 213.33f, 33.33f, 20), Round(corner.ScreenRect));
    }

    /// <summary>
    /// Two decimals are enough to compare products of 2/3 with the written values exactly.
    /// </summary>
    private static RectF Round(RectF r) =>
        new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.W, 2), MathF.Round(r.H, 2));

    [Fact]
    public void A_click_presses_the_button_on_top_and_a_release_elsewhere_or_a_covered_button_does_not()
    {
        using var ui = new UiTestScene();
        var presses = new List<string>();
        var below = ui.Add<Button>("Below");
        below.Place(100, 100, 300, 100);
        below.AddListener(() => presses.Add("below"));
        var covering = ui.Add<Button>("Covering");
        // The buttons share x 250 to 400, where the one added later lies on top.
        covering.Place(250, 100, 300, 100);
        covering.AddListener(() => presses.Add("covering"));

        ui.Click(new Vector2(150, 150));
        ui.Click(new Vector2(300, 150));
        // Press and release must both fall on the button, so this one adds nothing.
        ui.Click(new Vector2(150, 150), releaseAt: new Vector2(900, 900));
        covering.Interactable = false;
        // x 500 lies on the covering button alone, which is disabled, so no press is logged. Once
        // it is hidden, the click at 300 reaches the button below.
        ui.Click(new Vector2(500, 150));
        covering.Node.SetActive(false);
        ui.Click(new Vector2(300, 150));

        Assert.Equal(["below", "covering", "below"], presses);
    }

    [Fact]
    public void A_button_shows_hover_pressed_and_disabled_looks_on_its_image()
    {
        using var ui = new UiTestScene();
        var node = new Node("B", ui.Canvas);
        // The button tints the Image on its own node, so the image's colour shows its state:
        // brighter under the pointer, darker while pressed, more transparent when disabled.
        var image = node.AddComponent<Image>();
        image.Color = new Color(0.5f, 0.5f, 0.5f);
        var button = node.AddComponent<Button>();
        button.Place(300, 300, 200, 200);
        ui.Host.Step(2);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), image.Color);

        ui.Host.Input.MovePointer(new Vector2(350, 350));
        ui.Host.Step(2);
        Assert.True(image.Color.R > 0.5f);
        ui.Host.Input.PointerDown();
        ui.Host.Step(2);
        Assert.True(image.Color.R < 0.5f);
        ui.Host.Input.PointerUp();
        button.Interactable = false;
        ui.Host.Step(2);
        Assert.True(image.Color.A < 1f);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_tells_its_listeners_only_of_real_changes()
    {
        using var ui = new UiTestScene();
        var mark = new Node("Mark", ui.Canvas);
        var toggle = ui.Add<Toggle>("T");
        toggle.Checkmark = mark;
        toggle.Place(0, 0, 100, 100);
        var seen = new List<bool>();
        toggle.AddListener(seen.Add);
        // This turns it on silently. The first click then reports false, setting false again
        // reports nothing, and the second click reports true.
        toggle.SetWithoutNotify(true);
        ui.Click(new Vector2(50, 50));
        toggle.IsOn = false;
        ui.Click(new Vector2(50, 50));

        Assert.Equal([false, true], seen);
        Assert.True(mark.ActiveSelf);
    }

    [Fact]
    public void A_scroll_list_stacks_its_items_clips_them_and_never_scrolls_past_either_end()
    {
        using var ui = new UiTestScene();
        var list = ui.Add<ScrollList>("List");
        list.Place(0, 0, 600, 500);
        var content = new Node("Content", list.Node);
        list.Content = content;
        list.ItemHeight = 100;
        list.Spacing = 10;
        list.Padding = 0;
        for (var i = 0; i < 10; i++)
        {
            new Node("Item" + i, content).AddComponent<Frame>().RaycastTarget = true;
        }
        ui.Host.Step(2);
        // Ten items of 100 and nine gaps of 10 make 1090; less the 500 of the list's height, 590
        // is left to scroll. Item 2 starts at 2 × 110 = 220.
        Assert.Equal(1090, list.ContentHeight);
        Assert.Equal(590, list.MaxOffset);
        Assert.Equal(220, content.Children[2].Rect.ScreenRect.Y, 1);

        ui.Host.Input.MovePointer(new Vector2(300, 250));
        // Far more than the list can move, so the offset stops at 590 and the last item ends
        // exactly at the list's bottom edge.
        ui.Host.Input.Scroll(-100);
        ui.Host.Step(2);
        Assert.Equal(590, list.Offset);
        Assert.Equal(1090 - 590 - 100, content.Children[9].Rect.ScreenRect.Y, 1);
        // An item scrolled out of view cannot be hit through the clip.
        Assert.Null(ui.Host.Ui.HitTest(new Vector2(300, 700)));

        ui.Host.Input.Scroll(100);
        ui.Host.Step(2);
        Assert.Equal(0, list.Offset);
    }

    [Fact]
    public void The_joystick_follows_a_drag_and_otherwise_the_keys_and_the_gamepad()
    {
        using var ui = new UiTestScene();
        var stick = ui.Add<VirtualJoystick>("Stick");
        stick.Place(0, 0, 200, 200);
        ui.Host.Step(2);

        ui.Host.Input.MovePointer(new Vector2(100, 100));
        ui.Host.Input.PointerDown();
        ui.Host.Step();
        // The stick's centre is (100, 100). Screen y grows downwards while the direction's y grows
        // upwards, so dragging to the top edge gives (0, 1).
        ui.Host.Input.MovePointer(new Vector2(100, 0));
        ui.Host.Step();
        Assert.Equal(new Vector2(0, 1), stick.Direction);
        // The drag goes on outside the widget, and the direction's length stays at 1.
        ui.Host.Input.MovePointer(new Vector2(500, 100));
        ui.Host.Step();
        Assert.Equal(new Vector2(1, 0), stick.Direction);
        ui.Host.Input.PointerUp();
        ui.Host.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);

        ui.Host.Input.KeyDown(Input.Key.W);
        ui.Host.Input.KeyDown(Input.Key.Right);
        ui.Host.Step();
        // Two keys together give a diagonal of length 1, about 0.7071 on each axis.
        Assert.Equal(Vector2.Normalize(new Vector2(1, 1)).X, stick.Direction.X, 4);
        ui.Host.Input.KeyUp(Input.Key.W);
        ui.Host.Input.KeyUp(Input.Key.Right);
        // The keys are let go first so that the gamepad alone steers; its half tilt comes through
        // as it is, not stretched to full length.
        ui.Host.Input.SetStick(new Vector2(-0.5f, 0));
        ui.Host.Step();
        Assert.Equal(new Vector2(-0.5f, 0), stick.Direction);
    }
}
