using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;

// The scenes name some of these scripts by their own lower-case names.
#pragma warning disable CS8981

namespace HaulPark.Game.Presentation;

/// <summary>Scrolls the main texture of the object's first material: water, conveyor belts.</summary>
public sealed class Animationtexture : Component
{
    public Vector2 Animationspeed = new(-0.5f, 0f);
    public Vector2 uvOffset;

    protected override void LateUpdate()
    {
        uvOffset += Animationspeed * Time.DeltaTime;
        // A hidden surface keeps counting so it is in step when it shows again.
        var r = GetComponent<MeshRenderer>();
        if (r is not null && r.Enabled && r.Materials.Length > 0) r.Materials[0].SetTextureOffset(Material.MainTexProperty, uvOffset);
    }
}

/// <summary>Throws up spray behind a vehicle that drives through water faster than 20 km/h.</summary>
public sealed class WaterParticles : Component
{
    public GameObject? Water_Splashes;

    /// <summary>Speed above which the spray shows; exactly this is still calm.</summary>
    public const float SplashSpeed = 20f;

    protected override void Update()
    {
        if (Water_Splashes is null || !Water_Splashes) return;
        var vehicle = GetComponent<WheeledVehicle>();
        var on = vehicle is not null && vehicle.Speed > SplashSpeed;
        if (Water_Splashes.ActiveSelf != on) Water_Splashes.SetActive(on);
    }
}

/// <summary>Drifts the object through the world at a steady pace: boats, clouds.</summary>
public sealed class Movement : Component
{
    public Vector3 movementVector;

    protected override void Start() => SceneEffectsDrawing.MovesEveryFrame(this, movementVector != Vector3.Zero);

    protected override void Update() => Transform.Translate(movementVector * Time.DeltaTime, Space.World);
}

/// <summary>Turns the object slowly about its own vertical axis, a fixed step each frame: signs, coins on show.</summary>
public sealed class CircleRounds : Component
{
    public const float DegreesPerFrame = 0.2f;

    protected override void Awake() => SceneEffectsDrawing.MovesEveryFrame(this, true);

    protected override void Update() => Transform.Rotate(0f, DegreesPerFrame, 0f, Space.Self);
}

/// <summary>What the effects that move their object every frame tell its renderers.</summary>
internal static class SceneEffectsDrawing
{
    public static void MovesEveryFrame(Component effect, bool moves)
    {
        foreach (var r in effect.GetComponentsInChildren<MeshRenderer>()) r.MovesEveryFrame = moves;
    }
}

/// <summary>Places a copy of an environment piece where this object stands.</summary>
public sealed class instenciat : Component
{
    public GameObject? env;

    protected override void Start()
    {
        if (env is not null && env) Instantiate(env, Transform.Position, Transform.Rotation);
    }
}

/// <summary>Circles the result camera round the parked vehicle: looks at it, then slides sideways.</summary>
public sealed class camrotate : Component
{
    public Transform? Target;
    public float speed;

    protected override void Update()
    {
        if (Target is null || !Target) return;
        Transform.LookAt(Target);
        Transform.Translate(Vector3.UnitX * (speed * Time.DeltaTime), Space.Self);
    }
}

/// <summary>Marks an object as part of the screen's tooling; it does nothing by itself.</summary>
public sealed class UiTools : Component;

/// <summary>
/// The objective arrow over the vehicle: ten times a second it turns about its vertical axis
/// towards the current target, never tilting.
/// </summary>
public sealed class LookatTarget : Component
{
    public Transform? Target;
    public Transform? DummyArrow;
    public Vector3 Dir;
    public Quaternion TargetRot = Quaternion.Identity;

    public const float Period = 0.1f;

    protected override void Start() => InvokeRepeating(nameof(PointToTarget), Period, Period);

    public void PointToTarget()
    {
        if (Target is null || !Target || DummyArrow is null || !DummyArrow) return;
        DummyArrow.LookAt(Target);
        Transform.LocalEulerAngles = new Vector3(0f, DummyArrow.LocalEulerAngles.Y, 0f);
    }
}

/// <summary>Keeps the object looking at its target, at once or easing round.</summary>
public sealed class LookAtTargetController : Component
{
    public Transform? Target;
    public bool smooth = true;
    public float damping = 6f;

    protected override void LateUpdate()
    {
        if (Target is null || !Target) return;
        var from = Transform.Position;
        var to = Target.Position;
        if (Vector3.DistanceSquared(from, to) < 1e-8f) return;
        if (!smooth)
        {
            Transform.LookAt(to);
            return;
        }
        var look = Transform.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(Time.DeltaTime * damping, 0f, 1f));
    }
}

/// <summary>A pair of beacon lights turning opposite ways: police bikes, barriers.</summary>
public sealed class LightningScript : Component
{
    public Component? redLight;
    public Component? BlueLight;
    public int Speed = 180;
    public Vector3 RedTemp;
    public Vector3 BlueTemp;

    protected override void Update()
    {
        var step = Time.DeltaTime * Speed;
        RedTemp.Y += step;
        BlueTemp.Y -= step;
        if (redLight is not null && redLight) redLight.Transform.EulerAngles = RedTemp;
        if (BlueLight is not null && BlueLight) BlueLight.Transform.EulerAngles = BlueTemp;
    }
}
