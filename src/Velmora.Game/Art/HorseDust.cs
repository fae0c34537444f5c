/*
 * Hangs two particle emitters on child nodes of a horse's root and hands both back, so the caller
 * can switch them on and off. They differ only in their numbers: sand is small, quick and falls,
 * dust is large, slow and lingers. Both start with Emitting off and share one material, created on
 * first use.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>
/// The sand thrown back by the hooves and the dust cloud a galloping horse leaves. Both emit by
/// distance travelled, so a standing horse raises none even while its effects are playing.
/// </summary>
public static class HorseDust
{
    private static readonly Lazy<Material> s_material = new(() => new Material("dust") { Mode = MaterialMode.Particle, Transparent = true });

    public static Material Material => s_material.Value;

    public static (ParticleEmitter Sand, ParticleEmitter Dust) Attach(Node horseRoot, int seed)
    {
        var sandNode = new Node("Sand", horseRoot);
        // The nose points to +Z, so a negative Z puts the emitter behind the middle, here close to
        // the hind hooves at ground level.
        sandNode.Transform.LocalPosition = new Vector3(0, 0.05f, -0.55f);
        var sand = sandNode.AddComponent<ParticleEmitter>();
        sand.Material = Material;
        sand.Rate = 0;
        // At 10 m/s this gives 14 grains a second, and with a 0.55 s life about 8 alive at once,
        // under the cap of 12. Raising the rate or the lifetime means checking the cap too.
        sand.RatePerMetre = 1.4f;
        sand.MaxParticles = 12;
        sand.Lifetime = 0.55f;
        sand.LifetimeJitter = 0.15f;
        sand.StartSize = 0.12f;
        sand.EndSize = 0.3f;
        sand.StartColor = new Color(0.62f, 0.5f, 0.36f, 0.85f);
        sand.EndColor = new Color(0.62f, 0.5f, 0.36f, 0f);
        // Z is negative at both ends of the range, so each grain starts out backwards.
        sand.VelocityMin = new Vector3(-0.6f, 0.8f, -2.2f);
        sand.VelocityMax = new Vector3(0.6f, 2.0f, -0.8f);
        sand.SpawnBox = new Vector3(0.2f, 0.02f, 0.5f);
        sand.Gravity = -6f;
        sand.Drag = 0.5f;
        // Doubling the seed keeps the emitters of different horses apart: seed 0 gives 1 and 2,
        // seed 1 gives 3 and 4.
        sand.Seed(seed * 2 + 1);
        sand.Emitting = false;

        var dustNode = new Node("Dust", horseRoot);
        dustNode.Transform.LocalPosition = new Vector3(0, 0.25f, -0.9f);
        var dust = dustNode.AddComponent<ParticleEmitter>();
        dust.Material = Material;
        dust.Rate = 0;
        dust.RatePerMetre = 0.5f;
        dust.MaxParticles = 14;
        dust.Lifetime = 2.2f;
        dust.LifetimeJitter = 0.5f;
        dust.StartSize = 0.5f;
        dust.EndSize = 2.6f;
        dust.StartColor = new Color(0.78f, 0.68f, 0.52f, 0.4f);
        dust.EndColor = new Color(0.8f, 0.72f, 0.58f, 0f);
        dust.VelocityMin = new Vector3(-0.4f, 0.2f, -0.6f);
        dust.VelocityMax = new Vector3(0.4f, 0.7f, 0.2f);
        dust.SpawnBox = new Vector3(0.3f, 0.1f, 0.3f);
        // Positive, unlike the sand's, so the cloud drifts slightly upwards while it grows and
        // fades.
        dust.Gravity = 0.05f;
        dust.Drag = 1.2f;
        dust.Seed(seed * 2 + 2);
        dust.Emitting = false;
        return (sand, dust);
    }
}
