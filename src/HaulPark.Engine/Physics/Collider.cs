using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using Jitter2.Collision.Shapes;
using HaulPark.Engine.Geometry;

namespace HaulPark.Engine.Physics;

/// <summary>
/// Base of every collider shape. A solid collider pushes back; a trigger volume lets everything
/// through and reports entries and exits instead. Disabling the collider (or deactivating its
/// object) takes it out of the world at once, without a last exit report.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _bounciness;

    // The world keeps the collider's state; a copy made by Instantiate starts without one.
    private PhysicsWorld? _world;

    internal PhysicsWorld.ColliderState? State => _world?.StateOf(this);

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// False: a solid part that only keeps its body out of things (a vehicle's wheel guard) and is
    /// not seen by trigger volumes, so a vehicle enters a coin, a gate or its bay once, with its body.
    /// </summary>
    public bool EntersTriggers { get; set; } = true;

    /// <summary>
    /// True: passes through mesh colliders (hills, decks, terrain) and meets only the other kinds.
    /// A vehicle's wheel guard leaves the ground it rolls on to the wheels' rays and stops only at
    /// kerbs, walls and the things standing about.
    /// </summary>
    public bool SkipsMeshes { get; set; }

    /// <summary>True: meets nothing that faces (nearly) straight up: the road, ramps, a kerb's top; see <see cref="SkipsMeshes"/>.</summary>
    public bool SkipsFloors { get; set; }

    /// <summary>
    /// True: a slab only ever met from above (a level's ground): every contact with it is a floor,
    /// so colliders that skip floors are never paired with it at all. Spares a vehicle's wheel
    /// guards a contact test (and a continuous-collision sweep) against the ground every step.
    /// </summary>
    public bool FloorOnly { get; set; }

    /// <summary>Middle of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Sliding friction of the surface (the first collider's value counts for a compound body).</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>0: dead stop, 1: full bounce.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with: its own or the nearest parent's.</summary>
    public Rigidbody? AttachedRigidbody => State?.Body?.Owner ?? GetComponentInParent<Rigidbody>();

    /// <summary>True while the collider takes part in the world (enabled on an active object).</summary>
    public bool InWorld => State is { Removed: false };

    /// <summary>World-space box around the collider (as of the last physics step).</summary>
    public (Vector3 Min, Vector3 Max) Bounds => State?.WorldBounds() ?? (Transform.Position, Transform.Position);

    /// <summary>The convex shape in collider space (scaled, without <see cref="Center"/>); null for meshes.</summary>
    internal abstract RigidBodyShape? CreateConvex(Vector3 scale);

    /// <summary>Volume for the centre-of-mass estimate of a compound body.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Call after changing a size property.</summary>
    protected void ShapeChanged() => State?.MarkDirty();

    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.Of(Runtime.Current);
        _world.Register(this);
    }

    protected internal override void OnDisable() => _world?.Unregister(this);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        return State is { Removed: false } s && s.World.RaycastOne(s, origin, direction, maxDistance, out hit);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Max(Abs(value), new Vector3(1e-3f));
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateConvex(Vector3 scale)
    {
        var s = Vector3.Max(_size * Abs(scale), new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override float Volume(Vector3 scale)
    {
        var s = _size * Abs(scale);
        return s.X * s.Y * s.Z;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = Math.Max(1e-3f, value); ShapeChanged(); }
    }

    internal override RigidBodyShape CreateConvex(Vector3 scale)
    {
        var a = Abs(scale);
        return new SphereShape(Math.Max(1e-3f, _radius * Math.Max(a.X, Math.Max(a.Y, a.Z))));
    }

    internal override float Volume(Vector3 scale)
    {
        var a = Abs(scale);
        var r = _radius * Math.Max(a.X, Math.Max(a.Y, a.Z));
        return 4f / 3f * MathF.PI * r * r * r;
    }
}

/// <summary>A collider round an axis (<see cref="Direction"/>: 0 X, 1 Y, 2 Z), with a radius and a length along it.</summary>
public abstract class AxialCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = Math.Max(1e-3f, value); ShapeChanged(); }
    }

    /// <summary>Full length along the axis (for a capsule, both rounded ends included).</summary>
    public float Height
    {
        get => _height;
        set { _height = Math.Max(1e-3f, value); ShapeChanged(); }
    }

    public int Direction
    {
        get => _direction;
        set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); }
    }

    /// <summary>The radius and the length along the axis under <paramref name="scale"/>.</summary>
    protected (float Radius, float Length) ScaledAxis(Vector3 scale)
    {
        var a = Abs(scale);
        var (axis, r1, r2) = _direction switch
        {
            0 => (a.X, a.Y, a.Z),
            2 => (a.Z, a.X, a.Y),
            _ => (a.Y, a.X, a.Z),
        };
        return (Math.Max(1e-3f, _radius * Math.Max(r1, r2)), _height * axis);
    }

    /// <summary>Jitter's round shapes stand along Y; this turns one onto the asked axis.</summary>
    protected RigidBodyShape OntoAxis(RigidBodyShape upright)
    {
        if (_direction == 1) return upright;
        var turn = _direction == 0
            ? Jitter2.LinearMath.JMatrix.CreateRotationZ(MathF.PI / 2f)
            : Jitter2.LinearMath.JMatrix.CreateRotationX(MathF.PI / 2f);
        return new TransformedShape(upright, turn);
    }
}

/// <summary>A capsule along one local axis (<see cref="Direction"/> 0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : AxialCollider
{
    public CapsuleCollider() => Height = 2f;

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        var (r, along) = ScaledAxis(scale);
        return (r, Math.Max(0f, along - 2f * r));
    }

    internal override RigidBodyShape CreateConvex(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return OntoAxis(length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r));
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return MathF.PI * r * r * (length + 4f / 3f * r);
    }
}

/// <summary>A round-sided drum, such as a wheel, round its <see cref="AxialCollider.Direction"/>.</summary>
public sealed class CylinderCollider : AxialCollider
{
    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        var (r, along) = ScaledAxis(scale);
        return (r, Math.Max(1e-3f, along));
    }

    internal override RigidBodyShape CreateConvex(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return OntoAxis(new CylinderShape(length, r));
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return MathF.PI * r * r * length;
    }
}

/// <summary>
/// A triangle mesh for ground, ramps and decks. It never moves by physics: on a rigid body it is
/// only meant for kinematic bodies. As a trigger it acts as its bounding box.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateConvex(Vector3 scale)
    {
        if (!IsTrigger || _mesh is null || _mesh.Vertices.Length == 0) return null;
        var (min, max) = _mesh.Bounds;
        var s = Vector3.Max((max - min) * Abs(scale), new Vector3(1e-3f));
        var middle = (min + max) / 2f * scale;
        return new TransformedShape(new BoxShape(s.X, s.Y, s.Z), (Jitter2.LinearMath.JVector)middle);
    }

    /// <summary>The triangles scaled into the object's space, degenerate ones left out.</summary>
    internal List<RigidBodyShape> CreateTriangles(Vector3 scale)
    {
        var list = new List<RigidBodyShape>();
        if (_mesh is null || _mesh.Indices.Length < 3) return list;
        var verts = new Jitter2.LinearMath.JVector[_mesh.Vertices.Length];
        for (var i = 0; i < verts.Length; i++) verts[i] = _mesh.Vertices[i] * scale;
        var tris = new List<Jitter2.LinearMath.JTriangle>(_mesh.Indices.Length / 3);
        for (var i = 0; i + 2 < _mesh.Indices.Length; i += 3)
        {
            var a = verts[_mesh.Indices[i]];
            var b = verts[_mesh.Indices[i + 1]];
            var c = verts[_mesh.Indices[i + 2]];
            var n = Jitter2.LinearMath.JVector.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue;
            tris.Add(new Jitter2.LinearMath.JTriangle(a, b, c));
        }
        if (tris.Count == 0) return list;
        var tm = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris), true);
        list.AddRange(TriangleShape.CreateAllShapes(tm));
        return list;
    }

    internal override float Volume(Vector3 scale) => 0f;
}

/// <summary>
/// What a collision callback is told: the other collider, its body and the contacts.
/// </summary>
/// <remarks>
/// The physics world hands each side of a touch one record for the touch's whole life and reuses
/// it (and its contact list) for a later touch once this one has ended, so a touch begun or ended
/// makes no garbage. A callback may keep what the record points at — the other collider, its
/// object, transform and body, the contact points copied out — for as long as it likes; the
/// record itself and its <see cref="Contacts"/> list are the world's and are only good until the
/// step after the touch's <c>OnCollisionExit</c>.
/// </remarks>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    internal Collision()
    {
        Collider = null!;
        Contacts = [];
    }

    /// <summary>Fills the world's kept record for one side of a touch.</summary>
    internal Collision Set(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
        return this;
    }

    public Collider Collider { get; private set; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public IReadOnlyList<ContactPoint> Contacts { get; private set; }
    /// <summary>Velocity of this side relative to the other when the touch began (or, told at its end, when it ended).</summary>
    public Vector3 RelativeVelocity { get; private set; }
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
