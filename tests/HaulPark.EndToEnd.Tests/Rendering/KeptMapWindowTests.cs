using System.Numerics;
using HaulPark.Backend.Raylib.Host;
using HaulPark.Engine.Core;
using HaulPark.Engine.Geometry;
using HaulPark.Engine.Rendering;
using HaulPark.EndToEnd.Tests.Menus;
using Color = HaulPark.Engine.Core.Color;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>
/// A map camera's still world kept as a picture against the whole map drawn afresh, on the same
/// frames of the yard: the map flies across it and turns, the car drives, things move, go, change
/// colour and appear.
/// </summary>
public sealed class KeptMapWindowTests
{
    private const int MapPixels = 128;

    private static RenderTarget? _map;

    /// <summary>A top-down map camera over the yard, redrawn every frame, with a flag on the map-only layer.</summary>
    private static void AddMap(Scene scene)
    {
        _map = new RenderTarget(MapPixels, MapPixels);
        var cam = new GameObject("Map camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 12f;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.2f, 0.18f);
        cam.CullingMask = -1;
        cam.TargetTexture = _map;
        cam.Transform.Position = new Vector3(0f, 80f, 0f);
        cam.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        var flag = new GameObject("Flag") { Layer = Layers.MapOnly };
        var r = flag.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(2f, 0.2f, 2f)).Build("Flag");
        r.Material = new Material(Shaders.Unlit, "Flag") { Color = new Color(0.1f, 1f, 0.4f) };
        flag.Transform.Position = new Vector3(4f, 40f, 6f);
        // A roof the car drives under: from above it hides the car.
        var roof = new GameObject("Roof").AddComponent<MeshRenderer>();
        roof.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(4f, 0.3f, 5f)).Build("Roof");
        roof.Material = new Material(name: "Roof") { Color = new Color(0.9f, 0.9f, 0.9f) };
        roof.Transform.Position = new Vector3(2f, 4f, 3f);
    }

    /// <summary>What happens on each frame: the map flies and turns, the car drives, the yard changes.</summary>
    private static void Step(int n)
    {
        var cam = GameObject.Find("Map camera")!.Transform;
        cam.Position = new Vector3(n * 0.6f, 80f, -n * 0.2f);
        cam.EulerAngles = new Vector3(-90f, n * 11f, 0f);
        GameObject.Find("Car")!.Transform.Position = new Vector3(-4f + n * 0.8f, 0f, 3f);
        if (n == 3) GameObject.Find("Post 3")!.Transform.Position = new Vector3(1f, 0f, 8f);
        if (n == 5) GameObject.Find("Blue box")!.SetActive(false);
        if (n == 7) GameObject.Find("Red box")!.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.1f, 0.2f, 0.95f);
        if (n == 9)
        {
            var late = new GameObject("Late box").AddComponent<MeshRenderer>();
            late.Mesh = new MeshBuilder().Box(new Vector3(0, 0.5f, 0), new Vector3(3f, 1f, 3f)).Build("Late box");
            late.Material = new Material(name: "Late box") { Color = new Color(1f, 0.3f, 0.8f) };
            late.Transform.Position = new Vector3(10f, 0f, -4f);
        }
    }

    private static WindowRenderingTests.Shot Map(int frames, bool kept)
    {
        WindowRenderingTests.Shot? map = null;
        WindowRenderingTests.Render(quality: 0, instancing: true, png: null, frames: frames, extra: AddMap, step: Step, keptMap: kept,
            inspect: () =>
            {
                var (rgba, w, h) = RaylibHost.Renderer!.ReadTarget(_map!) ?? throw new InvalidOperationException("the map drew nothing");
                map = new WindowRenderingTests.Shot(rgba, w, h, 0, 0, default, []);
            });
        return map ?? throw new InvalidOperationException("no frame was drawn");
    }

    /// <summary>
    /// 8×8-pixel blocks whose average colour differs by more than <paramref name="threshold"/> in some
    /// channel: a turned, resampled picture differs a little along every edge, a missing or stale
    /// thing by a whole patch.
    /// </summary>
    private static int DifferingBlocks(WindowRenderingTests.Shot a, WindowRenderingTests.Shot b, int threshold)
    {
        const int block = 8;
        var n = 0;
        for (var by = 0; by < a.Height / block; by++)
            for (var bx = 0; bx < a.Width / block; bx++)
            {
                var d = new double[3];
                for (var y = by * block; y < (by + 1) * block; y++)
                    for (var x = bx * block; x < (bx + 1) * block; x++)
                    {
                        var (p, q) = (a.At(x, y), b.At(x, y));
                        d[0] += p.R - q.R;
                        d[1] += p.G - q.G;
                        d[2] += p.B - q.B;
                    }
                if (d.Any(v => Math.Abs(v) / (block * block) > threshold)) n++;
            }
        return n;
    }

    [WindowTheory]
    [InlineData(4, 3)]    // a post has just moved (the car moved once before)
    [InlineData(6, 4)]    // a box has just gone; the car is under the roof
    [InlineData(8, 5)]    // a box has just changed colour
    [InlineData(10, 5)]   // a box has just appeared: drawn live, the picture kept
    [InlineData(40, 10)]  // the map has flown past the kept picture's margin more than once
    public void The_kept_map_shows_what_the_whole_map_shows(int frames, int maxRedraws)
    {
        var kept = Map(frames, kept: true);
        var redraws = WindowRenderingTests.KeptMapRedraws;
        var whole = Map(frames, kept: false);

        Assert.True(kept.MeanDifference(whole) < 1.5, $"the kept map differs (mean difference {kept.MeanDifference(whole):0.000})");
        var blocks = DifferingBlocks(kept, whole, 12);
        Assert.True(blocks == 0, $"{blocks} patches of the kept map differ from the whole map");
        // The still world was kept: drawn once, again when the car first moved, on each change to the
        // yard and as the map flew past its margin.
        Assert.InRange(redraws, 1, maxRedraws);
    }
}
