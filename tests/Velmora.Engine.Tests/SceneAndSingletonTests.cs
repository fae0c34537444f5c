/*
 * Checks scene loading and the two singleton bases on a headless host. Scenes are registered with
 * a build callback, the host is booted and stepped, and a requested load takes effect during a
 * step, so the tests step before they look at the active scene. Hook order is read from a shared
 * journal and failures from the log kept in memory. The small behaviours at the end of the class
 * forward a load from Awake or stand in as singletons.
 */
namespace Velmora.Engine.Tests;

public sealed class SceneAndSingletonTests
{
    [Fact]
    public void Loading_a_scene_destroys_its_predecessor_keeps_persistent_nodes_and_logs_the_load()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Scene("A", 0, _ =>
        {
            new Node("plain").AddComponent<Recorder>().Journal = journal;
            var kept = new Node("kept");
            kept.AddComponent(new Recorder { Tag = "kept.", Journal = journal });
            Node.DontDestroyOnLoad(kept);
        });
        t.Scene("B", 1, _ => new Node("b"));
        t.Host.Boot();
        t.Host.Step();
        // Drops the hooks of the first load, so that the journal holds just what the change of
        // scene causes.
        journal.Clear();

        t.Host.Scenes.LoadScene("B");
        Assert.Equal("A", t.Host.Scenes.ActiveScene.Name); // a load happens at the start of the next frame
        t.Host.Step();

        Assert.Equal("B", t.Host.Scenes.ActiveScene.Name);
        // The untagged entries come from the plain node: it is disabled and destroyed before the
        // frame's updates, and gets no further Update. The kept node receives neither hook and
        // goes on updating in the same frame.
        Assert.Equal(["OnDisable", "OnDestroy", "kept.Update", "kept.LateUpdate"], journal);
        Assert.Equal(["b"], t.Host.Scenes.ActiveScene.Roots.Select(n => n.Name));
        Assert.Equal(["kept"], t.Host.Scenes.PersistentScene.Roots.Select(n => n.Name));
        Assert.Equal(["Scene loaded: A", "Scene loaded: B"], t.Log.Lines.Where(l => l.StartsWith("Scene loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void Scenes_load_by_name_or_build_position_and_an_unknown_one_is_logged_not_thrown()
    {
        using var t = new TestHost();
        t.Scene("Zero", 0, _ => { });
        t.Scene("Seven", 7, _ => { });
        t.Host.Boot();
        t.Host.Step();
        // The number is the registered build position, not a place in a list: two scenes exist,
        // and 7 finds the second.
        t.Host.Scenes.LoadScene(7);
        t.Host.Step();
        Assert.Equal(7, t.Host.Scenes.ActiveScene.BuildIndex);

        t.Host.Scenes.LoadScene("Nowhere");
        t.Host.Scenes.LoadScene(3);
        // Both bad requests are dealt with in this step. The active scene stays, and a missing
        // position is logged with a # before it.
        t.Host.Step();
        Assert.Equal("Seven", t.Host.Scenes.ActiveScene.Name);
        Assert.Contains("Scene not found: Nowhere", t.Log.Lines);
        Assert.Contains("Scene not found: #3", t.Log.Lines);
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_awakes_follows_at_once_before_that_scene_starts()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Scene("First", 0, _ =>
        {
            new Node("r").AddComponent<Recorder>().Journal = journal;
            // Built after the recorder's node, so the first scene already holds a behaviour that
            // would journal Start if that scene were allowed to go on.
            new Node("forward").AddComponent<ForwardsInAwake>();
        });
        t.Scene("Second", 1, _ => { });
        t.Host.Boot();
        // One step covers both loads: the first scene is built, its Awake asks for the second, and
        // the second is active when the step returns.
        t.Host.Step();

        Assert.Equal("Second", t.Host.Scenes.ActiveScene.Name);
        Assert.DoesNotContain("Start", journal);
    }

    [Fact]
    public void Singleton_finds_the_first_live_object_caches_it_finds_again_after_destruction_and_logs_when_absent()
    {
        using var t = new TestHost();
        Panel? first = null;
        Panel? second = null;
        t.Scene("S", 0, _ =>
        {
            first = new Node("one").AddComponent<Panel>();
            // The panel on an inactive node is still a valid find: it is returned below once the
            // first panel is gone.
            second = new Node("two", active: false).AddComponent<Panel>();
        });
        // Looked up before any scene exists. The miss is logged but not remembered, since the same
        // property finds the panel after the boot.
        Assert.Null(Panel.Instance);
        Assert.Contains("Instance not found! Panel", t.Log.Lines);

        t.Host.Boot();
        t.Host.Step();
        Assert.Same(first, Panel.Instance);
        Node.Destroy(first!.Node);
        // No step lies between the destruction and this lookup, so a cached instance has to be
        // dropped as soon as its node is destroyed.
        Assert.Same(second, Panel.Instance);
        Node.Destroy(second!.Node);
        // Clears the earlier miss, so that the final check counts one line for one failed lookup.
        t.Log.Clear();
        Assert.Null(Panel.Instance);
        Assert.Equal(["Instance not found! Panel"], t.Log.Lines);
    }

    [Fact]
    public async Task Singleton_lookups_from_many_threads_agree_on_one_instance()
    {
        using var t = new TestHost();
        t.Scene("S", 0, _ =>
        {
            // With fifty candidates, threads that settled on different panels would show up as
            // more than one distinct reference.
            for (var i = 0; i < 50; i++)
            {
                new Node("p" + i).AddComponent<Panel>();
            }
        });
        t.Host.Boot();
        t.Host.Step();
        var seen = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => Panel.Instance)));
        Assert.Single(seen.Distinct());
    }

    [Fact]
    public void A_later_copy_of_a_long_lived_singleton_destroys_itself_at_creation_and_the_first_survives()
    {
        using var t = new TestHost();
        t.Scene("A", 0, _ => new Node("service").AddComponent<Service>());
        t.Scene("B", 1, _ => new Node("service again").AddComponent<Service>());
        t.Host.Boot();
        t.Host.Step();
        var original = Service.Instance;
        Assert.NotNull(original);

        t.Host.Scenes.LoadScene("B");
        t.Host.Step();
        t.Host.Scenes.LoadScene("A");
        // By now three services have been created, by A, by B and by A again. The last two find
        // the first one alive and give way.
        t.Host.Step();

        Assert.Same(original, Service.Instance);
        Assert.Equal(1, original!.FirstAwakes);
        Assert.Equal(1, Service.Created);
        // The survivor's node lives in the persistent scene. The active scene is empty because a
        // later copy takes its whole node with it.
        Assert.Single(t.Host.Scenes.PersistentScene.Roots);
        Assert.Empty(t.Host.Scenes.ActiveScene.Roots);
    }

    private sealed class ForwardsInAwake : Behaviour
    {
        /// <summary>
        /// Asks for the load by name, so a test using this behaviour has to register a scene called
        /// "Second".
        /// </summary>
        protected override void Awake() => Host.Scenes.LoadScene("Second");
    }

    private sealed class Panel : Singleton<Panel>
    {
    }

    private sealed class Service : PersistentSingleton<Service>
    {
        /// <summary>
        /// Counted per thread, so services created by a host on another thread do not show up in
        /// this count. It has to be read on the thread that stepped the host, as the test does.
        /// </summary>
        [ThreadStatic]
        private static int s_created;

        public static int Created => s_created;

        public int FirstAwakes { get; private set; }

        /// <summary>
        /// Raised for the copy that becomes the instance and not for the later ones, which is why
        /// both counters stay at 1 after three creations.
        /// </summary>
        protected override void OnFirstAwake()
        {
            FirstAwakes++;
            s_created++;
        }

        protected override void Start()
        {
            // Only the surviving copy ever gets here.
            Assert.Same(this, InstanceOrNull);
        }
    }
}
