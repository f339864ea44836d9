/*
 * Checks sound sources, the listener and the mixer in two ways. Stepping frames with Run moves
 * playback time along and ends finished clips, while MixFrames asks the mixer for samples and
 * carries the voices forward without a frame being stepped. xUnit builds a new instance of the
 * class for each test case, so each has its own runtime, disposed afterwards.
 */
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowScriptErrors = true });

    public void Dispose() => _rt.Dispose();

    private AudioMixer Mixer => _rt.Module<AudioMixer>();

    /// <summary>A clip whose every sample is <paramref name="level"/>, so a mix shows its volume directly.</summary>
    private static AudioClip Tone(float seconds, float level = 0.5f, int rate = 1000)
        => new("tone", Enumerable.Repeat(level, (int)(seconds * rate)).ToArray(), rate);

    private static AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    private void Run(float seconds)
    {
        // The small tolerance keeps float rounding from adding a frame: 0.1 seconds gives 6 steps,
        // not 7.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) _rt.Frame(Frame);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_by_itself_and_a_looping_one_goes_round()
    {
        var once = Source(Tone(0.5f));
        var loop = Source(Tone(0.5f), loop: true);
        once.Play();
        loop.Play();

        Run(0.45f);
        Assert.True(once.IsPlaying);
        Run(0.1f);

        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.Time);
        Assert.True(loop.IsPlaying);
        // 33 frames, about 0.55 seconds, have passed, so the half-second loop is some 0.05 seconds
        // into its second round.
        Assert.InRange(loop.Time, 0.0, 0.1);
    }

    [Fact]
    public void Play_starts_the_clip_again_from_the_beginning()
    {
        var s = Source(Tone(2f));
        s.Play();
        Run(1f);
        var firstPlay = s.PlayId;

        s.Play();

        Assert.Equal(0, s.Time);
        Assert.NotEqual(firstPlay, s.PlayId);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void The_listener_pause_holds_sources_and_their_one_shots_except_menu_sounds()
    {
        var music = Source(Tone(2f), loop: true);
        var click = Source(Tone(0.3f));
        click.IgnoreListenerPause = true;
        music.Play();
        music.PlayOneShot(Tone(0.2f));
        click.Play();
        Run(0.1f);
        var held = music.Time;

        AudioListener.Pause = true;
        // The 0.2 second one-shot has 0.1 left and must outlast this half second, while the 0.3
        // second click ignores the pause and runs out. That leaves the mix below silent.
        Run(0.5f);

        Assert.Equal(held, music.Time);
        Assert.True(music.IsPlaying);
        Assert.Single(Mixer.OneShots);
        Assert.False(click.IsPlaying);
        Assert.Equal(0f, Peak(MixFrames(100)));

        AudioListener.Pause = false;
        Run(0.3f);
        Assert.True(music.Time > held);
        Assert.Empty(Mixer.OneShots);
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped to the nearer end, and NaN, which has no nearer end,
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volumes_stay_between_silent_and_full(float set, float expected)
    {
        var s = Source();
        s.Volume = set;
        AudioListener.Volume = set;
        Assert.Equal(expected, s.Volume);
        Assert.Equal(expected, AudioListener.Volume);
    }

    [Fact]
    public void A_broken_pitch_keeps_the_last_one_and_a_fast_one_ends_sooner()
    {
        var s = Source(Tone(1f));
        s.Pitch = 2f;
        s.Pitch = float.NaN;
        Assert.Equal(2f, s.Pitch);

        // At pitch 2 the one-second clip lasts 0.5 seconds, so 0.55 is enough to finish it.
        s.Play();
        Run(0.55f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Switching_a_source_off_silences_it_and_on_again_restarts_it_if_it_plays_by_itself()
    {
        var hum = Source(Tone(3f), loop: true);
        hum.PlayOnAwake = true;
        hum.Play();
        Run(0.5f);

        hum.GameObject.SetActive(false);
        Assert.False(hum.IsPlaying);
        hum.GameObject.SetActive(true);

        Assert.True(hum.IsPlaying);
        // No frame has run since the source was switched on, so 0 shows a restart rather than a
        // resume from 0.5.
        Assert.Equal(0, hum.Time);
    }

    [Fact]
    public void Stop_also_ends_the_one_shots_of_the_source_and_a_missing_clip_is_ignored()
    {
        var s = Source(Tone(1f));
        s.PlayOneShot(Tone(1f));
        s.PlayOneShot(null);
        Assert.Single(Mixer.OneShots);

        s.Stop();

        Assert.Empty(Mixer.OneShots);
    }

    // ---- the mix -------------------------------------------------------------------------------

    private float[] MixFrames(int frames, int rate = 1000)
    {
        // Two floats per frame, interleaved, so frame n starts at index 2n. The default rate of
        // 1000 equals that of the test clips, which makes one frame one clip sample at normal
        // pitch.
        var buffer = new float[frames * 2];
        Mixer.Mix(buffer, rate);
        return buffer;
    }

    private static float Peak(float[] buffer) => buffer.Max(MathF.Abs);

    [Fact]
    public void The_mix_is_source_volume_times_listener_volume_and_silent_when_muted()
    {
        var s = Source(Tone(1f, 0.5f));
        s.Volume = 0.5f;
        AudioListener.Volume = 0.8f;
        s.Play();

        // The product is 0.2, and index 4 is the first channel of frame 2.
        Assert.Equal(0.5f * 0.5f * 0.8f, MixFrames(10)[4], 4);
        s.Mute = true;
        Assert.Equal(0f, Peak(MixFrames(10)));
    }

    [Fact]
    public void A_voice_carries_on_across_mixes_and_falls_silent_at_the_end_of_its_clip()
    {
        // A rising ramp: consecutive buffers must continue it, not start it again.
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 300).Select(i => i / 300f).ToArray(), 1000);
        var s = Source(ramp);
        s.Play();

        // The 300 samples are taken as 0 to 99, 100 to 199, then 200 onwards, so the third buffer
        // runs out after 100 frames. Its frame 90 is sample 290, about 0.967.
        var first = MixFrames(100);
        var second = MixFrames(100);
        var third = MixFrames(150);

        Assert.True(second[0] > first[^2]);
        Assert.Equal(first[^2] + 1 / 300f, second[0], 3);
        Assert.Equal(0f, third[^1]);
        Assert.True(third[2 * 90] > 0.9f);
    }

    [Fact]
    public void One_shots_mix_over_the_clip_at_their_own_volume()
    {
        var s = Source(Tone(1f, 0.25f));
        s.Play();
        s.PlayOneShot(Tone(0.05f, 0.5f), 0.5f);

        var mix = MixFrames(100);

        Assert.Equal(0.25f + 0.25f, mix[0], 4);
        // The one-shot lasts 50 frames at 1000 samples a second, so by frame 80 only the clip's
        // 0.25 is left.
        Assert.Equal(0.25f, mix[2 * 80], 4);
    }

    [Fact]
    public void Sound_keeps_playing_while_the_game_is_paused_by_the_time_scale()
    {
        var s = Source(Tone(0.5f));
        s.Play();
        _rt.Time.TimeScale = 0f;
        // The 0.6 seconds of frames must still use up the half-second clip, so playback has to
        // follow unscaled time.
        Run(0.6f);
        Assert.False(s.IsPlaying);
    }
}
