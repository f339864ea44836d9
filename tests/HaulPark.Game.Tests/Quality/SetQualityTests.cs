/*
 * Checks how SetQuality turns a frame rate into a quality level, either from a stored rate or by
 * measuring on the first run. Launch prepares the stored rate and a listener for level changes,
 * then opens a scene with the component. The tests step exact frame counts, because the moment of
 * sampling and deciding is part of what is checked.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Game.Quality;
using HaulPark.Game.State;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Quality;

[Collection(ClassWideCollection.Name)]
public sealed class SetQualityTests
{
    /// <summary>
    /// The stored rate and the Changed listener are in place before the scene opens, so the
    /// component finds the rate and no level change is missed. The caller owns the returned run and
    /// must dispose it.
    /// </summary>
    private static (HeadlessRun Run, SetQuality Quality, List<int> Levels) Launch(bool checkFps, float? stored = null)
    {
        var run = new HeadlessRun();
        if (stored is { } s) Settings.SetFloat(Keys.AvgFPS, s);
        var levels = new List<int>();
        QualitySettings.Of(run.Rt).Changed += levels.Add;
        SetQuality q = null!;
        run.Open(_ =>
        {
            q = new GameObject("SetQuality").AddComponent<SetQuality>();
            q.checkFPS = checkFps;
        });
        return (run, q, levels);
    }

    private static int Level(HeadlessRun run) => QualitySettings.Of(run.Rt).Level;

    /// <summary>
    /// Up to and including 18 is level 0, below 25 is level 1, and 25 or more is level 2. The
    /// fraction counts here: 18.01 is already level 1.
    /// </summary>
    [Theory]
    [InlineData(18.0f, 0)]
    [InlineData(5f, 0)]
    [InlineData(18.01f, 1)]
    [InlineData(24.9f, 1)]
    [InlineData(25.0f, 2)]
    [InlineData(144f, 2)]
    public void A_measured_rate_picks_its_level(float fps, int level)
    {
        var (run, q, _) = Launch(checkFps: false, stored: 60f);
        using var _ = run;
        q.SetQualitySetting(fps);
        Assert.Equal(level, Level(run));
    }

    /// <summary>
    /// Here the fraction is dropped before the level is picked, so 18.99 counts as 18 and gives
    /// level 0, unlike 18.01 passed directly.
    /// </summary>
    [Theory]
    [InlineData(18.7f, 0)] // whole part 18
    [InlineData(18.99f, 0)]
    [InlineData(19.0f, 1)]
    [InlineData(24.9f, 1)]
    [InlineData(25.0f, 2)]
    [InlineData(0.5f, 0)]
    public void A_later_run_applies_the_stored_rate_at_once_and_never_measures(float stored, int level)
    {
        var (run, q, _) = Launch(checkFps: true, stored);
        using var _ = run;
        Assert.Equal(level, Level(run));
        Assert.False(q.isSampling);
        Assert.Equal(50, q.MaxSamples);

        // A measurement would have finished by frame 256, so 300 frames show that none was
        // started.
        run.Frames(300);
        Assert.Equal(stored, Settings.GetFloat(Keys.AvgFPS));
        Assert.Equal(0, q.samplesCounter);
    }

    [Fact]
    public void The_first_run_samples_every_fifth_frame_from_the_sixth_and_decides_on_frame_256()
    {
        var (run, q, levels) = Launch(checkFps: true);
        using var _ = run;
        Assert.True(q.isSampling);
        // Sampled frames (6, 11, ... 251) last 1/20 s, all others 1/60 s: only the sampled ones may count.
        for (var frame = 1; frame <= 255; frame++)
            run.Rt.Frame(frame >= 6 && (frame - 6) % 5 == 0 ? 1f / 20f : 1f / 60f);
        // The fiftieth sample falls on frame 6 + 49 * 5 = 251, yet nothing is stored or changed up
        // to frame 255. Frame 256, the next sampling turn, decides instead of sampling.
        Assert.False(run.Store.HasKey(Keys.AvgFPS));
        Assert.Equal(50, q.samplesCounter);
        Assert.Empty(levels);

        run.Rt.Frame(1f / 60f);

        Assert.False(q.isSampling);
        // Samples of 1/20 s average to 20 fps, which is level 1. Any 1/60 s frame counted in would
        // push the average higher.
        Assert.Equal(20f, Settings.GetFloat(Keys.AvgFPS), 3);
        Assert.Equal(q.finalFps, Settings.GetFloat(Keys.AvgFPS));
        Assert.Equal([1], levels);
    }

    [Fact]
    public void Without_checkFPS_nothing_is_measured_stored_or_changed()
    {
        var (run, _, levels) = Launch(checkFps: false);
        using var _ = run;
        run.Frames(400);
        Assert.Empty(levels);
        Assert.False(run.Store.HasKey(Keys.AvgFPS));
    }

    [Fact]
    public void Disabling_mid_measurement_starts_it_again_from_zero()
    {
        var (run, q, _) = Launch(checkFps: true);
        using var _ = run;
        // By frame 100 nineteen samples are taken (frames 6 to 96), so the zero count below comes
        // from the restart.
        run.Frames(100);
        q.Enabled = false;
        run.Frames(10);
        q.Enabled = true;
        Assert.Equal(0, q.samplesCounter);

        // The full 256 frames are needed again after re-enabling; progress made before the pause
        // does not shorten them.
        run.Frames(255);
        Assert.False(run.Store.HasKey(Keys.AvgFPS));
        run.Frames(1);
        Assert.Equal(60f, Settings.GetFloat(Keys.AvgFPS), 2);
    }
}
