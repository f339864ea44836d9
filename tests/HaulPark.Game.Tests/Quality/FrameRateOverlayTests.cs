/*
 * Checks the two frame rate overlays by running one in a HeadlessRun and reading the label it
 * draws from Gui.Commands. Frames of a chosen length are fed in to show that the reading is
 * smoothed: it lags behind a change and then settles on it. The text format is also tested
 * directly through FrameTimeLabel.Text, with no scene.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.Quality;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Quality;

[Collection(ClassWideCollection.Name)]
public sealed class FrameRateOverlayTests
{
    /// <summary>
    /// Sizes scale with the 720-pixel height in whole-number division: the fonts are 48 and 72, and
    /// the strips 48 and 14 (14.4 cut down).
    /// </summary>
    public static TheoryData<string, int, float> Overlays => new()
    {
        // overlay, font size, strip height on a 1280x720 screen
        { nameof(FPS), 720 * 2 / 30, 720 * 2 / 30 },
        { nameof(fpsDisplay1), 720 * 2 / 20, 720 * 2 / 100 },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void The_label_follows_a_drop_in_frame_rate_within_a_few_dozen_frames(string overlay, int fontSize, float height)
    {
        using var run = new HeadlessRun();
        run.Open(_ =>
        {
            var go = new GameObject("Overlay");
            if (overlay == nameof(FPS)) go.AddComponent<FPS>();
            else go.AddComponent<fpsDisplay1>();
        });
        run.Frames(120);
        // After 120 frames there is still just one command, so the list holds a single frame's
        // drawing and does not pile up.
        var label = Assert.Single(Gui.Commands);
        Assert.Equal("16.7 ms (60 fps)", label.Text);
        Assert.Equal(new Rect(0, 0, 1280, height), label.Rect);
        Assert.Equal(fontSize, label.FontSize);
        Assert.Equal(Color.White, label.Color);

        // Twenty slower frames must not be enough to reach the new reading, while eighty in all
        // must be.
        for (var i = 0; i < 20; i++) run.Rt.Frame(1f / 30f);
        Assert.NotEqual("33.3 ms (30 fps)", Gui.Commands[0].Text);
        for (var i = 0; i < 60; i++) run.Rt.Frame(1f / 30f);
        Assert.Equal("33.3 ms (30 fps)", Gui.Commands[0].Text);
    }

    [Fact]
    public void The_sized_overlay_uses_its_own_size_and_colour()
    {
        using var run = new HeadlessRun();
        run.Open(_ =>
        {
            var fps = new GameObject("Overlay").AddComponent<FPS>();
            fps.Fontsize = 3;
            fps.TextColor = Color.Yellow;
        });
        run.Frames(2);
        var label = Assert.Single(Gui.Commands);
        Assert.Equal(720 * 3 / 30, label.FontSize);
        Assert.Equal(Color.Yellow, label.Color);
    }

    /// <summary>
    /// The rate is one over the time, rounded: 1 / 0.0401 is about 24.9 and reads 25. A time of
    /// zero reads 0 fps instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0.0166667f, "16.7 ms (60 fps)")]
    [InlineData(0.005f, "5.0 ms (200 fps)")]
    [InlineData(0.0401f, "40.1 ms (25 fps)")]
    [InlineData(0f, "0.0 ms (0 fps)")]
    public void The_label_reads_milliseconds_and_whole_frames_per_second(float smoothed, string text)
        => Assert.Equal(text, FrameTimeLabel.Text(smoothed));
}
