using System.Numerics;
using Velmora.Game.Net;
using Velmora.Protocol.Race;
using Velmora.Rules.Movement;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// What the race scene will do with the real-time channels, done plainly so the channels can be
/// seen at work before that scene exists: a horse per slot that takes the relayed states, a ghost
/// that rides straight up the track at a set speed, and the order the player saw sent at the line.
/// </summary>
internal sealed class RaceRig
{
    private readonly Game _game;
    private readonly Ghost _ghost;
    private bool _started;
    private bool _reported;
    private double? _streamingUntil;

    public RaceRig(Game game, float speed)
    {
        _game = game;
        game.Host.MakeCurrent();
        var players = NetworkClient.Instance!.playerJoinedTemp.Players;
        Slot = NetworkClient.PLAYER_INDEX;
        Horses = [.. players.Select((_, i) => new Node("Horse" + i).AddComponent(new Horse(i == Slot)))];
        foreach (var (horse, i) in Horses.Select((h, i) => (h, i)))
        {
            horse.Interpolator.Init(i * 3f, 0);
        }
        _ghost = new Node("Ghost").AddComponent(new Ghost { Speed = speed, X = Slot * 3f });
        var channel = ZudaUDP.Instance!;
        channel.SetHorseTransforms([.. Horses]);
        channel.OnGamePlaySceneLoaded();
        LobbyHooks.Current.HorseRaceControl_OnWinCheck = orders => Checks.Add(WireJson(orders));
        LobbyHooks.Current.HorseRaceControl_BaynHodood = orders => Checks.Add("forceEnd " + WireJson(orders));
    }

    public int Slot { get; }

    public IReadOnlyList<Horse> Horses { get; }

    /// <summary>Every settled order the lobby socket handed to the race, as JSON.</summary>
    public List<string> Checks { get; } = [];

    public bool Finished => _reported;

    /// <summary>One frame of the race as the scene will run it: start on time, ride, report once at the line.</summary>
    public void Frame()
    {
        _game.Host.MakeCurrent();
        var client = NetworkClient.Instance!;
        var now = new DateTimeOffset(_game.Host.Clock.UtcNow).ToUnixTimeMilliseconds();
        if (!_started && client.StartRaceTime != -1 && now >= client.StartRaceTime)
        {
            _started = true;
            client.CancelPing();
            _ghost.Riding = true;
            ZudaUDP.Instance!.StartRace(_ghost.Node.Transform, Slot);
        }
        if (_reported && _streamingUntil is { } until && _game.Host.Clock.RealSeconds >= until)
        {
            // Off to the winners' area: the positions stop, as the race stops them half a second after the line.
            _streamingUntil = null;
            ZudaUDP.Instance!.CancelSendPosition();
        }
        if (_started && !_reported && _ghost.Node.Transform.LocalPosition.Z >= RaceTrack.FINISH_Z)
        {
            _reported = true;
            _streamingUntil = _game.Host.Clock.RealSeconds + 0.5;
            var mine = new WinData { Index = Slot, Place = 1, X = _ghost.X, TimeStamp = (float)_game.Host.Time.RealtimeSinceStartup };
            client.OnWin(new WinOrders { Orders = [mine] });
        }
        // The race advances every remote horse by one tick per send; here once a frame is near enough.
        foreach (var horse in Horses)
        {
            horse.Interpolator.NextTick();
        }
    }

    private static string WireJson(WinOrders orders) => Velmora.Protocol.Json.WireJson.Serialize(orders);

    /// <summary>A slot's horse: it only counts what reached it.</summary>
    internal sealed class Horse(bool isMe) : Behaviour, INetworkHorse
    {
        public bool IsMe => isMe;

        public bool IsVisible => false;

        public Interpolator Interpolator => Node.GetComponent<Interpolator>() ?? Node.AddComponent(new Interpolator { horseRender = this });

        public int Whips { get; private set; }

        public void SetSpeed(float speed)
        {
        }

        public void BoostSpeedFromServer() => Whips++;

        public void JumpFromServer()
        {
        }
    }

    /// <summary>The player's ghost: straight up the track at a steady speed once the race is on.</summary>
    internal sealed class Ghost : Behaviour, IGhostMovement
    {
        public float Speed { get; init; }

        public float X { get; init; }

        public bool Riding { get; set; }

        protected override void Start() => Node.Transform.LocalPosition = new Vector3(X, 0, (float)RaceTrack.START_Z);

        protected override void Update()
        {
            if (Riding)
            {
                Node.Transform.LocalPosition += new Vector3(0, 0, Speed * (float)Host.Time.DeltaTime);
            }
        }

        public float GetCurrentSpeed() => Riding ? Speed * (float)MovementRules.PUBLISHED_SPEED_SCALE : 0;

        public float GetY() => 0;
    }
}
