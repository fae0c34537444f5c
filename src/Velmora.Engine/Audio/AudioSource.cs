namespace Velmora.Engine.Audio;

/// <summary>
/// A channel that plays one clip at a time (looping or not, from a chosen start time) plus any
/// number of overlapping one-shots. Its state is the same with or without an audio device: with
/// none, the clip's time still runs on with the frame time and ends or loops where it would have,
/// so the game behaves alike on the headless host and in the window. The same holds for a clip whose
/// samples have not arrived yet: the channel's clip keeps its time and is heard from the moment they
/// do (music joins in where it has got to), while a one-shot asked for before then is skipped.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> _oneShots = [];

    /// <summary>How many voices this source has made; one playing the same few sounds over and over keeps it flat.</summary>
    public int VoicesMade { get; private set; }

    // Voices this source took back from the mixer, to play again instead of making new ones.
    private readonly Stack<AudioVoice> _spare = new();
    private AudioClip? _clip;
    private AudioVoice? _main;
    private double _startTime;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;

    /// <summary>Setting another clip stops the channel and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            StopMain();
            _clip = value;
            _startTime = 0;
        }
    }

    /// <summary>0 to 1; one-shots are scaled by it as well.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            PushGains();
        }
    }

    /// <summary>Silences the channel while it keeps playing.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            PushGains();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main is { } main)
            {
                lock (AudioMixer.Sync)
                {
                    main.Loop = value;
                }
            }
        }
    }

    /// <summary>The clip is playing (not paused, not ended). One-shots do not count.</summary>
    public bool IsPlaying
    {
        get
        {
            lock (AudioMixer.Sync)
            {
                return _main is { Paused: false, Finished: false };
            }
        }
    }

    public bool IsPaused
    {
        get
        {
            lock (AudioMixer.Sync)
            {
                return _main is { Paused: true, Finished: false };
            }
        }
    }

    /// <summary>
    /// Seconds into the clip. Set before <see cref="Play"/> to start there, or while playing to jump;
    /// kept inside the clip.
    /// </summary>
    public double Time
    {
        get
        {
            lock (AudioMixer.Sync)
            {
                return _main is { Finished: false } main ? main.Seconds : _startTime;
            }
        }
        set
        {
            var length = _clip?.Length ?? 0;
            var t = double.IsNaN(value) ? 0 : Math.Clamp(value, 0, Math.Max(0, length));
            lock (AudioMixer.Sync)
            {
                if (_main is { Finished: false } main)
                {
                    main.Seek(t);
                    return;
                }
            }
            _startTime = t;
        }
    }

    /// <summary>The one-shots still sounding, oldest first.</summary>
    public IReadOnlyList<AudioClip> PlayingOneShots
    {
        get
        {
            lock (AudioMixer.Sync)
            {
                return [.. _oneShots.Where(v => !v.Finished).Select(v => v.Clip)];
            }
        }
    }

    /// <summary>Plays the clip from <see cref="Time"/>; a clip that is already playing starts over.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Host.Log.Write("AudioSource " + Node.Name + ": no clip to play");
            return;
        }
        if (IsPaused)
        {
            UnPause();
            return;
        }
        var start = IsPlaying ? 0 : Time;
        StopMain();
        _main = Voice(_clip, start, _loop, MainGain, 1f, silent: false);
        AudioSystem.Mixer?.Add(_main);
    }

    /// <summary>Stops the clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        StopMain();
        _startTime = 0;
        var mixer = AudioSystem.Mixer;
        lock (AudioMixer.Sync)
        {
            foreach (var shot in _oneShots)
            {
                mixer?.Remove(shot);
                Keep(shot);
            }
            _oneShots.Clear();
        }
    }

    public void Pause()
    {
        lock (AudioMixer.Sync)
        {
            if (_main is { Finished: false } main)
            {
                main.Paused = true;
            }
        }
    }

    public void UnPause()
    {
        lock (AudioMixer.Sync)
        {
            if (_main is { Finished: false } main)
            {
                main.Paused = false;
            }
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else this channel plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            return;
        }
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        AudioVoice voice;
        lock (AudioMixer.Sync)
        {
            voice = Voice(clip, 0, loop: false, OneShotGain(scale), scale, silent: !clip.IsLoaded);
            _oneShots.Add(voice);
        }
        AudioSystem.Mixer?.Add(voice);
    }

    protected internal override void Update()
    {
        var dt = Host.Time.UnscaledDeltaTime;
        var mixer = AudioSystem.Mixer;
        lock (AudioMixer.Sync)
        {
            if (_main is { } main)
            {
                Carry(main, mixer, dt);
                if (main.Finished)
                {
                    mixer?.Remove(main);
                    Keep(main);
                    _main = null;
                    _startTime = 0;
                }
            }
            for (var i = _oneShots.Count - 1; i >= 0; i--)
            {
                var shot = _oneShots[i];
                Carry(shot, mixer, dt);
                if (shot.Finished)
                {
                    mixer?.Remove(shot);
                    _oneShots.RemoveAt(i);
                    Keep(shot);
                }
            }
        }
    }

    protected internal override void OnDisable() => Stop();

    // While a mixer renders a voice it also moves it on; otherwise the frame time does.
    private static void Carry(AudioVoice voice, AudioMixer? mixer, double dt)
    {
        if (mixer is not null && !voice.Attached && !voice.Finished)
        {
            mixer.Add(voice);
        }
        if (!voice.Attached)
        {
            voice.Advance(dt);
        }
    }

    private float MainGain => _mute ? 0f : _volume;

    private float OneShotGain(float scale) => _mute ? 0f : _volume * scale;

    private void PushGains()
    {
        lock (AudioMixer.Sync)
        {
            if (_main is { } main)
            {
                main.Gain = MainGain;
            }
            foreach (var shot in _oneShots)
            {
                shot.Gain = OneShotGain(shot.Scale);
            }
        }
    }

    private void StopMain()
    {
        if (_main is { } main)
        {
            lock (AudioMixer.Sync)
            {
                AudioSystem.Mixer?.Remove(main);
                Keep(main);
            }
            _main = null;
        }
    }

    private AudioVoice Voice(AudioClip clip, double start, bool loop, float gain, float scale, bool silent)
    {
        lock (AudioMixer.Sync)
        {
            if (_spare.TryPop(out var voice))
            {
                voice.Restart(clip, start, loop, gain, scale, silent);
                return voice;
            }
        }
        VoicesMade++;
        return new AudioVoice(clip, start, loop, gain) { Scale = scale, Silent = silent };
    }

    // A voice the mixer no longer holds; one still attached (a mixer that was swapped) is left alone.
    private void Keep(AudioVoice voice)
    {
        if (!voice.Attached && _spare.Count < MaxSpareVoices)
        {
            _spare.Push(voice);
        }
    }

    private const int MaxSpareVoices = 16;
}
