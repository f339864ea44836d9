/*
 * Checks the minimap camera, the map items and the typed message panel by running scenes in a
 * HeadlessRun with no screen. Each test builds its objects inside the callback given to run.Open,
 * steps simulated frames with run.Frames, then reads transforms, labels or active flags. Scripts
 * keep static instances that tests read back, so both classes join one xUnit collection, whose
 * tests do not run in parallel with each other. Typing tests open a small panel through Open, and
 * two of them record what its label shows over time through Watch.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.Presentation;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Presentation;

[Collection(ClassWideCollection.Name)]
public sealed class MiniMapTests
{
    /// <summary>
    /// Gives the angle in degrees between two rotations. The absolute value makes q and -q, which
    /// are the same rotation, count as equal, and the clamp stops a dot product rounded just above
    /// 1 from turning Acos into NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
        => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// With rotation followed, the camera looks straight down and its yaw is the target's plus 90:
    /// yaw 0 gives 90, and yaw 270 gives 360, written as 0. With position followed, X and Z come
    /// from the target at (10, 2, -5) while Y stays at the camera's own 80.
    /// </summary>
    public static TheoryData<bool, bool, float, Vector3, Vector3?> Follows => new()
    {
        // position, rotation, target yaw, camera position expected, camera euler expected (null: unchanged)
        { true, false, 0f, new Vector3(10, 80, -5), null },
        { true, true, 0f, new Vector3(10, 80, -5), new Vector3(90, 90, 0) },
        { false, true, 270f, new Vector3(1, 80, 1), new Vector3(90, 0, 0) },
        { false, false, 45f, new Vector3(1, 80, 1), null },
    };

    [Theory]
    [MemberData(nameof(Follows))]
    public void The_map_camera_stands_over_its_target_at_its_own_height(bool position, bool rotation, float yaw, Vector3 expected, Vector3? euler)
    {
        using var run = new HeadlessRun();
        MiniMapBehavior map = null!;
        run.Open(_ =>
        {
            var target = new GameObject("Car");
            target.Transform.Position = new Vector3(10, 2, -5);
            target.Transform.EulerAngles = new Vector3(0, yaw, 0);
            var cam = new GameObject("MiniMapCamera");
            cam.Transform.Position = new Vector3(1, 80, 1);
            // A tilt of 30 matches neither followed result, so a camera that is wrongly turned or
            // wrongly left alone shows up.
            cam.Transform.EulerAngles = new Vector3(30, 0, 0);
            map = cam.AddComponent<MiniMapBehavior>();
            map.FollowTargetPosition = position;
            map.FollowTargetRotation = rotation;
            map.AssignTarget(target.Transform);
        });
        run.Frames(2);
        Assert.Equal(expected, map.Transform.Position);
        // A null euler stands for the starting tilt. The comparison goes through rotations because
        // different Euler triples can describe the same one.
        var want = Transform.FromEuler(euler ?? new Vector3(30, 0, 0));
        Assert.True(AngleBetween(want, map.Transform.Rotation) < 0.01f, $"camera rotation {map.Transform.EulerAngles}");
    }

    [Fact]
    public void Without_a_target_the_camera_stays_where_it_is()
    {
        using var run = new HeadlessRun();
        MiniMapBehavior1 map = null!;
        run.Open(_ =>
        {
            var cam = new GameObject("MiniMapCamera");
            cam.Transform.Position = new Vector3(3, 80, 4);
            map = cam.AddComponent<MiniMapBehavior1>();
            // Both follow flags are on, so only the missing target can keep the camera still.
            map.FollowTargetPosition = map.FollowTargetRotation = true;
        });
        run.Frames(3);
        Assert.Equal(new Vector3(3, 80, 4), map.Transform.Position);
        Assert.Same(map, MiniMapBehavior1.instance);
    }

    [Fact]
    public void The_players_map_item_points_the_first_map_camera_at_the_vehicle_and_its_icon_goes_with_the_item()
    {
        using var run = new HeadlessRun();
        GameObject car = null!, cam = null!;
        MiniMapItem item = null!;
        run.Open(_ =>
        {
            cam = new GameObject("MiniMapCamera");
            cam.Transform.Position = new Vector3(0, 80, 0);
            var map = cam.AddComponent<MiniMapBehavior>();
            map.FollowTargetPosition = true;
            var icon = new GameObject("PlayerIcon");
            // The template is inactive, and the item's own instance of it is what gets checked
            // below.
            icon.SetActive(false);
            car = new GameObject("Car");
            car.Transform.Position = new Vector3(4, 0, 6);
            item = car.AddComponent<MiniMapItem>();
            item.IsPlayer = item.FollowThisTranform = item.FollowPosition = item.FollowRotation = true;
            item.RepresentativeTemplate = icon;
        });
        run.Frames(1);
        // Moving the car after the first frame proves that camera and icon follow it continuously
        // and do not just copy its starting place.
        car.Transform.Position = new Vector3(-7, 0, 2);
        car.Transform.EulerAngles = new Vector3(0, 120, 0);
        run.Frames(1);
        // No line here calls AssignTarget; the item marked IsPlayer must have handed the car's
        // transform to the map camera.
        Assert.Same(car.Transform, MiniMapBehavior.instance!.Target);
        Assert.Equal(new Vector3(-7, 80, 2), cam.Transform.Position);
        var inst = item.RepresentativeInst!;
        Assert.Equal(new Vector3(-7, 0, 2), inst.Transform.Position);
        Assert.True(AngleBetween(car.Transform.Rotation, inst.Transform.Rotation) < 0.01f);

        item.Enabled = false;
        run.Frames(1);
        // The local still holds a reference, so this is not a null check: the engine object itself
        // converts to false once disabling the item has removed the icon.
        Assert.False(inst);
    }
}

/// <summary>
/// Covers typing in, the timed close of the panel, a frozen clock and typing off. The label is a
/// child of the panel root, so closing the panel is seen on Root while the text is read from Label.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class TypingTests
{
    private sealed class Panel
    {
        public GameObject Root = null!;
        public Text Label = null!;
        public Typing Typing = null!;
    }

    /// <summary>
    /// Builds the panel and its label but starts no typing; each test starts the routine it wants
    /// afterwards.
    /// </summary>
    private static Panel Open(HeadlessRun run, string? message = null)
    {
        var p = new Panel();
        run.Open(_ =>
        {
            p.Root = new GameObject("MessagePanel");
            var label = new GameObject("Message", p.Root.Transform);
            p.Label = label.AddComponent<Text>();
            p.Typing = label.AddComponent<Typing>();
            // Null keeps the component's own default message, while an empty string is a real
            // message and is assigned.
            if (message is not null) p.Typing.message = message;
        });
        return p;
    }

    /// <summary>What the label shows at each frame until the panel closes, with repeats folded.</summary>
    private static List<(string Text, float At)> Watch(HeadlessRun run, Panel p, float seconds)
    {
        var seen = new List<(string, float)>();
        var t = 0f;
        while (t < seconds)
        {
            run.Frames(1);
            t += HeadlessRun.Frame;
            // Each frame is stepped before the label is read, so a recorded time is that of the
            // end of the frame in which the text was first seen.
            if (seen.Count == 0 || seen[^1].Item1 != p.Label.Value || (p.Root.ActiveSelf == false && seen[^1].Item1 != "<closed>"))
                seen.Add((p.Root.ActiveSelf ? p.Label.Value : "<closed>", t));
        }
        return seen;
    }

    [Fact]
    public void The_default_message_types_in_after_two_seconds_then_the_panel_closes_four_seconds_later()
    {
        using var run = new HeadlessRun();
        var p = Open(run);
        // Emptying the label first means any text seen before the two seconds are up must come
        // from typing that started too early.
        p.Label.Value = "";
        p.Typing.StartCoroutine(nameof(Typing.TypeIn));
        var seen = Watch(run, p, 8f);

        Assert.DoesNotContain(seen, s => s.At < 2f - 1e-3f && s.Text.Length > 0);
        // FindIndex gives -1 when the text never appears and 0 when it is there from the first
        // frame; both fail, since shorter states must come first.
        var whole = seen.FindIndex(s => s.Text == "Hello World");
        Assert.True(whole > 0, string.Join(" | ", seen));
        // Letters arrive in order; at 60 frames a second several 0.01 s steps share a frame.
        var typed = seen.Take(whole + 1).Select(s => s.Text).Where(s => s.Length > 0).ToList();
        // Every recorded text must be a prefix of the message, and sorting by length must change
        // nothing, so letters are only ever added at the end.
        Assert.All(typed, s => Assert.StartsWith(s, "Hello World"));
        Assert.Equal(typed.OrderBy(s => s.Length), typed);
        var closed = seen.Find(s => s.Text == "<closed>");
        // Twelve steps of 0.01 s put the earliest close at 2.12 s plus ShowSeconds. The upper
        // bound allows 13 whole frames, about 0.22 s, and both ends get 0.02 s of slack.
        var done = 2f + 12 * 0.01f + Typing.ShowSeconds;
        // Each step waits at least one frame, so at 60 frames a second the typing stretches to 12 frames.
        Assert.InRange(closed.At, done - 0.02f, 2f + 13 * HeadlessRun.Frame + Typing.ShowSeconds + 0.02f);
        Assert.Equal("", p.Label.Value);
    }

    [Fact]
    public void An_empty_message_sets_the_label_empty_once_and_still_closes_the_panel()
    {
        using var run = new HeadlessRun();
        var p = Open(run, "");
        p.Label.Value = "old text";
        p.Typing.Typer("", 0.5f);
        // Forty frames are about 0.67 s, past the 0.5 s delay but well before the close. The
        // further 240 frames bring the total to about 4.67 s, when the panel must be gone.
        run.Frames(40);
        Assert.Equal("", p.Label.Value);
        Assert.True(p.Root.ActiveSelf);
        run.Frames(60 * 4);
        Assert.False(p.Root.ActiveSelf);
    }

    [Fact]
    public void A_frozen_game_holds_the_text_where_it_is()
    {
        using var run = new HeadlessRun();
        var p = Open(run);
        p.Typing.Typer("Park here", 0f);
        run.Frames(1);
        var before = p.Label.Value;
        // A zero time scale stops the coroutine's waits although frames still run, so 120 frames
        // must neither add a letter nor close the panel.
        run.Rt.Time.TimeScale = 0f;
        run.Frames(120);
        Assert.Equal(before, p.Label.Value);
        Assert.True(p.Root.ActiveSelf);
        run.Rt.Time.TimeScale = 1f;
        run.Frames(30);
        Assert.Equal("Park here", p.Label.Value);
    }

    [Fact]
    public void Typing_off_erases_letter_by_letter_and_leaves_the_panel_open()
    {
        using var run = new HeadlessRun();
        var p = Open(run, "abc");
        // A step of 0.1 s spans about six frames, so Watch sees each shorter text. With steps
        // shorter than a frame, some could be skipped and the exact list below would fail.
        p.Typing.typingDelay = 0.1f;
        p.Typing.StartCoroutine(nameof(Typing.TypeOff));
        var seen = Watch(run, p, 6f).Select(s => s.Text).ToList();
        // The list must match exactly, so a panel closing within the six seconds would add an
        // entry and fail here too.
        Assert.Equal(["abc", "ab", "a", ""], seen);
        Assert.True(p.Root.ActiveSelf);
    }
}
