using Velmora.Engine.Logging;
using Velmora.Engine.Storage;
using Velmora.Engine.Timing;

namespace Velmora.Engine.Hosting;

/// <summary>What a host is started with.</summary>
public sealed class HostOptions
{
    /// <summary>The process's command-line arguments, as the game sees them.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>True for the headless server flavour of the build (not merely "running on Linux").</summary>
    public bool IsHeadlessServerBuild { get; init; }

    /// <summary>The app's version text, shown by the version label and sent with requests.</summary>
    public string Version { get; init; } = "1.0";

    /// <summary>The profile's folder: the store, the log file and screenshots live here. Null: nothing on disk.</summary>
    public string? ProfileFolder { get; init; }

    public KeyValueStore? Store { get; init; }

    public DebugLog? Log { get; init; }

    public IClock? Clock { get; init; }

    public Platform.PlatformServices? Platform { get; init; }

    /// <summary>The game's own services (its network transports among them); empty by default.</summary>
    public HostServices Services { get; init; } = new();

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}
