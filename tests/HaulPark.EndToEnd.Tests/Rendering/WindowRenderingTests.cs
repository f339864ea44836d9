using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Backend.Raylib.Host;
using HaulPark.Backend.Raylib.Rendering;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Geometry;
using HaulPark.EndToEnd.Tests.Menus;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>Real frames in a real window (Mesa under Xvfb on CI), looked at pixel by pixel.</summary>
public sealed class WindowRenderingTests
{
    private const int W = 640;
    private const int H = 360;

    /// <summary>Where the pictures go: $HAULPARK_SHOTS when set (to look at them), else a temporary folder.</summary>
    private static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("HAULPARK_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "haulpark-shots");
        return Path.Combine(dir, name);
    }

    internal sealed record Shot(byte[] Rgba, int Width, int Height, int DrawCalls, int Batches, Vector2 Marker, Vector2[] Posts)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        /// <summary>Variance of the brightness over the picture: 0 for a blank one.</summary>
        public double Variance()
        {
            double sum = 0, sq = 0;
            var n = Width * Height;
            for (var i = 0; i < n; i++)
            {
                var l = 0.299 * Rgba[4 * i] + 0.587 * Rgba[4 * i + 1] + 0.114 * Rgba[4 * i + 2];
                sum += l;
                sq += l * l;
            }
            var mean = sum / n;
            return sq / n - mean * mean;
        }

        /// <summary>Pixels whose colour differs by more than <paramref name="threshold"/> in some channel.</summary>
        public int DifferingPixels(Shot other, int threshold)
        {
            var n = 0;
            for (var i = 0; i < Width * Height; i++)
                if (Math.Abs(Rgba[4 * i] - other.Rgba[4 * i]) > threshold || Math.Abs(Rgba[4 * i + 1] - other.Rgba[4 * i + 1]) > threshold
                    || Math.Abs(Rgba[4 * i + 2] - other.Rgba[4 * i + 2]) > threshold) n++;
            return n;
        }

        public double MeanDifference(Shot other)
        {
            long d = 0;
            for (var i = 0; i < Rgba.Length; i++) d += Math.Abs(Rgba[i] - other.Rgba[i]);
            return d / (double)Rgba.Length;
        }
    }

    /// <summary>How often the last <see cref="Render"/> drew its still shadow casters again.</summary>
    private static long KeptShadowRedraws;

    /// <summary>Triangles of the sky dome the last <see cref="Render"/> drew in its last frame.</summary>
    private static int SkyTrianglesDrawn;

    /// <summary>How often the last <see cref="Render"/> drew a map camera's still world again.</summary>
    internal static long KeptMapRedraws { get; private set; }

    internal static Shot Render(int quality, bool instancing, string? png, int frames = 3, Action<Scene>? extra = null, Action? inspect = null, bool? antialias = null, bool edgeOnly = true,
        bool keptShadows = true, Action<int>? step = null, bool shadersBefore = false, bool keptMap = true,
        bool skyAtCorners = true, bool skyCulled = true, int settleShadows = 0)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = W, ScreenHeight = H });
        rt.Scenes.Register("Yard", scene =>
        {
            TestWorld.Build(scene);
            extra?.Invoke(scene);
        });
        rt.Scenes.LoadNow("Yard");
        QualitySettings.Of(rt).SetQualityLevel(quality);
        Shot? shot = null;
        var n = 0;
        TestWindow.Run(rt, W, H,
            keepRunning: () => n < frames,
            beforeFrame: () =>
            {
                RaylibHost.Renderer!.UseInstancing = instancing;
                RaylibHost.Renderer.Antialiasing = antialias;
                RaylibHost.Renderer.EdgeOnlyAntialiasing = edgeOnly;
                RaylibHost.Renderer.KeepStillShadows = keptShadows;
                RaylibHost.Renderer.WorldShadersBefore = shadersBefore;
                RaylibHost.Renderer.KeepMapPictures = keptMap;
                // The yard's maps keep their pictures from the first frame on.
                RaylibHost.Renderer.KeptMapSettleRefreshes = 0;
                RaylibHost.Renderer.KeptShadowSettleFrames = settleShadows;
                RaylibHost.Renderer.SkyAtCorners = skyAtCorners;
                RaylibHost.Renderer.SkyCulledToView = skyCulled;
                step?.Invoke(n);
            },
            afterFrame: () =>
            {
                if (++n < frames) return;
                var r = RaylibHost.Renderer!;
                KeptShadowRedraws = r.KeptShadowRedraws;
                KeptMapRedraws = r.KeptMapRedraws;
                SkyTrianglesDrawn = r.SkyTrianglesDrawn;
                var (rgba, w, h) = r.ReadFrame();
                Vector2 Screen(Vector3 p)
                {
                    var s = Camera.Main!.WorldToScreenPoint(p, w, h);
                    return new Vector2(s.X, s.Y);
                }
                shot = new Shot(rgba, w, h, r.DrawCalls, r.InstancedBatches, Screen(TestWorld.MarkerPosition),
                    TestWorld.PostPositions.Select(p => Screen(p + new Vector3(0, 0.6f, 0))).ToArray());
                inspect?.Invoke();
            },
            finalScreenshot: png);
        return shot ?? throw new InvalidOperationException("no frame was drawn");
    }

    [WindowFact]
    public void A_lit_yard_under_a_sky_is_drawn_and_saved()
    {
        var png = ShotPath("yard-high.png");
        File.Delete(png);
        var shot = Render(quality: 2, instancing: true, png);

        Assert.True(File.Exists(png), "the final screenshot was not written");
        Assert.True(new FileInfo(png).Length > 1000);
        Assert.True(shot.Variance() > 100, $"the picture is nearly blank (variance {shot.Variance():0.0})");
        // The sky: brighter blue at the top than at the horizon, and blue over red.
        var top = shot.At(W / 2, 2);
        Assert.True(top.B > top.R + 30, $"the top of the picture is not sky blue: {top}");
        // The ground below the middle is green-ish grass, not sky.
        var ground = shot.At(W / 8, H - 10);
        Assert.True(ground.G > ground.B, $"the ground is not drawn: {ground}");
    }

    [WindowFact]
    public void Instanced_posts_look_the_same_as_single_draws_and_leave_later_draws_of_their_mesh_intact()
    {
        var instanced = Render(quality: 2, instancing: true, ShotPath("yard-instanced.png"));
        var single = Render(quality: 2, instancing: false, ShotPath("yard-single.png"));

        Assert.True(instanced.Batches >= 1, "the posts were not drawn as an instanced batch");
        Assert.Equal(0, single.Batches);
        Assert.True(instanced.DrawCalls < single.DrawCalls);
        Assert.True(instanced.MeanDifference(single) < 1.0, $"instancing changed the picture (mean difference {instanced.MeanDifference(single):0.00})");
        // Every post stands where it should (orange), drawn by the batch; the blue box may hide one.
        var orange = instanced.Posts.Count(p =>
        {
            var (pr, pg, pb) = instanced.At((int)p.X, (int)p.Y);
            return pr > 150 && pr > pg + 40 && pg > pb + 20;
        });
        Assert.True(orange >= instanced.Posts.Length - 1, $"only {orange} of {instanced.Posts.Length} instanced posts are drawn");
        // The same mesh drawn singly after the batch, in flat magenta, is there on every frame.
        var (r, g, b) = instanced.At((int)instanced.Marker.X, (int)instanced.Marker.Y);
        Assert.True(r > 150 && b > 150 && g < 120, $"the marker drawn after the instanced posts is missing: ({r}, {g}, {b})");
    }

    /// <summary>
    /// Wheels, each built as its own mesh of one shape with its own material of one colour and
    /// turned its own way, a pair of crates, and a look-alike wheel one rim taller: as cars' parts
    /// and a level's props are built.
    /// </summary>
    private static readonly Color WheelColor = new(0.55f, 0.25f, 0.85f);
    private static readonly Vector3[] WheelPositions = [new(-4.6f, 0.6f, 8f), new(-3.2f, 0.6f, 8f), new(-4.6f, 0.6f, 9.6f), new(-3.2f, 0.6f, 9.6f)];
    private static readonly Vector3 TallWheelPosition = new(7.5f, 0.6f, 6f);

    private static Mesh WheelShape(float radius) => new MeshBuilder().Cylinder(Vector3.Zero, radius, 0.35f, 12).Build("Wheel");

    private static void RepeatedParts(Scene _)
    {
        for (var i = 0; i < WheelPositions.Length; i++)
        {
            var wheel = new GameObject($"Wheel {i}").AddComponent<MeshRenderer>();
            wheel.Mesh = WheelShape(0.6f);
            // Every vehicle paints its own wheels, alike.
            wheel.Material = new Material(name: "Wheel") { Color = WheelColor };
            wheel.Transform.Position = WheelPositions[i];
            // Turned as rolling wheels are: the sun lights each face by its own normal.
            wheel.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f * i, 0.7f * i, 0.3f);
        }
        var tall = new GameObject("Tall wheel").AddComponent<MeshRenderer>();
        tall.Mesh = WheelShape(1.4f);
        tall.Material = new Material(name: "Wheel") { Color = WheelColor };
        tall.Transform.Position = TallWheelPosition + new Vector3(0, 0.8f, 0);
        var crate = new MeshBuilder().Box(new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f)).Build("Crate");
        var wood = new Material(name: "Crate") { Color = new Color(0.7f, 0.5f, 0.3f) };
        foreach (var x in new[] { 4.5f, 5.6f })
        {
            var c = new GameObject("Crate").AddComponent<MeshRenderer>();
            c.Mesh = crate;
            c.Material = wood;
            c.Transform.Position = new Vector3(x, 0f, 7f);
        }
    }

    [WindowFact]
    public void Parts_built_apart_in_one_shape_and_pairs_are_instanced_and_look_as_drawn_singly()
    {
        Vector2[] at = [];
        void Project() => at = [.. WheelPositions.Append(TallWheelPosition + new Vector3(0, 1.7f, 0))
            .Select(p => Camera.Main!.WorldToScreenPoint(p, W, H)).Select(s => new Vector2(s.X, s.Y))];
        var instanced = Render(quality: 2, instancing: true, ShotPath("yard-parts-instanced.png"), extra: RepeatedParts, inspect: Project);
        var single = Render(quality: 2, instancing: false, ShotPath("yard-parts-single.png"), extra: RepeatedParts);
        var plain = Render(quality: 2, instancing: true, png: null);

        // The wheels (four meshes of one shape) and the pair of crates each add a batch.
        Assert.Equal(0, single.Batches);
        Assert.True(instanced.Batches >= plain.Batches + 2, $"{instanced.Batches} batches against {plain.Batches} without the wheels and crates");
        Assert.True(instanced.DrawCalls < single.DrawCalls);
        Assert.True(instanced.MeanDifference(single) < 1.0, $"instancing changed the picture (mean difference {instanced.MeanDifference(single):0.00})");
        var differing = instanced.DifferingPixels(single, 40);
        Assert.True(differing < 30, $"{differing} pixels differ plainly between the instanced and the single picture");
        // Every wheel is drawn where it stands, and the taller look-alike keeps its own shape.
        foreach (var p in at)
        {
            var (r, g, b) = instanced.At((int)p.X, (int)p.Y);
            Assert.True(b > r + 20 && r > g + 10, $"no wheel at {p}: ({r}, {g}, {b})");
        }
    }

    [WindowFact]
    public void Every_quality_level_draws_the_yard()
    {
        var shots = Enumerable.Range(0, 3).Select(q => Render(q, instancing: true, ShotPath($"yard-q{q}.png"))).ToList();
        foreach (var s in shots) Assert.True(s.Variance() > 100);
        // Low draws at a lower resolution with blob shadows: its picture differs from High's.
        Assert.True(shots[0].MeanDifference(shots[2]) > 0.5);
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void Counted_fragments_fill_every_pixel_and_the_frames_after_draw_as_before(int quality)
    {
        FragmentTally? shaded = null, rasterized = null;
        // Frame 1 counts with the depth test, frame 2 without it; frames 3 and 4 draw as usual.
        void Count(int n)
        {
            var r = RaylibHost.Renderer!;
            if (n == 2) shaded = Snapshot(r.Fragments);
            r.CountFragments = n switch { 1 => FragmentCounting.Shaded, 2 => FragmentCounting.Rasterized, _ => FragmentCounting.Off };
            if (n == 3) rasterized = Snapshot(r.Fragments);
        }
        static FragmentTally Snapshot(FragmentTally t)
        {
            var copy = new FragmentTally { Frames = t.Frames };
            t.Solid.CopyTo(copy.Solid, 0);
            t.All.CopyTo(copy.All, 0);
            return copy;
        }
        var after = Render(quality, instancing: true, png: null, frames: 5, step: Count);
        var plain = Render(quality, instancing: true, png: null, frames: 5);

        Assert.Equal(1, shaded!.Frames);
        // The sky fills whatever the yard leaves: no pixel is left at nought.
        Assert.Equal(0, shaded.All[0]);
        Assert.True(shaded.Solid[0] > 0, "the sky was counted with the solid world");
        // The tally adds up: what the second frame counted is the difference.
        var s = FragmentTally.PerPixel(shaded.All);
        var r = FragmentTally.PerPixel([.. rasterized!.All.Select((c, k) => c - shaded.All[k])]);
        Assert.InRange(s, 1.0, 2.5);
        // Without the depth test the dome covers the whole picture once more, besides what it hides.
        Assert.True(r > s + 0.5, $"rasterized {r:0.00} against shaded {s:0.00} fragments a pixel");
        // Blending and the depth test are as they were: the frames after count nothing and look the same.
        Assert.True(after.MeanDifference(plain) < 0.5, $"the frames after counting differ (mean difference {after.MeanDifference(plain):0.00})");
    }

    [WindowFact]
    public void Without_shadow_maps_the_open_ground_is_lit_as_with_them()
    {
        // Low draws with the world shader that has no shadow lookups, Medium with the one that
        // has them: where no shadow falls (the open ground in front) both light it alike.
        var low = Render(quality: 0, instancing: true, ShotPath("yard-lit-low.png"));
        var medium = Render(quality: 1, instancing: true, ShotPath("yard-lit-medium.png"));

        static (double R, double G, double B) Mean(Shot s, int x0, int y0, int x1, int y1)
        {
            double r = 0, g = 0, b = 0;
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++, n++)
                {
                    var (pr, pg, pb) = s.At(x, y);
                    (r, g, b) = (r + pr, g + pg, b + pb);
                }
            return (r / n, g / n, b / n);
        }
        // A strip across the bottom of the picture, nearest the camera, away from every prop.
        var a = Mean(low, W / 4, H - 24, 3 * W / 4, H - 4);
        var c = Mean(medium, W / 4, H - 24, 3 * W / 4, H - 4);
        Assert.True(a.G > 60, $"the ground at Low is dark: {a}");
        Assert.True(Math.Abs(a.R - c.R) < 12 && Math.Abs(a.G - c.G) < 12 && Math.Abs(a.B - c.B) < 12,
            $"the open ground is lit differently at Low {a} and Medium {c}");
    }

    [WindowFact]
    public void Drawn_straight_onto_the_window_the_yard_looks_as_drawn_off_screen()
    {
        // Full resolution without anti-aliasing skips the off-screen picture; the screenshot then
        // draws the world again. Anti-aliasing only softens edges: the pictures barely differ.
        static void Inset(Scene _)
        {
            var inset = new GameObject("Mirror").AddComponent<Camera>();
            inset.Depth = 5;
            inset.Viewport = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
            inset.ClearFlags = CameraClear.SolidColor;
            inset.BackgroundColor = new Color(1f, 0f, 0f);
            inset.Transform.Position = new Vector3(0, 50, 0);
            inset.Transform.EulerAngles = new Vector3(60, 0, 0);
        }
        var direct = Render(quality: 2, instancing: true, ShotPath("yard-direct.png"), extra: Inset, antialias: false);
        var offScreen = Render(quality: 2, instancing: true, ShotPath("yard-offscreen.png"), extra: Inset, antialias: true);

        Assert.True(direct.Variance() > 100, "the picture drawn straight onto the window is blank");
        Assert.True(direct.MeanDifference(offScreen) < 1.5, $"the pictures differ (mean difference {direct.MeanDifference(offScreen):0.00})");
        var corner = direct.At(W - 5, 5);
        Assert.True(corner.R > 200 && corner.G < 60 && corner.B < 60, $"the inset camera is not in its corner: {corner}");
        var top = direct.At(W / 2, 2);
        Assert.True(top.B > top.R + 30, $"the sky is not at the top (the picture is upside down?): {top}");
    }

    [WindowFact]
    public void Anti_aliasing_on_the_edges_only_smooths_them_as_the_full_pass_does()
    {
        var edges = Render(quality: 2, instancing: true, ShotPath("yard-aa-edges.png"), antialias: true, edgeOnly: true);
        var full = Render(quality: 2, instancing: true, ShotPath("yard-aa-full.png"), antialias: true, edgeOnly: false);
        var none = Render(quality: 2, instancing: true, ShotPath("yard-aa-none.png"), antialias: false);

        // Flat pixels are copied as they are, so the two passes differ only in faint gradients.
        Assert.True(edges.MeanDifference(full) < 0.3, $"the edge-only pass changed the picture (mean difference {edges.MeanDifference(full):0.00})");
        var plain = edges.DifferingPixels(full, 24);
        Assert.True(plain < 40, $"{plain} pixels differ plainly between the edge-only and the full pass");
        // And the edges are still blended: nearly every pixel the full pass softens, this one does too.
        var smoothedFull = full.DifferingPixels(none, 12);
        var smoothedEdges = edges.DifferingPixels(none, 12);
        Assert.True(smoothedFull > 200, $"the full pass smoothed only {smoothedFull} pixels: the yard has no edges?");
        Assert.True(smoothedEdges >= smoothedFull * 0.9, $"the edge-only pass smoothed {smoothedEdges} pixels against the full pass's {smoothedFull}");
    }

    /// <summary>
    /// The yard over a dozen frames: the red box slides along (a caster that moves every frame),
    /// then a post is moved once and the blue box switched off (kept casters that change), then
    /// all stands still again.
    /// </summary>
    private static void ShiftingCasters(int frame)
    {
        if (frame is >= 2 and <= 5) GameObject.Find("Red box")!.Transform.Position = new Vector3(-2.5f - frame, 0f, 0f);
        if (frame == 6) GameObject.Find("Post 3")!.Transform.Position = new Vector3(1f, 0f, 8f);
        if (frame == 8) GameObject.Find("Blue box")!.SetActive(false);
    }

    /// <summary>The main camera turned towards the sun, low enough to see the horizon too.</summary>
    private static void FacingTheSun(Scene scene)
    {
        var toSun = -GameObject.Find("Sun")!.Transform.Forward;
        var cam = GameObject.Find("Main Camera")!.Transform;
        var level = Vector3.Normalize(new Vector3(toSun.X, 0f, toSun.Z));
        // Looking a third of the way up to the sun, with a wide lens: the sun near the top, the horizon low down.
        Camera.Main!.FieldOfView = 100f;
        cam.LookAt(cam.Position + Vector3.Normalize(Vector3.Lerp(level, toSun, 0.6f)));
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_sky_from_the_dome_corners_looks_as_the_sky_worked_out_at_every_pixel(int quality)
    {
        var corners = Render(quality, instancing: true, ShotPath($"yard-sky-corners-{quality}.png"), extra: FacingTheSun);
        var pixels = Render(quality, instancing: true, ShotPath($"yard-sky-pixels-{quality}.png"), extra: FacingTheSun, skyAtCorners: false);

        // The sun's disc is in the picture: near white.
        var brightest = Enumerable.Range(0, W * H).Max(i => corners.Rgba[4 * i] + corners.Rgba[4 * i + 1] + corners.Rgba[4 * i + 2]);
        Assert.True(brightest > 700, $"the sun's disc is not in the picture (brightest {brightest})");
        Assert.True(corners.MeanDifference(pixels) < 0.5, $"the sky differs (mean difference {corners.MeanDifference(pixels):0.000})");
        var plain = corners.DifferingPixels(pixels, 6);
        Assert.True(plain < 50, $"{plain} pixels of the sky differ by more than a shade");
    }

    /// <summary>
    /// Views that leave out different slices of the sky dome: level towards each side (the slices
    /// left out running across the dome's first slice, or the ones drawn doing so), a wide lens
    /// towards the sun, steeply up and straight down (where every slice shows).
    /// </summary>
    public static TheoryData<float, float, float, float, bool> SkyViews => new()
    {
        { 1f, 0.1f, 0f, 60f, true },
        { -1f, 0.2f, 0.1f, 60f, true },
        { 0.3f, -0.3f, 1f, 60f, true },
        { -0.7f, 0.5f, -0.7f, 100f, true },
        { 0.2f, 3f, 0.1f, 60f, false },
        { 0.01f, -1f, 0.01f, 60f, false },
    };

    [WindowTheory]
    [MemberData(nameof(SkyViews))]
    public void The_sky_from_the_dome_slices_in_view_looks_as_the_whole_dome(float x, float y, float z, float fieldOfView, bool someLeftOut)
    {
        void Looking(Scene scene)
        {
            var cam = GameObject.Find("Main Camera")!.Transform;
            Camera.Main!.FieldOfView = fieldOfView;
            cam.LookAt(cam.Position + new Vector3(x, y, z));
        }
        var name = $"{x:0.##}_{y:0.##}_{z:0.##}_{fieldOfView:0}";
        var culled = Render(0, instancing: true, ShotPath($"yard-sky-culled-{name}.png"), extra: Looking);
        var drawn = SkyTrianglesDrawn;
        var whole = Render(0, instancing: true, ShotPath($"yard-sky-whole-{name}.png"), extra: Looking, skyCulled: false);
        var all = SkyTrianglesDrawn;

        Assert.True(drawn > 0, "no slice of the sky was drawn");
        if (someLeftOut) Assert.True(drawn < all * 0.6, $"the view drew {drawn} of the dome's {all} triangles");
        else Assert.Equal(all, drawn);
        var differing = culled.DifferingPixels(whole, 2);
        Assert.True(differing == 0, $"{differing} pixels differ from the whole dome's sky (mean difference {culled.MeanDifference(whole):0.000})");
    }

    [WindowTheory]
    [InlineData(4)]   // while the red box is still sliding
    [InlineData(12)]  // after everything has changed and stood still again
    public void Kept_shadows_of_still_casters_follow_every_caster_that_moves_or_goes(int frames)
    {
        var kept = Render(quality: 2, instancing: true, ShotPath($"yard-kept-shadows-{frames}.png"), frames: frames, keptShadows: true, step: ShiftingCasters);
        var redraws = KeptShadowRedraws;
        var fresh = Render(quality: 2, instancing: true, ShotPath($"yard-fresh-shadows-{frames}.png"), frames: frames, keptShadows: false, step: ShiftingCasters);

        // No stale shadow where a box stood or a post was, none missing under the sliding box.
        Assert.True(kept.MeanDifference(fresh) < 0.2, $"the kept shadows differ (mean difference {kept.MeanDifference(fresh):0.000})");
        var plain = kept.DifferingPixels(fresh, 24);
        Assert.True(plain < 20, $"{plain} pixels differ plainly between kept and freshly drawn shadows");
        // The still part was kept: drawn once, again when the red box first moved, and on each change after.
        Assert.InRange(redraws, 1, frames == 4 ? 2 : 4);
    }

    /// <summary>
    /// A crate moved a step each frame by the test: on an interpolated body, as a vehicle is (the
    /// physics shows its pose every frame; no gravity, so only the frames move it), held kinematic
    /// as a vehicle waiting for its turn whose wheels its script still places, or on no body but
    /// marked as moved every frame, as a turning sign's script marks it.
    /// </summary>
    private static Action<Scene> Crate(string how) => scene =>
    {
        var renderer = TestWorld.Prop("Crate", new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("Crate"), new Color(0.3f, 0.8f, 0.3f));
        var crate = renderer.GameObject;
        crate.Transform.Position = CrateAt(0);
        if (how == "marked") { renderer.MovesEveryFrame = true; return; }
        crate.AddComponent<Engine.Physics.BoxCollider>();
        var body = crate.AddComponent<Engine.Physics.Rigidbody>();
        body.Interpolate = true;
        body.UseGravity = false;
        body.IsKinematic = how == "kinematic body";
    };

    private static Vector3 CrateAt(int frame) => new(-1f - 0.4f * frame, 1.5f, 1f);

    [WindowTheory]
    [InlineData("body")]
    [InlineData("kinematic body")]
    [InlineData("marked")]
    public void A_caster_known_to_move_is_drawn_live_from_its_first_frame_and_keeps_the_still_part_kept(string how)
    {
        const int frames = 6;
        static void Slide(int frame) => GameObject.Find("Crate")!.Transform.Position = CrateAt(frame);
        var kept = Render(quality: 2, instancing: true, ShotPath($"yard-kept-crate-{how.Replace(' ', '-')}.png"), frames: frames, extra: Crate(how), keptShadows: true, step: Slide);
        var redraws = KeptShadowRedraws;
        var fresh = Render(quality: 2, instancing: true, ShotPath($"yard-fresh-crate-{how.Replace(' ', '-')}.png"), frames: frames, extra: Crate(how), keptShadows: false, step: Slide);

        // The crate's shadow is where the crate is now, in both.
        Assert.True(kept.MeanDifference(fresh) < 0.2, $"the kept shadows differ (mean difference {kept.MeanDifference(fresh):0.000})");
        var plain = kept.DifferingPixels(fresh, 24);
        Assert.True(plain < 20, $"{plain} pixels differ plainly between kept and freshly drawn shadows");
        // Drawn once: not again when the crate was first seen to move.
        Assert.Equal(1, redraws);
    }

    [WindowTheory]
    [InlineData(3)]   // still settling: every caster drawn, nothing kept yet
    [InlineData(7)]   // kept from the fifth frame on
    public void A_scenes_first_frames_draw_every_shadow_caster_and_keep_the_still_ones_after(int frames)
    {
        var kept = Render(quality: 2, instancing: true, ShotPath($"yard-settled-shadows-{frames}.png"), frames: frames, keptShadows: true, settleShadows: 4, step: ShiftingCasters);
        var redraws = KeptShadowRedraws;
        var fresh = Render(quality: 2, instancing: true, ShotPath($"yard-unkept-shadows-{frames}.png"), frames: frames, keptShadows: false, step: ShiftingCasters);

        Assert.True(kept.MeanDifference(fresh) < 0.2, $"the shadows differ (mean difference {kept.MeanDifference(fresh):0.000})");
        var plain = kept.DifferingPixels(fresh, 24);
        Assert.True(plain < 20, $"{plain} pixels differ plainly between the settling or kept and freshly drawn shadows");
        // Nothing kept while the scene settles; then the still part drawn at the fifth frame, and
        // again as the red box (its last slide) and a post first move after it.
        Assert.Equal(frames <= 4 ? 0 : 3, redraws);
    }

    [WindowFact]
    public void Filtered_shadow_lookups_darken_what_the_single_texel_tests_darken()
    {
        static void NoCasters(Scene scene)
        {
            foreach (var root in scene.RootObjects)
                foreach (var r in root.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = false;
        }
        var filtered = Render(quality: 2, instancing: true, ShotPath("yard-shadows-filtered.png"), antialias: false);
        var nine = Render(quality: 2, instancing: true, ShotPath("yard-shadows-nine.png"), antialias: false, shadersBefore: true);
        var unshadowed = Render(quality: 2, instancing: true, ShotPath("yard-shadows-none.png"), antialias: false, extra: NoCasters);

        static int Brightness(Shot s, int i) => s.Rgba[4 * i] + s.Rgba[4 * i + 1] + s.Rgba[4 * i + 2];
        int shaded = 0, shadedToo = 0, darkenedFiltered = 0;
        for (var i = 0; i < W * H; i++)
        {
            var lit = Brightness(unshadowed, i);
            if (lit - Brightness(filtered, i) > 45) darkenedFiltered++;
            if (lit - Brightness(nine, i) <= 90) continue;
            // Well inside a shadow of the single-texel tests: the filtered lookups shade it too.
            shaded++;
            if (lit - Brightness(filtered, i) > 45) shadedToo++;
        }
        Assert.True(shaded > 400, $"only {shaded} pixels lie in shadow: the yard casts none?");
        Assert.True(shadedToo >= shaded * 0.95, $"the filtered lookups shade {shadedToo} of the {shaded} pixels in shadow");
        // No shadow where none falls (a comparison turned round, or against the wrong place).
        var darkenedNine = Enumerable.Range(0, W * H).Count(i => Brightness(unshadowed, i) - Brightness(nine, i) > 45);
        Assert.InRange(darkenedFiltered, darkenedNine * 0.85, darkenedNine * 1.15);
        Assert.True(filtered.MeanDifference(nine) < 1.0, $"the shadows differ (mean difference {filtered.MeanDifference(nine):0.00})");
    }

    [WindowTheory]
    [InlineData(0)]   // no shadow map: blob shadows, a lower resolution
    [InlineData(2)]   // shadow maps, anti-aliasing
    public void Light_worked_out_at_the_vertices_looks_as_light_worked_out_at_every_pixel(int quality)
    {
        // The yard's faces are flat, so the sun and the ambient light are the same all over each
        // of them: the picture stays as it was (the shadows' own edges aside, looked at above).
        var now = Render(quality, instancing: true, ShotPath($"yard-light-vertices-q{quality}.png"));
        var before = Render(quality, instancing: true, ShotPath($"yard-light-pixels-q{quality}.png"), shadersBefore: true);

        Assert.True(now.MeanDifference(before) < 1.0, $"the light differs (mean difference {now.MeanDifference(before):0.00})");
        var plain = now.DifferingPixels(before, 24);
        Assert.True(plain < 150, $"{plain} pixels differ plainly between light at the vertices and at every pixel");
    }

    /// <summary>Counts what the renderer it wraps allocates on this thread while it draws and presents.</summary>
    private sealed class AllocationCountingRenderer(IFrameRenderer inner) : IFrameRenderer
    {
        public bool Counting { get; set; }
        public long Allocated { get; private set; }

        public void Draw(Runtime runtime) => Count(() => inner.Draw(runtime));
        public void Present(Runtime runtime) => Count(() => inner.Present(runtime));

        private void Count(Action pass)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            if (Counting) Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [WindowTheory]
    [InlineData(0)]  // blob shadows under the bodies
    [InlineData(2)]  // the shadow map, its kept still part and a caster moving over it
    public void Steady_frames_of_the_yard_draw_without_allocating(int quality)
    {
        const int settle = 30, measured = 60;
        AllocationCountingRenderer? counting = null;
        Render(quality, instancing: true, png: null, frames: settle + measured, extra: _ =>
        {
            // A minimap over the car: at Low its still world comes from its kept picture.
            var map = new GameObject("Minimap").AddComponent<Camera>();
            map.Orthographic = true;
            map.OrthographicSize = 12;
            map.ClearFlags = CameraClear.SolidColor;
            map.TargetTexture = new RenderTarget(128, 128);
            map.Transform.Position = new Vector3(0, 80, 3);
            map.Transform.EulerAngles = new Vector3(-90, 0, 0);
        }, step: n =>
        {
            var rt = Runtime.Current;
            if (counting is null) rt.Renderer = counting = new AllocationCountingRenderer(rt.Renderer!);
            counting.Counting = n >= settle;
            // The car rolls along: its blob or its shadow follows it, drawn every frame, and the map turns with it.
            GameObject.Find("Car")!.Transform.Position = new Vector3(MathF.Sin(n * 0.05f), 0f, 3f);
            GameObject.Find("Minimap")!.Transform.EulerAngles = new Vector3(-90, n * 3f, 0);
        });
        Assert.True(counting!.Allocated == 0, $"the renderer allocated {counting.Allocated} bytes over {measured} steady frames at quality {quality}");
    }

    [WindowFact]
    public void Cameras_draw_by_depth_into_their_viewports_and_a_minimap_into_its_picture()
    {
        var map = new RenderTarget(128, 128);
        (byte[] Rgba, int Width, int Height)? mapPicture = null;
        var shot = Render(quality: 1, instancing: true, ShotPath("yard-cameras.png"), extra: _ =>
        {
            // A rear-view inset in the top right corner, drawn after the main camera, cleared to red.
            var inset = new GameObject("Mirror").AddComponent<Camera>();
            inset.Depth = 5;
            inset.Viewport = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
            inset.ClearFlags = CameraClear.SolidColor;
            inset.BackgroundColor = new Color(1f, 0f, 0f);
            inset.Transform.Position = new Vector3(0, 50, 0);
            inset.Transform.EulerAngles = new Vector3(60, 0, 0); // up into the empty sky
            // The minimap looks straight down at the yard.
            var mini = new GameObject("Minimap").AddComponent<Camera>();
            mini.Orthographic = true;
            mini.OrthographicSize = 12;
            mini.TargetTexture = map;
            mini.Transform.Position = new Vector3(0, 80, 0);
            mini.Transform.EulerAngles = new Vector3(-90, 0, 0);
        }, inspect: () => mapPicture = RaylibHost.Renderer!.ReadTarget(map));

        var corner = shot.At(W - 5, 5);
        Assert.True(corner.R > 200 && corner.G < 60 && corner.B < 60, $"the inset camera did not draw over the main one: {corner}");
        var middle = shot.At(W / 2, H / 2);
        Assert.False(middle.R > 200 && middle.G < 60, "the inset covered the whole screen");

        var (rgba, mw, mh) = mapPicture ?? throw new InvalidOperationException("the minimap camera drew nothing");
        Assert.Equal((128, 128), (mw, mh));
        var distinct = Enumerable.Range(0, mw * mh).Select(i => (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2])).Distinct().Count();
        Assert.True(distinct > 10, $"the minimap picture is flat ({distinct} colours)");
    }
}
