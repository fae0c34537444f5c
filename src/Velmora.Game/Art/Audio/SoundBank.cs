using System.Diagnostics;
using Velmora.Engine.Audio;

namespace Velmora.Game.Art.Audio;

/// <summary>
/// Every sound of the game, synthesized in code from fixed seeds: the same samples on every run,
/// nothing downloaded. The clips exist from the start with their lengths, silent; their samples are
/// delivered later by <see cref="Fill"/> on worker threads, read from the <see cref="SoundCache"/>
/// where an earlier start kept them, else made and kept there. So no scene waits for sound, and a
/// host that plays no sound (the headless one) never pays for making it.
/// </summary>
public sealed class SoundBank
{
    private static readonly object s_gate = new();
    private static readonly Lazy<SoundBank> s_shared = new(() => new SoundBank(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static string? s_sharedCacheFolder;
    private static bool s_sharedWanted;

    private readonly Dictionary<string, AudioClip> _clips;
    private readonly TaskCompletionSource<SoundBank> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ProgressValue _progress = new();
    private int _started;

    /// <summary>A bank of silent clips; nothing is made until <see cref="Fill"/>.</summary>
    public SoundBank()
    {
        _clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var recipe in s_recipes)
        {
            _clips[recipe.Name] = recipe.StandIn();
        }
    }

    public AudioClip ButtonClick => this["buttonClick"];
    public AudioClip PlayerJoined => this["playerJoined"];
    public AudioClip OpeningIntro => this["openingIntro"];
    public AudioClip MyTurn => this["myTurn"];
    public AudioClip OtherTurn => this["otherTurn"];
    public AudioClip RoundEnd => this["roundEnd"];
    public AudioClip Pass => this["pass"];
    public AudioClip WinPanel => this["winPanel"];
    public AudioClip Start321 => this["start321"];

    /// <summary>The winners' praise chant; sections begin at <see cref="ChantSectionStarts"/>.</summary>
    public AudioClip ZudaTsolloh => this["zudaTsolloh"];
    public AudioClip BirdBack => this["birdBack"];
    public AudioClip StartTuvurguun => this["startTuvurguun"];
    public AudioClip Umarziingoo => this["umarziingoo"];
    public AudioClip Whip => this["tashuur"];

    public IReadOnlyList<AudioClip> BgMusics => [this["bgGallop"], this["bgSteppeWind"], this["bgLongSong"]];

    /// <summary>The riders' shouts urging the horses on.</summary>
    public IReadOnlyList<AudioClip> RiderCalls => [this["guuglah0"], this["guuglah1"], this["guuglah2"]];

    public IReadOnlyList<AudioClip> Jumps => [this["jump0"], this["jump1"], this["jump2"]];

    /// <summary>A standing horse's snort, nicker, neigh and stamp.</summary>
    public IReadOnlyList<AudioClip> HorseSounds => [this["horseSnort"], this["horseNicker"], this["horseNeigh"], this["horseStamp"]];

    public static IReadOnlyList<double> ChantSectionStarts => Chant.SectionStarts;

    /// <summary>Every clip, in the order they are listed here.</summary>
    public IReadOnlyList<AudioClip> All => [.. s_recipes.Select(r => _clips[r.Name])];

    public AudioClip this[string name] => _clips[name];

    /// <summary>Every clip has its samples.</summary>
    public bool IsComplete => _completion.Task.IsCompletedSuccessfully;

    /// <summary>Ends once every clip has its samples (or with the failure of one that could not be made).</summary>
    public Task<SoundBank> Completion => _completion.Task;

    /// <summary>How long filling the bank took (wall time).</summary>
    public TimeSpan GenerationTime { get; private set; }

    /// <summary>How many clips were read from the cache rather than made.</summary>
    public int ReadFromCache { get; private set; }

    /// <summary>Progress, 0 to 1, of filling; 1 once complete.</summary>
    public float Progress => _progress.Value;

    /// <summary>The process's one bank, shared by every host; its clips exist from the first call.</summary>
    public static SoundBank Shared => s_shared.Value;

    /// <summary>Progress, 0 to 1, of the shared bank; 1 once it is complete.</summary>
    public static float SharedProgress => s_shared.IsValueCreated ? Shared.Progress : 0f;

    /// <summary>Where the shared bank keeps its sounds between starts; set before it starts filling.</summary>
    public static void CacheSharedIn(string? folder)
    {
        lock (s_gate)
        {
            s_sharedCacheFolder = folder;
        }
    }

    /// <summary>Starts filling the shared bank in the background (once); the task ends when it is complete.</summary>
    public static Task<SoundBank> LoadShared()
    {
        string? folder;
        lock (s_gate)
        {
            folder = s_sharedCacheFolder;
        }
        var bank = Shared;
        bank.StartFilling(folder is null ? null : new SoundCache(folder, SoundCache.CurrentGenerator));
        return bank.Completion;
    }

    /// <summary>
    /// A job for the loading screen's list, added by a host that plays sound: marks the shared bank as
    /// wanted and returns at once. The clips are there already; the sound manager starts filling them
    /// once the first scene has been drawn (see <see cref="SharedWanted"/>), so that nothing on the way
    /// to the login waits for sound or shares the machine with making it.
    /// </summary>
    public static void MakeShared(IProgress<float> progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        Volatile.Write(ref s_sharedWanted, true);
        progress.Report(1f);
    }

    /// <summary>This run plays sound, so the shared bank is to be filled.</summary>
    public static bool SharedWanted => Volatile.Read(ref s_sharedWanted);

    /// <summary>Makes a complete bank now, on every core but one, with no cache (a benchmark, a check of the recipes).</summary>
    public static SoundBank Generate(IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        var bank = new SoundBank();
        bank.Fill(null, progress, Math.Max(1, Environment.ProcessorCount - 1), cancel);
        return bank;
    }

    /// <summary>Fills the bank on its own threads, once; later calls leave the first one running.</summary>
    public void StartFilling(SoundCache? cache)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }
        // Fewer threads than cores: the game's frames go on meanwhile, and fewer sounds are half-made at once.
        var workers = Math.Clamp(Environment.ProcessorCount - 2, 1, 6);
        var thread = new Thread(() => FillOnce(cache, null, workers, CancellationToken.None)) { IsBackground = true, Name = "Sound bank" };
        thread.Start();
    }

    /// <summary>
    /// Delivers every clip's samples on <paramref name="workers"/> threads: from <paramref name="cache"/>
    /// when it has them, else made and written there. Returns when done; throws when a clip could not be
    /// made (the others still get theirs).
    /// </summary>
    public void Fill(SoundCache? cache, IProgress<float>? progress, int workers, CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            throw new InvalidOperationException("The bank is already being filled.");
        }
        FillOnce(cache, progress, workers, cancel);
        _completion.Task.GetAwaiter().GetResult();
    }

    private void FillOnce(SoundCache? cache, IProgress<float>? progress, int workers, CancellationToken cancel)
    {
        var watch = Stopwatch.StartNew();
        var total = s_recipes.Sum(r => r.Cost);
        var done = 0.0;
        var fromCache = 0;
        Report(progress, 0f);
        // What the first scenes need first; then longest first, so no core is left with a big one at the end.
        var order = s_recipes.OrderByDescending(r => r.Early).ThenByDescending(r => r.Cost).ToArray();
        var next = -1;
        Exception? failure = null;
        void Work()
        {
            int k;
            while ((k = Interlocked.Increment(ref next)) < order.Length && !cancel.IsCancellationRequested)
            {
                var recipe = order[k];
                var clip = _clips[recipe.Name];
                try
                {
                    if (cache?.TryRead(recipe.Name, clip.Frames, clip.Channels, clip.SampleRate) is { } kept)
                    {
                        clip.Load(kept);
                        Interlocked.Increment(ref fromCache);
                    }
                    else
                    {
                        clip.Load(recipe.Make(recipe.Name));
                        cache?.TryWrite(clip);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // One broken sound costs that sound: it stays silent and the rest are still made.
                    Interlocked.CompareExchange(ref failure, e, null);
                }
                double now;
                lock (order)
                {
                    done += recipe.Cost;
                    now = done;
                }
                Report(progress, (float)(now / total));
            }
        }
        var threads = Enumerable.Range(0, Math.Clamp(workers, 1, order.Length))
            .Select(_ => new Thread(Work) { IsBackground = true, Name = "Sound bank" })
            .ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }
        foreach (var t in threads)
        {
            t.Join();
        }
        GenerationTime = watch.Elapsed;
        ReadFromCache = fromCache;
        if (failure is not null)
        {
            _completion.TrySetException(new InvalidOperationException("A sound could not be made: " + failure.Message, failure));
        }
        else if (cancel.IsCancellationRequested)
        {
            _completion.TrySetCanceled(cancel);
        }
        else
        {
            _completion.TrySetResult(this);
        }
    }

    private void Report(IProgress<float>? progress, float value)
    {
        _progress.Report(value);
        progress?.Report(value);
    }

    private static readonly SoundRecipe[] s_recipes =
    [
        new("buttonClick", 0.09, SoundRecipe.Mono, 0.1, Effects.ButtonClick, Early: true),
        new("playerJoined", 1.0, SoundRecipe.Mono, 1, Effects.PlayerJoined),
        new("openingIntro", 4.2, SoundRecipe.Stereo, 6, Effects.OpeningIntro),
        new("myTurn", 1.0, SoundRecipe.Mono, 1, Effects.MyTurn),
        new("otherTurn", 0.5, SoundRecipe.Mono, 0.5, Effects.OtherTurn),
        new("roundEnd", 1.8, SoundRecipe.Mono, 2, Effects.RoundEnd),
        new("pass", 0.55, SoundRecipe.Mono, 0.6, Effects.Pass),
        new("winPanel", 3.6, SoundRecipe.Stereo, 6, Effects.WinPanel),
        new("bgGallop", 40.32, SoundRecipe.Stereo, 90, Music.Gallop),
        new("bgSteppeWind", 38.4, SoundRecipe.Stereo, 80, Music.SteppeWind),
        new("bgLongSong", 47.04, SoundRecipe.Stereo, 70, Music.LongSong),
        new("start321", 3.8, SoundRecipe.Mono, 1, Effects.Start321),
        new("zudaTsolloh", 56, SoundRecipe.Stereo, 120, Chant.Praise),
        new("birdBack", 24, SoundRecipe.Stereo, 30, Ambience.BirdSong, Early: true),
        new("startTuvurguun", 6, SoundRecipe.Stereo, 25, Ambience.Herd),
        new("umarziingoo", 4.2, SoundRecipe.Stereo, 6, Chant.RiderSong),
        new("tashuur", 0.4, SoundRecipe.Mono, 0.5, Effects.Whip),
        new("guuglah0", 1.1, SoundRecipe.Mono, 1.5, n => Effects.RiderCall(n, 0)),
        new("guuglah1", 1.1, SoundRecipe.Mono, 1.5, n => Effects.RiderCall(n, 1)),
        new("guuglah2", 1.1, SoundRecipe.Mono, 1.5, n => Effects.RiderCall(n, 2)),
        new("jump0", 0.95, SoundRecipe.Mono, 1, n => Effects.Jump(n, 0)),
        new("jump1", 0.95, SoundRecipe.Mono, 1, n => Effects.Jump(n, 1)),
        new("jump2", 0.95, SoundRecipe.Mono, 1, n => Effects.Jump(n, 2)),
        new("horseSnort", 0.7, SoundRecipe.Mono, 0.7, HorseVoice.Snort),
        new("horseNicker", 0.9, SoundRecipe.Mono, 0.9, HorseVoice.Nicker),
        new("horseNeigh", 1.5, SoundRecipe.Mono, 1.5, HorseVoice.Neigh),
        new("horseStamp", 0.8, SoundRecipe.Mono, 0.8, HorseVoice.Stamp),
    ];

    /// <summary>Keeps the latest report where any thread can read it (a loading bar polls it each frame).</summary>
    private sealed class ProgressValue : IProgress<float>
    {
        private float _value;

        public float Value => Volatile.Read(ref _value);

        public void Report(float value)
        {
            // Reports from parallel workers may arrive out of order; the bar never goes back.
            float seen;
            do
            {
                seen = Volatile.Read(ref _value);
                if (value <= seen)
                {
                    return;
                }
            }
            while (Interlocked.CompareExchange(ref _value, value, seen) != seen);
        }
    }
}
