using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HaulPark.Engine.Physics;

/// <summary>
/// The shapes of the still colliders (the ground's triangles, kerbs, trees, walls), filed in
/// square cells over the ground plane so that a short ray finds the few it may meet without
/// walking Jitter2's tree of every shape. A wheel's ray down to the road crosses one or two
/// cells; in a level whose ground is a mesh of a few thousand triangles, the tree walk was most
/// of what a wheel's ray cost.
/// <para>
/// Each shape found here is tested the way the tree tests its leaves (the leaf's box in the tree,
/// then the shape's own ray test), so a ray answered here hits what the tree would have said; see
/// <see cref="TreeOrderHits"/> for the few cases where the order of the tests counts.
/// </para>
/// A still collider that moves (a gate swung by its script) leaves the cells and is tested on
/// every ray from then on, as are shapes too wide for the cells (a ground slab under the whole
/// level).
/// </summary>
internal sealed class StillShapeGrid
{
    /// <summary>Side of a cell in metres: a wheel's ray stays in one, a ground triangle spans a few.</summary>
    public const float CellSize = 2f;

    /// <summary>Shapes over more cells than this are kept on the list tested by every ray.</summary>
    public const int MostCellsPerShape = 1024;

    /// <summary>Rays over more cells than this are left to the tree (a long look across the level).</summary>
    public const int MostCellsPerRay = 64;

    // Filed a little wider than its box: the tree's box of a leaf may have grown by its margin.
    private const float Pad = 0.25f;

    /// <summary>Most cells the grid spans (8 MB of references): a level far wider files its outskirts on the every-ray list.</summary>
    public const int MostCells = 1 << 20;

    /// <summary>One shape as filed in a cell: its box when filed, a little wider (never narrower than its box in the tree), so a ray whose stretch misses it cannot meet the shape.</summary>
    private readonly record struct Item(float MinX, float MinY, float MinZ, float MaxX, float MaxY, float MaxZ, int Entry);

    private struct Entry
    {
        public RigidBodyShape? Shape;
        public Item Box;
        public int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
        public bool Everywhere;
    }

    private Entry[] _entries = new Entry[256];
    private int[] _stamps = new int[256];
    private int _used;
    private readonly Stack<int> _free = new();
    private readonly Dictionary<RigidBodyShape, int> _indexOf = new(ReferenceEqualityComparer.Instance);
    // Cells [_x0, _x0 + _width) × [_z0, _z0 + _depth), row by row along X; null: nothing filed there.
    private List<Item>?[] _cells = [];
    private int _x0, _z0, _width, _depth;
    private readonly List<int> _everywhere = [];
    private int _stamp;

    public void Add(RigidBodyShape shape)
    {
        if (_indexOf.ContainsKey(shape)) return;
        var i = _free.Count > 0 ? _free.Pop() : _used++;
        if (i >= _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
            Array.Resize(ref _stamps, _entries.Length);
        }
        _indexOf[shape] = i;
        ref var e = ref _entries[i];
        var box = shape.WorldBoundingBox;
        e = new Entry
        {
            Shape = shape,
            Box = new Item(box.Min.X - Pad, box.Min.Y - Pad, box.Min.Z - Pad, box.Max.X + Pad, box.Max.Y + Pad, box.Max.Z + Pad, i),
        };
        e.CellMinX = Cell(e.Box.MinX);
        e.CellMinZ = Cell(e.Box.MinZ);
        e.CellMaxX = Cell(e.Box.MaxX);
        e.CellMaxZ = Cell(e.Box.MaxZ);
        var cells = ((long)e.CellMaxX - e.CellMinX + 1) * ((long)e.CellMaxZ - e.CellMinZ + 1);
        if (!float.IsFinite(box.Min.X + box.Min.Z + box.Max.X + box.Max.Z) || cells > MostCellsPerShape || !Cover(e.CellMinX, e.CellMinZ, e.CellMaxX, e.CellMaxZ))
        {
            e.Everywhere = true;
            _everywhere.Add(i);
            return;
        }
        for (var z = e.CellMinZ; z <= e.CellMaxZ; z++)
            for (var x = e.CellMinX; x <= e.CellMaxX; x++)
                (_cells[CellIndex(x, z)] ??= []).Add(e.Box);
    }

    /// <summary>Widens the grid to take in the cells given, unless it would grow past <see cref="MostCells"/>.</summary>
    private bool Cover(int minX, int minZ, int maxX, int maxZ)
    {
        if (_width > 0 && minX >= _x0 && maxX < _x0 + _width && minZ >= _z0 && maxZ < _z0 + _depth) return true;
        var (x0, z0, x1, z1) = _width > 0
            ? (Math.Min(_x0, minX), Math.Min(_z0, minZ), Math.Max(_x0 + _width - 1, maxX), Math.Max(_z0 + _depth - 1, maxZ))
            : (minX, minZ, maxX, maxZ);
        // Grown with room to spare, so a level filed shape by shape is copied only a few times.
        var spareX = (x1 - x0 + 1) / 2 + 8;
        var spareZ = (z1 - z0 + 1) / 2 + 8;
        if (((long)x1 - x0 + 1 + 2L * spareX) * ((long)z1 - z0 + 1 + 2L * spareZ) <= MostCells)
            (x0, z0, x1, z1) = (x0 - spareX, z0 - spareZ, x1 + spareX, z1 + spareZ);
        else if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > MostCells) return false;
        var (width, depth) = (x1 - x0 + 1, z1 - z0 + 1);
        var cells = new List<Item>?[width * depth];
        for (var z = 0; z < _depth; z++)
            for (var x = 0; x < _width; x++)
                cells[(_z0 + z - z0) * width + (_x0 + x - x0)] = _cells[z * _width + x];
        (_cells, _x0, _z0, _width, _depth) = (cells, x0, z0, (int)width, (int)depth);
        return true;
    }

    private int CellIndex(int x, int z) => (z - _z0) * _width + (x - _x0);

    public void Remove(RigidBodyShape shape)
    {
        if (!_indexOf.Remove(shape, out var i)) return;
        Unfile(i);
        _entries[i] = default;
        _free.Push(i);
    }

    /// <summary>The shape moved: it leaves the cells and is tested by every ray from now on.</summary>
    public void Moved(RigidBodyShape shape)
    {
        if (!_indexOf.TryGetValue(shape, out var i) || _entries[i].Everywhere) return;
        Unfile(i);
        _entries[i].Everywhere = true;
        _everywhere.Add(i);
    }

    private void Unfile(int i)
    {
        ref var e = ref _entries[i];
        if (e.Everywhere)
        {
            _everywhere.Remove(i);
            return;
        }
        for (var z = e.CellMinZ; z <= e.CellMaxZ; z++)
            for (var x = e.CellMinX; x <= e.CellMaxX; x++)
            {
                if (_cells[CellIndex(x, z)] is not { } list) continue;
                var at = list.FindIndex(item => item.Entry == i);
                if (at < 0) continue;
                list[at] = list[^1];
                list.RemoveAt(list.Count - 1);
            }
    }

    /// <summary>
    /// Tests every still shape the ray from <paramref name="o"/> along <paramref name="d"/> up to
    /// <paramref name="limit"/> may meet into <paramref name="hits"/>; false (nothing tested)
    /// when the ray crosses too many cells to be worth it here.
    /// </summary>
    public bool Cast(ReadOnlySpan<DynamicTree.Node> nodes, in JVector o, in JVector d, float limit, TreeOrderHits hits)
    {
        var end = o + d * limit;
        var (lowX, highX) = (MathF.Min(o.X, end.X), MathF.Max(o.X, end.X));
        var (lowY, highY) = (MathF.Min(o.Y, end.Y), MathF.Max(o.Y, end.Y));
        var (lowZ, highZ) = (MathF.Min(o.Z, end.Z), MathF.Max(o.Z, end.Z));
        var (minX, maxX, minZ, maxZ) = (Cell(lowX), Cell(highX), Cell(lowZ), Cell(highZ));
        if (!float.IsFinite(end.X + end.Y + end.Z) || ((long)maxX - minX + 1) * ((long)maxZ - minZ + 1) > MostCellsPerRay) return false;
        var stamp = ++_stamp;
        var entries = _entries;
        foreach (var i in CollectionsMarshal.AsSpan(_everywhere))
            hits.Test(nodes, entries[i].Shape!, o, d);
        // Column by column across the ground, only the cells of the column the ray passes over
        // (a little wider: a shape is filed a margin beyond its box anyway); none beyond the grid.
        var stamps = _stamps;
        for (var x = Math.Max(minX, _x0); x <= Math.Min(maxX, _x0 + _width - 1); x++)
        {
            var (fromZ, toZ) = (minZ, maxZ);
            if (MathF.Abs(d.X) > 1e-6f && minZ != maxZ)
            {
                var t0 = Math.Clamp((x * CellSize - o.X) / d.X, 0f, limit);
                var t1 = Math.Clamp(((x + 1) * CellSize - o.X) / d.X, 0f, limit);
                var (z0, z1) = (o.Z + d.Z * t0, o.Z + d.Z * t1);
                fromZ = Math.Max(minZ, Cell(MathF.Min(z0, z1) - ColumnSlack));
                toZ = Math.Min(maxZ, Cell(MathF.Max(z0, z1) + ColumnSlack));
            }
            for (var z = Math.Max(fromZ, _z0); z <= Math.Min(toZ, _z0 + _depth - 1); z++)
            {
                if (_cells[CellIndex(x, z)] is not { } list) continue;
                foreach (ref readonly var item in CollectionsMarshal.AsSpan(list))
                {
                    if (item.MaxX < lowX || item.MinX > highX || item.MaxZ < lowZ || item.MinZ > highZ || item.MaxY < lowY || item.MinY > highY) continue;
                    if (stamps[item.Entry] == stamp) continue;
                    stamps[item.Entry] = stamp;
                    hits.Test(nodes, entries[item.Entry].Shape!, o, d);
                }
            }
        }
        return true;
    }

    // How far beyond the ray's own line a column's cells are taken (rounding, never the margin).
    private const float ColumnSlack = 0.05f;

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, -1e9f, 1e9f));
}

/// <summary>
/// The hits of one ray, taken the way Jitter2's tree takes its leaves, and the one it would
/// answer. The tree walks its leaves nearest box first and keeps a hit only when it is nearer
/// than the nearest so far; a leaf whose box the ray enters beyond the nearest hit at the time
/// is not looked at. So when two hits are at the very same distance (two triangles meeting
/// under the ray, two cones standing in one place) the one met first stays, and a leaf whose box
/// is entered a rounding beyond a hit found before it is passed over. Which one the tree meets
/// first is read from where the two part in the tree; only then does the order count.
/// </summary>
internal sealed class TreeOrderHits
{
    private RigidBodyShape[] _shapes = new RigidBodyShape[16];
    private int[] _nodes = new int[16];
    private float[] _enters = new float[16];
    private float[] _lambdas = new float[16];
    private JVector[] _normals = new JVector[16];
    private float[] _bestBefore = new float[16];
    private int _count;
    private float _limit;

    public void Begin(float limit)
    {
        Array.Clear(_shapes, 0, _count);
        _count = 0;
        _limit = limit;
    }

    /// <summary>The leaf test: the shape's box in the tree, then the shape's own ray test; a hit from inside the shape does not count.</summary>
    public void Test(ReadOnlySpan<DynamicTree.Node> nodes, RigidBodyShape shape, in JVector o, in JVector d)
    {
        var node = ((IDynamicTreeProxy)shape).NodePtr;
        // Not in the tree (its body left the world): the tree would not look at it either.
        if ((uint)node >= (uint)nodes.Length || !ReferenceEquals(nodes[node].Proxy, shape)) return;
        if (!nodes[node].ExpandedBox.RayIntersect(o, d, out var enter) || enter > _limit) return;
        if (!shape.RayCast(o, d, out var normal, out var lambda)) return;
        if (!(lambda < _limit) || !(lambda > 0f) || !(normal.LengthSquared() > 0f)) return;
        if (_count == _shapes.Length) Grow();
        _shapes[_count] = shape;
        _nodes[_count] = node;
        _enters[_count] = enter;
        _lambdas[_count] = lambda;
        _normals[_count] = normal;
        _count++;
    }

    private void Grow()
    {
        var n = _shapes.Length * 2;
        Array.Resize(ref _shapes, n);
        Array.Resize(ref _nodes, n);
        Array.Resize(ref _enters, n);
        Array.Resize(ref _lambdas, n);
        Array.Resize(ref _normals, n);
    }

    /// <summary>The hit the tree's walk would answer, if any.</summary>
    public bool Result(ReadOnlySpan<DynamicTree.Node> nodes, in JVector o, in JVector d, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RigidBodyShape? shape, out JVector normal, out float lambda)
    {
        shape = null;
        normal = default;
        lambda = _limit;
        if (_count == 0) return false;
        var nearest = 0;
        for (var i = 1; i < _count; i++)
            if (_lambdas[i] < _lambdas[nearest]) nearest = i;
        // Most rays: no other hit as near as the nearest, none nearer than where the ray enters
        // its box. Then whatever the order, the tree ends on the nearest.
        var orderCounts = false;
        for (var i = 0; i < _count && !orderCounts; i++)
            orderCounts = i != nearest && (_lambdas[i] == _lambdas[nearest] || _lambdas[i] < _enters[nearest]);
        var pick = orderCounts ? InTreeOrder(nodes, o, d) : nearest;
        if (pick < 0) return false;
        shape = _shapes[pick];
        normal = _normals[pick];
        lambda = _lambdas[pick];
        return true;
    }

    /// <summary>Puts the hits in the order the tree meets them and walks them as it does.</summary>
    private int InTreeOrder(ReadOnlySpan<DynamicTree.Node> nodes, in JVector o, in JVector d)
    {
        for (var i = 1; i < _count; i++)
            for (var j = i; j > 0 && TreeMeetsFirst(nodes, _nodes[j], _nodes[j - 1], o, d); j--)
                Swap(j, j - 1);
        if (_bestBefore.Length < _count) _bestBefore = new float[_shapes.Length];
        var best = _limit;
        var pick = -1;
        for (var i = 0; i < _count; i++)
        {
            _bestBefore[i] = best;
            // The leaf's box was looked at when its parent was, before any hit under that parent.
            var parent = nodes[_nodes[i]].Parent;
            var first = i;
            while (first > 0 && Under(nodes, _nodes[first - 1], parent)) first--;
            if (_enters[i] > _bestBefore[first] || !(_lambdas[i] < best)) continue;
            best = _lambdas[i];
            pick = i;
        }
        return pick;
    }

    private void Swap(int a, int b)
    {
        (_shapes[a], _shapes[b]) = (_shapes[b], _shapes[a]);
        (_nodes[a], _nodes[b]) = (_nodes[b], _nodes[a]);
        (_enters[a], _enters[b]) = (_enters[b], _enters[a]);
        (_lambdas[a], _lambdas[b]) = (_lambdas[b], _lambdas[a]);
        (_normals[a], _normals[b]) = (_normals[b], _normals[a]);
    }

    private static bool Under(ReadOnlySpan<DynamicTree.Node> nodes, int leaf, int ancestor)
    {
        if (ancestor == DynamicTree.NullNode) return true;
        for (var n = leaf; n != DynamicTree.NullNode; n = nodes[n].Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>Whether the tree's walk along the ray reaches leaf <paramref name="a"/> before leaf <paramref name="b"/>.</summary>
    internal static bool TreeMeetsFirst(ReadOnlySpan<DynamicTree.Node> nodes, int a, int b, in JVector o, in JVector d)
    {
        if (a == b) return false;
        var da = Depth(nodes, a);
        var db = Depth(nodes, b);
        while (da > db) { a = nodes[a].Parent; da--; }
        while (db > da) { b = nodes[b].Parent; db--; }
        while (nodes[a].Parent != nodes[b].Parent)
        {
            a = nodes[a].Parent;
            b = nodes[b].Parent;
        }
        // Where the two part: the walk goes down the child whose box the ray enters nearer
        // first, the right one when they are entered at the same distance.
        ref readonly var parent = ref nodes[nodes[a].Parent];
        var left = nodes[parent.Left].ExpandedBox.RayIntersect(o, d, out var leftEnter);
        var right = nodes[parent.Right].ExpandedBox.RayIntersect(o, d, out var rightEnter);
        var first = left && (!right || leftEnter < rightEnter) ? parent.Left : parent.Right;
        return a == first;
    }

    private static int Depth(ReadOnlySpan<DynamicTree.Node> nodes, int n)
    {
        var depth = 0;
        for (; nodes[n].Parent != DynamicTree.NullNode; n = nodes[n].Parent) depth++;
        return depth;
    }
}
