using Velmora.Engine.Logging;

namespace Velmora.Game.Tests.Art;

/// <summary>A bare headless host on a manual clock for building art in tests (no window, no GPU).</summary>
internal sealed class ArtHost : IDisposable
{
    public ArtHost()
    {
        var log = new DebugLog();
        log.AddSink(Log);
        Host = new HeadlessHost(new HostOptions { Log = log });
        Host.FixedFrameSeconds = 1.0 / 30;
        Host.MakeCurrent();
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>Builds a scene by its builder and runs its first frames.</summary>
    public void Load(Action<Scene> build)
    {
        Host.Scenes.Register("Art", 0, build);
        Host.Boot();
        Host.Step(2);
    }

    public void Dispose() => Host.Dispose();
}
