using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Bench.ArtViewer;

/// <summary>The scenes the viewer knows by name.</summary>
internal static class Scenes
{
    public static Action<Scene> Builder(string name) => name switch
    {
        "test" => BuildTest,
        _ => throw new ArgumentException("unknown scene " + name),
    };

    private static void BuildTest(Scene scene)
    {
        var b = new MeshBuilder { Color = new Color(0.45f, 0.6f, 0.3f) };
        b.Grid(new Vector2(-100, -100), new Vector2(100, 100), 40, 40, (x, z) => MathF.Sin(x * 0.1f) * MathF.Cos(z * 0.1f) * 1.5f);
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
