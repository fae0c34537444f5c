using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using Velmora.Game.Art;
using Velmora.Game.Art.Scenery;

namespace Velmora.Game.Scenes;

/// <summary>
/// A picture of the herd: eight horses in eight coats and every age class (the stallion with his
/// long mane among them), riders in different hats and robes, some standing before the start
/// gate with the mountains behind, some galloping past on the course.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Coat, age class, standing or galloping (its speed), hat, outfit.</summary>
    private static readonly (int Zus, int Age, float Speed, int Hat, int Cloth)[] Herd =
    [
        (3, 4, 0f, 1, 0),
        (0, 3, 0f, 0, 1),
        (5, 1, 0f, 2, 3),
        (7, 2, 0f, 5, 2),
        (6, 0, 0f, 3, 6),
        (1, 5, 5.2f, 4, 4),
        (2, 3, 4.8f, 0, 7),
        (4, 4, 5.4f, 5, 5),
    ];

    // Turned to show their sides and faces to the camera, no two alike.
    private static readonly float[] StandingTurns = [0.55f, -0.35f, 0.75f, -1.35f, 1.25f];

    public static void Build(Scene scene)
    {
        _ = scene;
        var root = new Node("Showcase");
        root.AddComponent<ResourceControl>();
        var track = new TrackLayout { FinishZ = 420f };
        var parts = RaceScenery.Build(root, track, envIndex: 0, mountainIndex: 1);
        var env = parts.envs[0].GetComponent<SceneEnvironment>()!;
        // Late-morning light from the side, so the coats show their shape.
        env.Settings.SunDirection = Vector3.Normalize(new Vector3(-0.85f, 0.45f, 0.35f));
        env.Settings.SunIntensity = 1.55f;
        env.Settings.CloudCover = 0.5f;

        var rnd = new Random(8);
        var standX = -track.HalfWidth - 6f;
        var standing = 0;
        for (var i = 0; i < Herd.Length; i++)
        {
            var (zus, age, speed, hat, cloth) = Herd[i];
            var horse = HorseBuilder.Build(root, HorseCoats.Get(zus), age, "Horse" + i, i);
            var dev = horse.Node.AddComponent<DevRider>();
            dev.Horse = horse;
            dev.Random = new Random(i * 7);
            dev.Speed = speed;
            if (speed > 0)
            {
                var lane = (i - 5) * 2;
                horse.Transform.LocalPosition = new Vector3(track.LaneX(lane), 0, track.StartZ - 8f + (i * 2.5f));
                dev.MetresPerSecond = 2f * speed;
                dev.ObstaclesZ = [.. parts.Obstacles.Select(o => o.Z)];
                dev.Rider = UnaachBuilder.Mount(horse, hat, cloth);
            }
            else
            {
                // A loose arc facing the camera's side, each turned a little differently.
                var a = (standing - 2) * 0.38f;
                horse.Transform.LocalPosition = new Vector3(standX - (MathF.Cos(a) * 2.5f) + (standing * 0.4f), 0, track.StartZ + 26f + ((4 - standing) * 3.2f));
                horse.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, StandingTurns[standing] + (((float)rnd.NextDouble() - 0.5f) * 0.2f));
                // Foals go without a rider.
                if (age > 0)
                {
                    dev.Rider = UnaachBuilder.Mount(horse, hat, cloth);
                }
                standing++;
            }
        }

        // A rider on foot beside the herd, and the tethering line behind it.
        var walker = UnaachBuilder.Build(root, 4, 8, "StandingRider");
        walker.Transform.LocalPosition = new Vector3(standX - 3.5f, 0, track.StartZ + 33.5f);
        walker.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.6f);
        walker.PlayIdleAnims();
        var line = new MeshBuilder();
        HitchingLine.Build(line, new Vector3(standX - 8f, 0, track.StartZ + 14f), new Vector3(standX - 8f, 0, track.StartZ + 30f), 6);
        Props.Ger(line, new Vector3(standX - 16f, 0, track.StartZ + 8f), MathF.PI / 2);
        Props.Ger(line, new Vector3(standX - 19f, 0, track.StartZ + 18f), MathF.PI / 2.3f);
        Props.Ger(line, new Vector3(standX - 14f, 0, track.StartZ - 2f), MathF.PI / 1.8f);
        SceneryKit.Merged("Camp", root, line);

        var camNode = new Node("ShowcaseCamera", root);
        camNode.Transform.LocalPosition = new Vector3(standX - 6.3f, 1.65f, track.StartZ + 44.5f);
        camNode.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(standX + 3.2f, 1.35f, track.StartZ + 29.5f) - camNode.Transform.LocalPosition);
        camNode.AddComponent<VirtualCamera>().FieldOfView = 40f;
        var brain = new Node("CameraBrain", root).AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 0;
    }
}
