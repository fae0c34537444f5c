using Velmora.Protocol.Race;
using Velmora.Rules.Movement;
using Velmora.Server.Races;

namespace Velmora.Server.Tests.Races;

/// <summary>
/// A race played against a referee on a manual clock: every 60 ms each rider's position is fed
/// (as the relay would), the actions due are run, and the referee is polled, as the lobby does.
/// </summary>
internal sealed class RefereeRun
{
    public const long StartMs = 1_000_000;
    public const int StepMs = 60;

    private readonly Dictionary<int, Func<double, (double X, double Z)?>> _riders = [];
    private readonly List<(long AtMs, Action<RaceReferee, long> Act)> _actions = [];
    private long _step;

    public RefereeRun(IReadOnlyList<Racer> racers, RaceOptions? options = null, Protocol.Catalogue.LobbyType lobbyType = Protocol.Catalogue.LobbyType.FREE, int stake = 0) =>
        Referee = new RaceReferee("lobby-1", 14, lobbyType, racers, StartMs, options ?? new RaceOptions(), stake);

    public RaceReferee Referee { get; }

    public List<(double AtSeconds, RefereeVerdict Verdict)> Verdicts { get; } = [];

    public static long Ms(double seconds) => StartMs + (long)Math.Round(seconds * 1000);

    /// <summary>Humans in slots 0 to humans − 1 (user ids 100 + slot), then bots.</summary>
    public static Racer[] Field(int humans, int bots = 0) =>
        [.. Enumerable.Range(0, humans + bots).Select(s => new Racer(s, s < humans ? 100 + s : null, "P" + s))];

    /// <summary>A rider at a steady speed that crosses the line at <paramref name="crossAt"/> seconds, at <paramref name="x"/>, and stops sending <paramref name="stopAfter"/> later.</summary>
    public RefereeRun Rides(int slot, double crossAt, double x = 0, double stopAfter = 0.5)
    {
        var speed = RaceTrack.Standard.Length / crossAt;
        return Sends(slot, t => t <= crossAt + stopAfter ? (x, RaceTrack.Standard.StartZ + (speed * t)) : null);
    }

    /// <summary>A rider going <paramref name="pace"/> units a second, sending until <paramref name="until"/>.</summary>
    public RefereeRun Trails(int slot, double pace, double until = double.MaxValue) =>
        Sends(slot, t => t <= until ? (0, pace * t) : null);

    public RefereeRun Sends(int slot, Func<double, (double X, double Z)?> where)
    {
        _riders[slot] = where;
        return this;
    }

    public RefereeRun At(double seconds, Action<RaceReferee, long> act)
    {
        _actions.Add((Ms(seconds), act));
        return this;
    }

    public RefereeRun Reports(int slot, double seconds, params int[] order) =>
        At(seconds, (r, now) => r.OnReport(slot, new WinOrders { Orders = [.. order.Select((s, k) => new WinData { Index = s, Place = k + 1 })] }, now));

    public RefereeRun Leaves(int slot, double seconds) => At(seconds, (r, now) => r.OnDisconnected(slot, now));

    /// <summary>Plays on to the first step at or after <paramref name="seconds"/> since the start.</summary>
    public RefereeRun RunTo(double seconds)
    {
        var end = Ms(seconds);
        while (StartMs + ((_step - 1) * StepMs) < end)
        {
            var now = StartMs + (_step * StepMs);
            var t = (now - StartMs) / 1000.0;
            foreach (var (slot, where) in _riders)
            {
                if (where(t) is { } p)
                {
                    Referee.OnPosition(slot, (float)p.X, (float)p.Z, (ushort)_step, 5, now);
                }
            }
            foreach (var (_, act) in _actions.Where(a => a.AtMs <= now).ToList())
            {
                act(Referee, now);
            }
            _actions.RemoveAll(a => a.AtMs <= now);
            if (Referee.Poll(now) is { } verdict)
            {
                Verdicts.Add((t, verdict));
            }
            _step++;
        }
        return this;
    }

    public static int[] Slots(RefereeVerdict v) => [.. v.Orders.Orders.Select(o => o.Index)];
}
