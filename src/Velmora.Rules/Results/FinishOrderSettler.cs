namespace Velmora.Rules.Results;

/// <summary>A client's finish order: who it says crossed, best first, and when (seconds since the start) its report arrived.</summary>
public sealed record FinishReport(int Reporter, IReadOnlyList<int> Order, double ReceivedAt);

/// <summary>A settled finisher. <see cref="Observed"/> is false for one placed on other racers' word.</summary>
public readonly record struct SettledFinish(int Index, double X, double TimeStamp, bool Observed);

/// <summary>
/// Settles one finish order out of what the server saw and what the clients say, so that no single
/// lagging or lying client can bend it.
/// <list type="number">
/// <item>The server's own sight comes first. Every position a racer sends passes through the
/// server before any other client sees it, so what the clients saw the server saw earlier: the
/// crossings it observed, in crossing order with photo finishes by <see cref="FinishOrder"/>, are the
/// head of the order, and nothing a client reports can reorder them. A client that claims to have
/// won a race the server saw it lose stays where the server saw it.</item>
/// <item>A racer the server did not see cross but that other racers' reports list is placed after
/// every observed finisher, by the median of the ranks those reports give it: a median, so that
/// one report far off either way does not move it. Ties go to the racer more reports list, then to
/// the one listed earlier, then to the lower slot.</item>
/// <item>A racer's own report never counts for itself: a racer that only its own report lists is
/// not placed. Nor is a racer the caller discredits (one seen going faster than a horse can).</item>
/// </list>
/// Reports only ever add racers after the observed ones, so a report that comes late, or never,
/// changes nobody's place among those the server saw.
/// </summary>
public static class FinishOrderSettler
{
    /// <param name="observed">Crossings the server saw, times in seconds since the start, in any order.</param>
    /// <param name="reports">At most one per reporter is read (the first).</param>
    /// <param name="discredited">Racers that are credited with no finish, seen or reported.</param>
    public static List<SettledFinish> Settle(IEnumerable<FinishCrossing> observed, IEnumerable<FinishReport> reports, IReadOnlyCollection<int>? discredited = null)
    {
        ArgumentNullException.ThrowIfNull(observed);
        ArgumentNullException.ThrowIfNull(reports);
        discredited ??= [];

        var crossings = observed
            .Where(c => !discredited.Contains(c.Index) && double.IsFinite(c.TimeStamp))
            .DistinctBy(c => c.Index)
            .OrderBy(c => c.TimeStamp)
            .ThenBy(c => c.Index);
        var settled = FinishOrder.Of(crossings).Select(c => new SettledFinish(c.Index, c.X, c.TimeStamp, true)).ToList();
        var placed = settled.Select(s => s.Index).ToHashSet();

        var ranks = new Dictionary<int, (List<int> Ranks, double FirstAt)>();
        foreach (var report in reports.DistinctBy(r => r.Reporter))
        {
            var seen = new HashSet<int>();
            foreach (var index in report.Order)
            {
                // The rank counts every distinct racer of the report, placed or not, so it keeps its meaning.
                if (!seen.Add(index))
                {
                    continue;
                }
                if (index == report.Reporter || placed.Contains(index) || discredited.Contains(index))
                {
                    continue;
                }
                if (!ranks.TryGetValue(index, out var entry))
                {
                    entry = ([], report.ReceivedAt);
                }
                entry.Ranks.Add(seen.Count);
                ranks[index] = (entry.Ranks, Math.Min(entry.FirstAt, report.ReceivedAt));
            }
        }

        var after = settled.Count == 0 ? 0 : settled.Max(s => s.TimeStamp);
        foreach (var (index, entry) in ranks
            .OrderBy(r => Median(r.Value.Ranks))
            .ThenByDescending(r => r.Value.Ranks.Count)
            .ThenBy(r => r.Value.FirstAt)
            .ThenBy(r => r.Key))
        {
            // Not seen, so its time is only known to be after those seen and no later than the word of it.
            after = Math.Max(after, entry.FirstAt);
            settled.Add(new SettledFinish(index, 0, after, false));
        }
        return settled;
    }

    private static double Median(List<int> values)
    {
        values.Sort();
        var mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2.0;
    }
}
