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

    private float _pitch = 1f;
    private double _time;

    /// <summary>Playback speed, 0.05..3; a broken value (NaN from an engine-sound formula) keeps the old one.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 3f) : _pitch;
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Keeps playing while the listener is paused (menu clicks during a paused level).</summary>
    public bool IgnoreListenerPause { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds of the clip, kept inside the clip.</summary>
    public double Time
    {
        get => _time;
        set => _time = double.IsFinite(value) ? Math.Clamp(value, 0, Clip?.Length ?? 0) : 0;
    }

    /// <summary>Bumped on every Play so the device restarts the voice from the beginning.</summary>
    public int PlayId { get; private set; }

    protected internal override void Awake() => Runtime.Current.Module<AudioMixer>().Register(this);

    // A source switched off falls silent and forgets where it was; switched on again it starts
    // over if it plays on its own (an engine hum on a vehicle that is shown again).
    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Runtime.Current.FindModule<AudioMixer>()?.Unregister(this);

    public void Play()
    {
        if (Clip is null) return;
        Runtime.Current.Module<AudioMixer>().Register(this);
        _time = 0;
        IsPlaying = true;
        IsPaused = false;
        PlayId++;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.Samples.Length == 0) return;
        Runtime.Current.Module<AudioMixer>().PlayOneShot(this, clip, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f);
    }

    /// <summary>Stops the clip and every one-shot this source started.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0;
        Runtime.CurrentOrNull?.FindModule<AudioMixer>()?.StopOneShots(this);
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
        _time += seconds * _pitch;
        if (_time < Clip.Length) return;
        if (Loop && Clip.Length > 0) _time %= Clip.Length;
        else
        {
            IsPlaying = false;
            _time = 0;
        }
    }

    /// <summary>False while the listener's pause holds this source.</summary>
    public bool Runs(AudioListenerState listener) => !listener.Pause || IgnoreListenerPause;

    /// <summary>True while this source is heard: playing, not paused, and not held by a listener pause.</summary>
    public bool Audible(AudioListenerState listener)
        => IsPlaying && !IsPaused && !Mute && IsActiveAndEnabled && Runs(listener);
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

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        Register(s);
        _oneShots.Add(new OneShot(s, clip, volumeScale));
    }

    internal void StopOneShots(AudioSource s)
    {
        // By hand, not RemoveAll with a lambda: the lambda holding the source was made at every
        // stop (each source switched off with its object).
        var kept = 0;
        for (var i = 0; i < _oneShots.Count; i++)
            if (!ReferenceEquals(_oneShots[i].Source, s)) _oneShots[kept++] = _oneShots[i];
        _oneShots.RemoveRange(kept, _oneShots.Count - kept);
    }

    public void LateUpdate()
    {
        var dt = Runtime.Current.Time.UnscaledDeltaTime;
        _sources.RemoveAll(static s => s.IsDestroyed);
        foreach (var s in _sources)
            if (s.Runs(Listener)) s.Advance(dt);
        // One-shots belong to their source: a paused listener holds them too, at the source's pitch.
        foreach (var o in _oneShots)
            if (o.Source.Runs(Listener) && !o.Source.IsPaused) o.Time += dt * o.Source.Pitch;
        _oneShots.RemoveAll(o => o.Source.IsDestroyed || o.Time >= o.Clip.Length);
    }

    // ---- the software mix the sound device plays ---------------------------------------------

    private readonly Dictionary<AudioSource, (int PlayId, double Position)> _voices = [];
    private readonly Dictionary<int, double> _shotPositions = [];

    /// <summary>
    /// Mixes what is audible now into interleaved stereo <paramref name="output"/> at
    /// <paramref name="sampleRate"/>, continuing each voice where the last call left it. The model
    /// (<see cref="AudioSource.IsPlaying"/>, one-shots) decides what plays; this only renders it.
    /// Volume is source × listener; a voice that drifts far from the model's position is re-seated.
    /// </summary>
    public void Mix(Span<float> output, int sampleRate)
    {
        output.Clear();
        if (sampleRate <= 0 || output.Length < 2) return;
        var frames = output.Length / 2;
        var master = Listener.Volume;

        var live = new HashSet<AudioSource>();
        foreach (var s in _sources)
        {
            if (s.Clip is not { Samples.Length: > 0 } clip || !s.IsPlaying) continue;
            live.Add(s);
            if (!_voices.TryGetValue(s, out var v) || v.PlayId != s.PlayId) v = (s.PlayId, s.Time * clip.SampleRate);
            else if (Math.Abs(v.Position / clip.SampleRate - s.Time) > 0.5) v.Position = s.Time * clip.SampleRate;
            if (s.Audible(Listener))
                v.Position = Render(output, frames, clip, v.Position, clip.SampleRate * (double)s.Pitch / sampleRate, s.Volume * master, s.Loop);
            _voices[s] = v;
        }
        foreach (var key in _voices.Keys.Where(k => !live.Contains(k)).ToList()) _voices.Remove(key);

        var shots = new HashSet<int>();
        foreach (var o in _oneShots)
        {
            shots.Add(o.Id);
            var s = o.Source;
            if (!_shotPositions.TryGetValue(o.Id, out var pos)) pos = o.Time * o.Clip.SampleRate;
            if (!s.IsPaused && !s.Mute && s.IsActiveAndEnabled && s.Runs(Listener))
                pos = Render(output, frames, o.Clip, pos, o.Clip.SampleRate * (double)s.Pitch / sampleRate, s.Volume * o.VolumeScale * master, false);
            _shotPositions[o.Id] = pos;
        }
        foreach (var id in _shotPositions.Keys.Where(k => !shots.Contains(k)).ToList()) _shotPositions.Remove(id);

        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Adds one voice (linear resampling) and returns where it stopped, in clip samples.</summary>
    private static double Render(Span<float> output, int frames, AudioClip clip, double position, double step, float volume, bool loop)
    {
        var samples = clip.Samples;
        var n = samples.Length;
        for (var f = 0; f < frames; f++)
        {
            if (position >= n)
            {
                if (!loop) return position;
                position %= n;
            }
            var i = (int)position;
            var frac = (float)(position - i);
            var next = i + 1 < n ? samples[i + 1] : loop ? samples[0] : 0f;
            var value = (samples[i] + (next - samples[i]) * frac) * volume;
            output[2 * f] += value;
            output[2 * f + 1] += value;
            position += step;
        }
        return position;
    }
}
