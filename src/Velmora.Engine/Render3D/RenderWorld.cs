namespace Velmora.Engine.Render3D;

/// <summary>
/// What a host has to draw: the enabled renderers, cameras, brains, particle emitters and scene
/// environments, kept as they switch on and off so a frame never searches the scene.
/// </summary>
public sealed class RenderWorld
{
    private long _activationCounter;

    public static RenderWorld Of(GameHost host) => host.Statics.Get<RenderWorld>();

    public List<MeshRenderer> Renderers { get; } = [];

    public List<VirtualCamera> Cameras { get; } = [];

    public List<CameraBrain> Brains { get; } = [];

    public List<ParticleEmitter> Emitters { get; } = [];

    public List<SceneEnvironment> Environments { get; } = [];

    /// <summary>The brain that drives the view: the last one enabled.</summary>
    public CameraBrain? Brain => Brains.Count > 0 ? Brains[^1] : null;

    /// <summary>Lighting, sky and fog of the last enabled environment, else the default look.</summary>
    public EnvironmentSettings Environment => Environments.Count > 0 ? Environments[^1].Settings : EnvironmentSettings.Default;

    internal long NextActivation() => ++_activationCounter;
}
