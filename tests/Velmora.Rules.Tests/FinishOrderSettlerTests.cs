using Velmora.Rules.Results;

namespace Velmora.Rules.Tests;

public sealed class FinishOrderSettlerTests
{
    // The server saw 0, 1, 2 cross in that order; 3 never crossed in its sight.
    private static readonly FinishCrossing[] Seen = [new(1, 0, 70.5), new(0, 0, 70.0), new(2, 0, 71.0)];

    private static int[] Order(IEnumerable<FinishReport> reports, IReadOnlyCollection<int>? discredited = null, FinishCrossing[]? seen = null) =>
        [.. FinishOrderSettler.Settle(seen ?? Seen, reports, discredited).Select(s => s.Index)];

    public static TheoryData<string, FinishReport[]> ReportsThatChangeNothing => new()
    {
        { "no report", [] },
        { "truthful", [new(0, [0, 1, 2], 71), new(1, [0, 1, 2], 71.5), new(2, [0, 1, 2], 72)] },
        // The third claims it won; the server saw it third.
        { "third claims first", [new(2, [2, 0, 1], 72)] },
        { "third claims first, the others agree with the server", [new(0, [0, 1, 2], 71), new(1, [0, 1, 2], 71.5), new(2, [2, 0, 1], 72)] },
        // A lagging client saw the field late and out of order, and said so long after.
        { "lagging", [new(0, [0, 1, 2], 71), new(1, [2, 1, 0], 95)] },
        { "same reporter twice", [new(2, [0, 1, 2], 72), new(2, [2, 1, 0], 73)] },
        { "lists nobody", [new(1, [], 71)] },
    };

    [Theory]
    [MemberData(nameof(ReportsThatChangeNothing))]
    public void What_the_server_saw_is_the_order_whatever_a_client_reports(string name, FinishReport[] reports)
    {
        Assert.True(new[] { 0, 1, 2 }.SequenceEqual(Order(reports)), name + ": " + string.Join(",", Order(reports)));
    }

    [Fact]
    public void Observed_times_and_x_are_kept_and_photo_finishes_go_by_the_finish_rule()
    {
        var settled = FinishOrderSettler.Settle([new(0, 5, 70.000), new(1, 2, 70.004), new(2, 0, 71)], []);
        Assert.Equal([1, 0, 2], settled.Select(s => s.Index));
        Assert.Equal(new SettledFinish(1, 2, 70.004, true), settled[0]);
    }

    [Fact]
    public void A_racer_the_server_did_not_see_cross_but_others_list_is_placed_after_those_it_saw()
    {
        // 3 listed first by one report and fourth by two: its median rank is 4, and it still follows those seen.
        var reports = new FinishReport[] { new(0, [3, 0, 1, 2], 72), new(1, [0, 1, 2, 3], 73), new(2, [0, 1, 2, 3], 74) };
        var settled = FinishOrderSettler.Settle(Seen, reports);
        Assert.Equal([0, 1, 2, 3], settled.Select(s => s.Index));
        Assert.False(settled[3].Observed);
        // No earlier than those seen, and no later than the first word of it.
        Assert.Equal(72, settled[3].TimeStamp);
    }

    [Fact]
    public void Racers_placed_on_others_word_go_by_their_median_rank()
    {
        // 3 is ranked 4, 4, 9 (median 4: one report far off does not move it); 5 is ranked 4 once, so
        // it follows 3, which more reports list; 4 is ranked 2, 5, 5 (median 5).
        var reports = new FinishReport[]
        {
            new(0, [0, 4, 1, 3], 72),
            new(1, [0, 1, 2, 3, 4], 73),
            new(2, [0, 1, 2, 5, 4, 6, 7, 8, 3], 74),
        };
        Assert.Equal([0, 1, 2, 3, 5, 4, 6, 7, 8], Order(reports));
    }

    [Theory]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 3, 0, 1, 2 })]
    public void A_racer_only_its_own_report_lists_is_not_placed(int[] ownReport)
    {
        var reports = new FinishReport[] { new(3, ownReport, 72), new(0, [0, 1, 2], 71) };
        Assert.Equal([0, 1, 2], Order(reports));
    }

    [Fact]
    public void A_discredited_racer_is_credited_with_no_finish_seen_or_reported()
    {
        // 1 jumped to the line: the server saw it cross first, and the others saw it too.
        var seen = new FinishCrossing[] { new(1, 0, 20), new(0, 0, 70), new(2, 0, 71) };
        var reports = new FinishReport[] { new(0, [1, 0, 2], 71), new(2, [1, 0, 2], 72) };
        Assert.Equal([0, 2], Order(reports, discredited: [1], seen: seen));
    }
}
