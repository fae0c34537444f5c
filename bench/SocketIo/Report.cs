/*
 * Turns echo-load results into text: one fixed-width line per result, and one combined result for
 * several runs, which the same line formatter can print.
 */
namespace Velmora.Bench.SocketIo;

/// <summary>How a result is printed, and the median of several runs, figure by figure.</summary>
internal static class Report
{
    public static string Line(EchoLoad.Result r) =>
        $"{r.MessagesPerSecond,8:F0} msg/s {r.MessagesPerCpuSecond,8:F0} msg/CPU-s   p50 {r.P50Ms,7:F2} ms   p99 {r.P99Ms,7:F2} ms   "
        + $"KiB/conn connected {r.KiBPerConnectionConnected,6:F1} loaded {r.KiBPerConnectionLoaded,6:F1}   kernel {r.KernelShare,4:P0} of CPU   errors {r.Errors}";

    /// <summary>
    /// Each figure gets its own median, so the result may mix values from different runs. Errors
    /// are summed, so a failure in a single run still shows.
    /// </summary>
    public static EchoLoad.Result Median(IReadOnlyList<EchoLoad.Result> runs) => new(
        Of(runs, r => r.MessagesPerSecond),
        Of(runs, r => r.MessagesPerCpuSecond),
        Of(runs, r => r.P50Ms),
        Of(runs, r => r.P99Ms),
        Of(runs, r => r.KiBPerConnectionConnected),
        Of(runs, r => r.KiBPerConnectionLoaded),
        Of(runs, r => r.KernelShare),
        runs.Sum(r => r.Errors));

    private static double Of(IReadOnlyList<EchoLoad.Result> runs, Func<EchoLoad.Result, double> figure)
    {
        var values = runs.Select(figure).Order().ToArray();
        // Sorted 1, 2, 3, 4 gives (2 + 3) / 2 = 2.5; an empty list throws, so at least one run is
        // needed.
        return values.Length % 2 == 1 ? values[values.Length / 2] : (values[(values.Length / 2) - 1] + values[values.Length / 2]) / 2;
    }
}
