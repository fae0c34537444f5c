/*
 * Checks which camera is live as the menu moves between the hitching line, a horse's close-up and
 * the shop views. CamControlHorseMain does the switching, the render world's brain reports the
 * active camera and its blend, and the log names the view. A frame is stepped after each switch
 * before the brain is asked, because the blend runs over frames.
 */
using Velmora.Engine.Render3D;
using Velmora.Game.Race;

namespace Velmora.Game.Tests.Stable;

public sealed class MenuCameraTests
{
    private static readonly string[] Views = ["UyaaCamera", "HorseCamera", "ShopCamera", "UnaachCamera", "CoinShopCamera"];

    /// <summary>
    /// Turns the view name of a test row into a call. Any name not listed falls to CoinShopCam, so
    /// a new row needs its own case here.
    /// </summary>
    private static void Call(string view, CamControlHorseMain cams, StableScene s)
    {
        switch (view)
        {
            case "ShowUyaa": cams.ShowUyaa(); break;
            case "ShowHorse": cams.ShowHorse(s.Game.Find("HorseInUyaa1").Transform); break;
            case "ShopCam": cams.ShopCam(); break;
            case "UnaachCam": cams.UnaachCam(); break;
            default: cams.CoinShopCam(); break;
        }
    }

    [Theory]
    [InlineData("ShopCam", "ShopCamera", 0f, "Camera: horse shop")]
    [InlineData("UnaachCam", "UnaachCamera", 0f, "Camera: rider shop")]
    [InlineData("CoinShopCam", "CoinShopCamera", 0f, "Camera: shop view")]
    [InlineData("ShowHorse", "HorseCamera", 1f, "Camera: horse")]
    public void Each_view_puts_its_camera_live_alone_with_its_blend_and_the_hitching_line_keeps_that_blend_on_the_way_back(string view, string camera, float blend, string logLine)
    {
        using var s = StableScene.Load(StableScene.Stable(3));
        var cams = CamControlHorseMain.Instance!;
        var brain = RenderWorld.Of(s.Game.Host).Brain!;
        Assert.Equal("UyaaCamera", brain.ActiveCamera!.Node.Name);

        Call(view, cams, s);
        s.Game.Host.Step();
        Assert.Equal(camera, brain.ActiveCamera!.Node.Name);
        Assert.Equal(blend, brain.DefaultBlendTime);
        // Only one of the five camera nodes may be shown; a second one left on would appear in
        // this list.
        Assert.Equal([camera], Views.Where(v => s.Game.IsShown(v)));
        // The sound bank, made on a worker, may say it is ready at any moment: the camera's line is the last of its kind.
        Assert.Equal(logLine, s.Game.Log.Lines.Last(l => l.StartsWith("Camera: ", StringComparison.Ordinal)));

        cams.ShowUyaa();
        s.Game.Host.Step();
        Assert.Equal("UyaaCamera", brain.ActiveCamera!.Node.Name);
        Assert.Equal(["UyaaCamera"], Views.Where(v => s.Game.IsShown(v)));
        // ShowUyaa leaves the blend time as the last view set it: after a shop view it is 0 and
        // the return is a cut, after ShowHorse it is 1 and the camera is still blending one frame
        // later.
        Assert.Equal(blend, brain.DefaultBlendTime);
        Assert.Equal(blend > 0, brain.IsBlending);
        Assert.Equal("Camera: hitching line", s.Game.Log.Lines.Last(l => l.StartsWith("Camera: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_close_up_follows_the_horse_it_was_given_and_arrives_after_its_second()
    {
        using var s = StableScene.Load(StableScene.Stable(3));
        var horse = s.Game.Find("HorseInUyaa2");
        var cam = s.Game.Find("HorseCamera").GetComponent<VirtualCamera>()!;
        var brain = RenderWorld.Of(s.Game.Host).Brain!;
        CamControlHorseMain.Instance!.ShowHorse(horse.Transform);
        s.Game.Host.Step();
        Assert.Same(horse, cam.Follow);
        Assert.True(brain.IsBlending);
        // 1.1 s outlasts the one-second blend, so the pose read below is the close-up's own and
        // must lie within 5 units of the horse.
        s.Game.Host.Advance(1.1);
        Assert.False(brain.IsBlending);
        Assert.True(System.Numerics.Vector3.Distance(brain.Pose.Position, horse.Transform.Position) < 5f);
    }
}
