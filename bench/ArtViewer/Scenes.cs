/*
 * Turns a scene name into the method that fills that scene, for the viewer to register and load.
 * Two scenes are built here by creating nodes and adding components to them; the others come from
 * the game's own builders. Both scenes built here end with a virtual camera, a camera brain and an
 * environment.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Bench.ArtViewer;

/// <summary>The scenes the viewer knows by name.</summary>
internal static class Scenes
{
    /// <summary>
    /// Hands back the builder without running it. Names match case-sensitively, and an unlisted one
    /// throws here, before a scene is registered.
    /// </summary>
    public static Action<Scene> Builder(string name) => name switch
    {
        "test" => BuildTest,
        "horse" => BuildHorses,
        "showcase" => Velmora.Game.Scenes.ShowcaseScene.Build,
        "race" => Velmora.Game.Scenes.RaceBenchScene.Build,
        _ => throw new ArgumentException("unknown scene " + name),
    };

    private static void BuildHorses(Scene scene)
    {
        var b = new MeshBuilder { Color = new Color(0.55f, 0.62f, 0.35f) };
        b.Grid(new Vector2(-60, -60), new Vector2(60, 60), 10, 10, (x, z) => 0);
        var ground = new Node("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = b.Build("ground");
        ground.Material = new Material("ground");
        float[] speeds = [0, 1, 5];
        // One horse and rider per index: i = 0, 1, 2 stand at x = -2.2, 0 and 2.2 and get the
        // speeds 0, 1 and 5.
        for (var i = 0; i < speeds.Length; i++)
        {
            var horse = Velmora.Game.Art.HorseBuilder.Build(null, Velmora.Game.Art.HorseCoats.Get(i), 3 + i, "Horse" + i, i);
            horse.Transform.LocalPosition = new Vector3((i - 1) * 2.2f, 0, 0);
            horse.animator.SetFloat("Vertical", speeds[i]);
            var rider = Velmora.Game.Art.UnaachBuilder.Mount(horse, i, i);
            rider.animator.SetFloat("Vertical", speeds[i]);
            // Only the fastest pair, i = 2, plays the other clip; the whip has its own animator,
            // so it is given the same clip name.
            rider.animator.Play(i == 2 ? "savlahIdle" : "normalIdle", 1);
            rider.whipAnimator.Play(i == 2 ? "savlahIdle" : "normalIdle");
        }
        var walker = Velmora.Game.Art.UnaachBuilder.Build(null, 5, 4, "Standing");
        walker.Transform.LocalPosition = new Vector3(-3.5f, 0, 0.5f);
        walker.animator.Play("idle_2");
        var cam = new Node("Cam");
        cam.Transform.LocalPosition = new Vector3(-7, 1.6f, 2.5f);
        // The direction is target minus position, here (7, -0.7, -2.3), so the position has to be
        // set first.
        cam.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(0, 0.9f, 0.2f) - cam.Transform.LocalPosition);
        cam.AddComponent<VirtualCamera>().FieldOfView = 40;
        new Node("Brain").AddComponent<CameraBrain>();
        var env = new Node("Env").AddComponent<SceneEnvironment>();
        env.Settings.SunDirection = Vector3.Normalize(new Vector3(-0.6f, 0.7f, 0.4f));
    }

    private static void BuildTest(Scene scene)
    {
        var b = new MeshBuilder { Color = new Color(0.45f, 0.6f, 0.3f) };
        // A sine times a cosine stays within -1 and 1, so the ground rolls between -1.5 and 1.5.
        b.Grid(new Vector2(-100, -100), new Vector2(100, 100), 40, 40, (x, z) => MathF.Sin(x * 0.1f) * MathF.Cos(z * 0.1f) * 1.5f);
        // The shapes go into one mesh through one builder, so the colour is changed before each
        // shape is added.
        b.Color = new Color(0.8f, 0.3f, 0.2f);
        b.Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        b.Color = new Color(0.9f, 0.9f, 0.85f);
        b.Ellipsoid(new Vector3(4, 1.5f, 0), new Vector3(1, 1.5f, 1));
        b.Color = new Color(0.3f, 0.4f, 0.8f);
        b.Cylinder(new Vector3(-4, 0, 0), new Vector3(-4, 3, 0), 1, 0.3f, 16);
        var node = new Node("Ground");
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("test");
        r.Material = new Material("lit");
        var cam = new Node("Cam");
        cam.Transform.LocalPosition = new Vector3(0, 4, -12);
        cam.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(0, 1, 0) - cam.Transform.LocalPosition);
        cam.AddComponent<VirtualCamera>();
        new Node("Brain").AddComponent<CameraBrain>();
        new Node("Env").AddComponent<SceneEnvironment>();
    }
}
