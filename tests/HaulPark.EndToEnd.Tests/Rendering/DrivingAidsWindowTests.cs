/*
 * Plays a car parking level in a real window and asserts on pixels read back from it. Each test
 * calls Play, which starts a host of its own, runs the frames through TestWindow.Run and returns
 * the requested ones keyed by frame number, counted from 1. One test then compares the minimap's
 * own picture between two moments of one drive, the other compares whole screens from two runs.
 */
using HaulPark.Backend.Raylib.Host;
using HaulPark.Content;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Input;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;
using HaulPark.Testing;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>The driving aids as a player sees them: pixels of real frames of a car parking level.</summary>
public sealed class DrivingAidsWindowTests
{
    private const int W = 1024;
    private const int H = 768;

    private sealed record Frame(WindowRenderingTests.Shot Screen, (byte[] Rgba, int Width, int Height)? Map, (float X, float Y) MapCentre);

    /// <summary>Plays car parking level 6 in a window, gas held from frame 5, and keeps the frames asked for.</summary>
    private static Dictionary<int, Frame> Play(int frames, int[] keep, bool gas, params (string Key, int Value)[] settings)
    {
        using var host = new GameHost(new GameHostOptions
        {
            ScreenWidth = W,
            ScreenHeight = H,
            RethrowScriptErrors = false,
            Settings = [(Keys.SelectedLevelIndexParking, 5), (Keys.UnlockedLevelsParking, 5), .. settings.Select(s => (s.Key, (object)s.Value))],
        });
        var rt = host.Rt;
        GameContent.Register(rt.Scenes);
        rt.Scenes.LoadNow("GPParking_KLO");
        var got = new Dictionary<int, Frame>();
        // Counts finished frames, so beforeFrame sees one less than the number the coming frame is
        // kept under: gas goes down once n is 5, just before frame 6 is drawn.
        var n = 0;
        TestWindow.Run(rt, W, H,
            keepRunning: () => n < frames,
            beforeFrame: () => rt.Input.SetKey(Key.Up, gas && n >= 5),
            afterFrame: () =>
            {
                // The increment must run on unkept frames too, as it is also what ends the loop. A
                // number in keep above frames is never reached, and looking it up in the result
                // throws.
                if (!keep.Contains(++n)) return;
                var r = RaylibHost.Renderer!;
                var (rgba, w, h) = r.ReadFrame();
                var view = rt.Scenes.AllObjects(includeInactive: false).First(g => g.Name == "MiniMapView");
                var picture = view.GetComponent<RawImage>()!.Target!;
                var rect = view.GetComponent<RectTransform>()!.ScreenRect;
                got[n] = new Frame(new WindowRenderingTests.Shot(rgba, w, h, r.DrawCalls, r.InstancedBatches, default, []),
                    r.ReadTarget(picture), (rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
            });
        return got;
    }

    /// <summary>
    /// The low blue limit is what keeps white out: (255, 200, 40) passes, (255, 255, 255) does not.
    /// </summary>
    private static bool Yellow((int R, int G, int B) c) => c.R > 200 && c.G > 150 && c.B < 90;

    /// <summary>How many pixels of a square around (x, y) are the player icon's yellow.</summary>
    private static int YellowAround(WindowRenderingTests.Shot s, float x, float y, int half)
    {
        var count = 0;
        // Both ends are included, so a half of 12 scans 25 × 25 = 625 pixels.
        for (var dy = -half; dy <= half; dy++)
            for (var dx = -half; dx <= half; dx++)
                if (Yellow(s.At((int)x + dx, (int)y + dy))) count++;
        return count;
    }

    [WindowFact]
    public void The_round_minimap_shows_the_player_icon_in_its_middle_and_the_ground_moving_under_it()
    {
        var frames = Play(70, [10, 70], gas: true);
        var (first, last) = (frames[10], frames[70]);
        Assert.True(YellowAround(first.Screen, first.MapCentre.X, first.MapCentre.Y, 12) > 10, "no player icon in the middle of the map");
        Assert.True(YellowAround(last.Screen, last.MapCentre.X, last.MapCentre.Y, 12) > 10, "the player icon left the middle of the map");
        var a = first.Map ?? throw new InvalidOperationException("the map drew nothing");
        var b = last.Map ?? throw new InvalidOperationException("the map drew nothing");
        double diff = 0;
        // The mean runs over all four channels, alpha included. If alpha stays equal, a change of
        // 4 in each colour channel averages exactly 3, which is still too little to pass.
        for (var i = 0; i < a.Rgba.Length; i++) diff += Math.Abs(a.Rgba[i] - b.Rgba[i]);
        Assert.True(diff / a.Rgba.Length > 3, $"the map did not move as the car drove ({diff / a.Rgba.Length:F2})");
    }

    [WindowFact]
    public void Choosing_the_top_down_view_changes_the_picture()
    {
        // No gas in either run, so the camera setting is the only input that differs between the
        // two pictures.
        var chase = Play(30, [30], gas: false)[30].Screen;
        var top = Play(30, [30], gas: false, (Keys.CameraView, 2))[30].Screen;
        Assert.True(chase.MeanDifference(top) > 20, $"the views look alike ({chase.MeanDifference(top):F1})");
    }
}
