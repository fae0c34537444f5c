namespace Velmora.Rules.Movement;

/// <summary>
/// Turns frame times into whole fixed steps. Leftover time carries to the next frame; a frame
/// longer than the catch-up cap loses the excess. A hair of tolerance keeps frame times that add
/// up to a step boundary (1/144 s × 144) from falling one step short through rounding.
/// </summary>
public sealed class FixedStepper
{
    private const double TOLERANCE = 1e-9;

    private readonly double _step;
    private readonly int _maxSteps;
    private double _pending;

    public FixedStepper(double step = MovementRules.FIXED_STEP, int maxSteps = MovementRules.MAX_STEPS_PER_ADVANCE)
    {
        if (!(step > 0) || double.IsInfinity(step))
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, "A step must be a positive time.");
        }
        if (maxSteps < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxSteps), maxSteps, "At least one step per frame.");
        }
        _step = step;
        _maxSteps = maxSteps;
    }

    /// <summary>The steps to run for a frame of <paramref name="frameSeconds"/>. A negative,
    /// not-a-number or infinite frame time (a clock set back, a broken timer) runs none.</summary>
    public int Accumulate(double frameSeconds)
    {
        if (!(frameSeconds > 0) || double.IsInfinity(frameSeconds))
        {
            return 0;
        }
        _pending += frameSeconds;
        var steps = (long)Math.Floor((_pending + TOLERANCE) / _step);
        if (steps > _maxSteps)
        {
            _pending = 0;
            return _maxSteps;
        }
        _pending = Math.Max(0, _pending - steps * _step);
        return (int)steps;
    }
}
