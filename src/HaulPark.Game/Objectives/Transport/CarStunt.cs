using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Tweening;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Game.Objectives.Transport;

/// <summary>
/// The stunt over a ramp: when the vehicle hits a ramp's stunt volume (tagged "StuntCar", with the
/// ramp's <see cref="rampjump"/>), it is thrown into a spinning 3 s flight while the ramp's camera
/// follows it, opens its parachute at the top, and glides down onto the landing point until 8 s,
/// where it drives on by itself on a little gas and the player gets the controls back. A vehicle
/// marked <see cref="car"/> keeps driving through the flight and does not glide.
/// </summary>
/// <remarks>
/// Scene set-up: on the vehicle's root object (see <see cref="VehicleSequence"/>). Each stunt ramp
/// has a trigger volume tagged "StuntCar" with a box collider and a <see cref="rampjump"/> whose
/// <c>camera</c> carries a <see cref="FollowCamera"/>; <see cref="AllstartPosition"/> and
/// <see cref="AllEndposition"/> hold, by the ramp's <c>RampNomber</c>, the top of the flight and
/// the landing point, both children of the vehicle's parent (their local positions are used).
/// The flight first heads for a point <c>StuntYPositionValue</c> below the top, then is set on the
/// top itself. <see cref="Parashoot"/> is the parachute model (a child of the vehicle).
/// </remarks>
public sealed class CarStunt : VehicleSequence, IContactListener
{
    public const string VolumeTag = "StuntCar";
    public const float FlightTime = 3f;
    public const float GlideTime = 5f;
    public const float CameraBackAfterTop = 1f;

    /// <summary>Local position of the landing point.</summary>
    public Vector3 playerEndPos;

    /// <summary>Local euler angles on landing.</summary>
    public Vector3 playerEndRot;

    /// <summary>Brake the vehicle when the stunt starts.</summary>
    public bool SpeedSlow = true;

    /// <summary>True: the vehicle keeps driving, no glide.</summary>
    public bool car;

    /// <summary>Not used.</summary>
    public GameObject[] RampLevel = [];

    /// <summary>Gas the vehicle drives on with after landing.</summary>
    public float GasInput = 0.35f;

    /// <summary>The parachute model; shown from the top of the flight to the landing.</summary>
    public GameObject? Parashoot;

    /// <summary>The vehicle spins about its length while this is set.</summary>
    public bool rotate;

    /// <summary>Spin per frame in degrees, before the time scale.</summary>
    public float speed = 5f;

    /// <summary>Default top of the flight and landing point, read on start.</summary>
    public Transform? startPosition;
    public Transform? Endposition;

    /// <summary>Top of the flight and landing point by ramp number.</summary>
    public Transform[] AllstartPosition = [];
    public Transform[] AllEndposition = [];

    /// <summary>The ramp of the running stunt.</summary>
    public rampjump? CurrRamp;

    /// <summary>Not used.</summary>
    public Transform? Target;

    private BoxCollider? _rampVolume;

    protected override void AfterStart()
    {
        Parashoot?.SetActive(false);
        if (startPosition is not null) playertargetPos = startPosition.LocalPosition;
        if (Endposition is not null) playerEndPos = Endposition.LocalPosition;
    }

    /// <summary>The spin is a step per frame, not per second: it slows down with the time scale only.</summary>
    protected override void Update()
    {
        if (rotate) Transform.Rotate(0f, 0f, speed * Time.TimeScale, Space.Self);
    }

    public void OnTriggerEnter(Collider other)
    {
        var volume = other.GameObject;
        if (!volume.CompareTag(VolumeTag)) return;
        if (volume.GetComponent<rampjump>() is not { } ramp)
        {
            Log.Warning($"CarStunt on '{Name}': stunt volume '{volume.Name}' has no rampjump; no stunt");
            return;
        }
        Log.Info("0");
        _rampVolume = volume.GetComponent<BoxCollider>();
        if (_rampVolume is not null) _rampVolume.Enabled = false;
        CurrRamp = ramp;
        Camera = ramp.camera?.GameObject;

        var k = ramp.RampNomber;
        if (k >= 0 && k < AllstartPosition.Length && AllstartPosition[k] is { } top) playertargetPos = top.LocalPosition;
        else Log.Warning($"CarStunt on '{Name}': AllstartPosition has no entry {k}; the default top is used");
        if (k >= 0 && k < AllEndposition.Length && AllEndposition[k] is { } landing) playerEndPos = landing.LocalPosition;
        else Log.Warning($"CarStunt on '{Name}': AllEndposition has no entry {k}; the default landing is used");
        playertargetRos = playerEndRot = new Vector3(0f, ramp.YCarRotationvalue, 0f);
        if (Camera?.GetComponent<FollowCamera>() is { } follow) follow.Target = Transform;

        if (SpeedSlow)
        {
            if (Player is { } p)
            {
                p.HandbrakeInput = 1f;
                p.GasInput = 0f;
            }
            SetConstraints(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ);
        }
        rotate = true;
        var approach = playertargetPos with { Y = playertargetPos.Y - ramp.StuntYPositionValue };
        Tween.LocalMove(Transform, approach, FlightTime).SetEase(Ease.Linear).OnComplete(FlightTop);
        CinematicCamera();
        if (car)
        {
            SetConstraints(RigidbodyConstraints.None);
            LogBrake();
            DriveOn(GasInput);
            return;
        }
        EngineSounds(false);
        ControllerEnabled(false);
        Tween.LocalMove(Transform, playerEndPos, GlideTime).SetEase(Ease.Linear).SetDelay(FlightTime).OnComplete(Landing);
    }

    /// <summary>The top of the flight: the spin stops, the parachute opens, the vehicle levels out.</summary>
    private void FlightTop()
    {
        Invoke(nameof(Cam_Change), CameraBackAfterTop);
        Parashoot?.SetActive(true);
        rotate = false;
        Transform.LocalPosition = playertargetPos;
        Tween.LocalRotate(Transform, playerEndRot, AlignTime).OnComplete(() => SetConstraints(RigidbodyConstraints.FreezeRotation));
    }

    /// <summary>Down on the landing point: the parachute goes and the vehicle drives on; the ramp can be used again.</summary>
    private void Landing()
    {
        DriveOn(GasInput);
        TransportParks.Manager?.CarController?.SetActive(true);
        Parashoot?.SetActive(false);
        if (_rampVolume is not null) _rampVolume.Enabled = true;
    }

    /// <summary>The stunt camera draws back.</summary>
    public void ResetCam()
    {
        if (Camera?.GetComponent<FollowCamera>() is { } follow)
        {
            follow.Distance = 20f;
            follow.Height = 5f;
        }
    }
}
