using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Game.Levels;

namespace HaulPark.Game.Autopilot;

/// <summary>One pose along a planned path: where the middle of the vehicle is, its heading (level degrees) and whether it backs up there.</summary>
public readonly record struct PathPoint(float X, float Z, float Heading, bool Reverse)
{
    public Vector2 Position => new(X, Z);
}

/// <summary>A drivable path from the start to the spot, in legs that change between forward and reverse.</summary>
public sealed class PlannedPath(IReadOnlyList<PathPoint> points, int expanded)
{
    public IReadOnlyList<PathPoint> Points { get; } = points;

    /// <summary>How many poses the search looked at (for the benchmark and the curious).</summary>
    public int Expanded { get; } = expanded;

    public float Length
    {
        get
        {
            var s = 0f;
            for (var i = 1; i < Points.Count; i++) s += Vector2.Distance(Points[i - 1].Position, Points[i].Position);
            return s;
        }
    }

    /// <summary>How many times the vehicle changes between forward and reverse.</summary>
    public int Shifts
    {
        get
        {
            var n = 0;
            for (var i = 1; i < Points.Count; i++) if (Points[i].Reverse != Points[i - 1].Reverse) n++;
            return n;
        }
    }
}

/// <summary>Where a plan must end: on the spot's axis, in the middle of the bay, facing either way along it.</summary>
/// <param name="OpenBay">
/// Whether the guide may cut through what stands close round the goal (a bay between parked cars
/// is reached between them); a spot on a carrier's deck is reached up its ramp only.
/// </param>
public sealed record PlanGoal(Vector2 Centre, float Heading, bool EitherWay, float AlongTolerance, float LateralTolerance, float HeadingTolerance, float Radius = 0f,
    bool OpenBay = true)
{
    /// <summary>
    /// The goal for a level's target: a little past the middle towards the detector, so the vehicle
    /// is caught by it before it has to be perfectly still; offroad finish areas just need reaching.
    /// </summary>
    public static PlanGoal For(LevelData level, VehicleShape shape)
    {
        var t = level.Target;
        var c = new Vector2(t.X, t.Z);
        return t.Stop switch
        {
            "centre" => new PlanGoal(c, t.Heading, true, 0, 0, 180, Math.Min(t.Width, t.Length) * 0.2f),
            "side" => new PlanGoal(c + Geometry.Right(t.Heading) * 0.15f, t.Heading, true, 0.5f, 0.3f, 8f),
            _ => new PlanGoal(c + Geometry.Forward(t.Heading) * Math.Min(0.35f, t.Length * 0.1f), t.Heading, true,
                0.45f, Math.Min(0.3f, (t.Width - shape.Width) / 2), 6f),
        };
    }
}

/// <summary>
/// Hybrid A* over a <see cref="LevelMap"/>: the search moves the vehicle along short arcs it can
/// really drive (forward and reverse, up to its tightest turn), keeps one continuous pose per cell
/// and heading, and is led by the walking distance to the goal around the obstacles. Near the goal
/// it tries to finish with one arc and a straight run onto the bay's axis.
/// </summary>
public sealed class PathPlanner
{
    private const int Headings = 72;
    private readonly LevelMap _map;
    private readonly VehicleShape _shape;
    private readonly Vector2[] _samples;
    private readonly float _step;
    private readonly float _cell;
    private readonly float[] _heuristic;
    private readonly int _hx, _hz;
    private readonly float _hCell;
    private readonly float _reach;
    private readonly float _roomWanted;

    public PathPlanner(LevelMap map, VehicleShape shape, PlanGoal goal)
    {
        _map = map;
        _shape = shape;
        Goal = goal;
        _samples = shape.Samples(Math.Max(map.Cell * 2f, 0.3f));
        // Bikes keep to the middle of their narrow lanes; cars squeezing into a gap take what room there is.
        _roomWanted = shape.Length > 3 ? 0.55f : 0.7f;
        _reach = MathF.Sqrt(shape.Length * shape.Length + shape.Width * shape.Width) / 2 + shape.Margin;
        var big = map.Level.Ground.X * map.Level.Ground.Z > 10000;
        _step = shape.Length > 3 ? 1.0f : big ? 1.2f : 0.6f;
        _cell = shape.Length > 3 ? 0.5f : big ? 0.8f : 0.3f;
        _hCell = big ? 1.0f : 0.5f;
        _hx = (int)MathF.Ceiling(map.Level.Ground.X / _hCell) + 2;
        _hz = (int)MathF.Ceiling(map.Level.Ground.Z / _hCell) + 2;
        _heuristic = WalkingDistance();
        // Backing in beside a kerb takes a long search done carefully; done greedily it is quick
        // and still well clear of the parked cars.
        if (map.Level.Target.Stop == "side") HeuristicWeight = 2f;
    }

    public PlanGoal Goal { get; }

    /// <summary>After a failed search: the pose it got nearest the goal (where the way is blocked).</summary>
    public Vector2 Closest { get; private set; }

    /// <summary>How greedily the search follows the guide: above 1 it finds a good way fast rather than the shortest slowly.</summary>
    public float HeuristicWeight { get; set; } = 1.3f;

    /// <summary>Most poses a search may look at before it gives up.</summary>
    public int MaxExpansions { get; set; } = 400_000;

    public static PlannedPath? Plan(LevelData level, VehicleShape shape, LevelMap? map = null)
    {
        map ??= new LevelMap(level, LevelMap.StepFor(shape));
        var planner = new PathPlanner(map, shape, PlanGoal.For(level, shape));
        return planner.Plan(new Vector2(level.Start.X, level.Start.Z), level.Start.Heading);
    }

    // ---- poses -------------------------------------------------------------------------------
    // Inside the search a pose is the rear axle's position and the angle of the vehicle's
    // heading in the map's x/z plane (cos a, sin a).

    private static float AngleOf(float heading) => MathF.Atan2(Geometry.Forward(heading).Y, Geometry.Forward(heading).X);

    private static float HeadingOfAngle(float a) => Geometry.HeadingOf(new Vector2(MathF.Cos(a), MathF.Sin(a)));

    private Vector2 RearOf(Vector2 centre, float a) => centre - new Vector2(MathF.Cos(a), MathF.Sin(a)) * _shape.RearAxle;

    private Vector2 CentreOf(Vector2 rear, float a) => rear + new Vector2(MathF.Cos(a), MathF.Sin(a)) * _shape.RearAxle;

    /// <summary>Least clearance of the footprint at this pose, less the vehicle's margin; negative means a touch.</summary>
    public float PoseClearance(Vector2 rear, float a)
    {
        var f = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Out in the open one look from the middle says the whole footprint is clear.
        var middle = _map.Clearance(rear + f * _shape.RearAxle);
        if (middle > _reach + 0.35f) return middle - _reach;
        // Right of the heading in the x/z plane (the level's right-hand side).
        var r = new Vector2(-f.Y, f.X);
        var least = float.MaxValue;
        foreach (var s in _samples)
        {
            var p = rear + r * s.X + f * s.Y;
            var c = _map.Clearance(p);
            if (c < least)
            {
                least = c;
                if (least < _shape.Margin) return least - _shape.Margin;
            }
        }
        return least - _shape.Margin;
    }

    // ---- the walking-distance guide ----------------------------------------------------------

    private float[] WalkingDistance()
    {
        var h = new float[_hx * _hz];
        Array.Fill(h, float.PositiveInfinity);
        var passable = new bool[_hx * _hz];
        var need = _shape.Width / 2 + _shape.Margin * (_shape.Rough ? 1f : 0.5f);
        for (var j = 0; j < _hz; j++)
        for (var i = 0; i < _hx; i++)
            passable[j * _hx + i] = _map.Clearance(HCentre(i, j)) >= need;
        var (gi, gj) = HCell(Goal.Centre);
        var queue = new PriorityQueue<int, float>();
        if ((uint)gi < (uint)_hx && (uint)gj < (uint)_hz)
        {
            h[gj * _hx + gi] = 0;
            queue.Enqueue(gj * _hx + gi, 0);
        }
        ReadOnlySpan<(int Di, int Dj, float Cost)> steps =
        [
            (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
            (1, 1, 1.4142f), (1, -1, 1.4142f), (-1, 1, 1.4142f), (-1, -1, 1.4142f),
        ];
        while (queue.TryDequeue(out var k, out var d))
        {
            if (d > h[k]) continue;
            var i = k % _hx;
            var j = k / _hx;
            foreach (var (di, dj, cost) in steps)
            {
                var ni = i + di;
                var nj = j + dj;
                if ((uint)ni >= (uint)_hx || (uint)nj >= (uint)_hz) continue;
                var nk = nj * _hx + ni;
                // The bay itself sits between things: let the guide in wherever the bay is.
                if (!passable[nk] && (!Goal.OpenBay || Vector2.Distance(HCentre(ni, nj), Goal.Centre) > _shape.Length)) continue;
                var nd = d + cost * _hCell;
                if (nd < h[nk])
                {
                    h[nk] = nd;
                    queue.Enqueue(nk, nd);
                }
            }
        }
        return h;
    }

    private Vector2 HCentre(int i, int j) => new(_map.MinX + (i + 0.5f) * _hCell, _map.MinZ + (j + 0.5f) * _hCell);

    private (int I, int J) HCell(Vector2 p) => ((int)MathF.Floor((p.X - _map.MinX) / _hCell), (int)MathF.Floor((p.Y - _map.MinZ) / _hCell));

    private float Heuristic(Vector2 centre, float a)
    {
        var (i, j) = HCell(centre);
        if ((uint)i >= (uint)_hx || (uint)j >= (uint)_hz) return float.PositiveInfinity;
        var h = _heuristic[j * _hx + i];
        if (float.IsPositiveInfinity(h)) return Vector2.Distance(centre, Goal.Centre) * 3f + 50f;
        if (Goal.Radius > 0 || h > 8f) return h;
        // Close to the bay the heading matters as much as the distance: turning takes room.
        var dh = MathF.Abs(Geometry.DeltaDegrees(HeadingOfAngle(a), Goal.Heading));
        if (Goal.EitherWay) dh = Math.Min(dh, 180f - dh);
        return h + dh * MathF.PI / 180f * _shape.MinTurnRadius * 0.5f * (1f - h / 8f);
    }

    // ---- the goal ----------------------------------------------------------------------------

    private bool AtGoal(Vector2 rear, float a)
    {
        var c = CentreOf(rear, a);
        if (Goal.Radius > 0) return Vector2.Distance(c, Goal.Centre) <= Goal.Radius;
        var u = Geometry.Forward(Goal.Heading);
        var n = new Vector2(-u.Y, u.X);
        var d = c - Goal.Centre;
        if (MathF.Abs(Vector2.Dot(d, u)) > Goal.AlongTolerance || MathF.Abs(Vector2.Dot(d, n)) > Goal.LateralTolerance) return false;
        var dh = MathF.Abs(Geometry.DeltaDegrees(HeadingOfAngle(a), Goal.Heading));
        if (Goal.EitherWay) dh = Math.Min(dh, 180f - dh);
        return dh <= Goal.HeadingTolerance;
    }

    // ---- the search --------------------------------------------------------------------------

    private struct Node
    {
        public Vector2 Rear;
        public float A;
        public float G;
        public int Parent;
        public sbyte Dir;
        public float Kappa;
    }

    public PlannedPath? Plan(Vector2 startCentre, float startHeading)
    {
        var a0 = AngleOf(startHeading);
        var rear0 = RearOf(startCentre, a0);
        var nodes = new List<Node> { new() { Rear = rear0, A = a0, G = 0, Parent = -1, Dir = 1 } };
        var gx = (int)MathF.Ceiling(_map.Level.Ground.X / _cell) + 4;
        var gz = (int)MathF.Ceiling(_map.Level.Ground.Z / _cell) + 4;
        var best = new Dictionary<long, float>();
        var open = new PriorityQueue<int, float>();
        open.Enqueue(0, Heuristic(startCentre, a0));
        var kMax = 1f / _shape.MinTurnRadius;
        ReadOnlySpan<float> steers = [-1f, -0.5f, 0f, 0.5f, 1f];
        var expanded = 0;
        var shotEvery = 0;
        var closest = float.MaxValue;

        while (open.TryDequeue(out var idx, out _))
        {
            var n = nodes[idx];
            var key = Key(n.Rear, n.A, n.Dir, gx, gz);
            if (best.TryGetValue(key, out var seen) && seen < n.G - 1e-4f) continue;
            if (++expanded > MaxExpansions) return null;

            if (AtGoal(n.Rear, n.A)) return Build(nodes, idx, null, expanded);
            var centre = CentreOf(n.Rear, n.A);
            var hNow = Heuristic(centre, n.A);
            if (hNow < closest)
            {
                closest = hNow;
                Closest = centre;
            }
            if (hNow < 18f && (hNow < 8f || ++shotEvery % 4 == 0) && Shot(n) is { } shot)
                return Build(nodes, idx, shot, expanded);

            foreach (sbyte dir in (ReadOnlySpan<sbyte>)[1, -1])
            foreach (var s in steers)
            {
                var kappa = s * kMax;
                if (!Drive(n.Rear, n.A, dir, kappa, _step, out var rear, out var a, out var tightest)) continue;
                var cost = _step * (dir < 0 ? 1.6f : 1f);
                if (dir != n.Dir && idx != 0) cost += 5f;
                cost += MathF.Abs(s) * 0.08f * _step + MathF.Abs(kappa - n.Kappa) / kMax * 0.15f;
                // Keep a little more room than the least wherever there is room to keep.
                if (tightest < _roomWanted) cost += (_roomWanted - tightest) * 1.5f * _step;
                var g = n.G + cost;
                var k2 = Key(rear, a, dir, gx, gz);
                if (best.TryGetValue(k2, out var old) && old <= g) continue;
                best[k2] = g;
                nodes.Add(new Node { Rear = rear, A = a, G = g, Parent = idx, Dir = dir, Kappa = kappa });
                var h = Heuristic(CentreOf(rear, a), a);
                open.Enqueue(nodes.Count - 1, g + h * HeuristicWeight);
            }
        }
        return null;
    }

    private long Key(Vector2 rear, float a, sbyte dir, int gx, int gz)
    {
        var c = CentreOf(rear, a);
        var i = Math.Clamp((int)MathF.Floor((c.X - _map.MinX) / _cell), 0, gx - 1);
        var j = Math.Clamp((int)MathF.Floor((c.Y - _map.MinZ) / _cell), 0, gz - 1);
        var h = (int)MathF.Floor(((a % MathF.Tau + MathF.Tau) % MathF.Tau) / MathF.Tau * Headings) % Headings;
        return (((long)j * gx + i) * Headings + h) * 2 + (dir > 0 ? 1 : 0);
    }

    /// <summary>Moves the rear axle <paramref name="length"/> metres along an arc; false where the footprint would touch.</summary>
    private bool Drive(Vector2 rear, float a, int dir, float kappa, float length, out Vector2 endRear, out float endA, out float tightest)
    {
        tightest = float.MaxValue;
        var sub = Math.Max(2, (int)MathF.Ceiling(length / 0.34f));
        endRear = rear;
        endA = a;
        for (var k = 1; k <= sub; k++)
        {
            var s = length * k / sub * dir;
            (endRear, endA) = Arc(rear, a, kappa, s);
            var c = PoseClearance(endRear, endA);
            if (c < 0) return false;
            tightest = Math.Min(tightest, c);
        }
        return true;
    }

    private static (Vector2 Rear, float A) Arc(Vector2 rear, float a, float kappa, float s)
    {
        if (MathF.Abs(kappa) < 1e-6f) return (rear + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s, a);
        var b = a + kappa * s;
        var r = 1f / kappa;
        return (rear + new Vector2(MathF.Sin(b) - MathF.Sin(a), MathF.Cos(a) - MathF.Cos(b)) * r, b);
    }

    /// <summary>One arc onto the bay's axis and a straight run to its middle, if that is clear.</summary>
    private List<(Vector2 Rear, float A, sbyte Dir)>? Shot(Node n)
    {
        if (Goal.Radius > 0)
        {
            // A finish area: a straight line or a single arc through the middle will do.
            return StraightTo(n, CentreOf(n.Rear, n.A), Goal.Centre);
        }
        var u = Geometry.Forward(Goal.Heading);
        foreach (var flip in (ReadOnlySpan<bool>)[false, true])
        {
            if (flip && !Goal.EitherWay) continue;
            var uh = flip ? -u : u;
            var b = MathF.Atan2(uh.Y, uh.X);
            var q = Goal.Centre - uh * _shape.RearAxle;
            foreach (sbyte m in (ReadOnlySpan<sbyte>)[1, -1])
                if (ArcThenStraight(n, b, q, uh, m) is { } path) return path;
        }
        return null;
    }

    private List<(Vector2 Rear, float A, sbyte Dir)>? ArcThenStraight(Node n, float b, Vector2 q, Vector2 u, sbyte m)
    {
        var p = n.Rear;
        var a = n.A;
        var nrm = new Vector2(-u.Y, u.X);
        var delta = WrapPi(b - a);
        Vector2 arcEnd;
        float kappa;
        if (MathF.Abs(delta) < 0.01f)
        {
            if (MathF.Abs(Vector2.Dot(p - q, nrm)) > 0.06f) return null;
            arcEnd = p;
            kappa = 0;
        }
        else
        {
            var g = Vector2.Dot(new Vector2(MathF.Sin(b) - MathF.Sin(a), MathF.Cos(a) - MathF.Cos(b)), nrm);
            if (MathF.Abs(g) < 1e-4f) return null;
            var rSigned = -Vector2.Dot(p - q, nrm) / g;
            if (MathF.Abs(rSigned) < _shape.MinTurnRadius || MathF.Abs(rSigned) > 60f) return null;
            kappa = 1f / rSigned;
            // The arc must be driven in direction m: kappa * sigma = delta with sigma of m's sign.
            if (MathF.Sign(delta / kappa) != m) return null;
            arcEnd = p + new Vector2(MathF.Sin(b) - MathF.Sin(a), MathF.Cos(a) - MathF.Cos(b)) * rSigned;
        }
        var run = Vector2.Dot(q - arcEnd, u) * m;
        if (run < -0.05f || run > 25f) return null;
        var list = new List<(Vector2, float, sbyte)>();
        if (kappa != 0)
        {
            var sigma = delta / kappa;
            var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sigma) / 0.2f));
            for (var k = 1; k <= steps; k++)
            {
                var (r, aa) = Arc(p, a, kappa, sigma * k / steps);
                if (PoseClearance(r, aa) < 0) return null;
                list.Add((r, aa, m));
            }
        }
        var runSteps = Math.Max(1, (int)MathF.Ceiling(Math.Max(run, 0) / 0.2f));
        for (var k = 1; k <= runSteps; k++)
        {
            var r = arcEnd + u * (m * Math.Max(run, 0) * k / runSteps);
            if (PoseClearance(r, b) < 0) return null;
            list.Add((r, b, m));
        }
        var last = list[^1];
        return AtGoal(last.Item1, last.Item2) ? list : null;
    }

    private List<(Vector2 Rear, float A, sbyte Dir)>? StraightTo(Node n, Vector2 from, Vector2 to)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-3f) return [];
        var a = MathF.Atan2(d.Y, d.X);
        if (MathF.Abs(WrapPi(a - n.A)) > 0.05f) return null;
        var list = new List<(Vector2, float, sbyte)>();
        var steps = (int)MathF.Ceiling(len / 0.3f);
        for (var k = 1; k <= steps; k++)
        {
            var r = n.Rear + d * ((float)k / steps);
            if (PoseClearance(r, n.A) < 0) return null;
            list.Add((r, n.A, 1));
        }
        return list;
    }

    private static float WrapPi(float x)
    {
        x %= MathF.Tau;
        if (x > MathF.PI) x -= MathF.Tau;
        if (x <= -MathF.PI) x += MathF.Tau;
        return x;
    }

    private PlannedPath Build(List<Node> nodes, int last, List<(Vector2 Rear, float A, sbyte Dir)>? shot, int expanded)
    {
        var chain = new List<int>();
        for (var i = last; i >= 0; i = nodes[i].Parent) chain.Add(i);
        chain.Reverse();
        var points = new List<PathPoint>();
        for (var c = 0; c < chain.Count; c++)
        {
            var n = nodes[chain[c]];
            if (c > 0)
            {
                // Fill each arc in finely so the driver follows the curve, not its chords.
                var p = nodes[chain[c - 1]];
                const int Sub = 4;
                for (var k = 1; k < Sub; k++)
                {
                    var (r, a) = Arc(p.Rear, p.A, n.Kappa, _step * n.Dir * k / Sub);
                    points.Add(Point(r, a, n.Dir < 0));
                }
            }
            // The first pose takes the direction of the leg that leaves it.
            var dir = c + 1 < chain.Count ? nodes[chain[c + 1]].Dir : n.Dir;
            points.Add(Point(n.Rear, n.A, c == 0 ? dir < 0 : n.Dir < 0));
        }
        if (shot is not null)
            foreach (var (r, a, m) in shot) points.Add(Point(r, a, m < 0));
        return new PlannedPath(points, expanded);
    }

    private PathPoint Point(Vector2 rear, float a, bool reverse)
    {
        var c = CentreOf(rear, a);
        return new PathPoint(c.X, c.Y, HeadingOfAngle(a), reverse);
    }
}
