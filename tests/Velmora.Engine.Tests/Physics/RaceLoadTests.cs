/*
 * Measures whether a stepping physics world allocates memory under the load of a race. Sixteen
 * trigger horses and a solid kinematic ghost run along lanes past obstacles and through a finish,
 * for 300 steps. The same run is made twice: the first lets buffers and caches grow, the second is
 * measured. A Counter shared by the contact handlers shows that the measured run really had
 * contacts to process.
 */
using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class RaceLoadTests
{
    private const int ObstacleLayer = 8;

    [Fact]
    public void A_race_worth_of_colliders_allocates_nothing_per_frame_once_warmed_up()
    {
        using var s = new PhysicsScene();
        var counter = new Counter();
        var horses = new List<Node>();
        for (var i = 0; i < 16; i++)
        {
            var horse = new Node(s.Host, "horse" + i);
            horse.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 1.6f, 2.2f), IsTrigger = true });
            horse.AddComponent(new CountsContacts { Counter = counter });
            horses.Add(horse);
        }
        var ghost = new Node(s.Host, "ghost");
        ghost.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 1.6f, 2.2f) });
        var body = ghost.AddComponent(new Velmora.Engine.Physics.Rigidbody { IsKinematic = true });
        ghost.AddComponent(new CountsContacts { Counter = counter });
        for (var i = 0; i < 10; i++)
        {
            var obstacle = new Node(s.Host, "obstacle" + i) { Layer = ObstacleLayer };
            // Obstacles cycle through the lanes x = -3, -1, 1, 3 that the horses use, at z = 20 to
            // 155, so they stand in the runners' way.
            obstacle.Transform.Position = new Vector3(((i % 4) * 2f) - 3f, 0, 20 + (i * 15));
            obstacle.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1, 0.5f) });
        }
        var finish = new Node(s.Host, "finish");
        finish.Transform.Position = new Vector3(0, 0, 180);
        finish.AddComponent(new BoxCollider { Size = new Vector3(40, 10, 1), IsTrigger = true });

        void Run()
        {
            for (var frame = 0; frame < 300; frame++)
            {
                var z = frame * 0.7f;
                for (var i = 0; i < horses.Count; i++)
                {
                    // A frame advances 0.7 units, while a horse and an obstacle overlap for 2.2 +
                    // 0.5 = 2.7 units of travel, so no obstacle is jumped over between steps.
                    horses[i].Transform.Position = new Vector3((i % 4 * 2f) - 3f, 0, z - (i % 5));
                }
                body.MovePosition(new Vector3(-1, 0, z + 1));
                // Steps the world directly instead of the host, which keeps updating and drawing
                // out of the measurement.
                s.World.Step(1 / 60.0);
            }
        }

        Run();
        var enteredBefore = counter.Enters;
        var exitedBefore = counter.Exits;
        // The counter covers this thread only, so work elsewhere in the test process does not
        // disturb it. The contact counts are read before it starts.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Begins by putting the runners back at the start line, with z near 0 again after about
        // 209 at the end of the warm-up.
        Run();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The measured run must have begun and ended contacts, not just kept old ones.
        Assert.True(counter.Enters - enteredBefore > 16, "the run should pass obstacles and the finish");
        // More than 16 is more than one per horse on average, though the ghost's contacts are
        // counted too.
        Assert.True(counter.Exits - exitedBefore > 16, "the run should leave obstacles behind");
    }

    private sealed class Counter
    {
        public int Enters { get; set; }

        public int Exits { get; set; }
    }

    /// <summary>
    /// Counts trigger and collision callbacks alike. The handlers only raise integers, so they add
    /// no allocation of their own to the measured run.
    /// </summary>
    private sealed class CountsContacts : Behaviour
    {
        public Counter Counter { get; init; } = null!;

        protected override void OnTriggerEnter(Collider other) => Counter.Enters++;

        protected override void OnTriggerExit(Collider other) => Counter.Exits++;

        protected override void OnCollisionEnter(Collision collision) => Counter.Enters++;

        protected override void OnCollisionExit(Collision collision) => Counter.Exits++;
    }
}
