using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Game.Levels;

namespace HaulPark.Game.Autopilot;

/// <summary>
/// A top-down map of one level for the autopilot: every cell knows how far it is from the nearest
/// thing a vehicle must not touch (parked cars, walls, cones, standing gates, trees, the fence, and
/// in offroad the water and cliff edges). Moving gates are left out: the driver waits for them.
/// </summary>
public sealed class LevelMap
{
    private readonly float[] _dist;

    /// <summary>The cell size a vehicle is planned on: rough trails are big and forgiving, bays are tight.</summary>
    public static float StepFor(VehicleShape shape) => shape.Rough ? 0.2f : 0.1f;

    public LevelMap(LevelData level, float cell = 0.1f)
    {
        Level = level;
        Cell = cell;
        // One cell of slack beyond the fence so the fence itself is in the map.
        MinX = -level.Ground.X / 2 - cell;
        MinZ = -level.Ground.Z / 2 - cell;
        Nx = (int)MathF.Ceiling(level.Ground.X / cell) + 3;
        Nz = (int)MathF.Ceiling(level.Ground.Z / cell) + 3;
        var blocked = new bool[Nx * Nz];
        foreach (var (c, h, w, l) in Boxes(level)) MarkBox(blocked, c, h, w, l);
        foreach (var d in level.Decor)
            if (d.Solid) MarkCircle(blocked, new Vector2(d.X, d.Z), d.Radius);
        // The fence: everything beyond the ground's edge.
        for (var j = 0; j < Nz; j++)
        for (var i = 0; i < Nx; i++)
        {
            var p = CellCentre(i, j);
            if (MathF.Abs(p.X) > level.Ground.X / 2 - 0.25f || MathF.Abs(p.Y) > level.Ground.Z / 2 - 0.25f) blocked[j * Nx + i] = true;
        }
        _dist = DistanceField(blocked, Nx, Nz);
        for (var k = 0; k < _dist.Length; k++) _dist[k] = MathF.Sqrt(_dist[k]) * cell;
    }

    public LevelData Level { get; }
    public float Cell { get; }
    public float MinX { get; }
    public float MinZ { get; }
    public int Nx { get; }
    public int Nz { get; }

    /// <summary>The solid boxes of a level as the planner sees them: centre, heading, width (across), length (along).</summary>
    public static IEnumerable<(Vector2 Centre, float Heading, float Width, float Length)> Boxes(LevelData level)
    {
        foreach (var o in level.Obstacles)
        {
            var (w, l, _) = o.Size;
            yield return (new Vector2(o.X, o.Z), o.Heading, w, l);
        }
        foreach (var b in level.Barriers)
            if (b.Moving is null) yield return (new Vector2(b.X, b.Z), b.Heading, b.Width, 0.3f);
        // A vehicle coming off the side of a hump would drop off its edge: the long sides are walls.
        foreach (var r in level.Ramps)
        {
            var right = Geometry.Right(r.Heading);
            foreach (var s in new[] { -1f, 1f })
                yield return (new Vector2(r.X, r.Z) + right * (s * (r.Width / 2 + 0.1f)), r.Heading, 0.2f, r.Length);
        }
        // Offroad hazards keep the quad well away; their edges are treated as solid.
        foreach (var z in level.FailZones)
            yield return (new Vector2(z.X, z.Z), z.Heading, z.Width, z.Length);
    }

    public Vector2 CellCentre(int i, int j) => new(MinX + (i + 0.5f) * Cell, MinZ + (j + 0.5f) * Cell);

    /// <summary>Metres from <paramref name="p"/> to the nearest solid thing (0 inside one or off the map).</summary>
    public float Clearance(Vector2 p)
    {
        var i = (int)MathF.Floor((p.X - MinX) / Cell);
        var j = (int)MathF.Floor((p.Y - MinZ) / Cell);
        if ((uint)i >= (uint)Nx || (uint)j >= (uint)Nz) return 0f;
        return _dist[j * Nx + i];
    }

    private void MarkBox(bool[] blocked, Vector2 c, float heading, float w, float l)
    {
        var f = Geometry.Forward(heading);
        var r = Geometry.Right(heading);
        var ext = MathF.Abs(r.X) * w / 2 + MathF.Abs(f.X) * l / 2;
        var ezz = MathF.Abs(r.Y) * w / 2 + MathF.Abs(f.Y) * l / 2;
        ForCells(blocked, c, ext, ezz, p =>
        {
            var d = p - c;
            return MathF.Abs(Vector2.Dot(d, r)) <= w / 2 && MathF.Abs(Vector2.Dot(d, f)) <= l / 2;
        });
    }

    private void MarkCircle(bool[] blocked, Vector2 c, float radius)
        => ForCells(blocked, c, radius, radius, p => Vector2.DistanceSquared(p, c) <= radius * radius);

    private void ForCells(bool[] blocked, Vector2 c, float ex, float ez, Func<Vector2, bool> inside)
    {
        // Thin things (a wall seen edge-on, a cone) still block at least the cell they stand in.
        ex = Math.Max(ex, Cell * 0.5f);
        ez = Math.Max(ez, Cell * 0.5f);
        var i0 = Math.Max(0, (int)MathF.Floor((c.X - ex - MinX) / Cell));
        var i1 = Math.Min(Nx - 1, (int)MathF.Floor((c.X + ex - MinX) / Cell));
        var j0 = Math.Max(0, (int)MathF.Floor((c.Y - ez - MinZ) / Cell));
        var j1 = Math.Min(Nz - 1, (int)MathF.Floor((c.Y + ez - MinZ) / Cell));
        var any = false;
        for (var j = j0; j <= j1; j++)
        for (var i = i0; i <= i1; i++)
            if (inside(CellCentre(i, j)))
            {
                blocked[j * Nx + i] = true;
                any = true;
            }
        if (!any && i0 <= i1 && j0 <= j1)
        {
            var ci = Math.Clamp((int)MathF.Floor((c.X - MinX) / Cell), 0, Nx - 1);
            var cj = Math.Clamp((int)MathF.Floor((c.Y - MinZ) / Cell), 0, Nz - 1);
            blocked[cj * Nx + ci] = true;
        }
    }

    /// <summary>Squared distance in cells to the nearest blocked cell (exact Euclidean, two passes of the lower envelope).</summary>
    private static float[] DistanceField(bool[] blocked, int nx, int nz)
    {
        const float Inf = 1e20f;
        var d = new float[nx * nz];
        for (var k = 0; k < d.Length; k++) d[k] = blocked[k] ? 0f : Inf;
        var n = Math.Max(nx, nz);
        var f = new float[n];
        var o = new float[n];
        var v = new int[n];
        var zz = new float[n + 1];
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < nz; j++) f[j] = d[j * nx + i];
            Envelope(f, nz, o, v, zz);
            for (var j = 0; j < nz; j++) d[j * nx + i] = o[j];
        }
        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i < nx; i++) f[i] = d[j * nx + i];
            Envelope(f, nx, o, v, zz);
            for (var i = 0; i < nx; i++) d[j * nx + i] = o[i];
        }
        return d;
    }

    private static void Envelope(float[] f, int n, float[] output, int[] v, float[] z)
    {
        var k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            float s;
            while (true)
            {
                var p = v[k];
                s = (f[q] + q * q - (f[p] + p * p)) / (2f * (q - p));
                if (s <= z[k] && k > 0) k--;
                else break;
            }
            if (s <= z[k])
            {
                // Only the first parabola was beaten: it is replaced.
                v[0] = q;
                z[0] = float.NegativeInfinity;
                z[1] = float.PositiveInfinity;
                k = 0;
                continue;
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            var p = v[k];
            output[q] = (q - p) * (q - p) + f[p];
        }
    }
}

/// <summary>Headings as the level files write them: degrees, 0 looking along -z, positive turning left.</summary>
public static class Geometry
{
    public static Vector2 Forward(float headingDegrees)
    {
        var r = headingDegrees * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(r), -MathF.Cos(r));
    }

    public static Vector2 Right(float headingDegrees)
    {
        var r = headingDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), -MathF.Sin(r));
    }

    public static float HeadingOf(Vector2 direction) => MathF.Atan2(-direction.X, -direction.Y) * 180f / MathF.PI;

    /// <summary>The smallest signed difference a - b in degrees, in (-180, 180].</summary>
    public static float DeltaDegrees(float a, float b)
    {
        var d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }
}
