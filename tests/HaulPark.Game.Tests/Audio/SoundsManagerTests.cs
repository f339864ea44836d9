/*
 * Exercises SoundsManager on a headless run: stored volumes, track choice, the effects source
 * shared by click and boost, and survival across scene loads. Build makes a manager with two audio
 * sources and silent clips, and Launch opens a scene with it and runs one frame. The tests then
 * call the manager directly and read clip, volume, play state and play id from its sources.
 * Playback advances only with the frames a test runs, so clip lengths and frame counts belong
 * together.
 */
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Game.Audio;
using HaulPark.Game.State;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Audio;

[Collection(ClassWideCollection.Name)]
public sealed class SoundsManagerTests
{
    /// <summary>
    /// Makes a silent clip of 44100 samples per second of length, so 0.1 s gives 4410 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(44100 * seconds)]);

    /// <summary>
    /// The fields are filled after AddComponent has returned, so the manager can rely on them only
    /// from then on. The music source loops, so a 4 s track does not run out during a test, and a
    /// track count of 0 gives an empty list.
    /// </summary>
    private static SoundsManager Build(string name = "SoundsManager", int menuTracks = 2, int gameTracks = 2)
    {
        var go = new GameObject(name);
        var sm = go.AddComponent<SoundsManager>();
        sm.SourceAudio_sounds = go.AddComponent<AudioSource>();
        sm.SourceAudio_music = go.AddComponent<AudioSource>();
        sm.SourceAudio_music.Loop = true;
        sm.ButtonClip = Clip("click", 0.1f);
        sm.NITRO = Clip("nitro", 1.5f);
        sm.MainMenuBGs = Enumerable.Range(0, menuTracks).Select(i => Clip($"menu{i}", 4f)).ToArray();
        sm.InGameBGs = Enumerable.Range(0, gameTracks).Select(i => Clip($"drive{i}", 4f)).ToArray();
        return sm;
    }

    /// <summary>
    /// The store is filled before the scene opens, so the manager meets the stored values from its
    /// first frame. The caller owns the returned run and has to dispose it.
    /// </summary>
    private static (HeadlessRun Run, SoundsManager Sounds) Launch(Action? storeSetup = null)
    {
        var run = new HeadlessRun();
        storeSetup?.Invoke();
        SoundsManager sm = null!;
        run.Open(_ => sm = Build());
        run.Frames(1);
        return (run, sm);
    }

    /// <summary>
    /// A null leaves the key unwritten and has to give full volume, while a stored 0 is a real
    /// value and has to stay 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1f, 1f)]
    [InlineData(0.25f, null, 0.25f, 1f)]
    [InlineData(null, 0f, 1f, 0f)]
    public void Init_applies_the_stored_volumes_and_starts_a_menu_track(float? sounds, float? music, float effects, float musicVol)
    {
        var (run, sm) = Launch(() =>
        {
            if (sounds is { } s) Settings.SetFloat(Keys.SoundsVolume, s);
            if (music is { } m) Settings.SetFloat(Keys.MusicVolume, m);
        });
        using var _ = run;
        sm.Init();

        Assert.Equal(effects, sm.SourceAudio_sounds.Volume);
        Assert.Equal(musicVol, sm.SourceAudio_music.Volume);
        Assert.True(sm.SourceAudio_music.IsPlaying);
        Assert.Contains(sm.SourceAudio_music.Clip, sm.MainMenuBGs);
    }

    [Fact]
    public void A_volume_slider_lasts_the_run_but_Init_goes_back_to_the_stored_value()
    {
        var (run, sm) = Launch();
        using var _ = run;
        sm.SoundsVolume(0.3f);
        sm.MusicVolume(0.6f);
        run.Frames(30);
        Assert.Equal(0.3f, sm.SourceAudio_sounds.Volume);
        // The slider changes only the audio source. As nothing was stored, Init below finds no key
        // and returns to 1.
        Assert.False(run.Store.HasKey(Keys.SoundsVolume));

        sm.Init();
        Assert.Equal(1f, sm.SourceAudio_sounds.Volume);
        Assert.Equal(1f, sm.SourceAudio_music.Volume);
    }

    [Fact]
    public void Stopping_the_boost_after_a_click_leaves_the_click_to_play_out()
    {
        var (run, sm) = Launch();
        using var _ = run;
        sm.PlayNitroSound();
        run.Frames(3);
        // Click and boost use the same source, so the click replaces the boost's clip.
        // StopNitroSound has to see that its own clip is no longer loaded and leave the source
        // alone.
        sm.PlayButtonSound();
        sm.StopNitroSound();

        Assert.Same(sm.ButtonClip, sm.SourceAudio_sounds.Clip);
        Assert.True(sm.SourceAudio_sounds.IsPlaying);
        run.Frames(5); // 0.083 s of a 0.1 s click
        Assert.True(sm.SourceAudio_sounds.IsPlaying);
        // Seven frames make about 0.117 s, just past the end of the click.
        run.Frames(2);
        Assert.False(sm.SourceAudio_sounds.IsPlaying);
    }

    [Fact]
    public void Stopping_the_boost_stops_it_while_it_plays()
    {
        var (run, sm) = Launch();
        using var _ = run;
        sm.PlayNitroSound();
        // Ten frames are about 0.17 s of a 1.5 s clip, so the silence afterwards comes from the
        // stop and not from the clip's end.
        run.Frames(10);
        Assert.True(sm.SourceAudio_sounds.IsPlaying);
        sm.StopNitroSound();
        Assert.False(sm.SourceAudio_sounds.IsPlaying);
    }

    [Fact]
    public void Going_to_gameplay_twice_restarts_the_music_from_the_start()
    {
        var (run, sm) = Launch();
        using var _ = run;
        sm.ToGamePlay();
        run.Frames(60);
        var firstPlay = sm.SourceAudio_music.PlayId;
        Assert.True(sm.SourceAudio_music.Time > 0.9);

        sm.ToGamePlay();
        // The random choice may land on the same track again, so the play id and the position
        // prove the restart, not the clip.
        Assert.Equal(firstPlay + 1, sm.SourceAudio_music.PlayId);
        Assert.Equal(0, sm.SourceAudio_music.Time);
        Assert.Contains(sm.SourceAudio_music.Clip, sm.InGameBGs);
        sm.ToMainMenu();
        Assert.Contains(sm.SourceAudio_music.Clip, sm.MainMenuBGs);
    }

    [Fact]
    public void Every_track_gets_picked_and_none_outside_the_list()
    {
        var (run, sm) = Launch();
        using var _ = run;
        var picked = new HashSet<AudioClip>();
        // With two equally likely tracks, the chance that 50 picks miss one of them is about 2 to
        // the power of -49. Comparing sets also catches a clip from outside the list.
        for (var i = 0; i < 50; i++)
        {
            sm.ToGamePlay();
            picked.Add(sm.SourceAudio_music.Clip!);
        }
        Assert.Equal(sm.InGameBGs.ToHashSet(), picked);
    }

    [Fact]
    public void The_service_survives_scene_loads_and_the_first_one_stays_the_instance()
    {
        using var run = new HeadlessRun();
        SoundsManager first = null!;
        run.Rt.Scenes.Register("A", _ => first = Build("First"));
        run.Rt.Scenes.Register("B", _ => Build("Second"));
        run.Rt.Scenes.LoadNow("A");
        run.Frames(1);
        Assert.Same(first, SoundsManager.Instance);

        run.Rt.Scenes.LoadScene("B");
        // LoadScene is given frames to take effect, unlike LoadNow above, after which the new
        // scene is used at once.
        run.Frames(2);
        // Uses the object's own conversion to bool, which has to stay true although the scene that
        // made it is gone.
        Assert.True(first);
        Assert.Same(first, SoundsManager.Instance);
        Assert.Equal(2, EngineObject.FindObjectsOfType<SoundsManager>().Count);
    }

    [Fact]
    public void A_scene_without_tracks_logs_and_keeps_the_music_it_has()
    {
        using var run = new HeadlessRun();
        SoundsManager sm = null!;
        run.Open(_ => sm = Build(gameTracks: 0));
        run.Frames(1);
        // Puts a menu track on first, so there is music to keep when the empty gameplay list is
        // asked for.
        sm.ToMainMenu();
        var playing = sm.SourceAudio_music.Clip;

        sm.ToGamePlay();

        Assert.Same(playing, sm.SourceAudio_music.Clip);
        Assert.True(sm.SourceAudio_music.IsPlaying);
        Assert.Contains("SoundsManager on 'SoundsManager' has no tracks to choose from", run.Logs);
    }
}
