using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Settings;
using Velmora.Game.Shell;
using Velmora.Protocol.Race;

namespace Velmora.Game.Race;

/// <summary>
/// One race in the race scene: set-up, the intro fly-by, the countdown to the server's start, the
/// live place board, the finish, the winners' area, and the hand-over to the results once the
/// server has settled the order.
/// </summary>
public sealed class HorseRaceControl : Singleton<HorseRaceControl>, IHorseVisibility
{
    public const double IntroSeconds = 4;
    public const double IntroFadeSeconds = 1;
    public const long CountdownMs = 3000;
    public const double PlaceEvery = 1;
    public const float VisibleBehind = 13;
    public const float smoothingFactor = 0.5f;

    // Scene data.
    public HorseRender[] horseCharacters = [];
    public Transform[] startPositions = [];
    public Transform? ghostMovementTrans;
    public Transform? visualCameraFollowTransform;
    public Transform? startLine;
    public Transform? finishLine;
    public Transform? tsollohTrans;
    public Node? fadeInOut;
    public Node? uiController;
    public Label? pingTxt;
    public Indicator? indicator;
    public PlayersPlace? playersPlace;
    public Radar? radar;

    // Run-time state.
    public HorseRender? myHorseCharacter;
    public readonly List<HorseRender> racingHorses = [];
    public readonly List<HorseRender> updateHorses = [];
    public readonly List<int> disconnectedPlayers = [];
    public bool isStarted;
    public bool isMeWin;
    public double showWinPanelTime;
    public float averageRTT;

    /// <summary>Every order the server sent this race, settled or ended, in arrival order (what the results were shown from).</summary>
    public readonly List<WinOrders> settledOrders = [];

    /// <summary>The server ended the race for those still running.</summary>
    public bool wasEnded;

    private Routine? _intro;
    private Routine? _countdown;
    private int _count;

    protected override void Start() => SetUp();

    /// <summary>Builds the race from what the lobby socket holds, in the order the race needs it.</summary>
    public void SetUp()
    {
        var client = NetworkClient.InstanceOrNull;
        var players = client?.playerJoinedTemp.Players ?? [];
        var me = NetworkClient.PLAYER_INDEX;
        disconnectedPlayers.Clear();
        if (me < 0 || me >= horseCharacters.Length)
        {
            Log.Write("Race: no slot " + me.ToString(CultureInfo.InvariantCulture) + " for the local racer");
            return;
        }
        myHorseCharacter = horseCharacters[me];
        myHorseCharacter.SetIsMe(true);
        radar?.SetMyTrans(myHorseCharacter.Node.Transform);
        if (GP_Cam.InstanceOrNull?.followCamera is { } follow)
        {
            follow.Follow = myHorseCharacter.Node;
            follow.LookAt = myHorseCharacter.Node;
        }
        if (ghostMovementTrans is not null && me < startPositions.Length)
        {
            ghostMovementTrans.Position = startPositions[me].Position;
        }
        if (indicator is not null)
        {
            SimpleMovement.InstanceOrNull?.SetHorseRender(myHorseCharacter, indicator);
        }
        if (WinPanel.Instance is { } results)
        {
            // The results read the racers who left from the race's own list, kept as it grows.
            results.disconnectedPlayers = disconnectedPlayers;
        }
        _count = Math.Min(players.Count, horseCharacters.Length);
        racingHorses.Clear();
        updateHorses.Clear();
        for (var i = 0; i < _count; i++)
        {
            var horse = horseCharacters[i];
            horse.raceControl = this;
            updateHorses.Add(horse);
            racingHorses.Add(horse);
            horse.Init(i, players[i], indicator!, i < startPositions.Length ? startPositions[i] : horse.Node.Transform);
            if (i != me)
            {
                radar?.AddHorse(i, horse.Node.Transform);
            }
        }
        for (var i = _count; i < horseCharacters.Length; i++)
        {
            horseCharacters[i].Node.SetActive(false);
        }
        playersPlace?.Init(racingHorses);
        // The board and the place box show the start order from the first picture, not empty rows.
        UpdatePlace();
        if (startLine is not null && finishLine is not null)
        {
            indicator?.SetStartFinish(startLine.Position, finishLine.Position);
        }
        _intro = StartRoutine(Intro(_count));
        uiController?.SetActive(false);
        var udp = ZudaUDP.InstanceOrNull;
        if (udp is not null)
        {
            udp.SetHorseTransforms([.. horseCharacters]);
        }
        RaceChannelHooks.Current.SendTick = SendTick;
        var hooks = LobbyHooks.Current;
        hooks.HorseRaceControl_StartRace = StartRace;
        hooks.HorseRaceControl_OnWinCheck = OnWinCheck;
        hooks.HorseRaceControl_BaynHodood = BaynHodood;
        hooks.HorseRaceControl_OnPlayerDisconnected = OnPlayerDisconnected;
        SoundManager.InstanceOrNull?.PlayStartTuvurguun();
        _countdown = StartRoutine(Countdown());
        udp?.OnGamePlaySceneLoaded();
        var env = client?.envDataTemp;
        GP_EnvControl.InstanceOrNull?.SetEnvIndex(env?.EnvIndex ?? 0, env?.MountainIndex ?? 0);
    }

    protected override void OnDestroy()
    {
        var hooks = LobbyHooks.Current;
        if (hooks.HorseRaceControl_StartRace == StartRace)
        {
            hooks.HorseRaceControl_StartRace = null;
            hooks.HorseRaceControl_OnWinCheck = null;
            hooks.HorseRaceControl_BaynHodood = null;
            hooks.HorseRaceControl_OnPlayerDisconnected = null;
        }
        if (RaceChannelHooks.Current.SendTick == SendTick)
        {
            RaceChannelHooks.Current.SendTick = null;
        }
    }

    /// <summary>The intro's fly speed: 10 units a second for one to five racers, 7 for six or more.</summary>
    public static float FlySpeed(int count) => 7f + (3f * Math.Clamp(5 / Math.Max(count, 1), 0, 1));

    private IEnumerator Intro(int count)
    {
        if (visualCameraFollowTransform is not null && count > 0)
        {
            var first = Math.Min(3, count);
            var min = horseCharacters[0].Node.Transform.Position;
            var max = min;
            for (var i = 1; i < first; i++)
            {
                var p = horseCharacters[i].Node.Transform.Position;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            visualCameraFollowTransform.Position = (min + max) * 0.5f;
        }
        for (var i = 0; i < count; i++)
        {
            horseCharacters[i].StartVisualAnim();
        }
        var speed = FlySpeed(count);
        var timer = 0.0;
        while (timer < IntroSeconds)
        {
            var dt = Time.DeltaTime;
            timer += dt;
            if (visualCameraFollowTransform is { } t)
            {
                t.Position += Vector3.Transform(Vector3.UnitZ, t.Rotation) * (float)(speed * dt);
            }
            yield return null;
        }
        SceneChanger.InstanceOrNull?.FadeOut();
        yield return Wait.Seconds(IntroFadeSeconds);
        if (!isStarted)
        {
            SoundManager.InstanceOrNull?.StopTuvurguun();
        }
        GP_Cam.InstanceOrNull?.FollowCamera();
        uiController?.SetActive(true);
        _intro = null;
    }

    private long NowMs => new DateTimeOffset(Host.Clock.UtcNow).ToUnixTimeMilliseconds();

    private IEnumerator Countdown()
    {
        var client = NetworkClient.InstanceOrNull;
        while (client is null || client.StartRaceTime == -1 || client.StartRaceTime - NowMs > CountdownMs)
        {
            yield return null;
            client ??= NetworkClient.InstanceOrNull;
        }
        var start = client.StartRaceTime;
        ToastControl.InstanceOrNull?.Show321Start((start - NowMs) / 1000.0);
        client.CancelPing();
        while (start - NowMs > 0)
        {
            yield return null;
        }
        StartRace();
        _countdown = null;
    }

    /// <summary>Starts the race; a second call (the server's "startRace" after the countdown) changes nothing.</summary>
    public void StartRace()
    {
        if (isStarted)
        {
            return;
        }
        isStarted = true;
        SoundManager.InstanceOrNull?.PlayStartTuvurguun();
        if (ghostMovementTrans is not null)
        {
            ZudaUDP.InstanceOrNull?.StartRace(ghostMovementTrans, NetworkClient.PLAYER_INDEX);
        }
        foreach (var horse in racingHorses)
        {
            horse.StartMove();
        }
        UpdatePlace();
        ScheduleRepeating(nameof(UpdatePlace), PlaceEvery, PlaceEvery, UpdatePlace);
        SimpleMovement.InstanceOrNull?.StartRace();
        SoundManager.InstanceOrNull?.PlayBackGroundMusic();
        radar?.StartRace();
    }

    private int _pingsSeen;
    private int _samples;

    protected override void Update()
    {
        // The label shows a real round trip: the connection check's, whenever it has a new one.
        if (Pinger.InstanceOrNull is { } pinger && pinger.pingCount != _pingsSeen)
        {
            _pingsSeen = pinger.pingCount;
            SetLatency(pinger.currentPing);
        }
        if (!isStarted)
        {
            return;
        }
        var dt = (float)Time.DeltaTime;
        for (var i = 0; i < updateHorses.Count; i++)
        {
            updateHorses[i].DoUpdate(dt);
        }
    }

    /// <summary>After each local position send: every remote horse takes its next buffered state.</summary>
    public void SendTick()
    {
        for (var i = 0; i < updateHorses.Count; i++)
        {
            updateHorses[i].Interpolator.NextTick();
        }
    }

    // Furthest ahead first; level horses (on the start line) keep their slot order.
    private readonly Comparison<HorseRender> _byZ = (a, b) =>
    {
        var byZ = b.Node.Transform.Position.Z.CompareTo(a.Node.Transform.Position.Z);
        return byZ != 0 ? byZ : a.index.CompareTo(b.index);
    };

    public void UpdatePlace()
    {
        if (myHorseCharacter is null)
        {
            return;
        }
        racingHorses.Sort(_byZ);
        var myPlace = 1 + racingHorses.IndexOf(myHorseCharacter);
        indicator?.SetPlace(myPlace);
        playersPlace?.SetPlayers(racingHorses, myPlace);
    }

    public void MyHorseEnterBaria()
    {
        isMeWin = true;
        fadeInOut?.SetActive(true);
        Schedule(nameof(GoTsollohGazar), 0.5, GoTsollohGazar);
    }

    public void HorseEnterBaria(HorseRender horse) => updateHorses.Remove(horse);

    public void GoTsollohGazar()
    {
        SoundManager.InstanceOrNull?.StopTuvurguun();
        var udp = ZudaUDP.InstanceOrNull;
        udp?.CancelSendPosition();
        udp?.StopPing();
        uiController?.SetActive(false);
        // The winners' area is a picture of the horse: the race's board and map go with the controls.
        playersPlace?.Node.SetActive(false);
        radar?.Node.SetActive(false);
        foreach (var horse in horseCharacters)
        {
            horse.Node.SetActive(false);
        }
        if (myHorseCharacter is null)
        {
            return;
        }
        myHorseCharacter.Node.SetActive(true);
        if (tsollohTrans is not null)
        {
            myHorseCharacter.GoTsollohGazar(tsollohTrans);
        }
        GP_Cam.InstanceOrNull?.EndCamera(myHorseCharacter.Node.Transform);
        showWinPanelTime = Time.RealtimeSinceStartup + 5;
    }

    /// <summary>The settled order: the results open once it lists the local racer.</summary>
    public void OnWinCheck(WinOrders orders)
    {
        settledOrders.Add(orders);
        var me = NetworkClient.PLAYER_INDEX;
        if (!orders.Orders.Exists(o => o.Index == me))
        {
            return;
        }
        StopRoutine(_intro);
        StopRoutine(_countdown);
        _intro = _countdown = null;
        StartRoutine(ShowResults(orders, showWinPanelTime - Time.RealtimeSinceStartup));
    }

    private static IEnumerator ShowResults(WinOrders orders, double wait)
    {
        if (wait > 0)
        {
            yield return Wait.Realtime(wait);
        }
        WinPanel.Instance?.ActivePanel();
        yield return Wait.Seconds(0.5);
        WinPanel.Instance?.ShowPanel(orders);
    }

    /// <summary>The server ended the race for those still running.</summary>
    public void BaynHodood(WinOrders orders)
    {
        settledOrders.Add(orders);
        wasEnded = true;
        WinPanel.Instance?.ActivePanel();
        WinPanel.Instance?.BaynHodood(orders);
    }

    public void OnPlayerDisconnected(int playerIndex)
    {
        disconnectedPlayers.Add(playerIndex);
        if (isMeWin)
        {
            WinPanel.Instance?.OnPlayerExit(playerIndex);
        }
    }

    /// <summary>Whether a rival at <paramref name="z"/> is near enough behind the local visible horse to be worth smoothing.</summary>
    public bool IsHorseVisible(float z) => myHorseCharacter is null || z > myHorseCharacter.Node.Transform.Position.Z - VisibleBehind;

    /// <summary>Folds a round-trip sample into the average shown by the ping label.</summary>
    public void SetLatency(float rttSeconds)
    {
        averageRTT = _samples++ == 0 ? rttSeconds : (smoothingFactor * rttSeconds) + (smoothingFactor * averageRTT);
        UpdatePing(averageRTT * 1000);
    }

    public void UpdatePing(float ms)
    {
        if (pingTxt is not null)
        {
            pingTxt.Text = "ping: " + ms.ToString("F1", CultureInfo.InvariantCulture) + "ms";
        }
    }
}
