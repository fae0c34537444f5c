using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Shell;

namespace Velmora.Game.Economy;

/// <summary>
/// Sparkles over a rectangle: an effect from the pool shows at a random point inside it, again and
/// again after a random pause of between half and all of 1 / <see cref="frequency"/> seconds.
/// </summary>
public sealed class UiStarVisualFX : Behaviour
{
    public Pooler? pool;

    /// <summary>Sparkles a second, about.</summary>
    public float frequency = 1f;

    /// <summary>How long one sparkle stays.</summary>
    public float lifeSeconds = 0.8f;

    public Random random = Random.Shared;

    protected override void OnEnable() => Next();

    protected override void OnDisable() => Cancel(nameof(Next));

    private void Next()
    {
        Spark();
        var f = Math.Max(0.01f, frequency);
        Schedule(nameof(Next), (0.5 + (random.NextDouble() * 0.5)) / f, Next);
    }

    private void Spark()
    {
        if (pool is null)
        {
            return;
        }
        // In canvas units, as the pooled stars are placed.
        var rect = Node.Rect.ScreenRect;
        var scale = Math.Max(1e-3f, Node.Rect.ScreenScale);
        var x = (float)((random.NextDouble() - 0.5) * rect.W / scale);
        var y = (float)((random.NextDouble() - 0.5) * rect.H / scale);
        var star = pool.Get(new System.Numerics.Vector3(x, y, 0), System.Numerics.Quaternion.Identity);
        Schedule("StarOff" + pool.pooled.IndexOf(star).ToString(System.Globalization.CultureInfo.InvariantCulture), lifeSeconds, () => star.SetActive(false));
    }
}
