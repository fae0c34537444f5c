using System.Globalization;
using Velmora.Engine.Hosting;
using Velmora.Game.Net;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Race;
using Velmora.Rules.Movement;

namespace Velmora.Bench.RaceSceneBench;

/// <summary>
/// The game server of one lobby, in the process: it seats the local player first of sixteen, answers
/// the clock pings, announces the start a few seconds ahead, and rides the fifteen rivals with the
/// shared bot model, sending their states to the race channel every send interval as the relay
/// forwards a rider's; the local rider's own states come back as the relay returns them to their
/// sender, so all sixteen horses ride on what the channel brings. It sends between the game's
/// frames, so its own work stays out of the figures.
/// </summary>
internal sealed class LocalRelay : IDisposable
{
    public const string ServerHost = "127.0.0.2";
    public const string ClientHost = "127.0.0.1";
    public const int ClientPort = 50000;
    public const int Racers = RaceTrack.START_MARKERS;
    public const string LocalUserId = "1001";

    /// <summary>Enough for the intro and its fade before the countdown, as a lobby's start leaves.</summary>
    public const long StartDelayMs = 7000;

    private const int SendIntervalMs = 60;
    private const int StepsPerSecond = 60;

    private readonly GameHost _host;
    private readonly InProcessSocketTransport _lobby;
    private readonly PooledDatagramTransport _serverEnd;
    private readonly BotRacer[] _bots = new BotRacer[Racers];
    private readonly byte[] _buffer = new byte[RaceDatagram.PositionLength];
    private readonly RaceTrack _track = RaceTrack.Standard;
    private readonly Queue<(byte[] Bytes, int Length)> _echoes = new();
    private readonly Stack<byte[]> _free = new();
    private readonly Dictionary<int, byte[]> _byLength = [];
    private IDatagramSocket? _socket;
    private InProcessSocketPeer? _peer;
    private long _published;
    private bool _raceStarted;

    public LocalRelay(GameHost host, InProcessSocketTransport lobby, PooledDatagramTransport serverEnd)
    {
        _host = host;
        _lobby = lobby;
        _serverEnd = serverEnd;
        for (var slot = 0; slot < Racers; slot++)
        {
            var (x, z) = _track.StartMarker(slot);
            var movement = new SimpleMovement(x, z, speedMultiplier: _track.SpeedMultiplier);
            _bots[slot] = new BotRacer(movement, new BotDriver(16 * 7919 + slot, _track.ObstacleZs));
        }
    }

    /// <summary>The start on the game's clock, Unix milliseconds; 0 until announced.</summary>
    public long StartAtMs { get; private set; }

    /// <summary>Datagrams the race channel sent here: hellos, then the local rider's states.</summary>
    public int Heard { get; private set; }

    /// <summary>States sent to the race channel, the rivals' and the local rider's own returned.</summary>
    public long StatesSent { get; private set; }

    private long NowMs => new DateTimeOffset(_host.Clock.UtcNow).ToUnixTimeMilliseconds();

    /// <summary>The lobby connection the game opened on its join: registers it and seats the sixteen.</summary>
    public void Seat()
    {
        var peer = _lobby.Peers.LastOrDefault() ?? throw new InvalidOperationException("the game opened no lobby socket");
        _peer = peer;
        _socket = _serverEnd.Open(_host, OnDatagram);
        peer.On("ping", OnPing);
        peer.Emit("register", "null");
        peer.Emit("playerJoined", WireJson.Serialize(new JoinedPlayers
        {
            Players = [.. Enumerable.Range(0, Racers).Select(i => new JoinPlayerInfo
            {
                Id = i == 0 ? LocalUserId : "u-" + i.ToString(CultureInfo.InvariantCulture),
                Name = "Racer " + i.ToString(CultureInfo.InvariantCulture),
                Index = i,
            })],
            StartDelay = (int)StartDelayMs,
        }));
    }

    /// <summary>Tells the lobby the race starts <see cref="StartDelayMs"/> from now.</summary>
    public void AnnounceStart()
    {
        StartAtMs = NowMs + StartDelayMs;
        _peer?.Emit("readyStart", WireJson.Serialize(new StartRaceResponce
        {
            StartTime = StartAtMs.ToString(CultureInfo.InvariantCulture),
            EnvInfo = new EnvData { EnvIndex = 0, MountainIndex = 1 },
        }));
    }

    /// <summary>Rides the rivals up to the game's clock and sends every state due by now.</summary>
    public void Pump()
    {
        if (StartAtMs == 0 || _socket is null)
        {
            return;
        }
        while (_echoes.TryDequeue(out var echo))
        {
            Send(echo.Bytes, echo.Length);
            StatesSent += echo.Bytes[0] == (byte)RaceMessageType.Position ? 1 : 0;
            _free.Push(echo.Bytes);
        }
        var elapsedMs = NowMs - StartAtMs;
        if (elapsedMs < 0)
        {
            return;
        }
        if (!_raceStarted)
        {
            _raceStarted = true;
            foreach (var bot in _bots)
            {
                bot.Movement.StartRace();
            }
            _peer?.Emit("startRace", "null");
        }
        while (_published * SendIntervalMs <= elapsedMs)
        {
            var steps = _published * SendIntervalMs * StepsPerSecond / 1000;
            for (var slot = 1; slot < Racers; slot++)
            {
                RideTo(slot, steps);
                Publish(slot, (ushort)_published);
            }
            _published++;
        }
    }

    private void RideTo(int slot, long steps)
    {
        var bot = _bots[slot];
        // Past the line a rider stands where it crossed, as a player's input stops there.
        while (bot.Movement.IsStarted && bot.Movement.Tick < steps)
        {
            var (whipped, jumped) = bot.Step();
            if (whipped)
            {
                Send(RaceDatagram.WriteWhip(_buffer, (byte)slot));
            }
            if (jumped)
            {
                Send(RaceDatagram.WriteJump(_buffer, (byte)slot));
            }
            if (bot.Movement.Z >= _track.FinishZ)
            {
                bot.Movement.StopRace();
            }
        }
    }

    private void Publish(int slot, ushort tick)
    {
        var s = _bots[slot].Movement.Snapshot;
        Send(RaceDatagram.WritePosition(_buffer, (byte)slot, (float)s.X, (float)s.Z, tick, (float)s.Speed, (float)s.HeadingDegrees));
        StatesSent++;
    }

    private void Send(int length) => Send(_buffer, length);

    private void Send(byte[] bytes, int length)
    {
        // The in-process end copies what it is given, so one buffer per length does for every send.
        var datagram = bytes;
        if (length != bytes.Length)
        {
            if (!_byLength.TryGetValue(length, out datagram))
            {
                datagram = new byte[length];
                _byLength[length] = datagram;
            }
            bytes.AsSpan(0, length).CopyTo(datagram);
        }
        _socket!.Send(ClientHost, ClientPort, datagram);
    }

    private void OnDatagram(Datagram datagram)
    {
        Heard++;
        var bytes = datagram.Bytes;
        if (bytes.Length == 0)
        {
            return;
        }
        if (bytes[0] == (byte)RaceMessageType.Hello)
        {
            // The first hello binds the client, and the lobby socket says so.
            if (Heard == 1)
            {
                _peer?.Emit("OnUdpConnected", "null");
            }
            return;
        }
        // This runs inside the game's frame: the copy goes into a kept buffer and is sent on the next
        // pump, so the frame's figures hold the game's work alone.
        if (bytes.Length > _buffer.Length)
        {
            return;
        }
        var copy = _free.Count > 0 ? _free.Pop() : new byte[_buffer.Length];
        bytes.CopyTo(copy, 0);
        _echoes.Enqueue((copy, bytes.Length));
    }

    private void OnPing(string json)
    {
        if (WireJson.TryDeserialize<PongResponce>(json) is not { } ping)
        {
            return;
        }
        _peer?.Emit("OnPong", WireJson.Serialize(new PongResponce { ClientTime = ping.ClientTime, ServerTime = NowMs.ToString(CultureInfo.InvariantCulture) }));
    }

    public void Dispose() => _socket?.Dispose();
}
