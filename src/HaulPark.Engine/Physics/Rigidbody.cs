using System.Numerics;
using HaulPark.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace HaulPark.Engine.Physics;

/// <summary>What a body may not do. Frozen axes are world axes, as the loading ramps expect.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over one physics step.</summary>
    Force,
    /// <summary>Metres per second squared, applied over one physics step whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton-seconds, at once.</summary>
    Impulse,
    /// <summary>Metres per second, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body moved by the physics world. Its colliders are the ones on its object and on children
/// that have no body of their own (a compound body). A kinematic body follows its transform and
/// pushes others; a dynamic one is moved by the world and writes its pose back after every step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3? _centerOfMass;
    private bool _ccd;

    // The world keeps the body for this component; a copy made by Instantiate starts without one.
    private PhysicsWorld? _world;

    internal PhysicsWorld.BodyState? State => _world?.StateOf(this);

    /// <summary>Kilograms; the inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
            State?.ApplyMass();
        }
    }

    /// <summary>A kinematic body stops where it is and is moved only by its transform.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            State?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (State is { } s) s.Body.AffectedByGravity = value;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            State?.ApplyConstraints();
        }
    }

    /// <summary>
    /// Drawn between its last two physics poses, so a car moving at speed glides on a 60 Hz screen
    /// instead of jumping one or two 1/100 s steps a frame. Only while something draws the frame;
    /// scripts see the drawn pose in Update and LateUpdate and the true one in FixedUpdate.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>Continuous collision detection: fast vehicles keep out of thin walls.</summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set
        {
            _ccd = value;
            if (State is { } s) s.Body.EnableCcd = value;
        }
    }

    /// <summary>Linear drag per second (0: none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = Math.Max(0f, value); State?.ApplyDamping(); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, value); State?.ApplyDamping(); }
    }

    /// <summary>World-space velocity of the centre of mass, metres per second.</summary>
    public Vector3 Velocity
    {
        get => State is { } s ? s.Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (State is { } s && !_kinematic)
            {
                Write(s, value, angular: false);
                s.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>World-space angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => State is { } s ? s.Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (State is { } s && !_kinematic)
            {
                Write(s, value, angular: true);
                s.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Sets a moving body's velocity or spin as Jitter2's setters do (frozen axes cleared), but
    /// straight into its data: with continuous collision on, those setters file the body in the
    /// broad phase again on every call (a tree update each), and the car's driving aids set both
    /// every step. The sweep's reach is brought up to date once, just before the step.
    /// </summary>
    private static void Write(PhysicsWorld.BodyState s, Vector3 value, bool angular)
    {
        var body = s.Body;
        ref var d = ref body.Data;
        if (d.MotionType != MotionType.Dynamic)
        {
            if (angular) body.AngularVelocity = value;
            else body.Velocity = value;
            return;
        }
        var allowed = body.AllowedMotion;
        var (x, y, z) = angular ? (MotionAxes.AngularX, MotionAxes.AngularY, MotionAxes.AngularZ) : (MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ);
        JVector v = value;
        if ((allowed & x) == 0) v.X = 0f;
        if ((allowed & y) == 0) v.Y = 0f;
        if ((allowed & z) == 0) v.Z = 0f;
        if (angular) d.AngularVelocity = v;
        else d.Velocity = v;
        s.VelocityWritten();
    }

    /// <summary>Centre of mass in the object's local space; by default the middle of its colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => State?.CenterOfMassLocal ?? _centerOfMass ?? Vector3.Zero;
        set
        {
            _centerOfMass = value;
            State?.MarkShapesDirty();
        }
    }

    /// <summary>Goes back to the centre of mass worked out from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        State?.MarkShapesDirty();
    }

    internal Vector3? ExplicitCenterOfMass => _centerOfMass;
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => State is { } s ? s.Body.Position : Transform.TransformPoint(CenterOfMass);

    public bool IsSleeping => State is { } s && !s.Body.IsActive;

    public void WakeUp() => State?.Body.SetActivationState(true);

    public void Sleep() => State?.Body.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (State is not { } s || _kinematic || !Vector3IsFinite(force)) return;
        Push(s, ToImpulse(force, mode), null);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (State is not { } s || _kinematic || !Vector3IsFinite(force) || !Vector3IsFinite(worldPosition)) return;
        Push(s, ToImpulse(force, mode), worldPosition);
    }

    /// <summary>
    /// Changes the body's velocities at once, as an impulse would. Written straight into the body's
    /// data: Jitter2's own ApplyImpulse files a body with continuous collision again in the broad
    /// phase on every call (a car's dozen wheel forces a step, each a tree update); the sweep's
    /// reach is brought up to date once, just before the step.
    /// </summary>
    private static void Push(PhysicsWorld.BodyState s, JVector impulse, Vector3? at)
    {
        if (MathF.Abs(impulse.X) + MathF.Abs(impulse.Y) + MathF.Abs(impulse.Z) < 1e-12f) return;
        var body = s.Body;
        ref var d = ref body.Data;
        d.Velocity += JVector.Multiply(impulse, d.InverseMassVector);
        if (at is { } point)
        {
            var arm = (JVector)point - d.Position;
            d.AngularVelocity += JVector.Transform(JVector.Cross(arm, impulse), d.InverseInertiaWorld);
        }
        s.VelocityWritten();
        body.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force)
        => AddForce(Transform.TransformDirection(localForce), mode);

    /// <summary>Torque in newton-metres (world axes), applied over one physics step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (State is not { } s || _kinematic || !Vector3IsFinite(torque)) return;
        var body = s.Body;
        var dt = GameClock.FixedStep;
        var angular = mode switch
        {
            ForceMode.Force => torque * dt,
            ForceMode.Impulse => torque,
            ForceMode.Acceleration => torque * dt,
            _ => torque,
        };
        if (mode is ForceMode.Force or ForceMode.Impulse)
        {
            // Angular impulse → change of angular velocity through the world inverse inertia.
            var invI = s.WorldInverseInertia();
            angular = Vector3.Transform(angular, invI);
        }
        Write(s, (Vector3)body.AngularVelocity + angular, angular: true);
        body.SetActivationState(true);
    }

    /// <summary>Velocity of a world point that moves with the body (a wheel's contact patch).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (State is not { } s) return _velocity;
        Vector3 v = s.Body.Velocity;
        Vector3 w = s.Body.AngularVelocity;
        Vector3 c = s.Body.Position;
        return v + Vector3.Cross(w, worldPoint - c);
    }

    /// <summary>Moves the body (and its object) at once, keeping its velocity.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    private Vector3 ToImpulse(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * GameClock.FixedStep,
        ForceMode.Acceleration => v * (GameClock.FixedStep * _mass),
        ForceMode.Impulse => v,
        ForceMode.VelocityChange => v * _mass,
        _ => v,
    };

    private static bool Vector3IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void KeepVelocities(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.Of(Runtime.Current);
        _world.Register(this);
    }

    protected internal override void OnDisable() => _world?.Unregister(this);
}
