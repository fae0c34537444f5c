/*
 * Moves colliders about in a PhysicsScene and compares the contact hooks their nodes hear, as
 * written to the shared journal. Contacts are worked out when the host steps, so a test changes
 * something, steps, and then reads the journal; many clear it first to drop the entries of the
 * setup. The cases cover which pairs meet at all, how a contact begins, lasts and ends, and who is
 * told.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

public sealed class ContactTests
{
    // The mover passes x = -3 .. 1.5 in steps of 0.75: a unit box at the origin and a ball of
    // radius 0.5 meet at -0.75, 0 and 0.75.
    private static readonly float[] s_pass = [-3f, -2.25f, -1.5f, -0.75f, 0f, 0.75f, 1.5f, 2.25f];

    /// <summary>
    /// The journal of one whole pass: of the three overlapping positions the first gives Enter and
    /// the next two Stay, and the first position beyond gives Exit. In each frame the target hears
    /// before the mover, so the order within a pair is checked too.
    /// </summary>
    private static string[] Pass(string kind) =>
    [
        "target:" + kind + "Enter:mover", "mover:" + kind + "Enter:target",
        "target:" + kind + "Stay:mover", "mover:" + kind + "Stay:target",
        "target:" + kind + "Stay:mover", "mover:" + kind + "Stay:target",
        "target:" + kind + "Exit:mover", "mover:" + kind + "Exit:target",
    ];

    /// <summary>
    /// One trigger on either side makes it a trigger contact, with or without a body. Two solid
    /// colliders collide only if at least one has a body, and with neither the pass leaves the
    /// journal empty.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, "Trigger")]
    [InlineData(false, false, true, false, "Trigger")]
    [InlineData(true, true, true, false, "Trigger")]
    [InlineData(true, false, true, false, "Trigger")]
    [InlineData(false, true, false, false, "Collision")]
    [InlineData(false, true, false, true, "Collision")]
    [InlineData(false, false, false, true, "Collision")]
    [InlineData(false, false, false, false, "")]
    public void A_pass_through_reports_enter_stays_and_exit_to_both_sides(bool moverTrigger, bool moverBody, bool targetTrigger, bool targetBody, string kind)
    {
        using var s = new PhysicsScene();
        s.Box("target", Vector3.Zero, trigger: targetTrigger, body: targetBody);
        var mover = s.Sphere("mover", new Vector3(-3, 0, 0), trigger: moverTrigger, body: moverBody);

        s.MoveThrough(mover.Node, s_pass);

        Assert.Equal(kind == "" ? [] : Pass(kind), s.Journal);
        // The pass ends at x = 2.25, clear of the box, so no contact may be left over.
        Assert.Equal(0, s.World.ContactCount);
    }

    [Fact]
    public void A_kinematic_body_moved_by_position_through_a_box_enters_once_and_exits_once()
    {
        using var s = new PhysicsScene();
        s.Box("target", Vector3.Zero, new Vector3(1, 1, 4));
        var mover = s.Box("mover", new Vector3(0, 0, -5), body: true);
        var body = mover.Node.GetComponent<Velmora.Engine.Physics.Rigidbody>()!;

        // Steps of 0.5 are exact in floating point, so the loop does reach 5 and the positions can
        // be compared without a tolerance.
        for (var z = -5f; z <= 5f; z += 0.5f)
        {
            body.MovePosition(new Vector3(0, 0, z));
            s.Host.Step();
            Assert.Equal(new Vector3(0, 0, z), mover.Transform.Position);
        }

        // From z = -2.5 to 2.5 the boxes share space (half lengths 2 and 0.5, touching counts): 11 frames.
        Assert.Equal(1, s.Journal.Count(e => e == "mover:CollisionEnter:target"));
        // The first of the shared frames is the enter, which leaves ten stays.
        Assert.Equal(10, s.Journal.Count(e => e == "mover:CollisionStay:target"));
        Assert.Equal(1, s.Journal.Count(e => e == "mover:CollisionExit:target"));
        Assert.Equal(["target:CollisionExit:mover", "mover:CollisionExit:target"], s.Journal[^2..]);
    }

    /// <summary>
    /// The order of the two layers does not matter: ignoring 8 and 0 also parts 0 and 8. A layer
    /// can be kept apart from itself, as with 8 and 8, and a rule for one pair leaves others alone,
    /// as 0 and 7 does for 0 and 8.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 0, 8, false)]
    [InlineData(0, 8, 8, 0, false)]
    [InlineData(8, 8, 8, 8, false)]
    [InlineData(0, 8, 0, 7, true)]
    [InlineData(8, 3, 3, 3, true)]
    [InlineData(31, 8, 31, 0, true)]
    public void Layers_the_matrix_keeps_apart_never_meet(int moverLayer, int targetLayer, int ignoreA, int ignoreB, bool meet)
    {
        using var s = new PhysicsScene();
        s.World.IgnoreLayerCollision(ignoreA, ignoreB);
        s.Box("target", Vector3.Zero, layer: targetLayer);
        // A trigger needs no body to make contact, so the layers alone decide whether this pair
        // meets.
        var mover = s.Sphere("mover", new Vector3(-3, 0, 0), trigger: true, layer: moverLayer);

        s.MoveThrough(mover.Node, s_pass);

        Assert.Equal(meet, s.Journal.Contains("mover:TriggerEnter:target"));
        Assert.Equal(!meet, s.World.GetIgnoreLayerCollision(moverLayer, targetLayer));
    }

    [Fact]
    public void Keeping_two_layers_apart_ends_their_contacts_and_letting_them_meet_again_starts_new_ones()
    {
        using var s = new PhysicsScene();
        s.Box("obstacle", Vector3.Zero, layer: 8);
        s.Sphere("horse", Vector3.Zero, trigger: true);
        s.Host.Step();

        s.World.IgnoreLayerCollision(0, 8);
        s.Host.Step();
        // A second frame apart shows that the exit is reported once and not again.
        s.Host.Step();
        // The two still overlap, so this starts a new contact with Enter and does not resume the
        // old one with Stay.
        s.World.IgnoreLayerCollision(0, 8, ignore: false);
        s.Host.Step();

        Assert.Equal(
            [
                "obstacle:TriggerEnter:horse", "horse:TriggerEnter:obstacle",
                "obstacle:TriggerExit:horse", "horse:TriggerExit:obstacle",
                "obstacle:TriggerEnter:horse", "horse:TriggerEnter:obstacle",
            ],
            s.Journal);
    }

    /// <summary>
    /// Each entry has a label, a way to end the contact and the exits expected. Disabling only the
    /// collider leaves its node active, so both sides hear the exit; when the node or its parent is
    /// deactivated or destroyed, the horse no longer hears and only the obstacle is told.
    /// </summary>
    public static TheoryData<string, Action<Velmora.Engine.Physics.Collider>, string[]> Endings => new()
    {
        { "collider disabled", c => c.Enabled = false, ["obstacle:TriggerExit:horse", "horse:TriggerExit:obstacle"] },
        { "node deactivated", c => c.Node.SetActive(false), ["obstacle:TriggerExit:horse"] },
        { "parent deactivated", c => c.Node.Parent!.SetActive(false), ["obstacle:TriggerExit:horse"] },
        { "node destroyed", c => Node.Destroy(c.Node), ["obstacle:TriggerExit:horse"] },
        { "parent destroyed", c => Node.Destroy(c.Node.Parent), ["obstacle:TriggerExit:horse"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_collider_that_stops_taking_part_ends_its_contact_with_one_exit_to_whoever_still_hears(string how, Action<Velmora.Engine.Physics.Collider> end, string[] exits)
    {
        using var s = new PhysicsScene();
        s.Box("obstacle", Vector3.Zero, layer: 8);
        // The horse gets a parent so that the cases acting on Node.Parent have something to switch
        // off or destroy.
        var rider = new Node(s.Host, "rider");
        var horse = s.Box("horse", Vector3.Zero, trigger: true, parent: rider);
        s.Host.Step();
        s.Journal.Clear();

        end(horse);
        s.Host.Step();
        // The extra frame would show an exit reported twice.
        s.Host.Step();

        // The label goes into the message so that a failure tells which ending it was.
        Assert.True(exits.SequenceEqual(s.Journal), how + ": " + string.Join(", ", s.Journal));
        Assert.Equal(0, s.World.ContactCount);
    }

    [Fact]
    public void A_collider_switched_back_on_while_still_overlapping_enters_again()
    {
        using var s = new PhysicsScene();
        s.Box("obstacle", Vector3.Zero);
        var horse = s.Sphere("horse", Vector3.Zero, trigger: true);
        s.Host.Step();
        horse.Enabled = false;
        // This frame reports the exit, so the contact is really over before the collider comes
        // back; the next test leaves such a frame out.
        s.Host.Step();
        s.Journal.Clear();

        horse.Enabled = true;
        s.Host.Step();

        Assert.Equal(["obstacle:TriggerEnter:horse", "horse:TriggerEnter:obstacle"], s.Journal);
    }

    [Fact]
    public void A_collider_switched_off_and_on_within_one_frame_keeps_its_contact()
    {
        using var s = new PhysicsScene();
        s.Box("obstacle", Vector3.Zero);
        var horse = s.Sphere("horse", Vector3.Zero, trigger: true);
        s.Host.Step();
        s.Journal.Clear();

        // No frame runs between the two lines, so the next step finds the collider on as before
        // and the contact goes on with Stay.
        horse.Enabled = false;
        horse.Enabled = true;
        s.Host.Step();

        Assert.Equal(["obstacle:TriggerStay:horse", "horse:TriggerStay:obstacle"], s.Journal);
    }

    [Fact]
    public void Turning_a_solid_collider_into_a_trigger_ends_the_collision_and_starts_a_trigger_contact()
    {
        using var s = new PhysicsScene();
        s.Box("obstacle", Vector3.Zero);
        var ghost = s.Sphere("ghost", Vector3.Zero, body: true);
        s.Host.Step();
        s.Journal.Clear();

        // The overlap itself does not change, only its kind, so the old contact has to end before
        // the new one begins, all within one frame.
        ghost.IsTrigger = true;
        s.Host.Step();

        Assert.Equal(
            ["obstacle:CollisionExit:ghost", "ghost:CollisionExit:obstacle", "obstacle:TriggerEnter:ghost", "ghost:TriggerEnter:obstacle"],
            s.Journal);
    }

    [Fact]
    public void Colliders_of_one_body_never_meet_each_other_but_a_child_collider_reports_as_part_of_the_body()
    {
        using var s = new PhysicsScene();
        var ghost = s.Box("ghost", Vector3.Zero, body: true);
        // The child has no body of its own and lies exactly on its parent, so the two would
        // collide if the child did not count as part of the parent's body.
        s.Box("ghostFeet", Vector3.Zero, parent: ghost.Node);
        s.Box("rock", new Vector3(0, 0, 3));
        s.Host.Step();
        Assert.Empty(s.Journal);

        // The child moves along with its parent, so both colliders reach the rock in the same
        // frame and it hears two enters, one for each.
        ghost.Transform.Position = new Vector3(0, 0, 3);
        s.Host.Step();

        Assert.Equal(2, s.Journal.Count(e => e == "rock:CollisionEnter:ghost" || e == "rock:CollisionEnter:ghostFeet"));
        Assert.DoesNotContain(s.Journal, e => e.Contains("ghost:CollisionEnter:ghostFeet", StringComparison.Ordinal));
    }

    [Fact]
    public void A_behaviour_switched_off_still_hears_its_nodes_contacts()
    {
        using var s = new PhysicsScene();
        s.Box("obstacle", Vector3.Zero);
        var horse = s.Sphere("horse", Vector3.Zero, trigger: true);
        // Only the listening behaviour is switched off; the collider stays on, so the contact
        // still takes place.
        horse.Node.GetComponent<ContactJournal>()!.Enabled = false;

        s.Host.Step();

        Assert.Contains("horse:TriggerEnter:obstacle", s.Journal);
    }

    [Fact]
    public void A_contact_hook_that_throws_is_logged_and_the_other_side_still_hears()
    {
        using var s = new PhysicsScene();
        var obstacle = s.Box("obstacle", Vector3.Zero);
        // In the other tests the obstacle, which is added first, hears before the horse, so its
        // exception comes while the horse has still to be told.
        obstacle.Node.AddComponent<Throws>();
        s.Sphere("horse", Vector3.Zero, trigger: true);

        s.Host.Step();

        Assert.Contains("horse:TriggerEnter:obstacle", s.Journal);
        // The log has to carry both the hook's name and the exception's message, in whatever
        // wording.
        Assert.Contains(s.Test.Log.Lines, l => l.Contains("OnTriggerEnter", StringComparison.Ordinal) && l.Contains("hit", StringComparison.Ordinal));
    }

    private sealed class Throws : Behaviour
    {
        protected override void OnTriggerEnter(Velmora.Engine.Physics.Collider other) => throw new InvalidOperationException("hit");
    }
}
