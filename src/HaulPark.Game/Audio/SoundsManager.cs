using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Audio;

/// <summary>
/// The music and effects player: one source for the background track, one for short effects. It
/// survives scene loads; menus and levels reach it through <see cref="Instance"/> and the scenes'
/// buttons and sliders are bound to its operations.
/// </summary>
public sealed class SoundsManager : Component
{
    public AudioSource SourceAudio_sounds = null!;
    public AudioSource SourceAudio_music = null!;
    public AudioClip ButtonClip = null!;
    public AudioClip NITRO = null!;
    public AudioClip[] InGameBGs = [];
    public AudioClip[] MainMenuBGs = [];

    private static SoundsManager? _instance { get => GameRun.One<SoundsManager>(); set => GameRun.SetOne(value); }

    /// <summary>The first sound service found; a later scene's own copy does not replace it.</summary>
    public static SoundsManager? Instance
    {
        get
        {
            if (!_instance) _instance = FindObjectOfType<SoundsManager>();
            return _instance;
        }
    }

    protected override void Start() => DontDestroyOnLoad(GameObject);

    /// <summary>Applies the stored volumes and starts a menu track.</summary>
    public void Init()
    {
        var service = Instance ?? this;
        service.SourceAudio_sounds.Volume = Settings.GetFloat(Keys.SoundsVolume, Keys.DefaultVolume);
        Engine.Vehicles.VehicleSettings.Of(Runtime.Current).EffectsVolume = service.SourceAudio_sounds.Volume;
        service.SourceAudio_music.Volume = Settings.GetFloat(Keys.MusicVolume, Keys.DefaultVolume);
        PlayRandomTrack(MainMenuBGs);
    }

    public void ToGamePlay() => PlayRandomTrack(InGameBGs);

    public void ToMainMenu() => PlayRandomTrack(MainMenuBGs);

    /// <summary>Plays <paramref name="clip"/> on the effects source, cutting off whatever it was playing.</summary>
    public void PlaySound(AudioClip clip)
    {
        SourceAudio_sounds.Clip = clip;
        SourceAudio_sounds.Play();
    }

    public void PlayNitroSound() => PlaySound(NITRO);

    /// <summary>Stops the boost only while the boost is what the effects source holds.</summary>
    public void StopNitroSound()
    {
        if (ReferenceEquals(SourceAudio_sounds.Clip, NITRO)) SourceAudio_sounds.Stop();
    }

    public void PlayButtonSound() => PlaySound(ButtonClip);

    /// <summary>Effect volume for the rest of the run (not stored).</summary>
    public void SoundsVolume(float vol)
    {
        SourceAudio_sounds.Volume = vol;
        Engine.Vehicles.VehicleSettings.Of(Runtime.Current).EffectsVolume = vol;
    }

    /// <summary>Music volume for the rest of the run (not stored).</summary>
    public void MusicVolume(float vol) => SourceAudio_music.Volume = vol;

    private void PlayRandomTrack(AudioClip[] tracks)
    {
        if (tracks is not { Length: > 0 })
        {
            // A scene built without tracks keeps whatever music is on rather than failing its caller.
            Log.Error($"SoundsManager on '{Name}' has no tracks to choose from");
            return;
        }
        SourceAudio_music.Clip = tracks[Rng.Range(0, tracks.Length)];
        SourceAudio_music.Play();
    }
}
