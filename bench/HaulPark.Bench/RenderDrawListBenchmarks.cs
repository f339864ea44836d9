using System.Numerics;
using BenchmarkDotNet.Attributes;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Geometry;
using Camera = HaulPark.Engine.Rendering.Camera;
using Color = HaulPark.Engine.Core.Color;
using Light = HaulPark.Engine.Rendering.Light;

namespace HaulPark.Bench;

/// <summary>
/// What the renderer spends every frame, before any draw call, choosing what to draw in a busy
/// level of 2,000 objects (headless, no window): the walk over the scene for renderers, cameras
/// and lights, then the camera's list (frustum cull, grouping repeated props into instanced
/// batches, near-to-far and far-to-near sorts) and the shadow pass's list of casters.
/// The level: a ground, 800 traffic cones and 400 fence panels (the instanced kind), 600 crates
/// in 200 colours (three of a colour: drawn singly), 150 buildings of their own mesh and 49 glass
/// panes, over 400 m × 400 m, seen from a car at one corner so that about half of it is culled.
/// Run: dotnet run -c Release --project bench/HaulPark.Bench -- --filter '*DrawList*'
/// </summary>
[MemoryDiagnoser]
public class RenderDrawListBenchmarks
{
    private Runtime _rt = null!;
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly DrawList _list = new();
    private readonly DrawList _shadows = new();
    private Matrix4x4 _viewProjection;
    private Matrix4x4 _sunViewProjection;
    private Vector3 _eye;
    private Vector3 _sunEye;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 11 });
        _rt.Scenes.Register("Yard", BuildYard);
        _rt.Scenes.LoadNow("Yard");
        _rt.Frame(1f / 60f);
        DrawList.Collect(_rt, _renderers, _cameras, _lights);
        if (_renderers.Count != 2000) throw new InvalidOperationException($"the yard has {_renderers.Count} renderers, not 2000");
        var cam = Camera.PickMain(_cameras)!;
        _eye = cam.Transform.Position;
        _viewProjection = cam.ViewMatrix * cam.ProjectionMatrix(16f / 9f, 500f);
        _sunEye = _eye + new Vector3(60f, 150f, 40f);
        _sunViewProjection = Matrix4x4.CreateLookAt(_sunEye, _eye, Vector3.UnitY) * Projection.Orthographic(55f, 1f, 0.5f, 330f);
        // Past the first build, so the groups exist as they do from the second frame on.
        Build();
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    /// <summary>The scene walk alone: active objects, enabled renderers with a mesh, cameras, lights.</summary>
    [Benchmark]
    public int Collect()
    {
        DrawList.Collect(_rt, _renderers, _cameras, _lights);
        return _renderers.Count;
    }

    /// <summary>The camera's list, as the renderer builds it for the main view.</summary>
    [Benchmark(Baseline = true)]
    public int Build()
    {
        _list.Build(_renderers, _viewProjection, _eye);
        return _list.Opaque.Count + _list.Batches.Count;
    }

    /// <summary>The same without instancing: every prop a single draw, so the opaque sort sees them all.</summary>
    [Benchmark]
    public int BuildSingly()
    {
        _list.Build(_renderers, _viewProjection, _eye, instancing: false);
        return _list.Opaque.Count;
    }

    /// <summary>The shadow map's list: casters only, no glass, from the sun.</summary>
    [Benchmark]
    public int BuildShadowCasters()
    {
        _shadows.Build(_renderers, _sunViewProjection, _sunEye, shadowCastersOnly: true);
        return _shadows.Opaque.Count + _shadows.Batches.Count;
    }

    /// <summary>A whole frame's choosing on High: walk, camera list, shadow list.</summary>
    [Benchmark]
    public int Frame() => Collect() + Build() + BuildShadowCasters();

    private static void BuildYard(Scene scene)
    {
        var rng = new RandomSource(5);
        float Along() => rng.Range(-200f, 200f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>().FarClip = 1000f;
        camGo.Transform.Position = new Vector3(-190f, 3f, 190f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 0f));
        new GameObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(-50f, -35f, 0f);

        Prop("Ground", new MeshBuilder().Plane(Vector3.Zero, 400f, 400f, 40f).Build("Ground"), new Material { Color = new Color(0.4f, 0.6f, 0.35f) }, Vector3.Zero);

        var cone = new MeshBuilder().Cylinder(new Vector3(0, 0.35f, 0), 0.2f, 0.7f, 10, alongY: true).Build("Cone");
        var coneMat = new Material { Color = new Color(1f, 0.45f, 0.1f) };
        for (var i = 0; i < 800; i++) Prop("Cone", cone, coneMat, new Vector3(Along(), 0f, Along()));

        var fence = new MeshBuilder().Box(new Vector3(0, 0.6f, 0), new Vector3(2f, 1.2f, 0.1f)).Build("Fence");
        Material[] fenceMats = [new() { Color = new Color(0.9f, 0.9f, 0.9f) }, new() { Color = new Color(0.85f, 0.15f, 0.1f) }];
        for (var i = 0; i < 400; i++) Prop("Fence", fence, fenceMats[i % 2], new Vector3(Along(), 0f, Along()), rng.Range(0f, 360f));

        var crate = new MeshBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One).Build("Crate");
        var crateMats = Enumerable.Range(0, 200).Select(i => new Material { Color = new Color(0.3f + i % 7 * 0.1f, 0.5f, 0.2f + i % 5 * 0.15f) }).ToArray();
        for (var i = 0; i < 600; i++) Prop("Crate", crate, crateMats[i / 3], new Vector3(Along(), 0f, Along()), rng.Range(0f, 90f));

        var wall = new Material { Color = new Color(0.75f, 0.72f, 0.68f) };
        for (var i = 0; i < 150; i++)
        {
            var size = new Vector3(rng.Range(6f, 20f), rng.Range(4f, 30f), rng.Range(6f, 20f));
            var building = new MeshBuilder().Box(new Vector3(0, size.Y / 2, 0), size).Box(new Vector3(0, size.Y + 0.5f, 0), new Vector3(size.X * 0.5f, 1f, size.Z * 0.5f)).Build($"Building{i}");
            Prop("Building", building, wall, new Vector3(Along(), 0f, Along()));
        }

        var pane = new MeshBuilder().Box(Vector3.Zero, new Vector3(3f, 2f, 0.05f)).Build("Glass");
        var glass = new Material(Shaders.Transparent, "Glass") { Color = new Color(0.6f, 0.8f, 1f, 0.35f) };
        for (var i = 0; i < 49; i++) Prop("Glass", pane, glass, new Vector3(Along(), 1.5f, Along()), rng.Range(0f, 180f)).CastShadows = false;
    }

    private static MeshRenderer Prop(string name, Mesh mesh, Material material, Vector3 position, float yaw = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
