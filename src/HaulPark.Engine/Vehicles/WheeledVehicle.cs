using System.Numerics;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;

namespace HaulPark.Engine.Vehicles;

/// <summary>
/// One wheel of a vehicle: where its suspension is mounted (local to the vehicle), its size, what it
/// does (steer, drive, lock under the handbrake) and the model that turns and spins with it.
/// </summary>
public sealed class VehicleWheel
{
    public string Name { get; set; } = "Wheel";
    /// <summary>Top of the suspension in the vehicle's local space; the wheel hangs below it.</summary>
    public Vector3 Mount { get; set; }
    public float Radius { get; set; } = 0.34f;
    /// <summary>Tyre width, metres.</summary>
    public float Width { get; set; } = 0.24f;
    /// <summary>Spring length from the mount to the wheel centre at full droop.</summary>
    public float SuspensionTravel { get; set; } = 0.25f;
    public bool Steers { get; set; }
    public bool Driven { get; set; }
    public bool Handbrake { get; set; }
    /// <summary>Share of the engine's force this wheel gets among the driven wheels.</summary>
    public float DriveShare { get; set; } = 1f;
    public bool Front => Steers;
    /// <summary>The wheel model: placed at the wheel centre, turned by the steering, spun by the road.</summary>
    public Transform? Visual { get; set; }

    // ---- what the last physics step found ----
    public bool Grounded { get; internal set; }
    /// <summary>Metres the spring is pressed in.</summary>
    public float Compression { get; internal set; }
    public float Load { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; } = Vector3.UnitY;
    public Collider? Ground { get; internal set; }
    public float SteerAngle { get; internal set; }
    /// <summary>Rolling angle in degrees (the model's spin).</summary>
    public float SpinAngle { get; internal set; }
    public float LateralSlip { get; internal set; }
    public float LongitudinalSpeed { get; internal set; }
    /// <summary>Forces the tyre put on the road in the last step (N): along the wheel and across it.</summary>
    public float LongitudinalForce { get; internal set; }
    public float LateralForce { get; internal set; }
    public bool Sliding { get; internal set; }
    /// <summary>Distance from the mount to the wheel centre now.</summary>
    internal float Length;
    internal float SpinRate;
}

/// <summary>
/// Runs a vehicle's wheels every physics step and places their models every frame. The controller
/// adds it to its object; it goes on working while a level has switched the controller off (a car
/// waiting on the ship's ramp stays on its wheels).
/// </summary>
public sealed class VehicleSuspension : Component
{
    private WheeledVehicle? _vehicle;

    private WheeledVehicle? Vehicle => _vehicle is { IsDestroyed: false } v && ReferenceEquals(v.GameObject, GameObject)
        ? v
        : _vehicle = GetComponent<WheeledVehicle>();

    protected internal override void FixedUpdate() => Vehicle?.Simulate();

    protected internal override void LateUpdate() => Vehicle?.PlaceWheels();
}

/// <summary>
/// The shared part of every driven vehicle: the inputs the player and the level scripts give, a
/// ray-cast suspension on each wheel, tyres with grip limits, an engine with a gearbox whose revs
/// the synthesised engine sound follows, and the reset that puts a rolled vehicle back on its
/// wheels. Cars and motorbikes add their own steering and balance.
/// </summary>
public abstract class WheeledVehicle : Component
{
    public const string AudioChildName = "All Audio Sources";
    private const float Gravity = 9.81f;

    private float _gas, _brake, _handbrake, _steer;
    private float _steerAngle;
    private float _maxEngineSoundVolume = 0.6f;
    private AudioSource? _engineAudio;
    private readonly List<(Vector3 Force, Vector3 At)> _forces = [];
    private float _soundGas;

    /// <summary>Takes player input at all: off for a vehicle waiting in the scene or frozen at its spot.</summary>
    public bool CanControl { get; set; } = true;

    public float GasInput { get => _gas; set => _gas = Clamp01(value); }
    public float BrakeInput { get => _brake; set => _brake = Clamp01(value); }
    public float HandbrakeInput { get => _handbrake; set => _handbrake = Clamp01(value); }
    /// <summary>-1 full left ... 1 full right.</summary>
    public float SteerInput { get => _steer; set => _steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>Top speed in km/h; the engine stops pushing there.</summary>
    public float MaxSpeed { get; set; } = 160f;

    /// <summary>Current speed in km/h.</summary>
    public float Speed => Body is { } b ? b.Velocity.Length() * 3.6f : 0f;

    /// <summary>Speed along the vehicle's heading in km/h (negative when reversing).</summary>
    public float ForwardSpeed => Body is { } b ? Vector3.Dot(b.Velocity, Transform.Forward) * 3.6f : 0f;

    /// <summary>Loudest the engine gets at full throttle (0..1).</summary>
    public float MaxEngineSoundVolume
    {
        get => _maxEngineSoundVolume;
        set => _maxEngineSoundVolume = Clamp01(value);
    }

    public List<VehicleWheel> Wheels { get; } = [];

    // ---- tuning ------------------------------------------------------------------------------
    /// <summary>Peak engine power in watts.</summary>
    public float EnginePower { get; set; } = 65000f;
    /// <summary>Most force the driveline gives at low speed, as a multiple of the vehicle's weight.</summary>
    public float MaxDriveForceRatio { get; set; } = 1.0f;
    /// <summary>Full brake force as a multiple of the weight (the tyres limit it).</summary>
    public float BrakeForceRatio { get; set; } = 1.2f;
    public float ReverseSpeed { get; set; } = 25f;
    /// <summary>Tyre friction on tarmac before the handling type scales it.</summary>
    public float TyreGrip { get; set; } = 1.0f;
    /// <summary>Side force per radian of slip, as a multiple of the wheel's load.</summary>
    public float CorneringStiffness { get; set; } = 10f;
    /// <summary>Spring rate per wheel (N/m); 0 works one out from the mass.</summary>
    public float SpringRate { get; set; }
    /// <summary>Damper rate per wheel (Ns/m); 0 works one out from the spring.</summary>
    public float DamperRate { get; set; }
    /// <summary>Anti-roll bar stiffness per axle (N/m).</summary>
    public float AntiRoll { get; set; } = 12000f;
    /// <summary>Drag area (drag coefficient × frontal area, m²).</summary>
    public float DragArea { get; set; } = 0.7f;
    public float RollingResistance { get; set; } = 0.015f;
    /// <summary>Steering lock at walking pace, degrees.</summary>
    public float SteerAngle { get; set; } = 30f;
    /// <summary>Steering lock left at top speed, degrees.</summary>
    public float HighSpeedSteerAngle { get; set; } = 8f;
    /// <summary>How fast the front wheels turn to where the input asks, degrees per second.</summary>
    public float SteerRate { get; set; } = 150f;
    /// <summary>Forward speed (km/h) at the top of each gear; the gearbox shifts between them.</summary>
    public float[] GearTopSpeeds { get; set; } = [35f, 60f, 90f, 125f, 165f, 220f];
    public float IdleRpm { get; set; } = 900f;
    public float RedlineRpm { get; set; } = 6500f;

    // ---- state -------------------------------------------------------------------------------
    public Rigidbody? Body { get; private set; }
    public int Gear { get; private set; } = 1;
    public float EngineRpm { get; private set; }
    public bool Reversing { get; private set; }
    public int GroundedWheels { get; private set; }
    public AudioSource? EngineAudio => _engineAudio;

    /// <summary>The handling set that applies to this vehicle now.</summary>
    protected virtual HandlingPreset Handling => VehicleSettings.Of(Runtime.Current).Handling;

    protected static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    protected internal override void Awake()
    {
        // The wheels keep carrying the vehicle while a level switches the controller itself off.
        if (GetComponent<VehicleSuspension>() is null) GameObject.AddComponent<VehicleSuspension>();
        Body = GetComponent<Rigidbody>();
        if (Body is not null) Body.ContinuousCollision = true;
        foreach (var w in Wheels) w.Length = w.SuspensionTravel;
        SetUpEngineSound();
    }

    private bool _guardsFitted;

    protected internal override void OnEnable()
    {
        VehicleRegistry.Of(Runtime.Current).Add(this);
        if (_engineAudio is { IsPlaying: false, Clip: not null }) _engineAudio.Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.Current.FindModule<VehicleRegistry>()?.Remove(this);
        _engineAudio?.Stop();
    }

    /// <summary>
    /// Whether each wheel gets a solid guard. The wheels find the road with rays, which see nothing
    /// ahead of them: without guards a tyre drives into a kerb lower than the chassis (or a wall,
    /// where it stands out beyond the chassis box) until the ray is over it and the wheel pops up.
    /// </summary>
    public bool WheelGuards { get; set; } = true;

    /// <summary>How much smaller than its tyre a wheel's guard is: the springs work inside this gap.</summary>
    public const float GuardClearance = 0.01f;

    /// <summary>
    /// One drum round each wheel's axle where the wheel stands at rest (the springs carrying the
    /// vehicle's share), a little smaller than the tyre: a kerb or wall meets the drum before the
    /// tyre has gone more than the gap into it, and the round side rolls up slopes and kerb edges
    /// instead of catching on them. Guards sit on the vehicle's own object, after its chassis collider.
    /// </summary>
    /// <summary>Mount to wheel centre with the vehicle at rest: the spring is pressed 45 % of its travel (see the spring rate in Simulate).</summary>
    private static float RestLength(VehicleWheel w) => w.SuspensionTravel * 0.55f;

    private void AddWheelGuards()
    {
        _guardsFitted = true;
        // A tyre standing out beyond the chassis's sides is guarded only within them: the vehicle
        // keeps the width it is steered (and planned) by.
        var chassis = GetComponent<BoxCollider>();
        foreach (var w in Wheels)
        {
            var left = w.Mount.X - w.Width / 2f;
            var right = w.Mount.X + w.Width / 2f;
            if (chassis is not null)
            {
                left = Math.Max(left, chassis.Center.X - chassis.Size.X / 2f);
                right = Math.Min(right, chassis.Center.X + chassis.Size.X / 2f);
            }
            if (right - left < 0.02f) continue;
            var guard = GameObject.AddComponent<CylinderCollider>();
            guard.Direction = 0;
            guard.EntersTriggers = false;
            guard.SkipsMeshes = true;
            guard.SkipsFloors = true;
            guard.Radius = w.Radius - GuardClearance;
            guard.Height = right - left;
            guard.Center = new Vector3((left + right) / 2f, w.Mount.Y - RestLength(w), w.Mount.Z);
        }
    }

    /// <summary>Puts a rolled or stuck vehicle back: same heading, level, 3 units higher, standing still.</summary>
    public void ResetVehicle()
    {
        var yaw = Transform.EulerAngles.Y;
        Transform.Position += new Vector3(0, 3f, 0);
        Transform.EulerAngles = new Vector3(0, yaw, 0);
        if (Body is not null)
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The name the level scripts know it by.</summary>
    public void ResetVehicleOverride() => ResetVehicle();

    // ---- the physics step --------------------------------------------------------------------

    /// <summary>
    /// One physics step of the wheels. A vehicle that is switched off or may not be driven stands
    /// on its springs with the handbrake on; it still rolls, leans and settles like a parked one.
    /// </summary>
    internal void Simulate()
    {
        if (Body is not { } rb || rb.IsKinematic || Wheels.Count == 0) return;
        var dt = Time.DeltaTime;
        var h = Handling;
        var driving = CanControl && IsActiveAndEnabled;
        var gas = driving ? _gas : 0f;
        var brake = driving ? _brake : 0f;
        var handbrake = driving ? _handbrake : 1f;
        var steerIn = driving ? _steer : 0f;

        var t = Transform;
        var up = t.Up;
        var forward = t.Forward;
        var velocity = rb.Velocity;
        var fwdSpeed = Vector3.Dot(velocity, forward);
        var kmh = MathF.Abs(fwdSpeed) * 3.6f;

        // Steering: less lock the faster it goes, turned at a finite rate.
        var lockAngle = SteerLock(kmh, h);
        var target = steerIn * lockAngle;
        _steerAngle = MoveTowards(_steerAngle, target, SteerRate * dt);

        // Drive and brake from the pedals: the brake pedal reverses a stopped vehicle, the gas
        // pedal brakes one that is still rolling backwards.
        float drive = 0f, braking = brake;
        if (Reversing && (gas > 0.05f || fwdSpeed > 1f)) Reversing = false;
        if (!Reversing && brake > 0.05f && gas < 0.05f && fwdSpeed < 0.5f) Reversing = true;
        if (Reversing)
        {
            braking = 0f;
            drive = fwdSpeed * 3.6f > -ReverseSpeed ? -brake : 0f;
        }
        else if (fwdSpeed < -0.5f && gas > 0.05f)
        {
            braking = Math.Max(braking, gas);
        }
        else
        {
            drive = gas;
        }

        var mass = rb.Mass;
        var weight = mass * Gravity;
        var power = EnginePower * h.PowerScale;
        var driveForce = drive * Math.Min(MaxDriveForceRatio * weight, power / Math.Max(MathF.Abs(fwdSpeed), 0.5f));
        if (drive > 0 && kmh > MaxSpeed) driveForce *= Math.Clamp(1f - (kmh - MaxSpeed) / 3f, 0f, 1f);
        UpdateGearbox(fwdSpeed * 3.6f, gas);

        // Suspension first: it tells each tyre how hard it is pressed onto the road.
        var spring = SpringRate > 0 ? SpringRate : mass * Gravity / Wheels.Count / (0.45f * Wheels[0].SuspensionTravel);
        var damper = DamperRate > 0 ? DamperRate : 2f * 0.55f * MathF.Sqrt(spring * mass / Wheels.Count);
        var grounded = 0;
        var totalLoad = 0f;
        foreach (var w in Wheels)
        {
            var mount = t.TransformPoint(w.Mount);
            var reach = w.SuspensionTravel + w.Radius;
            var prev = w.Compression;
            if (Physics.Physics.Raycast(mount, -up, out var hit, reach, QueryTriggerInteraction.Ignore, rb))
            {
                w.Grounded = true;
                w.Ground = hit.Collider;
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.Compression = reach - hit.Distance;
                w.Length = Math.Max(hit.Distance - w.Radius, 0f);
                var speedIn = (w.Compression - prev) / dt;
                var f = spring * w.Compression + damper * speedIn;
                if (w.Compression > w.SuspensionTravel) f += spring * 8f * (w.Compression - w.SuspensionTravel);
                w.Load = Math.Max(f, 0f);
                grounded++;
                totalLoad += w.Load;
            }
            else
            {
                w.Grounded = false;
                w.Ground = null;
                w.Compression = 0f;
                w.Load = 0f;
                w.Length = w.SuspensionTravel;
            }
        }
        GroundedWheels = grounded;
        // The guards go on once the vehicle first stands on all its wheels with no spring pressed
        // past its rest: put down on a slope or half in the ground, a guard would start inside it.
        if (WheelGuards && !_guardsFitted && grounded == Wheels.Count && Wheels.TrueForAll(w => w.Length >= RestLength(w) - GuardClearance / 2f))
            AddWheelGuards();
        // Every wheel's force is worked out from the same moment and applied together afterwards,
        // so no wheel reacts to what another one did a moment earlier in the same step.
        _forces.Clear();
        ApplyAntiRoll(up);

        var driven = 0f;
        foreach (var w in Wheels) if (w.Driven && w.Grounded) driven += w.DriveShare;
        var massShare = mass / Math.Max(grounded, 1);
        var brakeTotal = braking * BrakeForceRatio * weight;
        foreach (var w in Wheels)
        {
            w.SteerAngle = w.Steers ? _steerAngle : 0f;
            if (!w.Grounded)
            {
                w.Sliding = false;
                w.SpinRate = w.Driven && drive != 0 ? Math.Sign(drive) * 40f : w.SpinRate * 0.98f;
                continue;
            }
            if (w.Load > 0) _forces.Add((up * w.Load, w.ContactPoint));
            TyreForce(rb, w, h, driven > 0 && w.Driven ? driveForce * w.DriveShare / driven : 0f,
                totalLoad > 0 ? brakeTotal * w.Load / totalLoad : 0f, handbrake > 0.5f && w.Handbrake, massShare, dt);
        }

        foreach (var (force, at) in _forces) rb.AddForceAtPosition(force, at);

        // Air and road drag, and what the handling type adds.
        var speed = velocity.Length();
        if (speed > 0.01f) rb.AddForce(-velocity * (0.5f * 1.2f * DragArea * speed));
        if (grounded > 0) Assist(rb, h, steerIn, dt);
        VehicleStep(rb, dt, steerIn);
    }

    /// <summary>Steering lock in degrees at this speed.</summary>
    protected float SteerLock(float kmh, HandlingPreset h)
    {
        var k = Math.Clamp(kmh / 120f, 0f, 1f);
        var low = SteerAngle * h.SteerAngleScale;
        var high = Math.Min(low, HighSpeedSteerAngle * h.HighSpeedSteerScale);
        return low + (high - low) * k;
    }

    /// <summary>Front-wheel angle now, degrees (positive: right).</summary>
    public float CurrentSteerAngle => _steerAngle;

    private void TyreForce(Rigidbody rb, VehicleWheel w, HandlingPreset h, float drive, float brake, bool locked, float massShare, float dt)
    {
        var n = w.ContactNormal;
        var t = Transform;
        // Positive steer turns right: about the vehicle's up axis that is a negative angle.
        var heading = Vector3.Transform(t.Forward, Quaternion.CreateFromAxisAngle(t.Up, -w.SteerAngle * MathF.PI / 180f));
        var fwd = heading - n * Vector3.Dot(heading, n);
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Normalize(Vector3.Cross(fwd, n));
        var v = rb.GetPointVelocity(w.ContactPoint);
        var vLong = Vector3.Dot(v, fwd);
        var vLat = Vector3.Dot(v, right);
        var grip = TyreGrip * (w.Front ? h.FrontGrip : h.RearGrip) * GroundGrip(w.Ground);
        var maxF = grip * w.Load;
        // The most a tyre can do in one step without flinging the vehicle the other way.
        var stopLong = massShare * MathF.Abs(vLong) / dt;
        var stopLat = massShare * MathF.Abs(vLat) / dt;

        float fl, fs;
        if (locked)
        {
            // A locked wheel slides: friction opposes its whole motion over the road.
            var slide = new Vector2(vLong, vLat);
            var len = slide.Length();
            var f = Math.Min(0.8f * maxF, massShare * len / dt);
            fl = len > 1e-4f ? -vLong / len * f : 0f;
            fs = len > 1e-4f ? -vLat / len * f : 0f;
            w.SpinRate = 0f;
            w.Sliding = len > 1f;
        }
        else
        {
            fl = drive;
            if (brake > 0) fl -= MathF.Sign(vLong) * Math.Min(brake, stopLong);
            var rolling = RollingResistance * w.Load + (drive == 0f ? 0.02f * w.Load : 0f);
            if (MathF.Abs(fl) < 1e-3f) fl = -MathF.Sign(vLong) * Math.Min(rolling, stopLong);
            else fl -= MathF.Sign(vLong) * Math.Min(RollingResistance * w.Load, stopLong);
            var slip = MathF.Atan2(vLat, Math.Max(MathF.Abs(vLong), 1.5f));
            fs = -CorneringStiffness * slip * w.Load;
            fs = Math.Clamp(fs, -stopLat, stopLat);
            // The friction circle: the tyre cannot push harder than its grip in all directions together.
            var total = MathF.Sqrt(fl * fl + fs * fs);
            w.Sliding = total > maxF * 1.02f && MathF.Abs(vLat) > 1f;
            if (total > maxF && total > 0)
            {
                if (!h.Abs && brake > 0)
                {
                    fl *= maxF / total * 0.85f;
                    fs *= maxF / total * 0.5f;
                }
                else
                {
                    var k = maxF / total;
                    fl *= k;
                    fs *= k;
                }
            }
            w.SpinRate = vLong / w.Radius;
            if (drive != 0 && MathF.Abs(drive) > maxF) w.SpinRate += MathF.Sign(drive) * 8f;
        }
        w.LateralSlip = vLat;
        w.LongitudinalSpeed = vLong;
        w.LongitudinalForce = fl;
        w.LateralForce = fs;
        // Forces act a little above the road, which keeps body roll in cornering believable.
        var at = w.ContactPoint + Transform.Up * (w.Radius * 0.6f);
        _forces.Add((fwd * fl + right * fs, at));
    }

    private static float GroundGrip(Collider? ground) => ground is null ? 1f : Math.Clamp(ground.Friction / 0.6f, 0.2f, 1.5f);

    private void ApplyAntiRoll(Vector3 up)
    {
        if (AntiRoll <= 0 || Wheels.Count < 4) return;
        for (var i = 0; i + 1 < Wheels.Count; i += 2)
        {
            var l = Wheels[i];
            var r = Wheels[i + 1];
            var f = (l.Compression - r.Compression) * AntiRoll;
            // The bar lifts the side that is pressed in further and pulls down the other.
            if (l.Grounded) _forces.Add((up * f, l.ContactPoint));
            if (r.Grounded) _forces.Add((up * -f, r.ContactPoint));
        }
    }

    private void Assist(Rigidbody rb, HandlingPreset h, float steerIn, float dt)
    {
        var t = Transform;
        var v = rb.Velocity;
        var speed = v.Length();
        if (h.DownForce > 0) rb.AddForce(-t.Up * (h.DownForce * rb.Mass * 0.004f * speed * speed));
        if (speed < 2f) return;
        if (h.SteerHelper > 0)
        {
            // Turn the direction of travel a little towards where the car points (arcade grip).
            var planar = v - t.Up * Vector3.Dot(v, t.Up);
            var fwd = t.Forward * MathF.Sign(Vector3.Dot(planar, t.Forward));
            var desired = fwd * planar.Length();
            var blend = Math.Clamp(h.SteerHelper * 2f * dt, 0f, 1f);
            rb.Velocity = v + (desired - planar) * blend;
        }
        if (h.YawDamping > 0 && MathF.Abs(steerIn) < 0.1f)
        {
            var w = rb.AngularVelocity;
            var yaw = Vector3.Dot(w, t.Up);
            rb.AngularVelocity = w - t.Up * (yaw * Math.Clamp(h.YawDamping * dt, 0f, 1f));
        }
    }

    /// <summary>What the kind of vehicle adds after the tyres (a bike's balance).</summary>
    protected virtual void VehicleStep(Rigidbody rb, float dt, float steerIn) { }

    private void UpdateGearbox(float kmh, float gas)
    {
        if (Reversing)
        {
            Gear = -1;
            EngineRpm = IdleRpm + (RedlineRpm - IdleRpm) * Math.Clamp(-kmh / Math.Max(ReverseSpeed, 1f), 0f, 1f) * 0.7f;
            return;
        }
        var speed = MathF.Abs(kmh);
        var gear = 0;
        while (gear < GearTopSpeeds.Length - 1 && speed > GearTopSpeeds[gear]) gear++;
        Gear = gear + 1;
        var low = gear == 0 ? 0f : GearTopSpeeds[gear - 1] * 0.55f;
        var high = GearTopSpeeds[gear];
        var k = Math.Clamp((speed - low) / Math.Max(high - low, 1f), 0f, 1f);
        var target = IdleRpm + (RedlineRpm - IdleRpm) * (0.2f + 0.75f * k);
        if (speed < 3f) target = IdleRpm + (RedlineRpm - IdleRpm) * 0.35f * gas;
        EngineRpm = EngineRpm <= 0 ? target : EngineRpm + (target - EngineRpm) * 0.15f;
    }

    // ---- every frame: wheel models and engine sound ----------------------------------------

    protected internal override void LateUpdate() => UpdateEngineSound(Time.DeltaTime);

    /// <summary>Puts the wheel models where the suspension holds them, turned and spun.</summary>
    internal void PlaceWheels()
    {
        var dt = Time.DeltaTime;
        foreach (var w in Wheels)
        {
            w.SpinAngle = Transform.Wrap360(w.SpinAngle - w.SpinRate * dt * 180f / MathF.PI);
            if (w.Visual is not { } visual) continue;
            var centre = w.Mount - Vector3.UnitY * w.Length;
            // Steering turns about the vehicle's up axis, rolling about the axle (local X).
            var rot = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.SteerAngle * MathF.PI / 180f)
                      * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle * MathF.PI / 180f);
            visual.SetPositionAndRotation(Transform.TransformPoint(centre), rot);
        }
    }

    private void SetUpEngineSound()
    {
        var holder = Transform.Find(AudioChildName) ?? FindDeep(Transform, AudioChildName);
        if (holder is null)
        {
            var go = new GameObject(AudioChildName, Transform);
            holder = go.Transform;
        }
        _engineAudio = holder.Find("Engine")?.GameObject.GetComponent<AudioSource>();
        if (_engineAudio is null)
        {
            var go = new GameObject("Engine", holder);
            _engineAudio = go.AddComponent<AudioSource>();
        }
        _engineAudio.Clip ??= EngineSoundSynth.Clip;
        _engineAudio.Loop = true;
        _engineAudio.Volume = 0f;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c;
            var d = FindDeep(c, name);
            if (d is not null) return d;
        }
        return null;
    }

    private void UpdateEngineSound(float dt)
    {
        if (_engineAudio is null) return;
        // A frozen game (pause panel, instruction card) holds the engine note with the vehicle.
        if (Runtime.Current.Time.TimeScale <= 0f)
        {
            if (_engineAudio.IsPlaying && !_engineAudio.IsPaused) _engineAudio.Pause();
            return;
        }
        if (_engineAudio.IsPaused) _engineAudio.UnPause();
        _soundGas += ((CanControl ? _gas : 0f) - _soundGas) * Math.Clamp(dt * 6f, 0f, 1f);
        var rev = Math.Clamp((EngineRpm - IdleRpm) / Math.Max(RedlineRpm - IdleRpm, 1f), 0f, 1f);
        _engineAudio.Pitch = 0.7f + 1.6f * rev;
        _engineAudio.Volume = MaxEngineSoundVolume * (0.35f + 0.65f * Math.Max(_soundGas, rev * 0.6f))
                              * VehicleSettings.Of(Runtime.Current).EffectsVolume;
        if (!_engineAudio.IsPlaying && IsActiveAndEnabled) _engineAudio.Play();
    }

    protected static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
