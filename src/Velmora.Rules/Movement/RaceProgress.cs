namespace Velmora.Rules.Movement;

/// <summary>How far along the course a racer is, for the progress marker: 0 at the start line, 1 at the finish.</summary>
public static class RaceProgress
{
    /// <summary>
    /// The fraction of the course covered at <paramref name="z"/>, clamped to 0..1. A course whose
    /// start and finish lines coincide (a scene set up wrongly) has nothing to cover: a racer is at
    /// its end once at or past the line, at its start before it.
    /// </summary>
    public static double Fraction(double startZ, double finishZ, double z)
    {
        var total = finishZ - startZ;
        if (total == 0 || !double.IsFinite(total))
        {
            return z >= finishZ ? 1 : 0;
        }
        var fraction = (z - startZ) / total;
        return double.IsNaN(fraction) ? 0 : Math.Clamp(fraction, 0, 1);
    }
}
