using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;

// The scenes name this script by its own lower-case name.
#pragma warning disable CS8981

namespace HaulPark.Game.Objectives;

/// <summary>
/// A stunt ramp's volume: each time the player drives in, one of the spectators beside it cheers
/// for 2 s. The ramp itself pushes nothing; the flight is the vehicle's stunt sequence, which reads
/// the ramp number, heading and height offset from here.
/// </summary>
public sealed class rampjump : Component, IContactListener
{
    /// <summary>The spectators, one shown at a time.</summary>
    public GameObject[] Girl = [];

    /// <summary>The spectator shown last.</summary>
    public int checkgirl;

    /// <summary>The ramp's stunt camera; switched off until the stunt uses it.</summary>
    public Camera? camera;

    /// <summary>This ramp's index into the stunt start and landing points.</summary>
    public int RampNomber;

    /// <summary>The vehicle's heading during the stunt, degrees about the vertical.</summary>
    public int YCarRotationvalue;

    /// <summary>Height offset of the stunt's approach.</summary>
    public int StuntYPositionValue = 25;

    protected override void Start()
    {
        if (camera is not null) camera.GameObject.SetActive(false);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (Girl.Length == 0)
        {
            Log.Warning($"rampjump on '{Name}': Girl has no entry 0; skipped");
            return;
        }
        checkgirl = Rng.Range(0, Girl.Length);
        Girl[checkgirl]?.SetActive(true);
        Invoke(nameof(imgfalse), 2f);
    }

    public void imgfalse()
    {
        foreach (var g in Girl) g?.SetActive(false);
    }
}
