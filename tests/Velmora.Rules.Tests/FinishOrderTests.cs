using Velmora.Rules.Results;

namespace Velmora.Rules.Tests;

public sealed class FinishOrderTests
{
    public static TheoryData<string, FinishCrossing[], int[]> Crossings => new()
    {
        // Within a hundredth of a second the inside horse wins, even crossing second.
        { "0.005 s apart", [new(0, 5, 10.000), new(1, 2, 10.005)], [1, 0] },
        { "0.005 s apart, outside second", [new(0, 2, 10.000), new(1, 5, 10.005)], [0, 1] },
        { "0.005 s apart, same x", [new(0, 3, 10.000), new(1, 3, 10.005)], [1, 0] },
        { "0.02 s apart", [new(0, 5, 10.000), new(1, 2, 10.020)], [0, 1] },
        // A photo finish of three: the last, innermost, passes both.
        { "three abreast", [new(0, 9, 10.000), new(1, 6, 10.004), new(2, 1, 10.008)], [2, 1, 0] },
        // It passes the one just ahead within the hundredth, and stops at one further ahead.
        { "passes only the near", [new(0, 9, 10.000), new(1, 6, 10.012), new(2, 1, 10.015)], [0, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Crossings_within_a_hundredth_go_to_the_inside_horse_and_others_by_crossing(string name, FinishCrossing[] seen, int[] expected)
    {
        var order = FinishOrder.Of(seen);
        Assert.True(expected.SequenceEqual(order.Select(c => c.Index)), name + ": " + string.Join(",", order.Select(c => c.Index)));
    }

    [Fact]
    public void Insert_answers_the_position_it_put_the_crossing_at()
    {
        var order = FinishOrder.Of([new(0, 5, 10.0), new(1, 8, 12.0)]);
        Assert.Equal(1, FinishOrder.Insert(order, new FinishCrossing(2, -3, 12.004)));
        Assert.Equal([0, 2, 1], order.Select(c => c.Index));
    }
}
