/*
 * Checks what one frame of the host does with moving bodies and contacts, and in which order. A
 * test puts nodes into a PhysicsScene, steps its host and compares a journal, a transform or a
 * kept collision with what that frame should leave behind. The small behaviours at the end are the
 * probes: they note callbacks, keep the values of a collision or ask a body to move. Where
 * callback order matters, the probes write to one shared list, so its sequence is the order of the
 * calls.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Physics;

public sealed class FrameOrderTests
{
    [Fact]
    public void Contacts_are_reported_after_late_update_and_before_drawing()
    {
        using var s = new PhysicsScene();
        var journal = new List<string>();
        var canvas = new Node(s.Host, "canvas");
        canvas.AddComponent<Canvas>();
        // The widget hangs under the canvas node and shares the list with the horse's note, so
        // drawing and physics callbacks land in one sequence.
        new Node(s.Host, "panel", canvas).AddComponent(new DrawNote { Journal = journal });
        s.Box("finish", Vector3.Zero, trigger: true);
        var horse = s.Sphere("horse", new Vector3(0, 0, -3));
        horse.Node.AddComponent(new FrameNote { Journal = journal });
        s.Host.Step();
        // The first step, with the horse 3 units short of the finish, writes frame notes too.
        // Dropping them leaves just the frame in which contact begins.
        journal.Clear();

        horse.Transform.Position = Vector3.Zero;
        s.Host.Step();

        Assert.Equal(["Update", "LateUpdate", "TriggerEnter", "Draw"], journal);
    }

    [Fact]
    public void A_move_asked_for_in_update_is_where_this_frames_contacts_are_found()
    {
        using var s = new PhysicsScene();
        s.Box("obstacle", new Vector3(0, 0, 2));
        var ghost = s.Box("ghost", Vector3.Zero, body: true);
        var body = ghost.Node.GetComponent<Rigidbody>()!;
        // The unit boxes start 2 apart, with a gap of 1 between faces, so contact in this single
        // step is possible only if the move is applied before contacts are looked for.
        ghost.Node.AddComponent(new MovesInUpdate { Body = body, To = new Vector3(0, 0, 2) });

        s.Host.Step();

        Assert.Contains("ghost:CollisionEnter:obstacle", s.Journal);
        Assert.Equal(new Vector3(0, 0, 2), ghost.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_move_asked_of_a_body_that_is_switched_off_is_not_kept_for_later(bool switchOffAfterAsking)
    {
        using var s = new PhysicsScene();
        var node = new Node(s.Host, "body");
        var body = node.AddComponent(new Rigidbody { IsKinematic = true });

        if (switchOffAfterAsking)
        {
            body.MovePosition(new Vector3(0, 0, 5));
            body.Enabled = false;
        }
        else
        {
            body.Enabled = false;
            body.MovePosition(new Vector3(0, 0, 5));
        }
        // In both orders the move has already reached the transform, without a step: asking first
        // and switching off, or asking a body that is off.
        Assert.Equal(new Vector3(0, 0, 5), node.Transform.Position);
        // Back to the origin, so that a target still held by the body would show itself by pulling
        // the node to z = 5 in the step below.
        node.Transform.Position = Vector3.Zero;
        body.Enabled = true;
        s.Host.Step();

        Assert.Equal(Vector3.Zero, node.Transform.Position);
    }

    [Fact]
    public void A_collision_tells_each_side_about_the_other_and_how_fast_it_comes()
    {
        using var s = new PhysicsScene();
        var rock = new Node(s.Host, "rock");
        var rockCollider = rock.AddComponent<BoxCollider>();
        var seenByRock = rock.AddComponent<KeepsCollision>();
        var ghost = new Node(s.Host, "ghost");
        var ghostCollider = ghost.AddComponent(new SphereCollider { Center = new Vector3(0, 0, -0.5f) });
        var body = ghost.AddComponent(new Rigidbody { Velocity = new Vector3(0, 0, 10) });
        var seenByGhost = ghost.AddComponent<KeepsCollision>();
        // One 0.1 s frame carries the ball from just short of the rock into it.
        ghost.Transform.Position = new Vector3(0, 0, -1);

        // The node travels 10 * 0.1 = 1 unit, from z = -1 to 0, which takes the ball's centre from
        // -1.5 to -0.5.
        s.Host.Step();

        Assert.Equal((ghostCollider, rockCollider, body, new Vector3(0, 0, 10)), seenByRock.Seen);
        // Each side gets the other's velocity relative to itself, hence +10 for the rock and -10
        // for the ghost. The rock has no Rigidbody, so the ghost is told null.
        Assert.Equal((rockCollider, ghostCollider, (Rigidbody?)null, new Vector3(0, 0, -10)), seenByGhost.Seen);
    }

    public static TheoryData<bool, Vector3, Vector3, Vector3> Drift => new()
    {
        // The host steps 0.1 s frames.
        { false, new Vector3(10, 0, 0), Vector3.Zero, new Vector3(1, 0, 0) },
        { true, new Vector3(10, 0, 0), Vector3.Zero, Vector3.Zero },
        { false, Vector3.Zero, new Vector3(0, MathF.PI * 10, 0), Vector3.Zero },
    };

    /// <summary>
    /// The rows expect 10 * 0.1 = 1 unit of drift, none for a kinematic body, and a turn of 10π *
    /// 0.1 = π radians from spin alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drift))]
    public void Only_a_body_that_is_not_kinematic_drifts_with_its_velocities(bool kinematic, Vector3 velocity, Vector3 spin, Vector3 expected)
    {
        using var s = new PhysicsScene();
        var node = new Node(s.Host, "body");
        var body = node.AddComponent(new Rigidbody { IsKinematic = kinematic, Velocity = velocity, AngularVelocity = spin });

        s.Host.Step();

        Assert.Equal(expected.X, node.Transform.Position.X, 4);
        if (spin != Vector3.Zero)
        {
            // Half a turn about y in 0.1 s sends the forward axis backwards.
            Assert.Equal(-1f, node.Transform.Forward.Z, 4);
        }
        // The step reads the velocity without using it up, even on a kinematic body that did not
        // move.
        Assert.Equal(velocity, body.Velocity);
    }

    private sealed class KeepsCollision : Behaviour
    {
        public (Collider Other, Collider This, Rigidbody? Body, Vector3 Velocity) Seen { get; private set; }

        protected override void OnCollisionEnter(Collision collision) =>
            Seen = (collision.Collider, collision.ThisCollider, collision.Rigidbody, collision.RelativeVelocity);
    }

    private sealed class FrameNote : Behaviour
    {
        public List<string> Journal { get; init; } = [];

        protected override void Update() => Journal.Add("Update");

        protected override void LateUpdate() => Journal.Add("LateUpdate");

        protected override void OnTriggerEnter(Collider other) => Journal.Add("TriggerEnter");
    }

    private sealed class DrawNote : Widget
    {
        public List<string> Journal { get; init; } = [];

        protected override void Draw(IUiRenderer renderer, RectF screen, float alpha) => Journal.Add("Draw");
    }

    /// <summary>
    /// Asks for the same target again in each Update. Body has to be set in the initializer,
    /// because Update uses it without a null check.
    /// </summary>
    private sealed class MovesInUpdate : Behaviour
    {
        public Rigidbody Body { get; init; } = null!;

        public Vector3 To { get; init; }

        protected override void Update() => Body.MovePosition(To);
    }
}
