/*
 * Checks that a scroll view enlarges its content to a least scale and lets it scroll only when
 * that makes it overflow. Panel builds a canvas with a stretched view and content, and a 1200×900
 * card with one button at its top left and one at its bottom right. The test then reads the boost,
 * and scrolls and taps to prove that both corners can be reached.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    private const float MinScale = 0.5f;

    private static (UiTestScene Ui, ScrollView View, Button Top, Button Bottom) Panel(int width, int height)
    {
        var ui = new UiTestScene(width, height);
        var view = new Node("View", ui.Canvas);
        view.Rect.Stretch();
        var content = new Node("Content", view);
        content.Rect.Stretch();
        var scroll = view.AddComponent(new ScrollView { Content = content, MinScale = MinScale });
        var card = new Node("Card", content);
        card.Rect.Centered(1200, 900);
        var top = ui.Add<Button>("TopButton", card);
        top.Place(0, 0, 300, 100);
        var bottom = ui.Add<Button>("BottomButton", card);
        bottom.Place(900, 800, 300, 100);
        // Layout, and with it the boost and the screen rectangles, is read only after these
        // frames. The caller owns the returned scene and disposes it.
        ui.Host.Step(2);
        return (ui, scroll, top, bottom);
    }

    [Theory]
    [InlineData(1920, 1080, 1f, false)]
    [InlineData(1280, 720, 1f, false)]
    [InlineData(800, 600, 1.2f, false)]
    [InlineData(640, 360, 1.5f, true)]
    public void Content_keeps_its_least_scale_and_scrolls_only_when_it_then_overflows(int width, int height, float boost, bool scrolls)
    {
        // At 640×360 a boost of 1.5 brings the scale to MinScale, 0.5, so the 900-high card takes
        // 450 pixels and overflows. At 800×600 the same 450 pixels fit.
        var (ui, view, top, bottom) = Panel(width, height);
        using var _ = ui;
        Assert.Equal(boost, view.Boost, 3);
        Assert.Equal(scrolls, view.CanScroll);
        var scale = Canvas.ScaleFor(width, height) * boost;
        Assert.Equal(300 * scale, top.ScreenRect.W, 2);

        // Both ends can be brought on screen and pressed there.
        Assert.True(ui.Host.Ui.TapCentreOf(top.Node).Landed);
        // The pointer is put over the view before the wheel turns. The 50 notches are far more
        // than the overflow, so this also checks that scrolling stops at the end.
        ui.Host.Input.MovePointer(new Vector2(width / 2f, height / 2f));
        ui.Host.Input.Scroll(-50);
        ui.Host.Step(2);
        var tap = ui.Host.Ui.TapCentreOf(bottom.Node);
        Assert.True(tap.Landed, tap.Failure);
        Assert.InRange(bottom.ScreenRect.Y + bottom.ScreenRect.H, 0, height);
        ui.Host.Input.Scroll(50);
        ui.Host.Step(2);
        Assert.True(top.ScreenRect.Y >= 0);
    }
}
