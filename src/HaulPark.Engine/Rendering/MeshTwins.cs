using System.Runtime.InteropServices;
using HaulPark.Engine.Geometry;

namespace HaulPark.Engine.Rendering;

/// <summary>
/// Finds meshes that were built apart but hold the same geometry — each wheel of a car, the rider
/// of every vehicle of one colour, the two long walls of a yard — so that their copies can share one
/// instanced draw with one of them. A mesh is compared once per <see cref="Mesh.Version"/>; one that
/// keeps changing (a trail rebuilt as it grows) is left alone rather than compared again and again.
/// Used on the loop thread only.
/// </summary>
public sealed class MeshTwins
{
    /// <summary>A mesh changed more often than this is taken as live and never twinned.</summary>
    private const int LiveAfterChanges = 3;

    private sealed class Entry
    {
        public int Version = -1;
        public int Changes;
        public Mesh Twin = null!;
        public int TwinVersion;
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, List<Mesh>> _byHash = [];

    public int Count => _entries.Count;

    /// <summary>The first mesh seen with the same geometry as <paramref name="mesh"/> (the mesh itself if there is none).</summary>
    public Mesh Of(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            if (e.Version == mesh.Version && e.Twin.Version == e.TwinVersion) return e.Twin;
            if (e.Version != mesh.Version) e.Changes++;
        }
        else _entries[mesh] = e = new Entry();
        e.Version = mesh.Version;
        e.Twin = e.Changes > LiveAfterChanges ? mesh : Find(mesh);
        e.TwinVersion = e.Twin.Version;
        return e.Twin;
    }

    /// <summary>Forgets every mesh (a level left behind); they are compared afresh when drawn again.</summary>
    public void Clear()
    {
        _entries.Clear();
        _byHash.Clear();
    }

    private Mesh Find(Mesh mesh)
    {
        var hash = Hash(mesh);
        if (!_byHash.TryGetValue(hash, out var bucket)) _byHash[hash] = bucket = [];
        foreach (var other in bucket)
            if (ReferenceEquals(other, mesh) || SameGeometry(other, mesh)) return other;
        bucket.Add(mesh);
        return mesh;
    }

    private static int Hash(Mesh m)
    {
        var h = new HashCode();
        h.AddBytes(MemoryMarshal.AsBytes(m.Vertices.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(m.Uv.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(m.Colors.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(m.Indices.AsSpan()));
        h.Add(m.Colors is null);
        return h.ToHashCode();
    }

    private static bool SameGeometry(Mesh a, Mesh b)
        => Same(a.Vertices, b.Vertices) && Same(a.Normals, b.Normals) && Same(a.Uv, b.Uv) && Same(a.Indices, b.Indices)
           && (a.Colors is null) == (b.Colors is null) && Same(a.Colors ?? [], b.Colors ?? []);

    private static bool Same<T>(T[] a, T[] b) where T : unmanaged
        => MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));
}
