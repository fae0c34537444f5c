/*
 * Checks when the host calls a behaviour's hooks, by letting behaviours write into a journal and
 * comparing the whole list. A test registers a scene, boots the host and steps it frame by frame,
 * changing nodes between steps, so the place of an entry shows which call or frame produced it.
 * Small private behaviours at the end supply what Recorder does not: a search during Awake, a
 * throwing Update and a frame with a routine and a scheduled call.
 */
using System.Collections;

namespace Velmora.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_the_documented_order_over_a_behaviours_life()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        Recorder? r = null;
        t.Scene("S", 0, _ =>
        {
            r = new Node("n").AddComponent<Recorder>();
            r.Journal = journal;
        });
        t.Host.Boot();
        t.Host.Step();
        t.Host.Step();
        // Off and on again between two frames gives one OnDisable and one OnEnable, but no second
        // Awake or Start.
        r!.Node.SetActive(false);
        r.Node.SetActive(true);
        t.Host.Step();
        // The last step adds no Update: a destroyed node gets only OnDisable and OnDestroy.
        Node.Destroy(r.Node);
        t.Host.Step();

        Assert.Equal(
            [
                "Awake", "OnEnable", "Start", "Update", "LateUpdate",
                "Update", "LateUpdate",
                "OnDisable", "OnEnable",
                "Update", "LateUpdate",
                "OnDisable", "OnDestroy",
            ],
            journal);
    }

    [Fact]
    public void A_scene_awakes_only_after_it_is_built_so_an_awake_can_find_a_later_object()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        FindsLater? finder = null;
        t.Scene("S", 0, _ =>
        {
            // The finder sits on the first node and looks for one that does not exist yet at this
            // point, so it succeeds only if Awake waits until the whole callback has run.
            finder = new Node("first").AddComponent<FindsLater>();
            journal.Add("built first");
            // Journal is assigned after AddComponent returns, so an Awake run inside AddComponent
            // would not reach this list.
            new Node("second").AddComponent<Recorder>().Journal = journal;
            journal.Add("built second");
        });
        t.Host.Boot();
        t.Host.Step();

        Assert.True(finder!.FoundLater);
        Assert.Equal(["built first", "built second", "Awake", "OnEnable", "Start", "Update", "LateUpdate"], journal);
    }

    [Fact]
    public void An_inactive_node_awakes_when_first_activated_and_a_disabled_behaviour_awakes_without_running()
    {
        using var t = new TestHost();
        var panel = new List<string>();
        var disabled = new List<string>();
        Recorder? onPanel = null;
        t.Scene("S", 0, _ =>
        {
            onPanel = new Node("panel", active: false).AddComponent<Recorder>();
            onPanel.Journal = panel;
            // Enabled is cleared before the behaviour joins the node, so it has never been enabled
            // and its list must stop at Awake, with no OnEnable or Start.
            var off = new Node("off").AddComponent(new Recorder { Enabled = false });
            off.Journal = disabled;
        });
        t.Host.Boot();
        t.Host.Step();
        Assert.Empty(panel);
        Assert.Equal(["Awake"], disabled);

        // Activation runs Awake and OnEnable inside the call itself, while Start waits for the
        // next frame.
        onPanel!.Node.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], panel);
        t.Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], panel);
    }

    [Fact]
    public void One_frame_runs_queue_update_routines_scheduled_calls_then_late_update()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Scene("S", 0, _ => new Node("n").AddComponent(new FrameOrder(journal)));
        t.Host.Boot();
        t.Host.Step();
        // The first frame ran Start, which set up the routine and the repeating call; clearing
        // leaves only the second frame to compare.
        journal.Clear();
        t.Host.MainThread.Post(() => journal.Add("queue"));
        t.Host.Step();

        Assert.Equal(["queue", "Update", "routine", "scheduled", "LateUpdate"], journal);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Scene("S", 0, _ =>
        {
            // The throwing behaviour is added ahead of the recorder, so the recorder's Update
            // shows that the exception did not end the frame.
            new Node("bad").AddComponent<Throws>();
            new Node("good").AddComponent<Recorder>().Journal = journal;
        });
        t.Host.Boot();
        t.Host.Step();

        Assert.Contains("Update", journal);
        // The entry names node, behaviour type and hook. Only its beginning is compared, so
        // whatever follows the message may change.
        Assert.True(t.Log.Any(l => l.StartsWith("Exception in bad(Throws).Update: InvalidOperationException: boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Focus_and_pause_reach_active_behaviours_once_per_change()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Scene("S", 0, _ => new Node("n").AddComponent<Recorder>().Journal = journal);
        t.Host.Boot();
        t.Host.Step();
        journal.Clear();

        t.Host.SetFocus(false);
        // The second call repeats the state already set, so it must add no entry.
        t.Host.SetFocus(false);
        t.Host.SetPaused(true);
        t.Host.SetPaused(false);
        t.Host.SetFocus(true);

        Assert.Equal(["Focus:False", "Pause:True", "Pause:False", "Focus:True"], journal);
    }

    private sealed class FindsLater : Behaviour
    {
        public bool FoundLater { get; private set; }

        /// <summary>
        /// Only root nodes are searched, so "second" has to be created without a parent.
        /// </summary>
        protected override void Awake() => FoundLater = Host.Scenes.ActiveScene.Roots.Any(n => n.Name == "second");
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class FrameOrder(List<string> journal) : Behaviour
    {
        protected override void Start()
        {
            StartRoutine(Every());
            // The test counts on the host's step being long enough for this 0.1 delay to have
            // passed by the second frame.
            ScheduleRepeating("tick", 0.1, 0.1, () => journal.Add("scheduled"));
        }

        protected override void Update() => journal.Add("Update");

        protected override void LateUpdate() => journal.Add("LateUpdate");

        private IEnumerator Every()
        {
            while (true)
            {
                // The yield comes before the entry, so the routine's first run writes nothing and
                // each later resume writes once.
                yield return null;
                journal.Add("routine");
            }
        }
    }
}
