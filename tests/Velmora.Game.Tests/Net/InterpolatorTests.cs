/*
 * Checks how a remote horse's movement is buffered and played back from numbered states. NewUpdate
 * puts states in the buffer, the third one accepted starts playback, NextTick releases the oldest
 * as the new target, and DoUpdate moves the node towards that target each frame. Tests call these
 * in that order after Init and read the buffer, the target and the speeds that FakeNetworkHorse
 * recorded.
 */
using System.Numerics;
using Velmora.Game.Net;

namespace Velmora.Game.Tests.Net;

public sealed class InterpolatorTests
{
    // Each state carries its tick as its x, so that the buffer shows which ticks it holds.
    private static void Offer(Interpolator i, params int[] ticks)
    {
        foreach (var tick in ticks)
        {
            i.NewUpdate((ushort)tick, tick, tick * 10f, 100 + (tick % 1000), 0);
        }
    }

    private static float[] Buffered(Interpolator i) => [.. i.futureTransformUpdates.Select(s => s.x)];

    /// <summary>
    /// Columns are the ticks offered, those left in the buffer and the speeds set. For 1, 3, 2, 4,
    /// tick 2 is older than 3 and dropped, 4 is the third accepted state and releases 1, leaving 3
    /// and 4. In the wrap row 0 follows 65535 and counts as newer, and 16000 gives speed 100. A
    /// lead of exactly 32768 is already too far.
    /// </summary>
    public static TheoryData<string, int[], float[], float[]> Arrivals => new()
    {
        { "old and repeated ticks are dropped", [5, 4, 5], [5], [] },
        { "tick 0 of a race is never taken", [0, 1], [1], [] },
        { "the third state starts playback with the first one's speed only", [1, 2, 3], [2, 3], [101] },
        { "out of order after the start", [1, 3, 2, 4], [3, 4], [101] },
        { "six states keep the newest four", [1, 2, 3, 4, 5, 6], [3, 4, 5, 6], [101] },
        { "the counter wraps in a long race", [16000, 32000, 48000, 65533, 65534, 65535, 0, 1], [65534, 65535, 0, 1], [100] },
        { "a tick half the counter ahead counts as old", [100, 100 + 32768], [100], [] },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void The_buffer_keeps_newer_states_only_and_starts_playback_at_three(string what, int[] ticks, float[] buffered, float[] speeds)
    {
        using var host = new HeadlessHost();
        var horse = new FakeNetworkHorse(host, "Horse");
        var i = horse.Interpolator;
        i.Init(-4, 2);
        Offer(i, ticks);
        Assert.True(buffered.SequenceEqual(Buffered(i)), what + ": " + string.Join(",", Buffered(i)));
        Assert.Equal(speeds, horse.Speeds);
        // A speed is set only by a release, so having one and having started must agree.
        Assert.Equal(speeds.Length > 0, i.isStarted);
        // Starting playback moves nothing: the horse waits on its start marker for the next tick.
        Assert.Equal(new Vector3(-4, 0, 2), i.toPosition);
        Assert.Equal(Quaternion.Identity, i.toRotation);
    }

    [Fact]
    public void Each_tick_releases_the_oldest_state_as_the_target_until_the_buffer_runs_dry()
    {
        using var host = new HeadlessHost();
        var horse = new FakeNetworkHorse(host, "Horse");
        var i = horse.Interpolator;
        i.Init(0, 0);
        i.NewUpdate(1, 1, 10, 5, 0);
        i.NewUpdate(2, 2, 20, 5.5f, 90);
        // The third state starts playback: state 1 leaves the buffer and sets speed 5, so the
        // first tick below releases state 2.
        i.NewUpdate(3, 3, 30, 6, 180);

        i.NextTick();
        Assert.Equal(new Vector3(2, 0, 20), i.toPosition);
        // A heading of 90 degrees looks along +x, as the movement publishes it.
        var forward = Vector3.Transform(Vector3.UnitZ, i.toRotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-5f, forward.ToString());
        Assert.Equal([5f, 5.5f], horse.Speeds);
        Assert.Equal([3f], Buffered(i));

        // The first of these releases state 3; the other two find the buffer empty, keep its
        // target and set no further speed.
        i.NextTick();
        i.NextTick();
        i.NextTick();
        Assert.Equal(new Vector3(3, 0, 30), i.toPosition);
        Assert.Equal([5f, 5.5f, 6f], horse.Speeds);
        Assert.Equal(3, i.to!.x);
    }

    [Fact]
    public void A_tick_before_playback_begins_releases_nothing()
    {
        using var host = new HeadlessHost();
        var horse = new FakeNetworkHorse(host, "Horse");
        var i = horse.Interpolator;
        i.Init(1, 1);
        // Two states are one short of the three that start playback.
        Offer(i, 1, 2);
        i.NextTick();
        i.DoUpdate(1);
        Assert.Equal([1f, 2f], Buffered(i));
        Assert.Empty(horse.Speeds);
        // Even the start marker at (1, 1) is not applied to the node before playback.
        Assert.Equal(Vector3.Zero, i.Transform.Position);
    }

    [Fact]
    public void Off_screen_the_horse_is_put_on_its_target_and_on_screen_it_covers_seven_times_the_frame_time_of_the_way()
    {
        using var host = new HeadlessHost();
        var horse = new FakeNetworkHorse(host, "Horse");
        var i = horse.Interpolator;
        i.Init(0, 0);
        i.NewUpdate(1, 0, 0, 5, 0);
        i.NewUpdate(2, 0, 12, 5, 90);
        i.NewUpdate(3, 0, 24, 5, 90);
        i.NextTick();

        const float frame = 1f / 60;
        i.DoUpdate(frame);
        // Seven times 1/60 is about 0.117 of the way, so 1.4 of the 12 units are covered in this
        // frame.
        Assert.Equal(12 * (7f / 60), i.Transform.Position.Z, 4);
        Assert.Equal(0.117f, i.Transform.Position.Z / 12, 3);
        Assert.Equal(0, i.Transform.Position.Y);
        var turned = 2 * MathF.Acos(Math.Clamp(i.Transform.Rotation.W, -1, 1)) * 180 / MathF.PI;
        // The turn is quicker than the move: 0.117 of 90 degrees would be 10.5, below the range
        // accepted here.
        Assert.InRange(turned, 15, 30);

        // The follow fraction is capped: a long frame lands on the target, never beyond it.
        i.DoUpdate(1);
        Assert.Equal(12, i.Transform.Position.Z, 4);

        // Out of sight the same short frame covers the whole remaining way, from 12 to 24, and the
        // full turn.
        horse.IsVisible = false;
        i.NextTick();
        i.DoUpdate(frame);
        Assert.Equal(new Vector3(0, 0, 24), i.Transform.Position);
        Assert.Equal(i.toRotation, i.Transform.Rotation);
    }

    [Fact]
    public void A_long_race_makes_no_new_state_objects_after_its_first_ticks()
    {
        using var host = new HeadlessHost();
        var horse = new FakeNetworkHorse(host, "Horse");
        var i = horse.Interpolator;
        i.Init(0, 0);
        var tick = 1;
        // The fixed seed makes the uneven arrival the same on each run.
        var rng = new Random(7);
        void Run(int count)
        {
            for (var n = 0; n < count; n++, tick++)
            {
                // Uneven arrival: sometimes two states between ticks, sometimes none, sometimes one twice.
                Offer(i, tick);
                if (rng.Next(4) == 0)
                {
                    Offer(i, tick);
                }
                if (rng.Next(3) != 0)
                {
                    i.NextTick();
                }
            }
        }
        // The first ticks may create objects; the 400 that follow must manage with those, which
        // requires released and dropped states to be reused.
        Run(20);
        var made = i.StatesCreated;
        Run(400);
        Assert.Equal(made, i.StatesCreated);
        Assert.InRange(made, 1, Interpolator.BufferSize + 2);
        Assert.InRange(i.futureTransformUpdates.Count, 1, Interpolator.BufferSize);
    }

    [Fact]
    public void The_released_target_keeps_its_values_when_its_buffered_object_is_handed_out_again()
    {
        using var host = new HeadlessHost();
        var horse = new FakeNetworkHorse(host, "Horse");
        var i = horse.Interpolator;
        i.Init(0, 0);
        Offer(i, 1, 2, 3);
        i.NextTick();
        // State 1 was released at the start and state 2 by the tick, so these two arrivals may
        // reuse their objects. The current target must still read 2 afterwards, or the horse would
        // jump ahead to a state not yet due.
        Offer(i, 4, 5);
        Assert.Equal(2, i.to!.x);
    }
}
