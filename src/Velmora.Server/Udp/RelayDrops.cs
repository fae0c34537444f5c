using System.Text;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Udp;

/// <summary>
/// Counts what the relay dropped and says so in at most one log line a second: a flood of bad
/// datagrams must not become a flood of log lines. The first drop after a quiet second is logged at
/// once; those that follow within the second wait for the next line.
/// </summary>
internal sealed class RelayDrops(TimeProvider clock, ILogger? log)
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);
    private static readonly RelayDropReason[] Reasons = Enum.GetValues<RelayDropReason>();

    private readonly long[] _pending = new long[Reasons.Length];
    private readonly long[] _total = new long[Reasons.Length];
    private long _lastLine;
    private bool _logged;
    private int _anyPending;

    /// <summary>Everything dropped for <paramref name="reason"/> since the relay started.</summary>
    public long Total(RelayDropReason reason) => Interlocked.Read(ref _total[(int)reason]);

    /// <summary>Counts one drop; from any thread. Only the receive thread writes the log line.</summary>
    public void Count(RelayDropReason reason)
    {
        Interlocked.Increment(ref _pending[(int)reason]);
        Interlocked.Increment(ref _total[(int)reason]);
        Volatile.Write(ref _anyPending, 1);
    }

    /// <summary>On the receive thread: writes the line when drops wait and the last line is a second old.</summary>
    public void LogIfDue()
    {
        if (Volatile.Read(ref _anyPending) == 0)
        {
            return;
        }
        var now = clock.GetTimestamp();
        if (_logged && clock.GetElapsedTime(_lastLine, now) < Interval)
        {
            return;
        }
        _logged = true;
        _lastLine = now;
        Volatile.Write(ref _anyPending, 0);
        var line = new StringBuilder("Race datagrams dropped:");
        var first = true;
        foreach (var reason in Reasons)
        {
            var count = Interlocked.Exchange(ref _pending[(int)reason], 0);
            if (count == 0)
            {
                continue;
            }
            line.Append(first ? " " : ", ").Append(Describe(reason)).Append(' ').Append(count);
            first = false;
        }
        if (!first)
        {
            log?.LogWarning("{Summary}", line.ToString());
        }
    }

    private static string Describe(RelayDropReason reason) => reason switch
    {
        RelayDropReason.Malformed => "malformed",
        RelayDropReason.Oversized => "oversized",
        RelayDropReason.Unbound => "unbound",
        RelayDropReason.ForeignSlot => "another racer's slot",
        RelayDropReason.NotAdmitted => "hello not admitted",
        RelayDropReason.ForeignAddress => "hello from another address",
        _ => "socket errors",
    };
}
