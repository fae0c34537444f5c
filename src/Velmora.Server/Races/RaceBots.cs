using Velmora.Protocol.Lobby;
using Velmora.Protocol.Race;
using Velmora.Rules.Movement;

namespace Velmora.Server.Races;

/// <summary>Receives what the bots publish each step: the datagram to relay, and the state it carries.</summary>
public interface IBotSink
{
    void Datagram(ReadOnlySpan<byte> datagram);

    void Position(int slot, float x, float z, ushort tick, float speed);
}

/// <summary>
/// The bots of one race: they ride by the shared movement rules, each with a temper of its own, and
/// publish as a player's client does. The ride is a function of the time since the start alone:
/// positions are published at every 0.06 s of race time with the state of the movement steps done
/// by then, whether <see cref="Step"/> is called often or late, so a stalled timer delays the
/// bots' datagrams but never changes their race.
/// </summary>
public sealed class RaceBots
{
    /// <summary>Milliseconds between two positions, as a client sends them.</summary>
    public const int SEND_INTERVAL_MS = 60;

    /// <summary>Positions still sent after the line: a client goes on sending for half a second, until its rider is taken to the winners' area.</summary>
    public const int POSITIONS_AFTER_FINISH = 8;

    private readonly Bot[] _bots;
    private readonly byte[] _buffer = new byte[RaceDatagram.PositionLength];
    private readonly RaceTrack _track;
    private long _published;
    private bool _started;

    public RaceBots(IReadOnlyList<int> slots, int ageClass, int seed)
    {
        ArgumentNullException.ThrowIfNull(slots);
        _track = RaceTrack.For(Math.Clamp(ageClass, 0, MovementRules.SpeedByAge.Count - 1));
        _bots = new Bot[slots.Count];
        for (var k = 0; k < slots.Count; k++)
        {
            var slot = slots[k];
            if (slot is < 0 or > byte.MaxValue)
            {
                throw new ArgumentOutOfRangeException(nameof(slots), slot, "A slot is 0 to 255.");
            }
            var botSeed = unchecked((seed * 7919) + slot);
            var temper = BotTempers.All[(int)((uint)botSeed % (uint)BotTempers.All.Count)];
            var (x, z) = _track.StartMarker(slot);
            var movement = new SimpleMovement(x, z, speedMultiplier: _track.SpeedMultiplier);
            var driver = new BotDriver(botSeed, _track.ObstacleZs, temper.SteerNoise, temper.JumpLead, temper.WhipReserve);
            _bots[k] = new Bot((byte)slot, new BotRacer(movement, driver));
        }
    }

    /// <summary>Whether every bot has crossed the line and sent its last position.</summary>
    public bool Done => Array.TrueForAll(_bots, b => b.PositionsLeft == 0);

    /// <summary>Players for <paramref name="count"/> bots: names, horses of <paramref name="ageClass"/>, outfits and experience, as players look.</summary>
    public static IReadOnlyList<JoinPlayerInfo> Roster(int count, int ageClass, int seed) => BotRoster.Make(count, ageClass, seed);

    /// <summary>Rides and publishes up to <paramref name="nowMs"/>; the race started at <paramref name="startAtMs"/>.</summary>
    public void Step(long startAtMs, long nowMs, IBotSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (nowMs < startAtMs)
        {
            return;
        }
        if (!_started)
        {
            _started = true;
            foreach (var bot in _bots)
            {
                bot.Racer.Movement.StartRace();
            }
        }
        var elapsedMs = nowMs - startAtMs;
        while (_published * SEND_INTERVAL_MS <= elapsedMs && !Done)
        {
            // The steps of the movement done by this send: 0.06 s is 3.6 steps of 1/60 s.
            var steps = _published * SEND_INTERVAL_MS * 60 / 1000;
            foreach (var bot in _bots)
            {
                RideTo(bot, steps, sink);
                Publish(bot, (ushort)_published, sink);
            }
            _published++;
        }
        foreach (var bot in _bots)
        {
            RideTo(bot, elapsedMs * 60 / 1000, sink);
        }
    }

    private void RideTo(Bot bot, long steps, IBotSink sink)
    {
        var movement = bot.Racer.Movement;
        while (!bot.Finished && movement.Tick < steps)
        {
            var (whipped, jumped) = bot.Racer.Step();
            if (whipped)
            {
                sink.Datagram(_buffer.AsSpan(0, RaceDatagram.WriteWhip(_buffer, bot.Slot)));
            }
            if (jumped)
            {
                sink.Datagram(_buffer.AsSpan(0, RaceDatagram.WriteJump(_buffer, bot.Slot)));
            }
            if (movement.Z >= _track.FinishZ)
            {
                // As a player's input stops at the line: the horse stays where it crossed.
                movement.StopRace();
                bot.Finished = true;
            }
        }
    }

    private void Publish(Bot bot, ushort tick, IBotSink sink)
    {
        if (bot.PositionsLeft == 0)
        {
            return;
        }
        if (bot.Finished)
        {
            bot.PositionsLeft--;
        }
        var s = bot.Racer.Movement.Snapshot;
        float x = (float)s.X, z = (float)s.Z, speed = (float)s.Speed;
        var length = RaceDatagram.WritePosition(_buffer, bot.Slot, x, z, tick, speed, (float)s.HeadingDegrees);
        sink.Datagram(_buffer.AsSpan(0, length));
        sink.Position(bot.Slot, x, z, tick, speed);
    }

    private sealed class Bot(byte slot, BotRacer racer)
    {
        public byte Slot { get; } = slot;
        public BotRacer Racer { get; } = racer;
        public bool Finished { get; set; }

        /// <summary>Counts down once the bot is over the line.</summary>
        public int PositionsLeft { get; set; } = POSITIONS_AFTER_FINISH + 1;
    }
}
