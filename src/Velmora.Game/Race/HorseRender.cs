using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Game.Art;
using Velmora.Game.Net;
using Velmora.Game.Settings;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Race;

/// <summary>
/// One visible horse of a race with its rider and whip, moved by the network states of its slot.
/// It turns those states into gallop, whip, jump and the rider's gestures, and also plays the
/// intro gallop, the walk past the finish and the pose in the winners' area.
/// </summary>
public sealed class HorseRender : Behaviour, INetworkHorse
{
    /// <summary>Units a second the horse moves by itself in the intro and past the finish.</summary>
    public const float WalkSpeed = 10f;

    /// <summary>Seconds the intro gallop runs before the horse is put back on its start marker.</summary>
    public const float IntroSeconds = 5f;

    /// <summary>Longest random delay before a horse joins the intro, so the field does not move as one.</summary>
    public const float IntroStartJitter = 0.3f;

    /// <summary>The gallop of the intro and of the walk past the finish.</summary>
    public const float VisualVertical = 4.5f;

    public const float IdleEverySeconds = 3f;

    /// <summary>The whip stroke's length: the next idle gesture ends it.</summary>
    public const float WhipSeconds = 0.8f;

    public const float FadeSeconds = 0.2f;

    /// <summary>Per-frame pull of the heading back to straight ahead past the finish.</summary>
    public const float StraightenFactor = 0.125f;

    public const int StateRunning = 1;
    public const int StateJumping = 2;

    public const string PlayRandomIdleCall = nameof(PlayRandomIdle);
    public const string MovCall = nameof(Mov);
    public const string StartVisualMovementCall = nameof(StartVisualMovement);

    private const int RiderLayer = 1;

    private Transform? _startRacePosTrans;
    private Indicator? _indicator;
    private Action? _onObstacleEnterAction;

    // Made once: the idles and landings are rescheduled all race long.
    private Action? _playRandomIdle;
    private Action? _mov;
    private Routine? _visual;
    private Routine? _baria;
    private Interpolator? _interpolator;
    private Vector3 _ghostPos;

    public int index;
    public string playerName = "";
    public bool isMe;
    public bool isJumping;
    public bool isBoosting;
    public float currentSpeed;

    /// <summary>The built horse: animator, body and hair renderers, manes, effects.</summary>
    public HorseModel horse = null!;
    public Unaach unaach = null!;

    /// <summary>The horse's trigger; only the local horse's meets obstacles.</summary>
    public Behaviour? obstacleCollider;

    /// <summary>The ghost marker: on a rival it shows where the local ghost's lead would put it.</summary>
    public Node ghostTrans = null!;

    public AudioSource? footAudioSource;

    /// <summary>The hoof beats looped while running.</summary>
    public AudioClip? footClip;
    public AudioClip? tashuurClip;
    public List<AudioClip> guuglah = [];
    public List<AudioClip> jumpClips = [];

    /// <summary>Set by the race controller; without one every horse counts as visible.</summary>
    public IHorseVisibility? raceControl;

    /// <summary>The last idle gesture chosen (−1 before the first).</summary>
    public int lastRandom = -1;

    // Settable so a test can fix the gestures, delays and clips chosen.
    internal Random Random { get; set; } = new();

    public bool IsMe => isMe;

    public bool IsVisible => IS_VISIBLE;

    /// <summary>The local horse always; a rival when the race controller says it is near enough.</summary>
    public bool IS_VISIBLE => isMe || ((raceControl ?? Host.Services.Find<IHorseVisibility>())?.IsHorseVisible(Transform.Position.Z) ?? true);

    public Interpolator Interpolator => _interpolator ??= Node.GetComponent<Interpolator>() ?? Node.AddComponent(new Interpolator { horseRender = this });

    public Vector3 START_POS => _startRacePosTrans?.Position ?? Vector3.Zero;

    public Animator HorseAnimator => horse.animator;

    public Animator RiderAnimator => unaach.animator;

    public Animator WhipAnimator => unaach.whipAnimator;

    public Indicator? Indicator => _indicator;

    /// <summary>A horse with its rider, hoof source and ghost marker under <paramref name="parent"/>, not yet dressed for a racer.</summary>
    public static HorseRender Build(Node? parent, string name = "Horse", int seed = 0)
    {
        var model = HorseBuilder.Build(parent, HorseCoats.Get(0), 3, name, seed);
        var render = new HorseRender
        {
            horse = model,
            unaach = UnaachBuilder.Mount(model, 0, 0),
            ghostTrans = new Node("Ghost", model.Node),
            footAudioSource = model.Node.AddComponent<AudioSource>(),
        };
        // The field's hoof thunder is the sound manager's one loop; a scene that wants each horse
        // heard on its own gives it a footClip.
        if (SoundManager.InstanceOrNull is { } sounds)
        {
            render.tashuurClip = sounds.tashuur;
            render.guuglah = [.. sounds.guuglah];
            render.jumpClips = [.. sounds.jumpClips];
        }
        model.Node.AddComponent(render);
        return render;
    }

    /// <summary>Dresses the horse and rider for a racer and puts its buffer on the start marker.</summary>
    public void Init(int slot, JoinPlayerInfo info, Indicator? indicator, Transform startPos)
    {
        playerName = info.Name;
        index = slot;
        _startRacePosTrans = startPos;
        _indicator = indicator;
        var coats = ResourceControl.InstanceOrNull;
        InitZusFromHorseZus(coats?.GetHorseZus(info.Horse.Zus) ?? HorseCoats.Get(info.Horse.Zus));
        UpdateDelByAge(info.Horse.Age);
        InitUnaach(info.UHat, info.UCloth);
        // The scene may set the marker's height and side; only its lead changes during the race.
        _ghostPos = ghostTrans.Transform.LocalPosition;
        var start = startPos.Position;
        Interpolator.Init(start.X, start.Z);
    }

    /// <summary>Dresses a horse that races for nobody (showcases).</summary>
    public void Init(HorseZus zus, int age)
    {
        InitZusFromHorseZus(zus);
        UpdateDelByAge(age);
    }

    public void InitUnaach(int hatIndex, int clothIndex) => unaach.Init(hatIndex, clothIndex);

    public void InitZusFromHorseZus(HorseZus zus) => horse.InitZusFromHorseZus(zus);

    public void SetHorseMaterial(Engine.Render3D.Material body, Engine.Render3D.Material hair) => horse.SetHorseMaterial(body, hair);

    public void UpdateDelByAge(int age) => horse.UpdateDelByAge(age);

    /// <summary>The local horse meets obstacles itself; its ghost marker would only trail it.</summary>
    public void SetIsMe(bool me)
    {
        isMe = me;
        if (obstacleCollider is not null)
        {
            obstacleCollider.Enabled = me;
        }
        ghostTrans.SetActive(!me);
    }

    public void StartRace() => StartMove();

    public void StartMove()
    {
        SetIntBoth("State", StateRunning);
        TriggerBoth("StateOn");
        if (footAudioSource is not null && footClip is not null)
        {
            footAudioSource.Clip = footClip;
            footAudioSource.Loop = true;
            footAudioSource.Play();
        }
        StartFX();
    }

    public void StartFX() => horse.StartFX();

    public void StopFX() => horse.StopFX();

    public void StartVisualEnu() => _visual = StartRoutine(StartVisualAnim());

    /// <summary>The intro: the field gallops forward for a while, then every horse is put back on its marker.</summary>
    public IEnumerator StartVisualAnim()
    {
        Schedule(StartVisualMovementCall, Random.NextDouble() * IntroStartJitter, StartVisualMovement);
        var elapsed = 0f;
        while (elapsed < IntroSeconds - 1e-4f)
        {
            yield return null;
            var dt = Time.DeltaTime;
            elapsed += dt;
            Transform.Position += Transform.Forward * (WalkSpeed * dt);
        }
        GoToStartPos();
    }

    public void StartVisualMovement()
    {
        StartMove();
        SetFloatBoth("Vertical", VisualVertical);
        PlayRandomIdle();
    }

    public void GoToStartPos()
    {
        Transform.Position = START_POS;
        Transform.Rotation = Quaternion.Identity;
        SetFloatBoth("Vertical", 0);
        StopFX();
    }

    /// <summary>The rider's next gesture, never the one just played; it also ends a whip stroke.</summary>
    public void PlayRandomIdle()
    {
        isBoosting = false;
        var r = Random.Next(4);
        if (r == lastRandom)
        {
            r = (r + 1) % 4;
        }
        lastRandom = r;
        switch (r)
        {
            case 0:
                FadeRiderAndWhip(UnaachAnimation.NormalIdle, TashuurArt.NormalIdle);
                break;
            case 1:
                FadeRiderAndWhip(UnaachAnimation.SavlahIdle, TashuurArt.SavlahIdle);
                break;
            default:
                PlayOne(guuglah);
                FadeRiderAndWhip(UnaachAnimation.RotateIdle, TashuurArt.RotateIdle(Random.Next(2)));
                break;
        }
        Schedule(PlayRandomIdleCall, IdleEverySeconds, _playRandomIdle ??= PlayRandomIdle);
    }

    /// <summary>The local whip, played at once when the player presses it.</summary>
    public void BoostSpeed()
    {
        if (isBoosting)
        {
            return;
        }
        isBoosting = true;
        FadeRiderAndWhip(UnaachAnimation.Tashuur, TashuurArt.Tashuur);
        // The whirl may have left the holder turned; the stroke starts from the hand.
        unaach.tashuurParentRotate.Transform.LocalRotation = Quaternion.Identity;
        Schedule(PlayRandomIdleCall, WhipSeconds, _playRandomIdle ??= PlayRandomIdle);
        footAudioSource?.PlayOneShot(tashuurClip);
    }

    /// <summary>A rival's relayed whip; the local horse played its own when it was pressed.</summary>
    public void BoostSpeedFromServer()
    {
        if (!isMe)
        {
            BoostSpeed();
        }
    }

    /// <summary>Faster horses jump quicker: playback runs 1 to 1.5 times as the speed goes from 0 to 6.</summary>
    public static float JumpPlaybackSpeed(float speed) => 1f + (0.5f * Math.Clamp(speed / 6f, 0f, 1f));

    public void Jump(float speed)
    {
        if (isJumping)
        {
            return;
        }
        isJumping = true;
        var j = JumpPlaybackSpeed(speed);
        HorseAnimator.SetFloat("JumpSpeed", j);
        HorseAnimator.SetInteger("State", StateJumping);
        HorseAnimator.SetTrigger("StateOn");
        Schedule(MovCall, HorseAnimation.JumpSeconds / j, _mov ??= Mov);
        PlayOne(jumpClips);
    }

    /// <summary>A rival's relayed jump, at the speed its states last gave.</summary>
    public void JumpFromServer()
    {
        if (!isMe)
        {
            Jump(currentSpeed);
        }
    }

    /// <summary>The jump is over: back to running.</summary>
    public void Mov()
    {
        isJumping = false;
        HorseAnimator.SetInteger("State", StateRunning);
        HorseAnimator.SetTrigger("StateOn");
    }

    public void SetSpeed(float speed)
    {
        currentSpeed = speed;
        SetFloatBoth("Vertical", speed);
    }

    public void SetRotate(float turn) => SetFloatBoth("Horizontal", turn);

    public void NextTick() => Interpolator.NextTick();

    public void UpdatePositionFromServer(ushort tick, float x, float z, float speed, float y) => Interpolator.NewUpdate(tick, x, z, speed, y);

    /// <summary>Puts this horse's ghost marker at the ghost's world position and answers its local z: the ghost's lead.</summary>
    public float GetOffsetZ(Transform ghost)
    {
        ghostTrans.Transform.Position = ghost.Position;
        return ghostTrans.Transform.LocalPosition.Z;
    }

    /// <summary>What the local horse does when its trigger meets an obstacle (the movement slows its ghost).</summary>
    public void RegisterOnObstacleEnterAction(Action action) => _onObstacleEnterAction = action;

    /// <summary>
    /// The obstacle trigger's contact, called by the physics for a collider on the obstacle layer.
    /// A horse already in the air clears it; rivals' contacts belong to their own players.
    /// </summary>
    public void OnObstacleTrigger()
    {
        if (isMe && !isJumping)
        {
            _onObstacleEnterAction?.Invoke();
        }
    }

    public void DoUpdate(float deltaTime)
    {
        Interpolator.DoUpdate(deltaTime);
        if (isMe)
        {
            _indicator?.UpdatePosition(Transform.Position);
        }
        else
        {
            ghostTrans.Transform.LocalPosition = new Vector3(_ghostPos.X, _ghostPos.Y, SimpleMovement.InstanceOrNull?.currentOffsetZ ?? 0);
        }
    }

    public void GoToBaria() => _baria = StartRoutine(GoToZudaBaria());

    /// <summary>Past the finish: gallop on straight ahead, no longer moved by the network.</summary>
    public IEnumerator GoToZudaBaria()
    {
        SetFloatBoth("Vertical", VisualVertical);
        SetFloatBoth("Horizontal", 0);
        while (true)
        {
            yield return null;
            var dt = Time.DeltaTime;
            Transform.Position += Transform.Forward * (WalkSpeed * dt);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Quaternion.Identity, StraightenFactor);
        }
    }

    /// <summary>The local horse's place in the winners' area: everything it was doing stops there.</summary>
    public void GoTsollohGazar(Transform spot)
    {
        CancelAll();
        StopAllRoutines();
        _visual = null;
        _baria = null;
        StopFX();
        SetFloatBoth("Vertical", 0);
        SetFloatBoth("Horizontal", 0);
        FadeRiderAndWhip(UnaachAnimation.NormalIdle, TashuurArt.NormalIdle);
        Transform.Position = spot.Position;
        Transform.Rotation = spot.Rotation;
        footAudioSource?.Stop();
        SoundManager.InstanceOrNull?.ZudaTsolloh();
    }

    /// <summary>True while the walk past the finish is under way.</summary>
    public bool IsGoingToBaria => _baria is { IsDone: false };

    /// <summary>True while the intro gallop is under way.</summary>
    public bool IsInIntro => _visual is { IsDone: false };

    /// <summary>The horse's trigger met something: an obstacle slows the local horse unless it is in the air.</summary>
    protected override void OnTriggerEnter(Engine.Physics.Collider other)
    {
        if (other.Node.Layer == ObstacleLayer)
        {
            OnObstacleTrigger();
        }
    }

    /// <summary>The physics layer of the course's obstacles.</summary>
    public const int ObstacleLayer = 8;

    protected override void OnDisable() => Cancel(PlayRandomIdleCall);

    private void PlayOne(List<AudioClip> clips)
    {
        if (clips.Count > 0)
        {
            footAudioSource?.PlayOneShot(clips[Random.Next(clips.Count)]);
        }
    }

    private void FadeRiderAndWhip(string riderState, string whipState)
    {
        RiderAnimator.CrossFade(riderState, FadeSeconds, RiderLayer);
        WhipAnimator.CrossFade(whipState, FadeSeconds, 0);
    }

    private void SetFloatBoth(string name, float value)
    {
        HorseAnimator.SetFloat(name, value);
        RiderAnimator.SetFloat(name, value);
    }

    private void SetIntBoth(string name, int value)
    {
        HorseAnimator.SetInteger(name, value);
        RiderAnimator.SetInteger(name, value);
    }

    private void TriggerBoth(string name)
    {
        HorseAnimator.SetTrigger(name);
        RiderAnimator.SetTrigger(name);
    }
}
