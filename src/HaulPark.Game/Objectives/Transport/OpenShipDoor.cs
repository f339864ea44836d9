using System.Numerics;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Tweening;

namespace HaulPark.Game.Objectives.Transport;

/// <summary>
/// The ship's door: when the vehicle reaches the quay's door volume (tagged "OpenShipDoor") it is
/// lined up and held while the door swings open (3 s) and the ship's ramp extends (4 s more); from
/// 7 s the vehicle is free, and at 8 s the player gets the controls and the gameplay camera back.
/// </summary>
/// <remarks>
/// Scene set-up: on the vehicle's root object (see <see cref="VehicleSequence"/>). The volume is a
/// trigger on an object tagged "OpenShipDoor" on the quay; it switches itself off when used.
/// <see cref="ShipDoor"/> is the door's hinge (with an audio source); its child 0 is the ramp, with
/// its own audio source, whose local Y scale grows to 2.68 (build it at scale 1 pointing along its
/// local Y). <see cref="ShipDoorRot"/> is the open door's local angles.
/// </remarks>
public sealed class OpenShipDoor : VehicleSequence, IContactListener
{
    public const string VolumeTag = "OpenShipDoor";
    public const float DoorTime = 3f;
    public const float RampTime = 4f;
    public const float RampLength = 2.68f;
    public const float ControlsBack = 8f;

    /// <summary>The ship's door; its child 0 is the ramp.</summary>
    public Transform? ShipDoor;

    /// <summary>Local euler angles of the open door.</summary>
    public Vector3 ShipDoorRot;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(VolumeTag)) return;
        other.GameObject.SetActive(false);
        HoldInPlace();
        LineUp();
        CinematicCamera();
        EngineSounds(false);
        ControllerEnabled(false);
        Invoke(nameof(Continue), ControlsBack);
        if (ShipDoor is null)
        {
            Log.Warning($"OpenShipDoor on '{Name}': no ShipDoor; the vehicle waits for the controls");
            return;
        }
        var doorSound = ShipDoor.GetComponent<AudioSource>();
        doorSound?.Play();
        Tween.LocalRotate(ShipDoor, ShipDoorRot, DoorTime).OnComplete(() =>
        {
            doorSound?.Stop();
            if (ShipDoor.ChildCount == 0)
            {
                Log.Warning($"OpenShipDoor on '{Name}': the ship's door has no ramp (child 0)");
                return;
            }
            var ramp = ShipDoor.GetChild(0);
            var rampSound = ramp.GetComponent<AudioSource>();
            rampSound?.Play();
            Tween.LocalScaleY(ramp, RampLength, RampTime).OnComplete(() =>
            {
                EngineSounds(true);
                ControllerEnabled(true);
                SetConstraints(RigidbodyConstraints.None);
                ReleaseInputs();
                rampSound?.Stop();
            });
        });
    }

    /// <summary>The player drives again.</summary>
    public void Continue()
    {
        SetConstraints(RigidbodyConstraints.None);
        EngineSounds(true);
        ControllerEnabled(true);
        ReleaseInputs();
        TransportParks.Manager?.CarController?.SetActive(true);
        Cam_Change();
    }
}
