/*
 * Checks particle births by time and by distance on a headless host. The helper builds an emitter
 * with a fixed one-second life and no jitter, and the tests step the host and compare its live
 * count with simple arithmetic.
 */
using System.Numerics;
using Velmora.Engine.Render3D;

namespace Velmora.Engine.Tests.Render3D;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private ParticleEmitter Emitter(float rate, float perMetre)
    {
        _t.Host.MakeCurrent();
        var e = new Node(_t.Host, "Dust").AddComponent<ParticleEmitter>();
        e.Rate = rate;
        e.RatePerMetre = perMetre;
        e.Lifetime = 1f;
        e.LifetimeJitter = 0;
        e.MaxParticles = 100;
        return e;
    }

    [Fact]
    public void Particles_are_born_at_the_rate_and_die_at_the_end_of_their_life_after_a_stop()
    {
        var e = Emitter(rate: 10, perMetre: 0);
        _t.Host.Advance(0.5);
        // Five births are expected (0.5 s at 10 per second), with one either way for frame
        // rounding.
        Assert.InRange(e.ParticleCount, 4, 6);
        e.Stop();
        // 1.1 s outlasts the one-second life even of a particle born just before the stop.
        _t.Host.Advance(1.1);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Dust_by_distance_rises_only_while_the_emitter_moves()
    {
        var e = Emitter(rate: 0, perMetre: 2);
        _t.Host.Advance(1);
        Assert.Equal(0, e.ParticleCount);
        for (var i = 0; i < 5; i++)
        {
            e.Transform.LocalPosition += new Vector3(0, 0, 1);
            _t.Host.Step();
        }
        // Five one-metre moves at 2 per metre make 10. The five frames last 0.5 s, so no particle
        // has reached the end of its life.
        Assert.InRange(e.ParticleCount, 9, 10);
    }
}
