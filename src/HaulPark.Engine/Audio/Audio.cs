namespace HaulPark.Engine.Audio;

/// <summary>A sound in memory: mono float samples at a sample rate. Clips are synthesised by content.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>
/// Plays one clip at a time. Playback position advances with unscaled time in every host, so a
/// clip that is not looping stops by itself when it ends, with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Keeps playing while the listener is paused (menu clicks during a paused level).</summary>
    public bool IgnoreListenerPause { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds of the clip.</summary>
    public double Time { get; set; }

    /// <summary>Bumped on every Play so the device restarts the voice from the beginning.</summary>
    public int PlayId { get; private set; }

    protected internal override void Awake()
    {
        Runtime.Current.Module<AudioMixer>().Register(this);
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDestroy() => Runtime.Current.FindModule<AudioMixer>()?.Unregister(this);

    public void Play()
    {
        if (Clip is null) return;
        Runtime.Current.Module<AudioMixer>().Register(this);
        Time = 0;
        IsPlaying = true;
        IsPaused = false;
        PlayId++;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
        => Runtime.Current.Module<AudioMixer>().PlayOneShot(this, clip, volumeScale);

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    /// <summary>Called by the mixer once per frame.</summary>
    internal void Advance(double seconds)
    {
        if (!IsPlaying || IsPaused || Clip is null) return;
        Time += seconds * Math.Max(Pitch, 0.01f);
        if (Time < Clip.Length) return;
        if (Loop && Clip.Length > 0) Time %= Clip.Length;
        else Stop();
    }

    /// <summary>True while this source is heard: playing, not paused, and not held by a listener pause.</summary>
    public bool Audible(AudioListenerState listener)
        => IsPlaying && !IsPaused && !Mute && IsActiveAndEnabled && (!listener.Pause || IgnoreListenerPause);
}

/// <summary>The listener's master volume and pause flag (AudioListener.volume / pause).</summary>
public sealed class AudioListenerState
{
    private float _volume = 1f;

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public bool Pause { get; set; }
}

/// <summary>Marks where the player hears from; the mixer needs none but scenes carry one.</summary>
public sealed class AudioListener : Component
{
    public static float Volume
    {
        get => Runtime.Current.Module<AudioMixer>().Listener.Volume;
        set => Runtime.Current.Module<AudioMixer>().Listener.Volume = value;
    }

    public static bool Pause
    {
        get => Runtime.Current.Module<AudioMixer>().Listener.Pause;
        set => Runtime.Current.Module<AudioMixer>().Listener.Pause = value;
    }
}

/// <summary>One fire-and-forget voice started by PlayOneShot.</summary>
public sealed class OneShot(AudioSource source, AudioClip clip, float volumeScale)
{
    public AudioSource Source { get; } = source;
    public AudioClip Clip { get; } = clip;
    public float VolumeScale { get; } = volumeScale;
    public double Time { get; set; }
    public int Id { get; } = Interlocked.Increment(ref _next);
    private static int _next;
}

/// <summary>
/// All sources of the loop and the listener. Advances playback each frame; the sound device (when
/// there is one) reads the audible voices from here and mixes them.
/// </summary>
public sealed class AudioMixer : IRuntimeModule
{
    private readonly List<AudioSource> _sources = [];
    private readonly List<OneShot> _oneShots = [];

    public AudioListenerState Listener { get; } = new();
    public IReadOnlyList<AudioSource> Sources => _sources;
    public IReadOnlyList<OneShot> OneShots => _oneShots;

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volumeScale) => _oneShots.Add(new OneShot(s, clip, volumeScale));

    public void LateUpdate()
    {
        var dt = Runtime.Current.Time.UnscaledDeltaTime;
        _sources.RemoveAll(static s => s.IsDestroyed);
        foreach (var s in _sources)
            if (!Listener.Pause || s.IgnoreListenerPause) s.Advance(dt);
        foreach (var o in _oneShots) o.Time += dt;
        _oneShots.RemoveAll(o => o.Source.IsDestroyed || o.Time >= o.Clip.Length);
    }
}
