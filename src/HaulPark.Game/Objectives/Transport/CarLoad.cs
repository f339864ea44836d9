using System.Numerics;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Tweening;

namespace HaulPark.Game.Objectives.Transport;

/// <summary>
/// The loading ramp: when the vehicle reaches the carrier's loading volume (tagged "LoadCar") it
/// is lined up with the ramp and held while the ramp swings down into place (3 s, with its motor
/// sound), then climbs it by itself on a little gas until it reaches its spot. A vehicle marked
/// <see cref="car"/> finds the ramp already down and drives up at once. The driving controls and
/// the gameplay camera come back with the next vehicle's hand-over.
/// </summary>
/// <remarks>
/// Scene set-up: on the vehicle's root object (see <see cref="VehicleSequence"/>). The loading
/// volume is a trigger on an object tagged "LoadCar" in front of the ramp; it switches itself off
/// when used. <see cref="loadingPlank"/> is the ramp's pivot (with an audio source, its motor);
/// <see cref="plankRot"/> its lowered local angles; <see cref="VehicleSequence.playertargetPos"/> /
/// <see cref="VehicleSequence.playertargetRos"/> the vehicle's line up the ramp, in the vehicle's
/// parent's space.
/// </remarks>
public sealed class CarLoad : VehicleSequence, IContactListener
{
    public const string VolumeTag = "LoadCar";
    public const float PlankTime = 3f;

    /// <summary>The carrier's loading ramp; carries its motor sound.</summary>
    public Transform? loadingPlank;

    /// <summary>Not used.</summary>
    public Vector3 plankPos;

    /// <summary>Local euler angles the ramp turns to.</summary>
    public Vector3 plankRot;

    /// <summary>True: the ramp is already in place and the vehicle drives up at once.</summary>
    public bool car;

    /// <summary>Not used.</summary>
    public GameObject[] RampLevel = [];

    /// <summary>Gas the vehicle climbs the ramp on.</summary>
    public float GasInput = 0.35f;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(VolumeTag)) return;
        Log.Info("0");
        other.GameObject.SetActive(false);
        HoldInPlace();
        LineUp();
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
        if (loadingPlank is null)
        {
            Log.Warning($"CarLoad on '{Name}': no loadingPlank; the vehicle drives on at once");
            DriveOn(GasInput);
            return;
        }
        var motor = loadingPlank.GetComponent<AudioSource>();
        motor?.Play();
        Tween.LocalRotate(loadingPlank, plankRot, PlankTime).OnComplete(() =>
        {
            motor?.Stop();
            DriveOn(GasInput);
        });
    }
}
