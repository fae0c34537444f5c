/*
 * Checks the race camera rig and the scenery switcher on a host whose clock the tests move by
 * hand. The constructor builds a GP_Cam with a brain, a visual camera, a follow camera, two
 * end-start and three end-end cameras, then runs one frame. Camera tests call a GP_Cam method,
 * advance time and compare the active camera nodes with what the brain reports. The scenery test
 * builds its own GP_EnvControl and needs no frame after the call.
 */
using Velmora.Engine.Render3D;
using Velmora.Game.Race;
using Velmora.Game.Tests.Art;

namespace Velmora.Game.Tests.Racing;

public sealed class RaceCameraTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in written order, so the host exists before the horse node, which is
    /// created without naming a host.
    /// </summary>
    private readonly ArtHost _t = new();
    private readonly GP_Cam _cams;
    private readonly Node _horse = new("Horse3");

    public RaceCameraTests()
    {
        var root = new Node("RaceCameras");
        _cams = root.AddComponent<GP_Cam>();
        _cams.brain = new Node("CameraBrain", root).AddComponent<CameraBrain>();
        _cams.visualCamera = Camera("VisualCamera", root, true);
        _cams.followCamera = Camera("FollowCamera", root, false);
        _cams.endCameraStart = [Camera("EndStart0", root, false), Camera("EndStart1", root, false)];
        _cams.endCameraEnd = [Camera("EndEnd0", root, false), Camera("EndEnd1", root, false), Camera("EndEnd2", root, false)];
        _cams.windVisual = new Node("WindVisual", root, active: false);
        _horse.Transform.Position = new System.Numerics.Vector3(-20, 0, 1700);
        _t.Host.Step();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The position comes from the length of the name: "EndStart1" stands at (63, 3, 99) and
    /// "EndEnd2" at (49, 3, 77), which gives the final sweep a distance to cover. Names of equal
    /// length share a place.
    /// </summary>
    private static VirtualCamera Camera(string name, Node parent, bool on)
    {
        var node = new Node(name, parent, on);
        node.Transform.Position = new System.Numerics.Vector3(name.Length * 7, 3, name.Length * 11);
        return node.AddComponent<VirtualCamera>();
    }

    /// <summary>
    /// Joins the names of all switched-on cameras, so equality with a single name also proves that
    /// the others are off.
    /// </summary>
    private string Live => string.Join(" ", ((IEnumerable<VirtualCamera>)[_cams.visualCamera!, _cams.followCamera!, .. _cams.endCameraStart, .. _cams.endCameraEnd])
        .Where(c => c.Node.ActiveSelf).Select(c => c.Node.Name));

    [Fact]
    public void The_end_of_the_intro_cuts_to_the_follow_camera_with_speed_lines()
    {
        _cams.FollowCamera();
        _t.Host.Step();

        Assert.Equal("FollowCamera", Live);
        // A blend time of zero makes the change a cut, which is why one frame is enough to finish
        // it.
        Assert.Equal(0f, _cams.brain!.DefaultBlendTime);
        Assert.False(_cams.brain.IsBlending);
        Assert.Same(_cams.followCamera, _cams.brain.ActiveCamera);
        Assert.True(_cams.windVisual!.ActiveSelf);
    }

    [Fact]
    public void The_winners_area_cuts_to_a_random_start_camera_then_sweeps_to_a_random_end_camera_for_5_s()
    {
        // The script answers 1 to the first draw and 2 to the second, hence EndStart1 and then
        // EndEnd2.
        _cams.Random = new ScriptedRandom([1, 2]);
        _cams.FollowCamera();
        _t.Host.Step();

        _cams.EndCamera(_horse.Transform);
        _t.Host.Step();

        Assert.Equal("EndStart1", Live);
        Assert.False(_cams.windVisual!.ActiveSelf);
        Assert.Same(_horse, _cams.endCameraStart[1].Follow);
        Assert.Same(_horse.Transform, _cams.horseTrans);
        Assert.False(_cams.brain!.IsBlending, "the first end camera is a cut");
        Assert.Same(_cams.endCameraStart[1], _cams.brain.ActiveCamera);

        // 0.1 s after the cut: one frame of 1/30 s has passed, this is the second.
        _t.Host.Advance(0.03);
        Assert.Equal("EndStart1", Live);
        _t.Host.Advance(0.06);
        Assert.Equal("EndEnd2", Live);
        Assert.Same(_horse, _cams.endCameraEnd[2].Follow);
        Assert.Same(_horse, _cams.endCameraEnd[2].LookAt);
        Assert.Equal(GP_Cam.EndCamBlend, _cams.brain.DefaultBlendTime);
        Assert.True(_cams.brain.IsBlending);

        // The sweep is still running after 4.8 s; the next 0.3 s brings it to 5.1 s, past its end,
        // and the pose must then match the end camera's position exactly.
        _t.Host.Advance(4.8);
        Assert.True(_cams.brain.IsBlending, "the sweep takes 5 s");
        _t.Host.Advance(0.3);
        Assert.False(_cams.brain.IsBlending);
        Assert.Equal(_cams.endCameraEnd[2].State.Position, _cams.brain.Pose.Position);
    }

    [Theory]
    [InlineData(-1, -1, 0, 0)]
    [InlineData(0, 1, 0, 1)]
    [InlineData(2, 1, 2, 1)]
    [InlineData(3, 2, 2, 1)]
    [InlineData(99, 7, 2, 1)]
    public void The_surroundings_and_backdrop_shown_are_one_each_at_the_nearest_index(int env, int mountain, int envShown, int mountainShown)
    {
        var root = new Node("Scenery");
        var control = root.AddComponent<GP_EnvControl>();
        control.envs = [.. Enumerable.Range(0, 3).Select(i => new Node("Env" + i, root))];
        control.mountains = [.. Enumerable.Range(0, 2).Select(i => new Node("Mountains" + i, root))];

        control.SetEnvIndex(env, mountain);

        // Collects the index of every active node, so matching a one-element list proves that
        // exactly one is shown. With three surroundings and two backdrops, a request for (3, 2) is
        // held at (2, 1).
        Assert.Equal([envShown], control.envs.Select((n, i) => (n, i)).Where(p => p.n.ActiveSelf).Select(p => p.i));
        Assert.Equal([mountainShown], control.mountains.Select((n, i) => (n, i)).Where(p => p.n.ActiveSelf).Select(p => p.i));
        Assert.Equal((envShown, mountainShown), (control.EnvIndex, control.MountainIndex));
    }
}
