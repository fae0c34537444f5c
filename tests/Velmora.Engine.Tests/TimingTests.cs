/*
 * Checks scheduled calls and routines against a clock that moves 0.1 s per step. Start gives each
 * test a running host and one behaviour that owns the calls and routines. The tests then advance
 * the host and compare the order or time of what ran. The static enumerators at the end are
 * routine bodies that log their progress into a list.
 */
using System.Collections;

namespace Velmora.Engine.Tests;

public sealed class TimingTests
{
    /// <summary>
    /// Registers one scene, boots and steps once, which runs the build callback and so sets the
    /// probe. The expected times count from 0 after this step. The caller takes over the host and
    /// disposes it.
    /// </summary>
    private static (TestHost T, Probe P) Start()
    {
        var t = new TestHost();
        Probe? p = null;
        t.Scene("S", 0, _ => p = new Node("n").AddComponent<Probe>());
        t.Host.Boot();
        t.Host.Step();
        return (t, p!);
    }

    [Fact]
    public void Scheduling_a_name_again_cancels_the_pending_call()
    {
        var (t, p) = Start();
        using var _ = t;
        var calls = new List<double>();
        p.Schedule("Show", 1.0, () => calls.Add(Time.TimeSinceStart));
        t.Host.Advance(0.5);
        p.Schedule("Show", 1.0, () => calls.Add(Time.TimeSinceStart));
        t.Host.Advance(2.0);

        var at = Assert.Single(calls);
        // The second call was scheduled at 0.5 and is due at 1.5. Had the first survived, it would
        // have run at 1.0 and made two entries.
        Assert.Equal(1.5, at, 3);
    }

    [Fact]
    public void Names_are_per_behaviour_and_cancel_by_name_leaves_the_others()
    {
        var (t, p) = Start();
        using var _ = t;
        // Sits on the same node as the first probe, so the test shows that names are kept per
        // behaviour and not per node.
        var other = p.Node.AddComponent<Probe>();
        var calls = new List<string>();
        p.Schedule("A", 0.3, () => calls.Add("p.A"));
        p.Schedule("B", 0.3, () => calls.Add("p.B"));
        other.Schedule("A", 0.3, () => calls.Add("other.A"));
        p.Cancel("A");
        t.Host.Advance(1);

        Assert.Equal(["p.B", "other.A"], calls);
    }

    [Fact]
    public void A_repeating_call_runs_at_its_rate_until_cancelled_and_dies_with_its_owner()
    {
        var (t, p) = Start();
        using var _ = t;
        var count = 0;
        p.ScheduleRepeating("tick", 1.0, 0.5, () => count++);
        t.Host.Advance(2.05);
        Assert.Equal(3, count); // 1.0, 1.5, 2.0
        p.Cancel("tick");
        t.Host.Advance(2);
        Assert.Equal(3, count);

        p.ScheduleRepeating("tick", 0.5, 0.5, () => count++);
        // The repeating call is not cancelled by hand here; the owner's end has to remove it. The
        // count of 0 below shows that it is gone and not merely skipped.
        Node.Destroy(p.Node);
        t.Host.Advance(2);
        Assert.Equal(3, count);
        Assert.Equal(0, t.Host.ScheduledCount);
    }

    [Fact]
    public void Calls_due_in_one_frame_run_in_due_order_and_see_what_earlier_ones_cancel_reschedule_or_add()
    {
        var (t, p) = Start();
        using var _ = t;
        var calls = new List<string>();
        p.Schedule("a", 0.05, () => calls.Add("a"));
        // Scheduled second but due first. While it runs it removes c, replaces the pending d and
        // adds e, all within the frame in which c and d were due.
        p.Schedule("b", 0.02, () =>
        {
            calls.Add("b");
            p.Cancel("c");
            p.Schedule("d", 0, () => calls.Add("d again"));
            p.Schedule("e", 0, () => calls.Add("e"));
        });
        p.Schedule("c", 0.08, () => calls.Add("c"));
        p.Schedule("d", 0.08, () => calls.Add("d"));
        p.Schedule("f", 0.08, () => calls.Add("f"));

        t.Host.Step();
        // The frame covers 0.1 s, so b (0.02), a (0.05) and f (0.08) run by due time. The new d
        // and e have no delay, yet wait for the next frame.
        Assert.Equal(["b", "a", "f"], calls);
        t.Host.Step();
        Assert.Equal(["b", "a", "f", "d again", "e"], calls);
        // A further step adds nothing: the replaced d and the cancelled c leave no late call
        // behind.
        t.Host.Step();
        Assert.Equal(5, calls.Count);
        Assert.Equal(0, t.Host.ScheduledCount);
    }

    [Fact]
    public void A_routine_stopped_by_an_earlier_one_in_a_frame_is_not_stepped_and_one_started_waits_for_the_next_frame()
    {
        var (t, p) = Start();
        using var _ = t;
        var seen = new List<string>();
        Routine? victim = null;
        p.StartRoutine(Starter());
        // Started after the starter, so it comes later in the frame's order and can be stopped
        // before its turn.
        victim = p.StartRoutine(Forever(seen));
        // A routine runs up to its first yield as soon as it is started, so a "tick" is already in
        // the list.
        seen.Clear();

        t.Host.Step();
        // The new routine's first entry appears at once, because starting runs it to its first
        // yield. Its second waits for the next frame.
        Assert.Equal(["starter", "started 0"], seen);
        Assert.True(victim!.IsDone);
        t.Host.Step();
        Assert.Equal(["starter", "started 0", "started 1"], seen);
        // The counted routine resumes after its second yield, leaves its loop and ends, which
        // brings the count of routines to 0.
        t.Host.Step();
        Assert.Equal(3, seen.Count);
        Assert.Equal(0, t.Host.RoutineCount);

        IEnumerator Starter()
        {
            yield return null;
            seen.Add("starter");
            victim!.Stop();
            p.StartRoutine(Counted(seen, "started ", 2));
        }
    }

    [Fact]
    public void Under_time_scale_zero_scaled_waits_and_scheduled_calls_stand_still_while_real_time_and_frames_go_on()
    {
        var (t, p) = Start();
        using var _ = t;
        var seen = new List<string>();
        p.StartRoutine(Waits(Wait.Seconds(1), "seconds", seen));
        p.StartRoutine(Waits(Wait.Realtime(1), "realtime", seen));
        p.StartRoutine(Waits(Wait.Frame, "frame", seen));
        p.Schedule("call", 1, () => seen.Add("scheduled"));
        // Set after the waits have begun, so that none of their second has passed in scaled time.
        Time.TimeScale = 0;

        t.Host.Advance(3);
        Assert.Equal(["frame", "realtime"], seen);
        Assert.Equal(0, Time.DeltaTime);

        Time.TimeScale = 1;
        t.Host.Advance(1);
        // The stopped time did not count, so a full second was still owed. Both fall due in the
        // same frame, and the routine's entry comes first.
        Assert.Equal(["frame", "realtime", "seconds", "scheduled"], seen);
    }

    [Fact]
    public void A_wait_of_seconds_ends_on_the_frame_the_time_is_reached_not_a_frame_late()
    {
        var (t, p) = Start();
        using var _ = t;
        double? doneAt = null;
        p.StartRoutine(Then(Wait.Seconds(1), () => doneAt = Time.TimeSinceStart));
        // Nine frames leave the wait just short. The tenth reaches 1.0, while a wait ending a
        // frame late would give 1.1.
        t.Host.Advance(0.9);
        Assert.Null(doneAt);
        t.Host.Step();
        Assert.Equal(1.0, doneAt!.Value, 3);
    }

    [Fact]
    public void Routines_run_nested_enumerators_to_their_end_and_stop_when_their_node_goes_inactive()
    {
        var (t, p) = Start();
        using var _ = t;
        var seen = new List<string>();
        p.StartRoutine(Outer(seen));
        // Starting runs the outer routine and the nested one together, up to the first yield of
        // the inner.
        Assert.Equal(["outer start", "inner start"], seen);
        t.Host.Step();
        // The inner's end and the outer's next line fall in one step: returning from a nested
        // enumerator costs no extra frame.
        Assert.Equal(["outer start", "inner start", "inner end", "outer end"], seen);

        var looping = p.StartRoutine(Forever(seen));
        // Going inactive ends the routine for good. Switching the node back on does not resume it,
        // or the ten frames below would add more ticks.
        p.Node.SetActive(false);
        p.Node.SetActive(true);
        var before = seen.Count;
        t.Host.Advance(1);
        Assert.True(looping!.IsDone);
        Assert.Equal(before, seen.Count);
    }

    [Fact]
    public void Wait_until_resumes_once_the_condition_holds()
    {
        var (t, p) = Start();
        using var _ = t;
        var flag = false;
        var done = false;
        p.StartRoutine(Then(Wait.Until(() => flag), () => done = true));
        // Five frames with the condition false show that the wait does not end merely with time.
        t.Host.Step(5);
        Assert.False(done);
        flag = true;
        t.Host.Step();
        Assert.True(done);
    }

    private static IEnumerator Waits(Wait wait, string name, List<string> seen)
    {
        yield return wait;
        seen.Add(name);
    }

    private static IEnumerator Then(Wait wait, Action action)
    {
        yield return wait;
        action();
    }

    private static IEnumerator Outer(List<string> seen)
    {
        seen.Add("outer start");
        yield return Inner(seen);
        seen.Add("outer end");
    }

    private static IEnumerator Inner(List<string> seen)
    {
        seen.Add("inner start");
        yield return null;
        seen.Add("inner end");
    }

    /// <summary>
    /// Needs one more resume than it has steps: with 2 steps, the third run leaves the loop and
    /// ends the routine.
    /// </summary>
    private static IEnumerator Counted(List<string> seen, string tag, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            seen.Add(tag + i);
            yield return null;
        }
    }

    /// <summary>
    /// Has no end of its own, so a test can tell that the routine was stopped from outside.
    /// </summary>
    private static IEnumerator Forever(List<string> seen)
    {
        while (true)
        {
            seen.Add("tick");
            yield return null;
        }
    }

    /// <summary>
    /// Adds no hooks, so what the tests see comes from the scheduled calls and routines it owns.
    /// </summary>
    internal sealed class Probe : Behaviour
    {
    }
}
