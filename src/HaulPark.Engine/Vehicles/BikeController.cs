using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;

namespace HaulPark.Engine.Vehicles;

/// <summary>
/// The motorbike package's controller, for two-wheelers and quad bikes. It takes the same inputs as
/// a car, and balances the machine the way a rider would: it stays upright at rest and leans into
/// a turn as far as speed and steering ask (a quad only lets its rider lean).
/// </summary>
public sealed class BikeController : WheeledVehicle
{
    private float _lean;

    /// <summary>Furthest the bike leans into a turn, degrees.</summary>
    public float MaxLean { get; set; } = 45f;

    /// <summary>How stiffly the rider holds the bike on the lean he wants (1/s).</summary>
    public float BalanceStiffness { get; set; } = 9f;

    /// <summary>Four wheels: the chassis stays level, only the rider model leans.</summary>
    public bool Quad { get; set; }

    /// <summary>The rider model, leaned into turns on a quad and a little extra on a bike.</summary>
    public Transform? Rider { get; set; }

    /// <summary>The lean the rider asks for now, degrees (positive: into a right turn).</summary>
    public float TargetLean => _lean;

    /// <summary>How far the machine leans now, degrees (positive: to the right).</summary>
    public float Lean
    {
        get
        {
            var (roll, _) = RollOf(Transform);
            return roll * 180f / MathF.PI;
        }
    }

    public BikeController()
    {
        EnginePower = 42000f;
        MaxDriveForceRatio = 0.9f;
        BrakeForceRatio = 1.1f;
        SteerAngle = 32f;
        HighSpeedSteerAngle = 5f;
        DragArea = 0.45f;
        AntiRoll = 0f;
        MaxSpeed = 150f;
    }

    /// <summary>Roll about the heading (radians, positive right) and the heading flattened onto the ground.</summary>
    private static (float Roll, Vector3 Flat) RollOf(Transform t)
    {
        var fwd = t.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) return (0f, Vector3.UnitZ);
        flat = Vector3.Normalize(flat);
        var right = Vector3.Cross(flat, Vector3.UnitY);
        var up = t.Up;
        var roll = MathF.Atan2(Vector3.Dot(up, right), Vector3.Dot(up, Vector3.UnitY));
        return (roll, flat);
    }

    protected override void VehicleStep(Rigidbody rb, float dt, float steerIn)
    {
        var t = Transform;
        var v = rb.Velocity;
        var speed = MathF.Abs(Vector3.Dot(v, t.Forward));
        // Lean that balances the turn the front wheel is making: tan(lean) = v² · curvature / g.
        var wheelbase = Wheels.Count >= 2 ? MathF.Abs(Wheels[0].Mount.Z - Wheels[^1].Mount.Z) : 1.4f;
        var curvature = MathF.Tan(CurrentSteerAngle * MathF.PI / 180f) / Math.Max(wheelbase, 0.5f);
        var want = MathF.Atan(speed * speed * curvature / 9.81f) * 180f / MathF.PI;
        _lean = Quad ? 0f : Math.Clamp(want, -MaxLean, MaxLean);

        var (roll, flat) = RollOf(t);
        var error = _lean * MathF.PI / 180f - roll;
        var w = rb.AngularVelocity;
        var rollRate = Vector3.Dot(w, flat);
        // A critically damped hold on the lean, acting on the roll alone (turning about the heading
        // tips the top of the bike to the right).
        var k = BalanceStiffness;
        var accel = k * k * error - 2f * k * rollRate;
        rb.AngularVelocity = w + flat * (accel * dt);
        if (GroundedWheels == 0)
        {
            // In the air keep the nose from tumbling as well.
            var side = Vector3.Cross(flat, Vector3.UnitY);
            var pitchRate = Vector3.Dot(rb.AngularVelocity, side);
            rb.AngularVelocity -= side * (pitchRate * Math.Clamp(2f * dt, 0f, 1f));
        }
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (Rider is null) return;
        var riderLean = Quad ? -_lean * 0.5f : -_lean * 0.15f;
        Rider.LocalEulerAngles = new Vector3(0, 0, riderLean);
    }
}
