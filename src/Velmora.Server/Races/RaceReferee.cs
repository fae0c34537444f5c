using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Race;
using Velmora.Rules.Movement;
using Velmora.Rules.Results;

namespace Velmora.Server.Races;

/// <summary>
/// Judges one race: sees every racer's positions as the relay forwards them (and the bots'), takes
/// each client's finish report, and settles one order that no single client can bend
/// (<see cref="FinishOrderSettler"/>).
/// <para>A racer's finish is when the positions the server received first reach the finish line,
/// the time and x taken between the two positions either side of it, on the server's clock. A racer
/// whose position is ever further along than the fastest horse could be since the start
/// (<see cref="RaceTrack.IsPlausible"/>) has jumped, not ridden: it is credited with no finish, seen
/// or reported, and its later positions are not looked at.</para>
/// <para>When to speak: the first "OnWinCheck" once every connected human has reported, or
/// <see cref="RaceOptions.ReportTimeoutSeconds"/> after the first report, with what is settled by
/// then; after that another each time the settled order grows, so that a late finisher is sent an
/// order that lists it. "forceEnd" at <see cref="RaceOptions.MaxSeconds"/> for those still running.
/// The final result rides on the verdict at which every human is placed, or on the "forceEnd". A
/// racer who left and was not placed does not hold it up once every connected human is placed and
/// has reported: nobody is left whose word could still place it.</para>
/// <para><see cref="OnPosition"/> comes from the relay's thread for every datagram, so it takes the
/// lock only for a few array reads and writes and allocates nothing; everything else comes from the
/// lobby's.</para>
/// </summary>
public sealed class RaceReferee
{
    private const int NoRacer = -1;

    private readonly Lock _lock = new();
    private readonly int _gameType;
    private readonly LobbyType _lobbyType;
    private readonly Racer[] _racers;
    private readonly long _startAtMs;
    private readonly long _reportTimeoutMs;
    private readonly long _forceEndAtMs;
    private readonly int _stake;
    private readonly RaceTrack _track = RaceTrack.Standard;

    // By slot: the racer's position in _racers, or NoRacer.
    private readonly int[] _racerOfSlot;

    // By racer: the last position taken, and its crossing once seen.
    private readonly bool[] _seen;
    private readonly double[] _x;
    private readonly double[] _z;
    private readonly long[] _atMs;
    private readonly ushort[] _tick;
    private readonly bool[] _crossed;
    private readonly double[] _crossX;
    private readonly double[] _crossSeconds;
    private readonly bool[] _discredited;
    private readonly bool[] _disconnected;
    private readonly FinishReport?[] _reports;

    private long _firstReportMs = -1;
    private bool _gateOpen;
    private bool _done;
    private int[] _emitted = [];
    private RaceResult? _final;

    public RaceReferee(string lobbyId, int gameType, LobbyType lobbyType, IReadOnlyList<Racer> racers, long startAtMs, RaceOptions options, int stake = 0)
    {
        ArgumentNullException.ThrowIfNull(lobbyId);
        ArgumentNullException.ThrowIfNull(racers);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(stake);
        LobbyId = lobbyId;
        _gameType = gameType;
        _lobbyType = lobbyType;
        _racers = [.. racers];
        _startAtMs = startAtMs;
        _reportTimeoutMs = (long)Math.Round(options.ReportTimeoutSeconds * 1000);
        _forceEndAtMs = startAtMs + (long)Math.Round(options.MaxSeconds * 1000);
        _stake = stake;

        var slots = 0;
        foreach (var racer in _racers)
        {
            if (racer.Slot is < 0 or > byte.MaxValue)
            {
                throw new ArgumentOutOfRangeException(nameof(racers), racer.Slot, "A slot is 0 to 255.");
            }
            slots = Math.Max(slots, racer.Slot + 1);
        }
        _racerOfSlot = new int[slots];
        Array.Fill(_racerOfSlot, NoRacer);
        for (var i = 0; i < _racers.Length; i++)
        {
            if (_racerOfSlot[_racers[i].Slot] != NoRacer)
            {
                throw new ArgumentException("Two racers in slot " + _racers[i].Slot, nameof(racers));
            }
            _racerOfSlot[_racers[i].Slot] = i;
        }

        var n = _racers.Length;
        _seen = new bool[n];
        _x = new double[n];
        _z = new double[n];
        _atMs = new long[n];
        _tick = new ushort[n];
        _crossed = new bool[n];
        _crossX = new double[n];
        _crossSeconds = new double[n];
        _discredited = new bool[n];
        _disconnected = new bool[n];
        _reports = new FinishReport?[n];
        for (var i = 0; i < n; i++)
        {
            (_x[i], _z[i]) = _track.StartMarker(_racers[i].Slot);
        }
    }

    public string LobbyId { get; }

    /// <summary>A position of <paramref name="slot"/>; safe from any thread.</summary>
    public void OnPosition(int slot, float x, float z, ushort tick, float speed, long nowMs)
    {
        var i = RacerIn(slot);
        if (i == NoRacer || !float.IsFinite(x) || !float.IsFinite(z) || Math.Abs(x) > _track.MaxX + 1)
        {
            return;
        }
        lock (_lock)
        {
            if (_done || _crossed[i] || _discredited[i])
            {
                return;
            }
            // A datagram overtaken by a later one on the way is older news: the later one stands.
            if (_seen[i] && (short)(tick - _tick[i]) <= 0)
            {
                return;
            }
            var seconds = (nowMs - _startAtMs) / 1000.0;
            if (!_track.IsPlausible(z, seconds))
            {
                _discredited[i] = true;
                return;
            }
            var finish = _track.FinishZ;
            if (z >= finish)
            {
                if (_seen[i] && _z[i] < finish && z > _z[i] && nowMs >= _atMs[i])
                {
                    var f = (finish - _z[i]) / (z - _z[i]);
                    _crossX[i] = _x[i] + (f * (x - _x[i]));
                    _crossSeconds[i] = (_atMs[i] + (f * (nowMs - _atMs[i])) - _startAtMs) / 1000.0;
                }
                else
                {
                    _crossX[i] = x;
                    _crossSeconds[i] = seconds;
                }
                _crossed[i] = true;
            }
            _seen[i] = true;
            _x[i] = x;
            _z[i] = z;
            _atMs[i] = nowMs;
            _tick[i] = tick;
        }
    }

    /// <summary>The finish order the client in <paramref name="slot"/> saw. Only a human racer's first report is taken.</summary>
    public void OnReport(int slot, WinOrders order, long nowMs)
    {
        ArgumentNullException.ThrowIfNull(order);
        var i = RacerIn(slot);
        if (i == NoRacer || _racers[i].IsBot)
        {
            return;
        }
        var listed = new List<int>();
        foreach (var entry in order.Orders ?? [])
        {
            if (entry is not null && RacerIn(entry.Index) != NoRacer)
            {
                listed.Add(entry.Index);
            }
        }
        lock (_lock)
        {
            if (_done || _reports[i] is not null)
            {
                return;
            }
            _reports[i] = new FinishReport(slot, listed, (nowMs - _startAtMs) / 1000.0);
            if (_firstReportMs < 0)
            {
                _firstReportMs = nowMs;
            }
        }
    }

    /// <summary>The racer in <paramref name="slot"/> left; it is no longer waited for.</summary>
    public void OnDisconnected(int slot, long nowMs)
    {
        var i = RacerIn(slot);
        if (i == NoRacer)
        {
            return;
        }
        lock (_lock)
        {
            _disconnected[i] = true;
        }
    }

    /// <summary>What is new to tell the lobby at <paramref name="nowMs"/>, or null. Nothing more once the final result was given.</summary>
    public RefereeVerdict? Poll(long nowMs)
    {
        lock (_lock)
        {
            if (_done)
            {
                return null;
            }
            if (nowMs >= _forceEndAtMs)
            {
                var everyone = Everyone(Settled());
                return Finish("forceEnd", Orders(everyone, (_forceEndAtMs - _startAtMs) / 1000.0), everyone, nowMs);
            }
            if (!_gateOpen)
            {
                if (!AllConnectedHumansReported() && (_firstReportMs < 0 || nowMs < _firstReportMs + _reportTimeoutMs))
                {
                    return null;
                }
                _gateOpen = true;
            }
            var settled = Settled();
            if (AllHumansResolved(settled))
            {
                return Finish("OnWinCheck", Orders(settled), Everyone(settled), nowMs);
            }
            if (settled.Count == 0 || SameAsEmitted(settled))
            {
                return null;
            }
            _emitted = [.. settled.Select(s => s.Index)];
            return new RefereeVerdict("OnWinCheck", Orders(settled), null);
        }
    }

    /// <summary>The final result once settled.</summary>
    public RaceResult? Final
    {
        get
        {
            lock (_lock)
            {
                return _final;
            }
        }
    }

    private int RacerIn(int slot) => (uint)slot < (uint)_racerOfSlot.Length ? _racerOfSlot[slot] : NoRacer;

    private RefereeVerdict Finish(string eventName, WinOrders orders, List<Standing> everyone, long nowMs)
    {
        _done = true;
        _final = Result(everyone, nowMs);
        return new RefereeVerdict(eventName, orders, _final);
    }

    /// <summary>The finishers so far, slots as indexes.</summary>
    private List<SettledFinish> Settled()
    {
        var observed = new List<FinishCrossing>();
        var discredited = new List<int>();
        for (var i = 0; i < _racers.Length; i++)
        {
            if (_discredited[i])
            {
                discredited.Add(_racers[i].Slot);
            }
            else if (_crossed[i])
            {
                observed.Add(new FinishCrossing(_racers[i].Slot, _crossX[i], _crossSeconds[i]));
            }
        }
        return FinishOrderSettler.Settle(observed, _reports.OfType<FinishReport>(), discredited);
    }

    private bool AllConnectedHumansReported()
    {
        for (var i = 0; i < _racers.Length; i++)
        {
            if (!_racers[i].IsBot && !_disconnected[i] && _reports[i] is null)
            {
                return false;
            }
        }
        return true;
    }

    private bool AllHumansResolved(List<SettledFinish> settled)
    {
        var placed = settled.Select(s => s.Index).ToHashSet();
        var connectedReported = true;
        var leftUnplaced = false;
        for (var i = 0; i < _racers.Length; i++)
        {
            if (_racers[i].IsBot)
            {
                continue;
            }
            var isPlaced = placed.Contains(_racers[i].Slot);
            if (!_disconnected[i])
            {
                if (!isPlaced)
                {
                    return false;
                }
                connectedReported &= _reports[i] is not null;
            }
            else
            {
                leftUnplaced |= !isPlaced;
            }
        }
        return !leftUnplaced || connectedReported;
    }

    private bool SameAsEmitted(List<SettledFinish> settled)
    {
        if (settled.Count != _emitted.Length)
        {
            return false;
        }
        for (var k = 0; k < settled.Count; k++)
        {
            if (settled[k].Index != _emitted[k])
            {
                return false;
            }
        }
        return true;
    }

    private sealed record Standing(int Racer, double X, double? Seconds);

    /// <summary>
    /// Every racer in place order: the finishers as settled, then those still running furthest
    /// first, then those seen going faster than a horse can, then those who left.
    /// </summary>
    private List<Standing> Everyone(List<SettledFinish> settled)
    {
        var standings = new List<Standing>(_racers.Length);
        var placed = new HashSet<int>();
        foreach (var s in settled)
        {
            var i = _racerOfSlot[s.Index];
            standings.Add(new Standing(i, s.Observed ? s.X : _x[i], s.TimeStamp));
            placed.Add(i);
        }
        var rest = Enumerable.Range(0, _racers.Length)
            .Where(i => !placed.Contains(i))
            .OrderBy(i => _disconnected[i] ? 2 : _discredited[i] ? 1 : 0)
            .ThenByDescending(i => _z[i])
            .ThenBy(i => _racers[i].Slot);
        standings.AddRange(rest.Select(i => new Standing(i, _x[i], null)));
        return standings;
    }

    private WinOrders Orders(IEnumerable<SettledFinish> settled) =>
        new()
        {
            Orders = [.. settled.Select((s, k) => new WinData
            {
                Index = s.Index,
                Place = k + 1,
                X = (float)(s.Observed ? s.X : _x[_racerOfSlot[s.Index]]),
                TimeStamp = (float)s.TimeStamp,
            })],
        };

    private WinOrders Orders(List<Standing> everyone, double endSeconds) =>
        new()
        {
            Orders = [.. everyone.Select((s, k) => new WinData
            {
                Index = _racers[s.Racer].Slot,
                Place = k + 1,
                X = (float)s.X,
                TimeStamp = (float)(s.Seconds ?? endSeconds),
            })],
        };

    private RaceResult Result(List<Standing> everyone, long nowMs)
    {
        var (chips, xp) = Rewards(everyone);
        var places = everyone.Select((s, k) =>
        {
            var racer = _racers[s.Racer];
            long? finishMs = s.Seconds is { } seconds ? (long)Math.Round(seconds * 1000) : null;
            return new RacePlace(k + 1, racer.Slot, racer.UserId, racer.Name, finishMs, chips[k], xp[k]);
        });
        return new RaceResult(LobbyId, _gameType, _lobbyType, _startAtMs, nowMs, [.. places]);
    }

    /// <summary>
    /// Public lobbies pay by the place tables. A private room plays for its stake, taken from every
    /// racer at the start: the winner takes the pot (every racer's stake, its own included), the
    /// others have lost theirs; the pot paid is never more than the stakes actually taken
    /// (<see cref="RaceResultStore"/>).
    /// </summary>
    private (IReadOnlyList<int> Chips, IReadOnlyList<int> Xp) Rewards(List<Standing> everyone)
    {
        var n = everyone.Count;
        if (_lobbyType != LobbyType.PRIVATE)
        {
            var table = RaceRewards.Public(n);
            return (table.Chips, table.Xp);
        }
        var pot = RaceRewards.Private(n, _stake);
        return (pot.Chips, pot.Xp);
    }
}
