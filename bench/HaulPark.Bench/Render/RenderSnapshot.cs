/*
 * Flattens a running scene into a list of mesh draws with one camera and one sun, which the bare
 * loop can then redraw. Take has DrawList sort the scene into renderers, cameras and lights,
 * expands each renderer into one SnapshotDraw per material, and falls back on a fixed view or sun
 * direction when the scene offers none. RunGame calls it once a round, after the last measured
 * frame and before the session is disposed.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Geometry;
using Camera = HaulPark.Engine.Rendering.Camera;
using Light = HaulPark.Engine.Rendering.Light;

namespace HaulPark.Bench.Render;

/// <summary>One mesh drawn once with one colour at one place, as the level showed it.</summary>
internal readonly record struct SnapshotDraw(Mesh Mesh, Matrix4x4 World, Color Color, bool Transparent);

/// <summary>
/// What the level drew on its last measured frame, taken from its mesh renderers: every mesh once
/// per material (as the game draws it), the main camera's view and projection, the sun and ambient.
/// The bare loop draws exactly this.
/// </summary>
internal sealed class RenderSnapshot
{
    public required string SceneName { get; init; }
    public required IReadOnlyList<SnapshotDraw> Draws { get; init; }
    public required Matrix4x4 View { get; init; }
    public required Matrix4x4 Projection { get; init; }
    public required Vector3 SunDirection { get; init; }
    public required Vector3 SunColor { get; init; }
    public required Vector3 Ambient { get; init; }
    public required Vector3 ClearColor { get; init; }
    public required int Renderers { get; init; }
    public required int Cameras { get; init; }
    /// <summary>
    /// RenderBenchmark looks the preset up again by this name to give the bare loop matching
    /// passes.
    /// </summary>
    public required string Quality { get; init; }

    public int DistinctMeshes => Draws.Select(d => d.Mesh).Distinct().Count();
    /// <summary>
    /// A mesh counts once per draw: 300 indices under two materials add 200.
    /// </summary>
    public long Triangles => Draws.Sum(d => (long)d.Mesh.Indices.Length / 3);

    public static RenderSnapshot Take(Runtime rt, int width, int height)
    {
        var renderers = new List<MeshRenderer>();
        var cameras = new List<Camera>();
        var lights = new List<Light>();
        DrawList.Collect(rt, renderers, cameras, lights);
        var preset = QualitySettings.Of(rt).Current;
        var draws = new List<SnapshotDraw>();
        foreach (var r in renderers)
        {
            var world = r.Transform.LocalToWorld;
            foreach (var m in r.Materials)
            {
                // Empty slots and the sky yield no draw: three slots with one empty give two
                // draws, while the renderer still counts once in Renderers.
                if (m is null || m.Shader == Shaders.Skybox) continue;
                draws.Add(new SnapshotDraw(r.Mesh!, world, m.Color, m.Shader == Shaders.Transparent));
            }
        }

        var cam = Camera.PickMain(cameras);
        var view = cam?.ViewMatrix ?? Matrix4x4.CreateLookAt(new Vector3(0, 10, 20), Vector3.Zero, Vector3.UnitY);
        var proj = cam?.ProjectionMatrix(width / (float)height, preset.DrawDistance)
                   ?? Engine.Rendering.Projection.Perspective(60f, width / (float)height, 0.3f, preset.DrawDistance);
        Light? sun = null;
        // The strict comparison keeps the first of equals: directional lights of 0.5, 1.2 and 1.2
        // give the second.
        foreach (var l in lights)
            if (l.Type == LightType.Directional && (sun is null || l.Intensity > sun.Intensity)) sun = l;
        var env = rt.Scenes.ActiveScene.Environment;
        // Without a directional light the sun is black but still has a unit direction. With one,
        // its colour is scaled by the intensity, a negative one counting as zero.
        return new RenderSnapshot
        {
            SceneName = rt.Scenes.ActiveScene.Name,
            Draws = draws,
            View = view,
            Projection = proj,
            SunDirection = sun is null ? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)) : Vector3.Normalize(sun.Transform.Forward),
            SunColor = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * MathF.Max(0f, sun.Intensity),
            Ambient = new Vector3(env.AmbientColor.X, env.AmbientColor.Y, env.AmbientColor.Z),
            ClearColor = new Vector3(env.FogColor.X, env.FogColor.Y, env.FogColor.Z),
            Renderers = renderers.Count,
            Cameras = cameras.Count,
            Quality = preset.Name,
        };
    }
}
