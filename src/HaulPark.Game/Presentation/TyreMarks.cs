using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Engine.Geometry;

namespace HaulPark.Game.Presentation;

/// <summary>
/// Dark rubber on the ground behind a tyre that brakes hard at speed, slides or drifts. The marks
/// are a fixed ring of flat quads made when the level starts: each new stretch of mark takes the
/// oldest quad, so a long drift costs no memory and the lot never fills up with rubber. Sits on the
/// vehicle beside its wheels.
/// </summary>
public sealed class TyreMarks : Component
{
    /// <summary>Quads in the ring.</summary>
    public int Capacity = 240;

    /// <summary>Width of one tyre's mark, metres.</summary>
    public float Width = 0.24f;

    /// <summary>Length of road one quad covers before the next one starts, metres.</summary>
    public float SegmentLength = 0.45f;

    /// <summary>Sideways speed of a tyre over the road, m/s, from which it leaves a drift mark.</summary>
    public float DriftSlip = 2.2f;

    /// <summary>Speed, km/h, above which a hard brake marks the road.</summary>
    public float BrakeMarkSpeed = 18f;

    /// <summary>How far down the brake pedal counts as a hard brake.</summary>
    public float HardBrake = 0.6f;

    /// <summary>What the marks are drawn with (a dark, unlit colour when left empty).</summary>
    public Material? MarkMaterial;

    private GameObject? _root;
    private Transform[] _quads = [];
    private int _next;
    private int _used;
    private WheeledVehicle? _vehicle;
    private Vector3[] _last = [];
    private bool[] _marking = [];

    /// <summary>Quads on the ground now (at most <see cref="Capacity"/>).</summary>
    public int Count => _used;

    /// <summary>Marks laid since the level began, the overwritten ones included.</summary>
    public int Laid { get; private set; }

    /// <summary>The ring's quads, for a look at where the marks lie.</summary>
    public IReadOnlyList<Transform> Quads => _quads;

    private static readonly Lazy<Mesh> QuadMesh = new(() => new MeshBuilder().Plane(Vector3.Zero, 1f, 1f).Build("TyreMark"));

    protected override void Start()
    {
        _vehicle = GetComponent<WheeledVehicle>();
        var wheels = _vehicle?.Wheels.Count ?? 0;
        _last = new Vector3[wheels];
        _marking = new bool[wheels];
        MakeRing();
    }

    /// <summary>
    /// Makes the ring of quads, if it is not made yet. A level's builder calls it for the vehicle
    /// that drives first, so a level built ahead has its ring before the switch and the first frame
    /// of play does not make hundreds of objects; any other vehicle makes its own when it starts.
    /// </summary>
    public void MakeRing()
    {
        if (_quads.Length > 0) return;
        var material = MarkMaterial ?? new Material(Shaders.Unlit, "TyreMark") { Color = new Color(0.05f, 0.05f, 0.055f) };
        // The marks stay on the ground where they were laid, whatever the vehicle does next.
        _root = new GameObject("TyreMarks");
        _quads = new Transform[Math.Max(1, Capacity)];
        for (var i = 0; i < _quads.Length; i++)
        {
            var go = new GameObject("TyreMark", _root.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = QuadMesh.Value;
            r.Material = material;
            r.CastShadows = false;
            r.ReceiveShadows = false;
            go.SetActive(false);
            _quads[i] = go.Transform;
        }
    }

    protected override void OnDestroy()
    {
        if (_root) Destroy(_root!);
    }

    protected override void LateUpdate()
    {
        if (_vehicle is not { } v || !v || v.Body is not { } body || body.IsKinematic || Time.DeltaTime <= 0f) return;
        var braking = v.BrakeInput >= HardBrake && !v.Reversing && v.ForwardSpeed > BrakeMarkSpeed;
        var handbrake = v.HandbrakeInput > 0.5f && v.Speed > BrakeMarkSpeed;
        for (var i = 0; i < v.Wheels.Count && i < _last.Length; i++)
        {
            var w = v.Wheels[i];
            var marks = w.Grounded && (w.Sliding || MathF.Abs(w.LateralSlip) > DriftSlip || braking || (handbrake && w.Handbrake));
            if (!marks)
            {
                _marking[i] = false;
                continue;
            }
            var at = w.ContactPoint;
            if (!_marking[i])
            {
                _marking[i] = true;
                _last[i] = at;
                continue;
            }
            if (Vector3.DistanceSquared(at, _last[i]) < SegmentLength * SegmentLength) continue;
            Lay(_last[i], at, w.ContactNormal);
            _last[i] = at;
        }
    }

    /// <summary>Puts the oldest quad of the ring on the road from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Lay(Vector3 from, Vector3 to, Vector3 normal)
    {
        if (_quads.Length == 0) return;
        var along = to - from;
        var length = along.Length();
        if (length < 1e-3f) return;
        var up = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var q = _quads[_next];
        _next = (_next + 1) % _quads.Length;
        if (_used < _quads.Length) _used++;
        Laid++;
        // A hair above the road, so the ground never shows through the rubber.
        q.Position = (from + to) * 0.5f + up * 0.018f;
        q.Rotation = Transform.LookRotation(along / length, up);
        q.LocalScale = new Vector3(Width, 1f, length + 0.04f);
        if (!q.GameObject.ActiveSelf) q.GameObject.SetActive(true);
    }
}
