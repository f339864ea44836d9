using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Game.Level;

namespace HaulPark.Game.Objectives.Transport;

/// <summary>Puts a vehicle at its place in the scene when the player drives into the volume.</summary>
/// <remarks>Scene set-up: on a trigger volume; <see cref="VehiclePOS"/> gives the place and heading.</remarks>
public sealed class SpawnVehicle : Component, IContactListener
{
    public GameObject? Vehicle;
    public Transform? VehiclePOS;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || Vehicle is null || VehiclePOS is null) return;
        Vehicle.Transform.Position = VehiclePOS.Position;
        Vehicle.Transform.EulerAngles = VehiclePOS.EulerAngles;
    }
}

/// <summary>
/// Half-way through a level the scenery changes: the next environment comes in, the old one and
/// its vehicle go a second later and the player carries on in the next environment's vehicle,
/// under its own sky and music.
/// </summary>
/// <remarks>
/// Scene set-up: on a trigger volume at the changeover. <see cref="EnvFrom"/> / <see cref="EnvTo"/>
/// are the two environments' root objects; <see cref="Vehicle1"/> the vehicle driven so far,
/// <see cref="Vehicle2"/> the one driven on (inactive until then; its child 0 is the part shown
/// while it is the player's), placed at <see cref="VehiclePOS"/>. <see cref="DisableObjects"/> and
/// <see cref="ActivateObjects"/> are switched with the change; with <see cref="switchskybox"/> the
/// sky becomes <see cref="SkyBox"/>, with <see cref="ChangeAudio"/> the level music becomes
/// <see cref="BgMusic"/> (1.5 s later).
/// </remarks>
public sealed class SwitchEnvironment : Component, IContactListener
{
    public const float SkyAndMusicDelay = 1.5f;
    public const float ChangeoverDelay = 1f;
    public const float MusicVolume = 0.4f;

    public GameObject? EnvFrom;
    public GameObject? EnvTo;
    public GameObject? Vehicle1;
    public GameObject? Vehicle2;
    public Transform? VehiclePOS;
    public GameObject[] DisableObjects = [];
    public GameObject[] ActivateObjects = [];
    public bool switchskybox;
    public Material? SkyBox;
    public bool ChangeAudio;
    public AudioSource? BgMusic;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (switchskybox) Invoke(nameof(SetSkyBox), SkyAndMusicDelay);
        if (ChangeAudio) Invoke(nameof(SetBgMusic), SkyAndMusicDelay);
        EnvTo?.SetActive(true);
        foreach (var o in DisableObjects) o?.SetActive(false);
        foreach (var o in ActivateObjects) o?.SetActive(true);
        Invoke(nameof(WaitToActivateOtherEnvironment), ChangeoverDelay);
    }

    public void SetSkyBox()
    {
        if (SkyBox is not null) Skies.Set(this, SkyBox);
    }

    /// <summary>The old music falls silent and the new one takes over as the level's music.</summary>
    public void SetBgMusic()
    {
        if (TransportParks.CarManager is not { } manager || BgMusic is null) return;
        if (manager.BackGroundMusic is { } old) old.Volume = 0f;
        manager.BackGroundMusic = BgMusic;
        BgMusic.Volume = MusicVolume;
        // A music source the scene left silent starts now, so the change is heard.
        if (!BgMusic.IsPlaying) BgMusic.Play();
    }

    /// <summary>The old environment and vehicle go; the player drives on in the next one.</summary>
    public void WaitToActivateOtherEnvironment()
    {
        EnvFrom?.SetActive(false);
        Vehicle1?.SetActive(false);
        if (Vehicle2 is null) return;
        Vehicle2.SetActive(true);
        if (VehiclePOS is not null)
        {
            Vehicle2.Transform.Position = VehiclePOS.Position;
            Vehicle2.Transform.EulerAngles = VehiclePOS.EulerAngles;
        }
        TransportParks.SetChild(Vehicle2, 0, true);
        if (Vehicle2.GetComponent<Engine.Vehicles.VehicleController>() is { } controller) controller.Enabled = true;
        VehiclePackage.HandOver(Vehicle2);
    }
}

/// <summary>A boat that wrecks when the player rams it: it turns black, smokes and is thrown up.</summary>
/// <remarks>
/// Scene set-up: on the boat's root object, with a rigid body (constrained until the wreck) and a
/// mesh renderer; child 0 is the wreck effect (inactive). <see cref="Force"/> is in newtons over
/// one physics step of 1/100 s: a 2,000 kg boat thrown up at 5 m/s needs 1,000,000.
/// </remarks>
public sealed class BoatDestroy : Component, IContactListener
{
    /// <summary>The wreck's materials.</summary>
    public Material[] Black_Mat = [];

    /// <summary>The upward push of the wreck.</summary>
    public float Force;

    /// <summary>The boat's rigid body, taken on start.</summary>
    public Rigidbody? Boat;

    protected override void Start() => Boat = GetComponent<Rigidbody>();

    public void OnCollisionEnter(Collision collision)
    {
        // The player's vehicle is tagged on its root; its collider may sit on one of its parts.
        var other = collision.Collider;
        if (!other.GameObject.CompareTag("Player") && other.AttachedRigidbody?.GameObject.CompareTag("Player") != true) return;
        Log.Info("dfdf");
        var look = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();
        if (look is not null) look.Materials = Black_Mat;
        TransportParks.SetChild(GameObject, 0, true);
        if (Boat is null) return;
        Boat.Constraints = RigidbodyConstraints.None;
        Boat.AddForce(Transform.Up * Force);
    }
}
