using System.Diagnostics;
using Velmora.Engine.Audio;

namespace Velmora.Game.Art.Audio;

/// <summary>
/// Every sound of the game, synthesized in code from fixed seeds: the same samples on every run,
/// nothing downloaded and nothing cached on disk. Making them all takes a moment, so it runs on
/// worker threads while the loading screen shows <see cref="SharedProgress"/>.
/// </summary>
public sealed class SoundBank
{
    private static readonly object s_gate = new();
    private static Task<SoundBank>? s_shared;
    private static readonly ProgressValue s_sharedProgress = new();

    private readonly Dictionary<string, AudioClip> _clips;

    private SoundBank(Dictionary<string, AudioClip> clips, TimeSpan elapsed)
    {
        _clips = clips;
        GenerationTime = elapsed;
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

    /// <summary>How long making the bank took (wall time).</summary>
    public TimeSpan GenerationTime { get; }

    /// <summary>Progress, 0 to 1, of the process's shared bank; 1 once it is ready.</summary>
    public static float SharedProgress => s_sharedProgress.Value;

    /// <summary>The process's one bank: started on first call on worker threads, the same task after.</summary>
    public static Task<SoundBank> LoadShared()
    {
        lock (s_gate)
        {
            // Its own threads, not the pool's: a second of full load must not hold up the game's other work.
            return s_shared ??= Task.Factory.StartNew(
                () => Generate(s_sharedProgress), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// A job for the loading screen's list: makes the shared bank (or waits for the one being made)
    /// on the calling worker, reporting its progress.
    /// </summary>
    public static void MakeShared(IProgress<float> progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var load = LoadShared();
        while (!load.IsCompleted)
        {
            progress.Report(SharedProgress);
            ((IAsyncResult)load).AsyncWaitHandle.WaitOne(50);
        }
        load.GetAwaiter().GetResult();
        progress.Report(1f);
    }

    /// <summary>Makes every clip now, spread over the machine's cores; <paramref name="progress"/> rises from 0 to 1.</summary>
    public static SoundBank Generate(IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        var watch = Stopwatch.StartNew();
        var total = s_recipes.Sum(r => r.Cost);
        var done = 0.0;
        var clips = new AudioClip[s_recipes.Length];
        progress?.Report(0f);
        // Longest first, so no core is left with a big one at the end. Dedicated threads rather than
        // the pool's, one core left for the frames of the loading screen.
        var order = Enumerable.Range(0, s_recipes.Length).OrderByDescending(i => s_recipes[i].Cost).ToArray();
        var next = -1;
        Exception? failure = null;
        void Work()
        {
            int k;
            while ((k = Interlocked.Increment(ref next)) < order.Length && !cancel.IsCancellationRequested && Volatile.Read(ref failure) is null)
            {
                var recipe = s_recipes[order[k]];
                try
                {
                    clips[order[k]] = recipe.Make(recipe.Name);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                    return;
                }
                double now;
                lock (clips)
                {
                    done += recipe.Cost;
                    now = done;
                }
                progress?.Report((float)(now / total));
            }
        }
        var workers = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount - 1, 1, order.Length))
            .Select(_ => new Thread(Work) { IsBackground = true, Name = "Sound bank" })
            .ToArray();
        foreach (var w in workers)
        {
            w.Start();
        }
        foreach (var w in workers)
        {
            w.Join();
        }
        if (failure is not null)
        {
            throw new InvalidOperationException("A sound could not be made: " + failure.Message, failure);
        }
        cancel.ThrowIfCancellationRequested();
        var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        for (var i = 0; i < s_recipes.Length; i++)
        {
            map[s_recipes[i].Name] = clips[i];
        }
        return new SoundBank(map, watch.Elapsed);
    }

    // Cost: roughly seconds of sound times the instruments in them, for a fair progress bar.
    private static readonly Recipe[] s_recipes =
    [
        new("buttonClick", 0.1, Effects.ButtonClick),
        new("playerJoined", 1, Effects.PlayerJoined),
        new("openingIntro", 6, Effects.OpeningIntro),
        new("myTurn", 1, Effects.MyTurn),
        new("otherTurn", 0.5, Effects.OtherTurn),
        new("roundEnd", 2, Effects.RoundEnd),
        new("pass", 0.6, Effects.Pass),
        new("winPanel", 6, Effects.WinPanel),
        new("bgGallop", 90, Music.Gallop),
        new("bgSteppeWind", 80, Music.SteppeWind),
        new("bgLongSong", 70, Music.LongSong),
        new("start321", 1, Effects.Start321),
        new("zudaTsolloh", 120, Chant.Praise),
        new("birdBack", 30, Ambience.BirdSong),
        new("startTuvurguun", 25, Ambience.Herd),
        new("umarziingoo", 6, Chant.RiderSong),
        new("tashuur", 0.5, Effects.Whip),
        new("guuglah0", 1.5, n => Effects.RiderCall(n, 0)),
        new("guuglah1", 1.5, n => Effects.RiderCall(n, 1)),
        new("guuglah2", 1.5, n => Effects.RiderCall(n, 2)),
        new("jump0", 1, n => Effects.Jump(n, 0)),
        new("jump1", 1, n => Effects.Jump(n, 1)),
        new("jump2", 1, n => Effects.Jump(n, 2)),
        new("horseSnort", 0.7, HorseVoice.Snort),
        new("horseNicker", 0.9, HorseVoice.Nicker),
        new("horseNeigh", 1.5, HorseVoice.Neigh),
        new("horseStamp", 0.8, HorseVoice.Stamp),
    ];

    private sealed record Recipe(string Name, double Cost, Func<string, AudioClip> Make);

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
