using System.Numerics;

namespace Velmora.Engine.Render3D;

/// <summary>Sun, sky, ambient light and fog of a scene.</summary>
public sealed class EnvironmentSettings
{
    public static EnvironmentSettings Default { get; } = new();

    /// <summary>Direction towards the sun.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, 0.55f, -0.7f));

    public Color SunColor { get; set; } = new(1f, 0.93f, 0.8f);

    public float SunIntensity { get; set; } = 1.35f;

    public Color SkyZenith { get; set; } = new(0.27f, 0.5f, 0.85f);

    public Color SkyHorizon { get; set; } = new(0.74f, 0.84f, 0.93f);

    /// <summary>Light bounced up from the ground, seen on undersides.</summary>
    public Color GroundColor { get; set; } = new(0.55f, 0.5f, 0.38f);

    public float AmbientIntensity { get; set; } = 0.55f;

    /// <summary>Exponential fog per metre; distant things take the sky's colour.</summary>
    public float FogDensity { get; set; } = 0.0022f;

    /// <summary>0 for a clear sky, 1 for overcast.</summary>
    public float CloudCover { get; set; } = 0.35f;

    /// <summary>How far the cloud layer is turned about the vertical, in radians.</summary>
    public float CloudTurn { get; set; }

    public EnvironmentSettings Clone() => (EnvironmentSettings)MemberwiseClone();
}

/// <summary>Puts an <see cref="EnvironmentSettings"/> into effect while it is enabled.</summary>
public sealed class SceneEnvironment : Behaviour
{
    public EnvironmentSettings Settings { get; set; } = new();

    protected internal override void OnEnable() => RenderWorld.Of(Host).Environments.Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Host).Environments.Remove(this);
}
