namespace Velmora.Rules.Results;

/// <summary>One horse over the finish line: its slot, its lateral position and its time as it crossed.</summary>
public readonly record struct FinishCrossing(int Index, double X, double TimeStamp);

/// <summary>
/// The finish line's order. A line that ticks once a frame cannot tell apart two horses that cross
/// within a hundredth of a second, so such a photo finish goes to the horse on the inside (the
/// smaller or equal x); otherwise the order is that of crossing. The client's finish line and the
/// server's referee both order by this rule, so they agree on close finishes.
/// </summary>
public static class FinishOrder
{
    /// <summary>Crossings closer than this are a photo finish.</summary>
    public const double TIE_SECONDS = 0.01;

    /// <summary>
    /// Puts <paramref name="crossing"/> into <paramref name="order"/> and answers where it went: from
    /// the end, it moves before each earlier entry that crossed less than <see cref="TIE_SECONDS"/>
    /// before it with an x at least its own. The place of an entry is its position + 1.
    /// </summary>
    public static int Insert(List<FinishCrossing> order, FinishCrossing crossing)
    {
        ArgumentNullException.ThrowIfNull(order);
        var at = order.Count;
        while (at > 0)
        {
            var before = order[at - 1];
            if (crossing.TimeStamp - before.TimeStamp < TIE_SECONDS && crossing.X <= before.X)
            {
                at--;
            }
            else
            {
                break;
            }
        }
        order.Insert(at, crossing);
        return at;
    }

    /// <summary>The order of <paramref name="crossings"/> inserted one by one in the order given (the order they were seen in).</summary>
    public static List<FinishCrossing> Of(IEnumerable<FinishCrossing> crossings)
    {
        ArgumentNullException.ThrowIfNull(crossings);
        var order = new List<FinishCrossing>();
        foreach (var crossing in crossings)
        {
            Insert(order, crossing);
        }
        return order;
    }
}
