/*
 * Runs the two free-ride controllers, HorseMovement and OtherHorseMovement, through the same
 * situations and pins down where they differ. FreeRide builds the horse, the rider, the stick and
 * the energy bar, attaches the controller chosen by Rider, and steps the host once so that it is
 * ready. The tests then feed keys, pointer presses and stick positions through the host, advance
 * its clock, and read the animators, the bar and the log. Most limits are checked shortly before
 * and after they fall due, so the frame length of 1/60 s matters to the margins.
 */
using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Input;
using Velmora.Engine.Logging;
using Velmora.Engine.UI;
using Velmora.Game.Race;

namespace Velmora.Game.Tests.Race;

public sealed class HorseMovementTests
{
    /// <summary>
    /// Has to be public because the public test methods take it as a parameter.
    /// </summary>
    public enum Rider
    {
        Own,
        Other,
    }

    /// <summary>A free ride: horse and rider animators, a stick, a bar of its own, on a host at 60 frames a second.</summary>
    private sealed class FreeRide : IDisposable
    {
        public FreeRide(Rider rider)
        {
            var log = new DebugLog();
            // Attached before the host is built, as Jumps counts the lines that reach this log.
            log.AddSink(Log);
            Host = new HeadlessHost(new HostOptions { Log = log });
            Host.Step();
            var canvas = new Node(Host, "Canvas");
            canvas.AddComponent(new Canvas());
            Stick = new Node("Stick", canvas).AddComponent<VirtualJoystick>();
            // Holds the stick at rest until a test moves it.
            Stick.Override = Vector2.Zero;
            Indicator = new Node(Host, "Indicator").AddComponent<Indicator>();

            var horse = new Node(Host, "Horse");
            HorseAnimator = Animated(horse);
            var riderNode = new Node("Rider", horse);
            RiderAnimator = Animated(riderNode);
            var gestures = RiderAnimator.AddLayer("Gestures");
            // The states carry no clip; the tests need only their names. This layer comes after
            // Base, so it is the one read by GetCurrentState(1).
            foreach (var state in FreeRideController<HorseMovement>.IDLES.Append("tashuur"))
            {
                gestures.AddState(state, null);
            }
            gestures.SetDefault("normalIdle");
            Hand = new Node("Hand", riderNode);
            Hand.Transform.LocalPosition = new Vector3(0.4f, 1.6f, 0.2f);
            // Dust and sand start switched off, so finding them active later shows that the ride
            // turned them on.
            Dust = new Node(Host, "Dust", active: false);
            Sand = new Node(Host, "Sand", active: false);
            BottomCollider = new Node(Host, "Bottom").AddComponent<Marker>();

            var holder = new Node("Controller", horse);
            // With the horse at x 10 and the controller 2 ahead of it, the controller stands at
            // (10, 0, 2) in the world, the place checked when the other horse leaves its parents.
            holder.Transform.LocalPosition = new Vector3(0, 0, 2);
            horse.Transform.Position = new Vector3(10, 0, 0);
            WhipMesh = new Node("WhipMesh", riderNode);
            Behaviour controller = rider == Rider.Own ? holder.AddComponent<HorseMovement>() : holder.AddComponent<OtherHorseMovement>();
            Controller = controller;
            Controller.joystick = Stick;
            Controller.horseAnimator = HorseAnimator;
            Controller.riderAnimator = RiderAnimator;
            Controller.dustEffect = Dust;
            Controller.sandEffect = Sand;
            Controller.indicator = Indicator;
            // The seed makes the order of the idle gestures the same on each run.
            Controller.random = new Random(7);
            // The fields below belong to one controller type or the other. The bottom collider
            // goes to the own horse alone, which is why it stays enabled when the other one jumps.
            if (controller is HorseMovement own)
            {
                own.bottomCollider = BottomCollider;
                own.tashuurConnector = Hand.Transform;
            }
            else if (controller is OtherHorseMovement other)
            {
                other.tashuurMesh = WhipMesh;
                other.tashuurProp = WhipMesh;
            }
            // By the end of this frame the own horse has hung its whip from the hand and the other
            // has left its parents, so the fields have to be filled before it.
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public MemoryLogSink Log { get; } = new();

        public VirtualJoystick Stick { get; }

        public Indicator Indicator { get; }

        public Animator HorseAnimator { get; }

        public Animator RiderAnimator { get; }

        public Node Hand { get; }

        public Node Dust { get; }

        public Node Sand { get; }

        public Node WhipMesh { get; }

        public Marker BottomCollider { get; }

        /// <summary>
        /// Being dynamic lets one test drive both controller types. Members are looked up at run
        /// time, so a renamed one fails when the test runs and not when it compiles, and values are
        /// cast before they are compared.
        /// </summary>
        public dynamic Controller { get; }

        public int Jumps => Log.Lines.Count(l => l == "Jump");

        /// <summary>
        /// The key is down for exactly one frame. The method returns after that frame, so times
        /// measured from its return start up to 1/60 s late.
        /// </summary>
        public void Press(Key key)
        {
            Host.Input.KeyDown(key);
            Host.Step();
            Host.Input.KeyUp(key);
        }

        public void Dispose() => Host.Dispose();

        /// <summary>
        /// The base layer has a single state and no transitions, so nothing uses up StateOn once it
        /// is set. Tests can therefore read it later, but must reset it by hand before looking for
        /// it again.
        /// </summary>
        private static Animator Animated(Node node)
        {
            var animator = node.AddComponent<Animator>();
            animator.AddLayer("Base").AddState("Run", null);
            animator.AddParameter("State", AnimatorParameterType.Int);
            animator.AddParameter("StateOn", AnimatorParameterType.Trigger);
            animator.AddParameter("Vertical", AnimatorParameterType.Float);
            animator.AddParameter("Horizontal", AnimatorParameterType.Float);
            animator.AddParameter("JumpSpeed", AnimatorParameterType.Float);
            return animator;
        }
    }

    /// <summary>
    /// An empty behaviour that stands in for a collider, since the tests look only at its Enabled
    /// flag.
    /// </summary>
    internal sealed class Marker : Behaviour;

    [Theory]
    [InlineData(Rider.Own)]
    [InlineData(Rider.Other)]
    public void A_pointer_press_starts_the_ride_on_both_animators_and_the_stick_then_steers_them(Rider rider)
    {
        using var f = new FreeRide(rider);
        f.Stick.Override = new Vector2(0.6f, 0.8f);
        // A whole second of steering before any press must do nothing: the pointer starts the
        // ride, not the stick.
        f.Host.Advance(1);
        Assert.Equal(0, f.HorseAnimator.GetInteger("State"));
        Assert.False(f.Dust.ActiveSelf);

        f.Host.Input.PointerDown();
        f.Host.Step();
        Assert.Contains("Start move", f.Log.Lines);
        Assert.Equal((1, 1), (f.HorseAnimator.GetInteger("State"), f.RiderAnimator.GetInteger("State")));
        // State changes on the frame of the press, while the trigger comes later, within the next
        // 0.12 s.
        Assert.False(f.HorseAnimator.IsTriggerSet("StateOn"));
        Assert.True(f.Dust.ActiveSelf && f.Sand.ActiveSelf);
        f.Host.Advance(0.12);
        Assert.True(f.HorseAnimator.IsTriggerSet("StateOn") && f.RiderAnimator.IsTriggerSet("StateOn"));

        foreach (var a in new[] { f.HorseAnimator, f.RiderAnimator })
        {
            // The stick is multiplied by the riding speed of 5, so (0.6, 0.8) gives 3 sideways and
            // 4 forward.
            Assert.Equal(0.8f * 5, a.GetFloat("Vertical"), 4);
            Assert.Equal(0.6f * 5, a.GetFloat("Horizontal"), 4);
        }

        // A released stick keeps the last way.
        f.Stick.Override = Vector2.Zero;
        f.Host.Step(3);
        Assert.Equal(0.8f * 5, f.HorseAnimator.GetFloat("Vertical"), 4);
    }

    /// <summary>
    /// The energy factor runs from 0.8 on an empty bar to 1 on a full one, as the tests below show.
    /// Bars of 0.3 and 0.2 fall on either side of the 0.855 threshold and give 6 and 5.5.
    /// </summary>
    [Theory]
    [InlineData(Rider.Own, 1f, 6f)]
    [InlineData(Rider.Own, 0.3f, 6f)]
    [InlineData(Rider.Own, 0.2f, 5.5f)]
    [InlineData(Rider.Other, 0.2f, 5.5f)]
    public void B_whips_faster_from_an_energy_factor_of_0_855_for_two_seconds_and_spends_a_tenth(Rider rider, float bar, float whipped)
    {
        using var f = new FreeRide(rider);
        f.Controller.SetEnergy(bar);
        f.Stick.Override = new Vector2(0, 1);
        f.Host.Input.PointerDown();
        f.Host.Step();
        var before = f.Indicator.currentEnergy;

        f.Press(Key.B);
        Assert.Equal(whipped, (float)f.Controller.speed);
        Assert.Equal(before - 0.1f, f.Indicator.currentEnergy, 2);
        Assert.Equal("tashuur", f.RiderAnimator.GetCurrentState(1).Name);
        // One more frame carries the new speed to the animator, where it is multiplied by the
        // energy factor.
        f.Host.Step();
        Assert.Equal(whipped * (float)f.Controller.currentEnergy, f.HorseAnimator.GetFloat("Vertical"), 4);

        // About 1.97 s after the whip, still within its two seconds; the next 0.1 s passes them.
        f.Host.Advance(1.95);
        Assert.Equal(whipped, (float)f.Controller.speed);
        f.Host.Advance(0.1);
        Assert.Equal(5f, (float)f.Controller.speed);
    }

    /// <summary>
    /// The own horse takes off 0.2 s after the key, ignores a second press in the air, spends 0.05
    /// and lands after 0.5 s. The other takes off at once, jumps again in mid-air, spends 0.1 and
    /// lands after 1.1 s.
    /// </summary>
    [Theory]
    [InlineData(Rider.Own, 0.2, 1, 0.05f, 0.5)]
    [InlineData(Rider.Other, 0.0, 2, 0.1f, 1.1)]
    public void F_jumps_as_each_controller_does(Rider rider, double keyDelay, int jumpsOnTwoPresses, float cost, double inAir)
    {
        using var f = new FreeRide(rider);
        f.Press(Key.F);
        if (keyDelay > 0)
        {
            Assert.Equal(0, f.Jumps);
            f.Host.Advance(keyDelay);
        }
        Assert.Equal(1, f.Jumps);
        var jumpedAt = f.Host.Clock.RealSeconds;
        Assert.Equal(2, f.HorseAnimator.GetInteger("State"));
        Assert.True(f.HorseAnimator.IsTriggerSet("StateOn"));
        // Cleared by hand so that the check at the end sees the trigger of the landing and not
        // that of the take-off.
        f.HorseAnimator.ResetTrigger("StateOn");
        Assert.Equal(1 - cost, f.Indicator.currentEnergy, 2);
        // The other horse leaves JumpSpeed at its starting value of 0.
        Assert.Equal(rider == Rider.Own ? 1.5f : 0f, f.HorseAnimator.GetFloat("JumpSpeed"));
        Assert.Equal(rider != Rider.Own, f.BottomCollider.Enabled);

        f.Press(Key.F);
        f.Host.Advance(keyDelay);
        Assert.Equal(jumpsOnTwoPresses, f.Jumps);

        // A jump that was taken again lands that long after the second one.
        var landsAt = (jumpsOnTwoPresses == 1 ? jumpedAt : f.Host.Clock.RealSeconds - (1.0 / 60)) + inAir;
        // Stops 0.03 s before the landing, and the following 0.05 s ends 0.02 s after it. That is
        // little more than one frame on each side, so a shift of two frames would fail the test.
        f.Host.Advance(landsAt - 0.03 - f.Host.Clock.RealSeconds);
        Assert.Equal(2, f.HorseAnimator.GetInteger("State"));
        f.Host.Advance(0.05);
        Assert.Equal(1, f.HorseAnimator.GetInteger("State"));
        Assert.True(f.HorseAnimator.IsTriggerSet("StateOn"));
        Assert.True(f.BottomCollider.Enabled);
        Assert.False((bool)f.Controller.isJumping);
    }

    [Fact]
    public void The_own_horse_stays_in_the_air_shorter_the_more_energy_it_has()
    {
        using var f = new FreeRide(Rider.Own);
        // An empty bar gives the factor 0.8 and so a JumpSpeed of 1.2. The 0.5 s that a jump lasts
        // on full energy becomes 0.5 / 0.8 = 0.625 s, which lies between the two checks at 0.6 and
        // 0.65. Calling Jump directly avoids the 0.2 s delay of the key.
        f.Controller.SetEnergy(0f);
        ((HorseMovement)f.Controller).Jump();
        Assert.Equal(0.8f * 1.5f, f.HorseAnimator.GetFloat("JumpSpeed"), 4);
        f.Host.Advance(0.6);
        Assert.True((bool)f.Controller.isJumping);
        f.Host.Advance(0.05);
        Assert.False((bool)f.Controller.isJumping);
    }

    /// <summary>
    /// Of the two layers tried, 8 slows the own horse to 0.8 and 3 does nothing. The other horse
    /// keeps its full factor even on 8.
    /// </summary>
    [Theory]
    [InlineData(Rider.Own, 8, 0.8f)]
    [InlineData(Rider.Own, 3, 1f)]
    [InlineData(Rider.Other, 8, 1f)]
    public void An_obstacle_slows_only_the_own_horse_and_only_for_a_second(Rider rider, int layer, float factor)
    {
        using var f = new FreeRide(rider);
        f.Controller.OnObstacleTrigger(layer);
        f.Controller.SetEnergy(1f);
        Assert.Equal(factor, (float)f.Controller.currentEnergy, 4);
        f.Host.Advance(0.6);
        // A second hit at 0.6 s starts the second over. At 1.5 s the horse is still slow, though
        // the first hit alone would have ended at 1 s, and at 1.65 s it is free again.
        f.Controller.OnObstacleTrigger(layer);
        f.Host.Advance(0.9);
        f.Controller.SetEnergy(1f);
        Assert.Equal(factor, (float)f.Controller.currentEnergy, 4);
        f.Host.Advance(0.15);
        f.Controller.SetEnergy(1f);
        Assert.Equal(1f, (float)f.Controller.currentEnergy);
    }

    [Fact]
    public void After_a_whip_the_idles_come_at_0_8_s_then_every_3_s_never_twice_the_same_and_only_the_rotating_one_spins_the_whip()
    {
        using var f = new FreeRide(Rider.Own);
        // Goes to an absolute time, so frames that run over do not add up across the 30 rounds.
        void AdvanceTo(double seconds) => f.Host.Advance(seconds - f.Host.Clock.RealSeconds);

        f.Press(Key.B);
        var whippedAt = f.Host.Clock.RealSeconds;
        AdvanceTo(whippedAt + 0.75);
        Assert.Null(f.Controller.CurrentIdle);
        AdvanceTo(whippedAt + 0.85);
        var seen = new List<string> { (string)f.Controller.CurrentIdle };
        for (var i = 1; i <= 30; i++)
        {
            // Looks 0.05 s before and after each change. For the first round that is 3.75 s and
            // 3.85 s after the whip, around a change due at 3.8 s.
            AdvanceTo(whippedAt + 0.8 + (3 * i) - 0.05);
            Assert.Equal(seen[^1], (string)f.Controller.CurrentIdle);
            AdvanceTo(whippedAt + 0.8 + (3 * i) + 0.05);
            string idle = f.Controller.CurrentIdle;
            Assert.NotEqual(seen[^1], idle);
            Assert.Equal(idle, f.RiderAnimator.GetCurrentState(1).Name);
            float spin = f.Controller.tashuurSpin;
            // The whirl may go either way round, so only the size of the spin is compared.
            Assert.Equal(idle == "rotateIdle" ? 1000f : 0f, Math.Abs(spin));
            seen.Add(idle);
        }
        Assert.Equal(3, seen.Distinct().Count());

        // A whip stops the spin and starts the cycle over.
        f.Press(Key.B);
        Assert.Equal(0f, (float)f.Controller.tashuurSpin);
        // The whip does not clear CurrentIdle. The old name has to stay through the next 0.7 s,
        // because the new cycle brings its first idle at 0.8 s.
        var last = (string)f.Controller.CurrentIdle;
        f.Host.Advance(0.7);
        Assert.Equal(last, (string)f.Controller.CurrentIdle);
    }

    [Fact]
    public void The_rotating_idle_spins_the_whip_prop_about_its_right_axis()
    {
        using var f = new FreeRide(Rider.Own);
        Node prop = f.Controller.tashuurProp;
        f.Controller.tashuurSpin = 1000f;
        var before = prop.Transform.LocalRotation;
        // Six frames of 1/60 s at 1000 degrees a second make the 100 degrees expected below.
        f.Host.Step(6);
        var turn = Quaternion.Inverse(before) * prop.Transform.LocalRotation;
        // W is the cosine of half the angle. Its sign is dropped because a quaternion and its
        // negative are the same rotation, and the clamp keeps rounding from pushing it above 1,
        // where Acos gives NaN.
        var angle = 2 * MathF.Acos(Math.Clamp(Math.Abs(turn.W), 0, 1)) * 180 / MathF.PI;
        Assert.Equal(100f, angle, 0);
        Assert.Equal(1f, Math.Abs(Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z)).X), 3);
    }

    [Fact]
    public void The_own_horse_hangs_the_whip_prop_from_the_hand_turned_minus_ninety_about_x_and_z()
    {
        using var f = new FreeRide(Rider.Own);
        Node prop = f.Controller.tashuurProp;
        Assert.Same(f.Hand, prop.Parent);
        Assert.Equal(f.Hand.Transform.Position, prop.Transform.Position);
        var expected = Pose.Euler(-90, 0, -90);
        // A dot product near 1 or -1 means the same rotation, so either sign is accepted. The hand
        // itself is not turned, so the world rotation shows the whip's own.
        Assert.True(Math.Abs(Quaternion.Dot(expected, prop.Transform.Rotation)) > 0.9999f);
        Assert.Equal(new Vector3(1, 1, 1), ((HorseMovement)f.Controller).hingeAxis);
    }

    [Fact]
    public void The_other_horse_leaves_its_parents_with_its_whip_mesh_where_they_stood()
    {
        using var f = new FreeRide(Rider.Other);
        OtherHorseMovement other = f.Controller;
        Assert.Null(other.Node.Parent);
        Assert.Null(f.WhipMesh.Parent);
        // The position is the one held under the horse, (10, 0, 0) plus (0, 0, 2), so leaving the
        // parent must keep the place in the world and not the local offset.
        Assert.Equal(new Vector3(10, 0, 2), other.Node.Transform.Position);
    }
}
