using System.Globalization;
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Tweening;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Game.Objectives.Transport;

/// <summary>
/// What the scripted sequences on a transport vehicle share (the loading ramp, the stunt ramp, the
/// ship's door): while one runs, the driving controls are hidden, a cinematic camera takes over
/// from the gameplay camera, and the vehicle is lined up and held; afterwards it drives on by itself
/// on a little gas, or the player gets it back.
/// </summary>
/// <remarks>
/// Scene set-up: on the root object of the vehicle (the object with the rigid body). The vehicle
/// needs a child "All Audio Sources" (its engine sounds); <see cref="Camera"/> is the cinematic
/// camera object (with a camera component), kept off until the sequence starts. The sequences act
/// on the player's vehicle: the one the vehicle registry names, which is this vehicle in play.
/// </remarks>
public abstract class VehicleSequence : Component
{
    /// <summary>How loud the engine may get while the vehicle drives itself up a ramp.</summary>
    public const float QuietEngine = 0.09f;

    /// <summary>Seconds the vehicle takes to turn onto its line.</summary>
    public const float AlignTime = 0.5f;

    /// <summary>Local position the vehicle is lined up to (x and z are used).</summary>
    public Vector3 playertargetPos;

    /// <summary>Local euler angles the vehicle turns to.</summary>
    public Vector3 playertargetRos;

    /// <summary>The vehicle's own rigid body, taken on start.</summary>
    public Rigidbody? rb;

    /// <summary>
    /// The cinematic camera object of the sequence; give its camera a higher depth than the
    /// gameplay cameras, so it draws while it is on.
    /// </summary>
    public GameObject? Camera;

    /// <summary>The vehicle's child "All Audio Sources", found on start.</summary>
    public GameObject? VehicleAudio;

    /// <summary>The vehicle in the player's hands (the registry's active player vehicle).</summary>
    protected static VehicleController? Player => VehicleRegistry.ActivePlayerVehicle;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        VehicleAudio = TransportParks.VehicleAudio(GameObject);
        AfterStart();
    }

    protected virtual void AfterStart() => Camera?.SetActive(false);

    /// <summary>The engine sounds, looked up again when the field is empty.</summary>
    protected GameObject? Audio()
    {
        if (VehicleAudio is null || !VehicleAudio) VehicleAudio = TransportParks.VehicleAudio(GameObject);
        return VehicleAudio;
    }

    protected void SetConstraints(RigidbodyConstraints constraints)
    {
        if (rb is not null) rb.Constraints = constraints;
    }

    /// <summary>The handbrake goes on and the vehicle can only move up and down.</summary>
    protected void HoldInPlace()
    {
        if (Player is { } p) p.HandbrakeInput = 1f;
        SetConstraints(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ);
    }

    /// <summary>Turns the vehicle onto its line in 0.5 s and puts it on the line at once.</summary>
    protected void LineUp()
    {
        Tween.LocalRotate(Transform, playertargetRos, AlignTime);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(playertargetPos.X, p.Y, playertargetPos.Z);
    }

    /// <summary>The driving controls go, the cinematic camera takes the picture.</summary>
    protected void CinematicCamera()
    {
        TransportParks.Manager?.CarController?.SetActive(false);
        Camera?.SetActive(true);
        TransportParks.CameraComponent(TransportParks.CarManager?.Inner_Camera, false);
    }

    /// <summary>The gameplay camera takes the picture again.</summary>
    public void Cam_Change()
    {
        Camera?.SetActive(false);
        TransportParks.CameraComponent(TransportParks.CarManager?.Inner_Camera, true);
    }

    protected static void ControllerEnabled(bool enabled)
    {
        if (Player is { } p) p.Enabled = enabled;
    }

    protected void EngineSounds(bool on) => Audio()?.SetActive(on);

    /// <summary>Lets go of the brakes and the wheel.</summary>
    protected static void ReleaseInputs()
    {
        if (Player is not { } p) return;
        p.BrakeInput = 0f;
        p.HandbrakeInput = 0f;
        p.SteerInput = 0f;
    }

    /// <summary>The vehicle is free and drives on by itself on <paramref name="gas"/>, engine quiet.</summary>
    protected void DriveOn(float gas)
    {
        SetConstraints(RigidbodyConstraints.None);
        EngineSounds(true);
        if (Player is not { } p) return;
        p.MaxEngineSoundVolume = QuietEngine;
        p.Enabled = true;
        ReleaseInputs();
        p.GasInput = gas;
    }

    protected static void LogBrake()
    {
        if (Player is { } p) Log.Info(p.BrakeInput.ToString(CultureInfo.InvariantCulture));
    }
}
