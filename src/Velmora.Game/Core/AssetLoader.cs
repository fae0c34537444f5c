namespace Velmora.Game.Core;

/// <summary>
/// Makes the game's generated assets (sounds, meshes, pictures) once at start, on a worker thread,
/// while the first scene shows the progress. Jobs run in the order they were added; a job that
/// fails is logged and the rest still run, so a broken asset costs that asset, not the game.
/// </summary>
public sealed class AssetLoader
{
    private readonly List<(string Name, double Weight, Action<IProgress<float>> Work)> _jobs = [];
    private Task? _running;
    private double _done;
    private double _current;
    private double _total;

    public static AssetLoader Current => ProcessState.Get<AssetLoader>();

    /// <summary>Adds a job; <paramref name="weight"/> is its share of the bar.</summary>
    public void Add(string name, double weight, Action<IProgress<float>> work)
    {
        if (_running is not null)
        {
            throw new InvalidOperationException("assets are already being made");
        }
        _jobs.Add((name, weight, work));
    }

    public bool IsStarted => _running is not null;

    public bool IsDone => _running is null ? _jobs.Count == 0 : _running.IsCompleted;

    /// <summary>0..1 over all jobs.</summary>
    public float Progress => _total <= 0 ? (IsDone ? 1f : 0f) : (float)Math.Clamp((Volatile.Read(ref _done) + Volatile.Read(ref _current)) / _total, 0, 1);

    public string CurrentJob { get; private set; } = "";

    /// <summary>Starts the jobs on a worker; <paramref name="clock"/> (the host's) times each for the log.</summary>
    public void Start(Action<string> log, Engine.Timing.IClock clock)
    {
        if (_running is not null)
        {
            return;
        }
        _total = _jobs.Sum(j => j.Weight);
        var jobs = _jobs.ToArray();
        _running = Task.Run(() =>
        {
            foreach (var (name, weight, work) in jobs)
            {
                CurrentJob = name;
                var started = clock.RealSeconds;
                try
                {
                    work(new Reporter(p => Volatile.Write(ref _current, Math.Clamp(p, 0, 1) * weight)));
                    log("Assets: " + name + " in " + ((clock.RealSeconds - started) * 1000).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    log("Assets: " + name + " failed: " + e.GetType().Name + ": " + e.Message);
                }
                Volatile.Write(ref _current, 0);
                Volatile.Write(ref _done, _done + weight);
            }
        });
    }

    private sealed class Reporter(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
