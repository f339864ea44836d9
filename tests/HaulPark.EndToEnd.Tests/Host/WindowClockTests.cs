using System.Diagnostics;
using HaulPark.Backend.Raylib.Host;
using HaulPark.EndToEnd.Tests.Menus;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Rendering;

namespace HaulPark.EndToEnd.Tests.Host;

/// <summary>
/// The window's clock at a scene switch: the new scene's first frame does not catch up the frame
/// that switched (its physics steps and Update count one frame's time at most), while a long frame
/// inside a scene is still caught up as before.
/// </summary>
public class WindowClockTests
{
    /// <summary>Holds its frame up for a while on frame <see cref="At"/>, and then asks for the scene <see cref="Next"/> if there is one.</summary>
    private sealed class Stall : Component
    {
        public long At;
        public string? Next;

        protected internal override void Update()
        {
            if (Runtime.Current.Time.FrameCount != At) return;
            var start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < 80) { }
            if (Next is { } next) Runtime.Current.Scenes.LoadScene(next);
        }
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_switch_frame_is_not_caught_up_by_the_new_scenes_first_frame_and_a_long_frame_in_a_scene_is(bool switches)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = 320, ScreenHeight = 240 });
        rt.Scenes.Register("Before", _ =>
        {
            var stall = new GameObject("Stall").AddComponent<Stall>();
            stall.At = 10;
            stall.Next = switches ? "After" : null;
        });
        rt.Scenes.Register("After", _ => new GameObject("Still"));
        rt.Scenes.LoadNow("Before");
        var steps = new List<int>();
        var deltas = new List<float>();
        TestWindow.Run(rt, 320, 240, keepRunning: () => steps.Count < 14, afterFrame: () =>
        {
            steps.Add(rt.FixedStepsThisFrame);
            deltas.Add(rt.Time.UnscaledDeltaTime);
        });

        Assert.Equal(switches ? "After" : "Before", rt.Scenes.ActiveScene.Name);
        // Frame 11 comes after the 80 ms frame 10.
        if (switches)
        {
            Assert.True(deltas[10] <= 1f / 60f + 1e-6f, $"the new scene's first frame counted {deltas[10] * 1000:0.0} ms");
            Assert.InRange(steps[10], 0, 2);
        }
        else
        {
            Assert.True(deltas[10] >= 0.079f, $"the frame after a long one counted {deltas[10] * 1000:0.0} ms");
            Assert.InRange(steps[10], 7, 10);
        }
    }

    private static void Backdrop(string name, Color colour)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = colour;
    }

    [Rendering.WindowFact]
    public void A_screenshot_asked_right_after_a_scene_switch_shows_the_new_scene_not_its_screen_over_the_old_world()
    {
        var folder = Path.Combine(Path.GetTempPath(), "haulpark-switch-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = 320, ScreenHeight = 240 });
            rt.Scenes.Register("Before", _ =>
            {
                Backdrop("Red", new Color(1f, 0f, 0f));
                var stall = new GameObject("Stall").AddComponent<Stall>();
                stall.At = 10;
                stall.Next = "After";
            });
            rt.Scenes.Register("After", _ => Backdrop("Blue", new Color(0f, 0f, 1f)));
            rt.Scenes.LoadNow("Before");
            var frames = 0;
            RaylibHost.Run(rt, new RaylibHostOptions
            {
                Width = 320,
                Height = 240,
                Audio = false,
                Vsync = false,
                PhysicalInput = false,
                ScreenshotFolder = folder,
                KeepRunning = () => frames < 14,
                // F12 in the first frame after the one that switched.
                BeforeFrame = () => rt.Input.SetKey(Key.F12, frames == 10),
                AfterFrame = () => frames++,
            });

            var shot = Assert.Single(Directory.GetFiles(folder, "*.png"));
            using var picture = SkiaSharp.SKBitmap.Decode(shot);
            var middle = picture.GetPixel(160, 120);
            Assert.True(middle.Blue > 200 && middle.Red < 50, $"the shot shows {middle}, not the new scene's blue");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
