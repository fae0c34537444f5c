using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Art.Audio;

namespace Velmora.Game.Settings;

/// <summary>
/// Plays every sound of the game, for the whole run, on three channels: effects (overlapping
/// one-shots), the looping hoof beats and background music. The sound switch mutes the effects,
/// the music switch the background (the menu's birdsong included); the hoof beats follow neither,
/// because they belong to the race itself.
/// </summary>
public sealed class SoundManager : PersistentSingleton<SoundManager>
{
    /// <summary>Seconds into the praise chant where a section begins, so it can start there.</summary>
    public static readonly double[] TSOL_START_TIMES = [0, 11.5, 16, 30, 44];

    public float fadeInDuration = 1.0f;

    public AudioSource? _audioSource;
    public AudioSource? _tuvurguunSource;
    public AudioSource? _audioSourceBg;

    public AudioClip? buttonClick;
    public AudioClip? playerJoined;
    public AudioClip? openingIntro;
    public AudioClip? myTurn;
    public AudioClip? otherTurn;
    public AudioClip? roundEnd;
    public AudioClip? pass;
    public AudioClip? winPanel;
    public List<AudioClip> _bgMusics = [];
    public AudioClip? start321;
    public AudioClip? zudaTsolloh;
    public AudioClip? birdBack;
    public AudioClip? startTuvurguun;
    public AudioClip? umarziingoo;

    /// <summary>The race's own sounds, for the horses to take: the whip, the riders' calls, the jumps.</summary>
    public AudioClip? tashuur;
    public List<AudioClip> guuglah = [];
    public List<AudioClip> jumpClips = [];

    private Routine? _fade;
    private int _framesSeen;
    private float _fadeTarget;

    public bool EffectsMuted => _audioSource?.Mute ?? false;

    public bool BackgroundMuted => _audioSourceBg?.Mute ?? false;

    /// <summary>True once the clips are in place (heard or not yet).</summary>
    public bool ClipsReady => buttonClick is not null;

    protected override void OnFirstAwake()
    {
        _audioSource ??= Node.AddComponent<AudioSource>();
        _tuvurguunSource ??= Node.AddComponent<AudioSource>();
        _audioSourceBg ??= Node.AddComponent<AudioSource>();
        _tuvurguunSource.Loop = true;
        _audioSourceBg.Loop = true;
        if (!ClipsReady)
        {
            LoadClips();
        }
    }

    // The clips are the shared bank's from the start; their samples arrive from its workers once a
    // host that plays sound has started it, while the game goes on, so nothing here waits.
    private void LoadClips() => UseClips(SoundBank.Shared);

    private void StartMaking()
    {
        var host = Host;
        // Only once started: a bank never filled (the headless host's) must not hold on to this host.
        SoundBank.LoadShared().ContinueWith(
            t => host.MainThread.Post(() => ReportMade(t)),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    private void ReportMade(Task<SoundBank> made)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (made.IsCompletedSuccessfully)
        {
            var bank = made.Result;
            Log.Write("Sounds ready (" + bank.GenerationTime.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms, " +
                bank.ReadFromCache.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " +
                bank.All.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " from the cache)");
        }
        else
        {
            Log.Write("Sounds not made: " + made.Exception?.GetBaseException().Message);
        }
    }

    /// <summary>
    /// Takes every clip from <paramref name="bank"/>, heard or not yet: music and ambience asked for
    /// before their samples are there keep their time and are heard once the samples come; an effect
    /// asked for before then is skipped (a click that sounds late is wrong).
    /// </summary>
    public void UseClips(SoundBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        if (IsDestroyed)
        {
            return;
        }
        buttonClick = bank.ButtonClick;
        playerJoined = bank.PlayerJoined;
        openingIntro = bank.OpeningIntro;
        myTurn = bank.MyTurn;
        otherTurn = bank.OtherTurn;
        roundEnd = bank.RoundEnd;
        pass = bank.Pass;
        winPanel = bank.WinPanel;
        _bgMusics = [.. bank.BgMusics];
        start321 = bank.Start321;
        zudaTsolloh = bank.ZudaTsolloh;
        birdBack = bank.BirdBack;
        startTuvurguun = bank.StartTuvurguun;
        umarziingoo = bank.Umarziingoo;
        tashuur = bank.Whip;
        guuglah = [.. bank.RiderCalls];
        jumpClips = [.. bank.Jumps];
    }

    protected override void Update()
    {
        // Frames are drawn after their updates: on the second one, the scene has been seen once.
        if (_framesSeen < 2 && ++_framesSeen == 2 && SoundBank.SharedWanted)
        {
            StartMaking();
        }
    }

    public void SetSound(bool on) => EffectsChannel.Mute = !on;

    public void SetMusic(bool on) => BackgroundChannel.Mute = !on;

    public void ChangeBgVolume(float volume)
    {
        StopFade();
        BackgroundChannel.Volume = volume;
    }

    /// <summary>A random one of the tracks, looping.</summary>
    public void PlayBackGroundMusic()
    {
        if (_bgMusics.Count == 0)
        {
            Log.Write("PlayBackGroundMusic: no tracks");
            return;
        }
        var bg = BackgroundChannel;
        bg.Clip = _bgMusics[Random.Shared.Next(_bgMusics.Count)];
        bg.Loop = true;
        bg.Play();
    }

    public void PlayBirdBack()
    {
        var bg = BackgroundChannel;
        bg.Clip = birdBack;
        bg.Play();
    }

    public void StopBackMusic() => BackgroundChannel.Stop();

    /// <summary>
    /// The winners' praise on the background channel, from a random one of its section starts,
    /// rising from silence to the channel's volume over <see cref="fadeInDuration"/>.
    /// </summary>
    public void ZudaTsolloh()
    {
        var bg = BackgroundChannel;
        // Called again mid-fade, the volume the first call was heading for is the one to reach.
        var target = _fade is { IsDone: false } ? _fadeTarget : bg.Volume;
        StopFade();
        bg.Clip = zudaTsolloh;
        bg.Time = TSOL_START_TIMES[Random.Shared.Next(TSOL_START_TIMES.Length)];
        bg.Volume = 0f;
        bg.Play();
        _fadeTarget = target;
        _fade = StartRoutine(FadeIn(bg, target));
        if (_fade is null)
        {
            bg.Volume = target;
        }
    }

    private IEnumerator FadeIn(AudioSource bg, float target)
    {
        var elapsed = 0f;
        while (elapsed < fadeInDuration)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            bg.Volume = target * Math.Min(1f, elapsed / fadeInDuration);
        }
        bg.Volume = target;
    }

    private void StopFade()
    {
        if (_fade is { IsDone: false } fade)
        {
            fade.Stop();
        }
        _fade = null;
    }

    public void PlayStartTuvurguun()
    {
        var hooves = HoofChannel;
        hooves.Clip = startTuvurguun;
        hooves.Loop = true;
        hooves.Play();
    }

    public void StopTuvurguun() => HoofChannel.Stop();

    public void PlayOneShot(AudioClip? clip) => EffectsChannel.PlayOneShot(clip);

    public void OnButtonClick() => PlayOneShot(buttonClick);

    public void OnPlayerJoined() => PlayOneShot(playerJoined);

    public void OnReadyStart() => PlayOneShot(openingIntro);

    public void OnMyTurn() => PlayOneShot(myTurn);

    public void OtherTurn() => PlayOneShot(otherTurn);

    public void RoundEnd() => PlayOneShot(roundEnd);

    public void OnPass() => PlayOneShot(pass);

    public void WinPanel() => PlayOneShot(winPanel);

    public void Start321() => PlayOneShot(start321);

    public void PlayUmarziingo() => PlayOneShot(umarziingoo);

    private AudioSource EffectsChannel => _audioSource ?? throw NotAwake();

    private AudioSource HoofChannel => _tuvurguunSource ?? throw NotAwake();

    private AudioSource BackgroundChannel => _audioSourceBg ?? throw NotAwake();

    private static InvalidOperationException NotAwake() => new("The sound manager has no channels before it is awake.");
}
