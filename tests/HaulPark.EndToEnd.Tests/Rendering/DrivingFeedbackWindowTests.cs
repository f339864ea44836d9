using HaulPark.Backend.Raylib.Host;
using HaulPark.Content;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Input;
using HaulPark.Engine.Storage;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;
using HaulPark.Testing;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>The drive's feedback as a player sees it: pixels of real frames of a car parking level.</summary>
public sealed class DrivingFeedbackWindowTests
{
    private const int W = 1024;
    private const int H = 768;

    /// <summary>Plays a straight car park in a window until <paramref name="stop"/>, keeping the frames <paramref name="keep"/> picks; <paramref name="act"/> runs before each frame with its number.</summary>
    private static Dictionary<int, WindowRenderingTests.Shot> Play(Func<Runtime, int, bool> stop, Func<Runtime, int, bool> keep, Action<Runtime, int> act)
    {
        using var host = new GameHost(new GameHostOptions
        {
            ScreenWidth = W,
            ScreenHeight = H,
            RethrowScriptErrors = false,
            Settings = [(Keys.SelectedLevelIndexParking, 3), (Keys.UnlockedLevelsParking, 5)],
        });
        var rt = host.Rt;
        // A plain lot with a long straight run up to the bay, so the car can get up to speed.
        var lot = new Game.Levels.LevelData
        {
            Mode = "parking", Number = 4, Name = "Straight In", Environment = "city", Ground = new Game.Levels.Size2(40, 90),
            Start = new Game.Levels.Pose(0, 35, 0), Target = new Game.Levels.Spot(0, -20, 0, 3.4f, 6f),
        };
        foreach (var (name, build) in GameContent.BuildList)
            rt.Scenes.Register(name, name == "GPParking_KLO" ? scene => Content.Scenes.ParkingScene.Build(scene, lot) : build);
        rt.Scenes.LoadNow("GPParking_KLO");
        var got = new Dictionary<int, WindowRenderingTests.Shot>();
        var n = 0;
        TestWindow.Run(rt, W, H,
            keepRunning: () => !stop(rt, n),
            beforeFrame: () => act(rt, n + 1),
            afterFrame: () =>
            {
                if (!keep(rt, ++n)) return;
                var (rgba, w, h) = RaylibHost.Renderer!.ReadFrame();
                got[n] = new WindowRenderingTests.Shot(rgba, w, h, 0, 0, default, []);
            });
        return got;
    }

    /// <summary>How much redder than green the left and right edges of the picture are, on average.</summary>
    private static double EdgeRed(WindowRenderingTests.Shot s)
    {
        double sum = 0;
        var count = 0;
        for (var y = 250; y < 500; y += 5)
            foreach (var x in new[] { 4, 12, W - 5, W - 13 })
            {
                var (r, g, _) = s.At(x, y);
                sum += r - g;
                count++;
            }
        return sum / count;
    }

    [WindowFact]
    public void A_knock_reddens_the_edges_of_the_screen_for_a_moment()
    {
        // The red fades by real time, not by frames: the look "a second later" is taken by the
        // clock, and "just after" is the first frame drawn after the knock, however fast or slow
        // the frames come.
        const int KnockFrame = 30;
        var knockedAt = double.NaN;
        var afterFrame = -1;
        var shots = Play((rt, n) => afterFrame >= 0, (rt, n) =>
        {
            if (n is KnockFrame - 1 or KnockFrame) return true;
            if (afterFrame >= 0 || double.IsNaN(knockedAt) || rt.Time.UnscaledTime < knockedAt + 1.2) return false;
            afterFrame = n;
            return true;
        }, (rt, frame) =>
        {
            if (frame != KnockFrame) return;
            knockedAt = rt.Time.UnscaledTime;
            var car = rt.Scenes.AllObjects(includeInactive: false).First(g => g.GetComponent<KnockFeedback>() is not null);
            car.GetComponent<KnockFeedback>()!.Knock();
        });
        var before = EdgeRed(shots[KnockFrame - 1]);
        var during = EdgeRed(shots[KnockFrame]);
        var after = EdgeRed(shots[afterFrame]);
        Assert.True(during > before + 40, $"edges before {before:F0}, just after the knock {during:F0}");
        Assert.True(Math.Abs(after - before) < 10, $"edges before {before:F0}, a second later {after:F0}");
    }

    [WindowFact]
    public void A_hard_brake_leaves_dark_rubber_where_the_marks_lie()
    {
        var spots = new List<(System.Numerics.Vector2 Mark, System.Numerics.Vector2 Beside)>();
        var laid = 0;
        var shotAt = -1;
        // By game time, whatever the frame rate: two and a half seconds of gas, then the brake.
        const double Look = 3.6;
        var shots = Play((rt, _) => shotAt >= 0, (rt, n) =>
        {
            if (rt.Time.UnscaledTime < Look || shotAt >= 0) return false;
            shotAt = n;
            laid = EngineObject.FindObjectOfType<TyreMarks>()!.Laid;
            // Where the marks lie on the screen this frame, and a point of road a metre and a half beside each.
            var cam = Engine.Rendering.Camera.Main!;
            foreach (var q in EngineObject.FindObjectOfType<TyreMarks>()!.Quads.Where(q => q.GameObject.ActiveSelf))
            {
                var at = cam.WorldToScreenPoint(q.Position, W, H);
                var side = cam.WorldToScreenPoint(q.Position + q.Right * 1.5f, W, H);
                if (at.Z > 0 && side.Z > 0) spots.Add((new(at.X, at.Y), new(side.X, side.Y)));
            }
            return true;
        }, (rt, _) =>
        {
            var t = rt.Time.UnscaledTime;
            rt.Input.SetKey(Key.Up, t is >= 0.1 and < 2.5);
            rt.Input.SetKey(Key.Down, t is >= 2.5 and < 3.1);
        });
        Assert.True(laid > 0, "no marks laid");
        var shot = shots[shotAt];
        static int Bright((int R, int G, int B) c) => c.R + c.G + c.B;
        var onScreen = spots.Where(p => p.Mark.X is > 0 and < W && p.Mark.Y is > 0 and < H && p.Beside.X is > 0 and < W && p.Beside.Y is > 0 and < H).ToList();
        Assert.True(onScreen.Count >= 3, $"{onScreen.Count} marks in view");
        var darker = onScreen.Count(p => Bright(shot.At((int)p.Mark.X, (int)p.Mark.Y)) + 30 < Bright(shot.At((int)p.Beside.X, (int)p.Beside.Y)));
        Assert.True(darker * 2 > onScreen.Count, $"{darker} of {onScreen.Count} marks darker than the road beside them");
    }
}
