using System.Numerics;

namespace HaulPark.Engine.Geometry;

/// <summary>
/// Low-poly primitives for procedural art. Every triangle has its own vertices and a flat normal,
/// which gives the faceted look the game is drawn in. Winding is counter-clockwise seen from outside.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color> _c = [];
    private readonly List<int> _i = [];
    private Color _color = Color.White;

    public MeshBuilder WithColor(Color c)
    {
        _color = c;
        return this;
    }

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        var start = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _uv.Add(ua); _uv.Add(ub); _uv.Add(uc);
        _c.Add(_color); _c.Add(_color); _c.Add(_color);
        _i.Add(start); _i.Add(start + 1); _i.Add(start + 2);
        return this;
    }

    /// <summary>A flat quad a-b-c-d (counter-clockwise seen from the side it faces).</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float uvScale = 1f)
    {
        Triangle(a, b, c, new Vector2(0, 0), new Vector2(uvScale, 0), new Vector2(uvScale, uvScale));
        return Triangle(a, c, d, new Vector2(0, 0), new Vector2(uvScale, uvScale), new Vector2(0, uvScale));
    }

    /// <summary>An axis-aligned box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +Z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // -Z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +X
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -X
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // +Y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // -Y
        return this;
    }

    /// <summary>A cylinder along the local X axis (a wheel) or, with <paramref name="alongY"/>, standing up.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float length, int segments = 12, bool alongY = false)
    {
        segments = Math.Max(3, segments);
        Vector3 Map(float axial, float a, float b) => alongY
            ? center + new Vector3(a, axial, b)
            : center + new Vector3(axial, a, b);
        var hl = length / 2;
        for (var s = 0; s < segments; s++)
        {
            var t0 = MathF.Tau * s / segments;
            var t1 = MathF.Tau * (s + 1) / segments;
            var (c0, s0) = (MathF.Cos(t0) * radius, MathF.Sin(t0) * radius);
            var (c1, s1) = (MathF.Cos(t1) * radius, MathF.Sin(t1) * radius);
            var a0 = Map(-hl, c0, s0); var a1 = Map(-hl, c1, s1);
            var b0 = Map(hl, c0, s0); var b1 = Map(hl, c1, s1);
            if (alongY)
            {
                Quad(a0, b0, b1, a1);
                Triangle(Map(hl, 0, 0), b1, b0);
                Triangle(Map(-hl, 0, 0), a0, a1);
            }
            else
            {
                Quad(a0, a1, b1, b0);
                Triangle(Map(hl, 0, 0), b0, b1);
                Triangle(Map(-hl, 0, 0), a1, a0);
            }
        }
        return this;
    }

    public MeshBuilder Sphere(Vector3 center, float radius, int rings = 6, int segments = 10)
    {
        Vector3 P(int r, int s)
        {
            var phi = MathF.PI * r / rings;
            var th = MathF.Tau * s / segments;
            return center + radius * new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                if (r != 0) Triangle(a, b, d);
                if (r != rings - 1) Triangle(b, c, d);
            }
        return this;
    }

    /// <summary>A flat ground plane of size X×Z at height y, UVs repeating every <paramref name="tile"/> units.</summary>
    public MeshBuilder Plane(Vector3 center, float sizeX, float sizeZ, float tile = 0f)
    {
        var hx = sizeX / 2; var hz = sizeZ / 2;
        var a = center + new Vector3(-hx, 0, hz);
        var b = center + new Vector3(hx, 0, hz);
        var c = center + new Vector3(hx, 0, -hz);
        var d = center + new Vector3(-hx, 0, -hz);
        var u = tile > 0 ? sizeX / tile : 1f;
        var v = tile > 0 ? sizeZ / tile : 1f;
        Triangle(a, b, c, new Vector2(0, 0), new Vector2(u, 0), new Vector2(u, v));
        return Triangle(a, c, d, new Vector2(0, 0), new Vector2(u, v), new Vector2(0, v));
    }

    /// <summary>A wedge rising from height 0 at local -Z to <paramref name="height"/> at +Z: a ramp.</summary>
    public MeshBuilder Wedge(Vector3 center, float width, float height, float length)
    {
        var hw = width / 2; var hl = length / 2;
        var bl0 = center + new Vector3(-hw, 0, -hl); var br0 = center + new Vector3(hw, 0, -hl);
        var bl1 = center + new Vector3(-hw, 0, hl); var br1 = center + new Vector3(hw, 0, hl);
        var tl1 = bl1 + new Vector3(0, height, 0); var tr1 = br1 + new Vector3(0, height, 0);
        Quad(bl0, tl1, tr1, br0);          // slope, facing up and towards -Z
        Quad(bl1, br1, tr1, tl1);          // high end, facing +Z
        Triangle(br0, tr1, br1);           // right side, facing +X
        Triangle(bl0, bl1, tl1);           // left side, facing -X
        Quad(bl0, br0, br1, bl1);          // bottom, facing down
        return this;
    }

    /// <summary>Adds another mesh, transformed.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform)
    {
        var start = _v.Count;
        for (var k = 0; k < mesh.Vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[k], transform));
            _n.Add(k < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], transform)) : Vector3.UnitY);
            _uv.Add(k < mesh.Uv.Length ? mesh.Uv[k] : Vector2.Zero);
            _c.Add(mesh.Colors is { } cols && k < cols.Length ? cols[k] : _color);
        }
        foreach (var idx in mesh.Indices) _i.Add(start + idx);
        return this;
    }

    public int VertexCount => _v.Count;

    public Mesh Build(string name = "Mesh")
    {
        var m = new Mesh(name)
        {
            Vertices = [.. _v],
            Normals = [.. _n],
            Uv = [.. _uv],
            Colors = [.. _c],
            Indices = [.. _i],
        };
        m.MarkChanged();
        return m;
    }
}
