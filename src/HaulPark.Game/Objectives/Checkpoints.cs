using System.Diagnostics.CodeAnalysis;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;

// The two checkpoint volumes' scripts differ in the case of their names only; the scenes name both.
[assembly: SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case",
    Target = "~N:HaulPark.Game.Objectives", Justification = "CheckPoint and checkpoint are two scripts of the scenes")]

// The scenes name this script by its own lower-case name.
#pragma warning disable CS8981

namespace HaulPark.Game.Objectives;

/// <summary>On the player's vehicle: each "checkpoint" volume driven through goes out with a chime.</summary>
public sealed class CheckPoint : Component, IContactListener
{
    public AudioSource? checkPointSound;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("checkpoint")) return;
        other.GameObject.SetActive(false);
        checkPointSound?.Play();
    }
}

/// <summary>On a checkpoint volume: passing it lights the next one, so the checkpoints lead the way.</summary>
public sealed class CheckPointsActivation : Component, IContactListener
{
    public GameObject? NextCheckPoint;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        GameObject.SetActive(false);
        NextCheckPoint?.SetActive(true);
    }
}

/// <summary>On a checkpoint volume: anything passing through chimes and the checkpoint goes out.</summary>
public sealed class checkpoint : Component, IContactListener
{
    public AudioSource? CheckPointSound;

    public void OnTriggerEnter(Collider other)
    {
        CheckPointSound?.Play();
        GameObject.SetActive(false);
    }
}
