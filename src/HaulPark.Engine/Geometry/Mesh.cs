using System.Numerics;

namespace HaulPark.Engine.Geometry;

/// <summary>
/// Triangle geometry. Content builds meshes from primitives; the renderer uploads a mesh once and
/// again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name = "Mesh") => Name = name;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    private int[] _indices = [];
    private (int Version, Vector3 Min, Vector3 Max) _bounds = (-1, default, default);

    // Assigning a new array is a change the renderer must see; editing an array in place needs
    // MarkChanged, as it would with any engine that keeps a copy on the graphics card.
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; Version++; } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Version++; } }
    public Vector2[] Uv { get => _uv; set { _uv = value ?? []; Version++; } }
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[]? Colors { get => _colors; set { _colors = value; Version++; } }
    public int[] Indices { get => _indices; set { _indices = value ?? []; Version++; } }
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Triangles that can be drawn: whole triples whose corners all name a vertex.</summary>
    public int ValidTriangleCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i + 2 < _indices.Length; i += 3)
                if (IsVertex(_indices[i]) && IsVertex(_indices[i + 1]) && IsVertex(_indices[i + 2])) n++;
            return n;
        }
    }

    private bool IsVertex(int index) => (uint)index < (uint)_vertices.Length;

    /// <summary>Axis-aligned box around the vertices, kept until the mesh changes (drawing asks every frame).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_bounds.Version == Version) return (_bounds.Min, _bounds.Max);
            var min = Vector3.Zero;
            var max = Vector3.Zero;
            if (_vertices.Length > 0)
            {
                min = new Vector3(float.MaxValue);
                max = new Vector3(float.MinValue);
                foreach (var v in _vertices)
                {
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
            }
            _bounds = (Version, min, max);
            return (min, max);
        }
    }

    /// <summary>Flat normals per triangle for the low-poly look (each triangle gets its own vertices).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        for (var i = 0; i + 2 < Indices.Length; i += 3)
        {
            if (!IsVertex(Indices[i]) || !IsVertex(Indices[i + 1]) || !IsVertex(Indices[i + 2])) continue;
            var a = Vertices[Indices[i]];
            var b = Vertices[Indices[i + 1]];
            var c = Vertices[Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            normals[Indices[i]] += n;
            normals[Indices[i + 1]] += n;
            normals[Indices[i + 2]] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
        MarkChanged();
    }
}
