/*
 * Checks progress as the covered share of the course, held to 0..1; a course run downwards from
 * 1000 has 0.75 at z = 250.
 */
using Velmora.Rules.Movement;

namespace Velmora.Rules.Tests.Movement;

public sealed class RaceProgressTests
{
    /// <summary>
    /// A course without length jumps from 0 to 1 at its finish.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 0, 0)]
    [InlineData(0, 1000, 250, 0.25)]
    [InlineData(100, 1100, 600, 0.5)]
    [InlineData(0, 1000, -20, 0)]
    [InlineData(0, 1000, 1200, 1)]
    [InlineData(1000, 0, 250, 0.75)]
    [InlineData(500, 500, 499, 0)]
    [InlineData(500, 500, 500, 1)]
    [InlineData(0, 1000, double.NaN, 0)]
    public void Progress_is_the_covered_fraction_of_the_course(double start, double finish, double z, double fraction) =>
        Assert.Equal(fraction, RaceProgress.Fraction(start, finish, z), 1e-12);
}
