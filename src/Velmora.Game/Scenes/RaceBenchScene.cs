using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using Velmora.Game.Art;
using Velmora.Game.Art.Scenery;

namespace Velmora.Game.Scenes;

/// <summary>
/// The heaviest race picture: sixteen riders galloping down the fenced course with the whole
/// scenery, followed by a camera behind the pack. Used to measure drawing speed and to look at.
/// </summary>
public static class RaceBenchScene
{
    public const string Name = "RaceBench";

    public static void Build(Scene scene)
    {
        _ = scene;
        var root = new Node("RaceBench");
        root.AddComponent<ResourceControl>();
        var parts = RaceScenery.Build(root, envIndex: 0, mountainIndex: 1);
        var track = parts.Track;
        var rnd = new Random(16);
        var pack = new Node("Pack", root);
        var runner = pack.AddComponent<PackRunner>();
        runner.Track = track;
        var obstacles = parts.Obstacles.Select(o => o.Z).ToArray();
        for (var slot = 0; slot < TrackLayout.Lanes; slot++)
        {
            var resources = root.GetComponent<ResourceControl>()!;
            var horse = HorseBuilder.Build(pack, resources.GetHorseZus(slot % HorseCoats.All.Count), slot % 6, "Horse" + slot, slot);
            horse.Transform.LocalPosition = new Vector3(track.LaneX(slot), 0, (float)rnd.NextDouble() * 6f);
            var rider = UnaachBuilder.Mount(horse, slot % UnaachHats.Names.Length, slot);
            var dev = horse.Node.AddComponent<DevRider>();
            dev.Horse = horse;
            dev.Rider = rider;
            dev.Random = new Random(slot);
            dev.Speed = 5f + (0.3f * (float)Math.Sin(slot));
            dev.ObstaclesZ = obstacles;
            runner.Riders.Add(dev);
        }

        var camNode = new Node("FollowCamera", root);
        var follow = camNode.AddComponent<VirtualCamera>();
        follow.Follow = pack;
        follow.OffsetInTargetSpace = false;
        follow.FollowOffset = new Vector3(7f, 5.5f, -16f);
        follow.LookAt = pack;
        follow.LookAtOffset = new Vector3(0, 1f, 8f);
        follow.FieldOfView = 48f;
        var brain = new Node("CameraBrain", root).AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 0;
    }

    /// <summary>
    /// Moves the pack down the course at racing speed with each horse surging and dropping back a
    /// little, and brings everyone back to the start before the finish, so the race never ends.
    /// </summary>
    internal sealed class PackRunner : Behaviour
    {
        public List<DevRider> Riders { get; } = [];

        public TrackLayout Track { get; set; } = TrackLayout.Default;

        public float MetresPerSecond { get; set; } = 10f;

        protected override void Start() => Transform.LocalPosition = new Vector3(0, 0, Track.StartZ + 5f);

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            var t = (float)Time.TimeSinceStart;
            var p = Transform.LocalPosition;
            p.Z += MetresPerSecond * dt;
            var restart = p.Z > Track.FinishZ - 25f;
            if (restart)
            {
                p.Z = Track.StartZ + 5f;
            }
            Transform.LocalPosition = p;
            for (var i = 0; i < Riders.Count; i++)
            {
                var r = Riders[i];
                var surge = MathF.Sin((t * 0.35f) + (i * 1.7f));
                var lp = r.Transform.LocalPosition;
                lp.Z += surge * 0.9f * dt;
                r.Transform.LocalPosition = lp;
                r.Speed = 5f + (0.6f * surge);
                if (restart)
                {
                    r.Restart();
                }
            }
        }
    }
}
