using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Physics;

namespace HaulPark.Engine.Vehicles;

/// <summary>Shared by the vehicle cameras: keeping the lens out of walls, ramps and the ground.</summary>
public static class CameraRig
{
    /// <summary>Closest a camera comes to a surface it would otherwise be inside.</summary>
    public const float Margin = 0.3f;

    /// <summary>
    /// Where the camera may stand on the way from <paramref name="pivot"/> (a point on the vehicle) to
    /// <paramref name="wanted"/>: in front of the first wall the ray meets, never inside it. The
    /// vehicle's own body and trigger volumes do not block the view.
    /// </summary>
    public static Vector3 Unblocked(Vector3 pivot, Vector3 wanted, Rigidbody? own)
    {
        var delta = wanted - pivot;
        var length = delta.Length();
        if (length < 1e-4f) return wanted;
        var dir = delta / length;
        if (Physics.Physics.Raycast(pivot, dir, out var hit, length + Margin, QueryTriggerInteraction.Ignore, own))
        {
            var d = Math.Max(hit.Distance - Margin, 0.2f);
            if (d < length) wanted = pivot + dir * d;
        }
        return wanted;
    }

    /// <summary>Smooth approach factor for a rate per second over <paramref name="dt"/>.</summary>
    public static float Follow(float rate, float dt) => rate <= 0 ? 1f : 1f - MathF.Exp(-rate * dt);

    public static Vector3 FlatForward(Transform t)
    {
        var f = t.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : -Vector3.UnitZ;
    }

    /// <summary>A point on a circle of <paramref name="distance"/> around the pivot at yaw / pitch in degrees (yaw 0: behind a car facing -Z).</summary>
    public static Vector3 Orbit(Vector3 pivot, float yawDegrees, float pitchDegrees, float distance)
    {
        var yaw = yawDegrees * MathF.PI / 180f;
        var pitch = pitchDegrees * MathF.PI / 180f;
        var back = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        return pivot + back * distance;
    }

    public static float YawOf(Vector3 flatForward) => MathF.Atan2(-flatForward.X, -flatForward.Z) * 180f / MathF.PI;

    /// <summary>
    /// Turns a flat heading part of the way (<paramref name="t"/>) round to another, the short way
    /// about the vertical axis: a view can swing right round to face backwards, where blending the
    /// two directions would stall half-way.
    /// </summary>
    public static Vector3 Swing(Vector3 current, Vector3 wanted, float t)
    {
        var from = YawOf(current);
        var diff = ((YawOf(wanted) - from) % 360f + 540f) % 360f - 180f;
        var yaw = (from + diff * Math.Clamp(t, 0f, 1f)) * MathF.PI / 180f;
        return new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));
    }

    /// <summary>Height of the top-down view above the vehicle.</summary>
    public const float TopDownHeight = 24f;

    /// <summary>Degrees a second the right stick turns a free orbit at full tilt.</summary>
    public const float StickOrbitSpeed = 120f;

    /// <summary>
    /// Whether a vehicle is backing up, with a little hysteresis so a car creeping to a stop does not
    /// flick the view back and forth.
    /// </summary>
    public static bool Reversing(GameObject vehicle, bool wasReversing)
    {
        var v = vehicle.GetComponent<WheeledVehicle>();
        if (v is null) return false;
        return wasReversing ? v.ForwardSpeed < -0.5f : v.ForwardSpeed < -2.5f;
    }
}

/// <summary>The views a player cycles through while driving.</summary>
public enum CameraView
{
    /// <summary>Behind the vehicle at the camera's own distance and height.</summary>
    Chase,
    /// <summary>Closer and lower behind the vehicle.</summary>
    NearChase,
    /// <summary>High above, looking straight down with the vehicle's nose up the screen.</summary>
    TopDown,
    /// <summary>Circling the vehicle; the mouse (while a button is held) or the right stick turns it.</summary>
    FreeOrbit,
}

public enum VehicleCameraMode
{
    /// <summary>Behind the car, swinging round with it.</summary>
    Chase,
    /// <summary>Circling the car at the orbit angles; the player can drag it round.</summary>
    Orbit,
}

/// <summary>
/// The vehicle package's camera: a chase view behind the player's car, or an orbit around it. It
/// follows the scene registry's active player vehicle unless given a target, and never ends up
/// inside a wall, a ramp or the ground. The orbit values turn the view round the car (degrees of
/// yaw and pitch); in orbit mode they are the view.
/// </summary>
public sealed class VehicleCamera : Component
{
    private VehicleRegistry? _registry;
    private Vector3 _smoothedForward = -Vector3.UnitZ;
    private bool _snap = true;

    public GameObject? Target { get; private set; }
    public VehicleCameraMode Mode { get; set; } = VehicleCameraMode.Chase;
    public float Distance { get; set; } = 7.5f;
    public float Height { get; set; } = 2.6f;
    /// <summary>How high above the vehicle's origin the camera looks.</summary>
    public float LookHeight { get; set; } = 1.1f;
    public float OrbitX { get; private set; }
    public float OrbitY { get; private set; }
    /// <summary>How quickly the chase view swings round after the car (per second).</summary>
    public float RotationDamping { get; set; } = 3.5f;
    public float PositionDamping { get; set; } = 10f;
    /// <summary>Degrees of orbit per unit of mouse movement while dragging in orbit mode.</summary>
    public float DragSpeed { get; set; } = 4f;
    /// <summary>Follow the registry's active player vehicle whenever it changes.</summary>
    public bool FollowActivePlayerVehicle { get; set; } = true;
    /// <summary>The player's chosen view while in chase mode.</summary>
    public CameraView View { get; set; } = CameraView.Chase;
    /// <summary>While backing up the chase views turn round to look where the vehicle is going.</summary>
    public bool RearViewWhenReversing { get; set; }
    /// <summary>True while the chase view looks out over the back of a reversing vehicle.</summary>
    public bool LookingBack { get; private set; }

    public void SetTarget(GameObject? target)
    {
        if (!ReferenceEquals(Target, target)) _snap = true;
        Target = target;
    }

    public void SetTarget(Component? target) => SetTarget(target?.GameObject);

    public void SetOrbitValues(float x, float y)
    {
        OrbitX = x;
        OrbitY = y;
    }

    /// <summary>Jumps to the wanted view at once instead of gliding there.</summary>
    public void Snap() => _snap = true;

    protected internal override void OnEnable()
    {
        _registry = VehicleRegistry.Of(Runtime.Current);
        _registry.ActiveChanged += OnActiveChanged;
        if (Target is null && _registry.Active is { } v) SetTarget(v.GameObject);
        _snap = true;
    }

    protected internal override void OnDisable()
    {
        if (_registry is not null) _registry.ActiveChanged -= OnActiveChanged;
    }

    private void OnActiveChanged(VehicleController? v)
    {
        if (FollowActivePlayerVehicle && v is not null) SetTarget(v.GameObject);
    }

    protected internal override void LateUpdate()
    {
        if (Target is not { } target || !target) return;
        var dt = Time.UnscaledDeltaTime;
        var tt = target.Transform;
        var pivot = tt.Position + Vector3.UnitY * LookHeight;
        var own = target.GetComponent<Rigidbody>();
        var view = Mode == VehicleCameraMode.Orbit ? CameraView.FreeOrbit : View;
        if (view == CameraView.FreeOrbit) Drag();

        var fwd = CameraRig.FlatForward(tt);
        LookingBack = RearViewWhenReversing && view is CameraView.Chase or CameraView.NearChase && CameraRig.Reversing(target, LookingBack);
        if (LookingBack) fwd = -fwd;
        // Going backwards the view keeps facing the car's nose instead of spinning round.
        _smoothedForward = _snap ? fwd : CameraRig.Swing(_smoothedForward, fwd, CameraRig.Follow(RotationDamping, dt));
        if (view == CameraView.TopDown)
        {
            var above = pivot + Vector3.UnitY * CameraRig.TopDownHeight;
            Transform.Position = _snap ? above : Vector3.Lerp(Transform.Position, above, CameraRig.Follow(PositionDamping, dt));
            Transform.LookAt(pivot, _smoothedForward);
            _snap = false;
            return;
        }
        float yaw, pitch, distance;
        if (view == CameraView.FreeOrbit)
        {
            yaw = OrbitX;
            pitch = OrbitY + 15f;
            distance = Distance;
        }
        else
        {
            var (d, h) = view == CameraView.NearChase ? (Distance * 0.6f, LookHeight + (Height - LookHeight) * 0.7f) : (Distance, Height);
            yaw = CameraRig.YawOf(_smoothedForward) + OrbitX;
            pitch = MathF.Atan2(h - LookHeight, d) * 180f / MathF.PI + OrbitY;
            distance = MathF.Sqrt(d * d + (h - LookHeight) * (h - LookHeight));
        }
        var wanted = CameraRig.Orbit(pivot, yaw, pitch, distance);
        var pos = _snap ? wanted : Vector3.Lerp(Transform.Position, wanted, CameraRig.Follow(PositionDamping, dt));
        pos = CameraRig.Unblocked(pivot, pos, own);
        Transform.Position = pos;
        Transform.LookAt(pivot);
        _snap = false;
    }

    /// <summary>Mouse drag (either button) or the right stick turns the orbit.</summary>
    private void Drag()
    {
        var input = Runtime.Current.Input;
        var dx = input.GetGamepadAxis(GamepadAxis.RightX) * CameraRig.StickOrbitSpeed * Time.UnscaledDeltaTime;
        var dy = -input.GetGamepadAxis(GamepadAxis.RightY) * CameraRig.StickOrbitSpeed * Time.UnscaledDeltaTime;
        if (input.GetMouseButton(1) || input.GetMouseButton(0))
        {
            dx += input.GetAxis("Mouse X") * DragSpeed;
            dy += input.GetAxis("Mouse Y") * DragSpeed;
        }
        OrbitX += dx;
        OrbitY = Math.Clamp(OrbitY - dy, -10f, 80f);
    }
}

/// <summary>
/// The motorbike package's camera: follows a bike at one of three views (chase, close, low) and
/// switches to the next view, jumping straight onto the target, on <see cref="CameraSwitch"/>.
/// </summary>
public sealed class BikeCamera : Component
{
    private static readonly (float Distance, float Height)[] Views = [(5.5f, 2.0f), (3.6f, 1.5f), (7.5f, 1.1f)];
    private Vector3 _smoothedForward = -Vector3.UnitZ;
    private bool _snap = true;

    public Transform? Target { get; set; }
    public int View { get; private set; }
    public float RotationDamping { get; set; } = 4f;
    public float PositionDamping { get; set; } = 12f;
    /// <summary>The player's chosen view; the chase view is the bike's own (see <see cref="View"/>).</summary>
    public CameraView PlayerView { get; set; } = CameraView.Chase;
    public bool RearViewWhenReversing { get; set; }
    public bool LookingBack { get; private set; }
    public float OrbitX { get; private set; }
    public float OrbitY { get; private set; }

    public void SetTarget(Transform? target)
    {
        Target = target;
        _snap = true;
    }

    /// <summary>Next view, and straight onto the (possibly new) target.</summary>
    public void CameraSwitch()
    {
        View = (View + 1) % Views.Length;
        _snap = true;
    }

    protected internal override void OnEnable() => _snap = true;

    protected internal override void LateUpdate()
    {
        if (Target is not { } tt || !tt) return;
        var dt = Time.UnscaledDeltaTime;
        var (distance, height) = PlayerView == CameraView.NearChase ? Views[1] : Views[View];
        var pivot = tt.Position + Vector3.UnitY * 0.9f;
        var body = tt.GameObject.GetComponentInParent<Rigidbody>();
        var fwd = CameraRig.FlatForward(tt);
        LookingBack = RearViewWhenReversing && PlayerView is CameraView.Chase or CameraView.NearChase
            && body is not null && CameraRig.Reversing(body.GameObject, LookingBack);
        if (LookingBack) fwd = -fwd;
        _smoothedForward = _snap ? fwd : CameraRig.Swing(_smoothedForward, fwd, CameraRig.Follow(RotationDamping, dt));
        Vector3 wanted;
        if (PlayerView == CameraView.TopDown)
        {
            wanted = pivot + Vector3.UnitY * CameraRig.TopDownHeight;
            Transform.Position = _snap ? wanted : Vector3.Lerp(Transform.Position, wanted, CameraRig.Follow(PositionDamping, dt));
            Transform.LookAt(pivot, _smoothedForward);
            _snap = false;
            return;
        }
        if (PlayerView == CameraView.FreeOrbit)
        {
            var input = Runtime.Current.Input;
            OrbitX += input.GetGamepadAxis(GamepadAxis.RightX) * CameraRig.StickOrbitSpeed * dt;
            OrbitY = Math.Clamp(OrbitY + input.GetGamepadAxis(GamepadAxis.RightY) * CameraRig.StickOrbitSpeed * dt, -10f, 80f);
            if (input.GetMouseButton(1) || input.GetMouseButton(0))
            {
                OrbitX += input.GetAxis("Mouse X") * 4f;
                OrbitY = Math.Clamp(OrbitY - input.GetAxis("Mouse Y") * 4f, -10f, 80f);
            }
            wanted = CameraRig.Orbit(pivot, OrbitX, OrbitY + 15f, distance + 1.5f);
        }
        else
        {
            wanted = pivot - _smoothedForward * distance + Vector3.UnitY * (height - 0.9f + 0.6f);
        }
        var pos = _snap ? wanted : Vector3.Lerp(Transform.Position, wanted, CameraRig.Follow(PositionDamping, dt));
        pos = CameraRig.Unblocked(pivot, pos, body);
        Transform.Position = pos;
        Transform.LookAt(pivot);
        _snap = false;
    }
}

/// <summary>
/// A plain follow camera (the stunt ramps' camera): stays <see cref="Distance"/> behind and
/// <see cref="Height"/> above its target, swinging round after it, and looks at it.
/// </summary>
public sealed class FollowCamera : Component
{
    public Transform? Target { get; set; }
    public float Distance { get; set; } = 10f;
    public float Height { get; set; } = 5f;
    public float HeightDamping { get; set; } = 2f;
    public float RotationDamping { get; set; } = 3f;

    protected internal override void LateUpdate()
    {
        if (Target is not { } tt || !tt) return;
        var dt = Time.UnscaledDeltaTime;
        var wantedYaw = CameraRig.YawOf(CameraRig.FlatForward(tt));
        var wantedHeight = tt.Position.Y + Height;
        var current = Transform.Position;
        var toCam = new Vector3(current.X - tt.Position.X, 0, current.Z - tt.Position.Z);
        var currentYaw = toCam.LengthSquared() > 1e-4f ? MathF.Atan2(toCam.X, toCam.Z) * 180f / MathF.PI : wantedYaw;
        var diff = ((wantedYaw - currentYaw) % 360f + 540f) % 360f - 180f;
        var yaw = currentYaw + diff * CameraRig.Follow(RotationDamping, dt);
        var y = current.Y + (wantedHeight - current.Y) * CameraRig.Follow(HeightDamping, dt);
        var r = yaw * MathF.PI / 180f;
        var pos = new Vector3(tt.Position.X + MathF.Sin(r) * Distance, y, tt.Position.Z + MathF.Cos(r) * Distance);
        Transform.Position = CameraRig.Unblocked(tt.Position + Vector3.UnitY, pos, tt.GameObject.GetComponentInParent<Rigidbody>());
        Transform.LookAt(tt.Position);
    }
}
