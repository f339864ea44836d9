using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Geometry;

namespace HaulPark.Engine.Rendering;

/// <summary>One mesh drawn once with one material.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Mesh Mesh, Material Material, Matrix4x4 World, Vector3 Center, float Radius, float Distance);

/// <summary>
/// The same mesh (or meshes of one shape, see <see cref="MeshTwins"/>) with the same material (or
/// materials that draw alike, see <see cref="MaterialTwins"/>) at several places (cones, trees, a
/// car's wheels, the trim of every parked car): one instanced draw of <see cref="Mesh"/> with <see cref="Material"/>.
/// </summary>
public sealed class DrawBatch(Mesh mesh, Material material)
{
    public Mesh Mesh { get; private set; } = mesh;
    public Material Material { get; private set; } = material;
    public List<Matrix4x4> Worlds { get; } = [];

    /// <summary>Reuses a batch of an earlier frame for another mesh, its matrices cleared.</summary>
    internal void Reset(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        Worlds.Clear();
    }
}

/// <summary>A soft dark disc under something that moves (a vehicle), for levels drawn without shadow maps.</summary>
public readonly record struct BlobShadow(Vector3 Position, float Radius);

/// <summary>
/// What one view draws, in the order it draws it: instanced batches and single opaque draws front
/// to back, then transparent ones back to front. Built on the loop thread from the live scene;
/// the renderer only turns it into draw calls, so the choices here are testable without a window.
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// A prop drawn this many times or more is drawn instanced: every repeat, down to a pair, so the
    /// shadow pass and the map draw each repeated shape once too.
    /// </summary>
    public const int InstanceThreshold = 2;

    private readonly Dictionary<(Mesh, Material), List<DrawItem>> _groups = [];
    // Batches of earlier frames, handed out again so a steady frame allocates none.
    private readonly List<DrawBatch> _batchPool = [];
    private readonly List<(Mesh, Material)> _stale = [];
    // Props built apart with the same shape (the four wheels of a car) are grouped as one mesh.
    private readonly MeshTwins _twins = new();
    // ... and so are the same parts of vehicles that each have their own, alike, materials.
    private readonly MaterialTwins _looks = new();
    private readonly Vector4[] _planes = new Vector4[6];

    public List<DrawBatch> Batches { get; } = [];
    public List<DrawItem> Opaque { get; } = [];
    public List<DrawItem> Transparent { get; } = [];
    public int Culled { get; private set; }

    /// <summary>Every renderer that could draw this frame: active, enabled, with a mesh that has triangles.</summary>
    public static List<MeshRenderer> CollectRenderers(Runtime rt)
    {
        var list = new List<MeshRenderer>();
        Collect(rt, list, null, null);
        return list;
    }

    /// <summary>
    /// One walk over the loaded scenes for everything a frame draws with: drawable renderers,
    /// enabled cameras and lights (in scene order). The lists are cleared first and reused.
    /// </summary>
    public static void Collect(Runtime rt, List<MeshRenderer> renderers, List<Camera>? cameras, List<Light>? lights)
    {
        renderers.Clear();
        cameras?.Clear();
        lights?.Clear();
        // Index loops over the live trees: this runs every frame, so no iterator or snapshot is made.
        var roots = rt.Scenes.LiveRoots;
        for (var i = 0; i < roots.Count; i++) CollectTree(roots[i], renderers, cameras, lights);
    }

    private static void CollectTree(GameObject go, List<MeshRenderer> renderers, List<Camera>? cameras, List<Light>? lights)
    {
        // An object is walked only under active parents, so its own flag decides.
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer { Mesh.Vertices.Length: > 0 } mr: renderers.Add(mr); break;
                case Camera cam: cameras?.Add(cam); break;
                case Light light: lights?.Add(light); break;
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectTree(children[i].GameObject, renderers, cameras, lights);
    }

    /// <summary>True when the matrix only turns, moves and scales the same along every axis (no stretch or shear).</summary>
    public static bool EvenlyScaled(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var xx = x.LengthSquared();
        var tolerance = 1e-3f * xx;
        return MathF.Abs(y.LengthSquared() - xx) <= tolerance && MathF.Abs(z.LengthSquared() - xx) <= tolerance
            && MathF.Abs(Vector3.Dot(x, y)) <= tolerance && MathF.Abs(Vector3.Dot(y, z)) <= tolerance && MathF.Abs(Vector3.Dot(x, z)) <= tolerance;
    }

    /// <summary>
    /// Fills the list for a view. <paramref name="viewProjection"/> is row-vector (System.Numerics);
    /// <paramref name="instancing"/> off draws everything singly; <paramref name="shadowCastersOnly"/>
    /// keeps renderers that cast shadows and drops transparent ones (the shadow map's pass).
    /// </summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers, Matrix4x4 viewProjection, Vector3 eye,
        bool instancing = true, bool shadowCastersOnly = false, int cullingMask = -1)
    {
        Batches.Clear();
        Opaque.Clear();
        Transparent.Clear();
        Culled = 0;
        foreach (var g in _groups.Values) g.Clear();

        var planes = _planes;
        Frustum.Planes(viewProjection, planes);
        for (var ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (shadowCastersOnly && !r.CastShadows) continue;
            if ((cullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var mesh = r.Mesh!;
            var world = r.Transform.LocalToWorld;
            if (!WorldSphere(mesh, world, out var center, out var radius)) { Culled++; continue; }
            if (!Frustum.Intersects(planes, center, radius)) { Culled++; continue; }
            var distance = Vector3.Distance(eye, center);
            foreach (var m in r.Materials)
            {
                if (m is null || m.Shader == Shaders.Skybox) continue;
                var item = new DrawItem(r, mesh, m, world, center, radius, distance);
                if (m.Shader == Shaders.Transparent)
                {
                    if (!shadowCastersOnly) Transparent.Add(item);
                    continue;
                }
                // Instanced copies light their normals with their own matrix: only turned and
                // evenly scaled ones may share a lit batch; a stretched one is drawn on its own.
                // Depth and unlit colour need no normal, so there any copy may share.
                if (!instancing || (!shadowCastersOnly && m.Shader != Shaders.Unlit && !EvenlyScaled(world)))
                {
                    Opaque.Add(item);
                    continue;
                }
                var key = (_twins.Of(mesh), _looks.Of(m));
                if (!_groups.TryGetValue(key, out var group)) _groups[key] = group = [];
                group.Add(item);
            }
        }

        foreach (var ((mesh, material), group) in _groups)
        {
            if (group.Count == 0) continue;
            if (instancing && group.Count >= InstanceThreshold)
            {
                DrawBatch batch;
                if (Batches.Count < _batchPool.Count)
                {
                    batch = _batchPool[Batches.Count];
                    batch.Reset(mesh, material);
                }
                else _batchPool.Add(batch = new DrawBatch(mesh, material));
                for (var i = 0; i < group.Count; i++) batch.Worlds.Add(group[i].World);
                Batches.Add(batch);
            }
            else Opaque.AddRange(group);
        }
        // Near things first so the far ones they hide cost no shading; glass last, far to near.
        Opaque.Sort(NearFirst);
        Transparent.Sort(FarFirst);
        // Forget groups of meshes that are gone, so a long session does not keep every old level alive.
        if (_groups.Count > 4 * (renderers.Count + 16))
        {
            _stale.Clear();
            foreach (var (key, group) in _groups)
                if (group.Count == 0) _stale.Add(key);
            foreach (var key in _stale) _groups.Remove(key);
            _stale.Clear();
        }
        if (_twins.Count > 4 * (renderers.Count + 16)) _twins.Clear();
        if (_looks.Count > 4 * (renderers.Count + 16)) _looks.Clear();
    }

    private static readonly Comparison<DrawItem> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>The bounding sphere of a mesh placed by <paramref name="world"/>; false when it has no size or no finite place.</summary>
    public static bool WorldSphere(Mesh mesh, Matrix4x4 world, out Vector3 center, out float radius)
    {
        var (min, max) = mesh.Bounds;
        center = Vector3.Transform((min + max) * 0.5f, world);
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        radius = ((max - min) * 0.5f).Length() * MathF.Max(sx, MathF.Max(sy, sz));
        return radius > 0f && float.IsFinite(radius) && float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z);
    }

    /// <summary>
    /// One blob per moving body (<paramref name="bodyOf"/> names the body a renderer moves with, or
    /// null for one that stands still), sized from all of that body's renderers and laid at the
    /// bottom of them, so a car gets one shadow and not one per wheel.
    /// </summary>
    public static List<BlobShadow> BlobShadows(IReadOnlyList<MeshRenderer> renderers, Func<MeshRenderer, Component?> bodyOf)
    {
        var blobs = new List<BlobShadow>();
        BlobShadows(renderers, bodyOf, new Dictionary<Component, (Vector3 Min, Vector3 Max)>(), blobs);
        return blobs;
    }

    /// <summary>
    /// The same into <paramref name="blobs"/>, with <paramref name="boxes"/> as the scratch table
    /// (both cleared first), so a frame that draws blobs allocates nothing.
    /// </summary>
    public static void BlobShadows(IReadOnlyList<MeshRenderer> renderers, Func<MeshRenderer, Component?> bodyOf,
        Dictionary<Component, (Vector3 Min, Vector3 Max)> boxes, List<BlobShadow> blobs)
    {
        boxes.Clear();
        blobs.Clear();
        for (var ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.CastShadows) continue;
            var body = bodyOf(r);
            if (body is null) continue;
            var (lmin, lmax) = r.Mesh!.Bounds;
            var world = r.Transform.LocalToWorld;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lmin.X : lmax.X, (i & 2) == 0 ? lmin.Y : lmax.Y, (i & 4) == 0 ? lmin.Z : lmax.Z);
                var p = Vector3.Transform(corner, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            boxes[body] = boxes.TryGetValue(body, out var b) ? (Vector3.Min(b.Min, min), Vector3.Max(b.Max, max)) : (min, max);
        }
        foreach (var (min, max) in boxes.Values)
        {
            var size = max - min;
            var radius = 0.6f * MathF.Max(size.X, size.Z);
            if (radius <= 0f || !float.IsFinite(radius)) continue;
            blobs.Add(new BlobShadow(new Vector3((min.X + max.X) / 2, min.Y, (min.Z + max.Z) / 2), radius));
        }
        // Forget the bodies of levels gone, so the table does not keep them alive.
        boxes.Clear();
    }
}

/// <summary>The six planes of a view volume, pointing inwards.</summary>
public static class Frustum
{
    public static Vector4[] Planes(Matrix4x4 m)
    {
        var planes = new Vector4[6];
        Planes(m, planes);
        return planes;
    }

    /// <summary>Fills <paramref name="planes"/> (six long) with the view volume of <paramref name="m"/>.</summary>
    public static void Planes(Matrix4x4 m, Vector4[] planes)
    {
        // Rows of the clip transform for a row-vector convention are the matrix's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        (planes[0], planes[1], planes[2], planes[3], planes[4], planes[5]) = (c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
        for (var i = 0; i < 6; i++)
        {
            var len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0) planes[i] /= len;
        }
    }

    public static bool Intersects(Vector4[] planes, Vector3 center, float radius)
    {
        foreach (var p in planes)
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        return true;
    }
}

/// <summary>How fog and the far plane fit together for a quality level.</summary>
public static class FogPlan
{
    /// <summary>
    /// Fog start and end in metres. The fog always closes before the draw distance, so the world
    /// fades into the sky instead of ending in a hard edge on Low.
    /// </summary>
    public static (float Start, float End) For(SceneEnvironment env, float drawDistance)
    {
        var end = MathF.Min(env.Fog ? env.FogEnd : drawDistance, drawDistance * 0.98f);
        var start = env.Fog ? MathF.Min(env.FogStart, end * 0.9f) : end * 0.75f;
        start = MathF.Max(0f, start);
        if (end <= start) end = start + 1f;
        return (start, end);
    }
}

public static class TextureOffsets
{
    /// <summary>Texture offset reduced to one repeat: scrolled textures keep their precision after hours of play.</summary>
    public static Vector2 WrapOffset(Vector2 offset, bool repeat)
    {
        if (!float.IsFinite(offset.X)) offset.X = 0;
        if (!float.IsFinite(offset.Y)) offset.Y = 0;
        return repeat ? new Vector2(offset.X - MathF.Floor(offset.X), offset.Y - MathF.Floor(offset.Y)) : offset;
    }
}
