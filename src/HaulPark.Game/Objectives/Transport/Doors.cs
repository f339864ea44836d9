using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Tweening;
using HaulPark.Engine.Ui;

// The scenes name these scripts by their own lower-case names.
#pragma warning disable CS8981

namespace HaulPark.Game.Objectives.Transport;

/// <summary>Sets a bool of an animator the scene may have left out, saying so once in the log.</summary>
internal static class Animators
{
    public const string Slide = "slide";

    public static void SetBool(Animator? animator, string name, bool value, Component owner, string field)
    {
        if (animator is not null && animator) animator.SetBool(name, value);
        else Log.Warning($"{owner.GetType().Name} on '{owner.Name}': no {field}; \"{name}\" not set");
    }
}

/// <summary>
/// The box truck's sliding ramp: when the player drives into the truck's volume the ramp slides out
/// and the vehicle is held still for 1 s while it does, then the volume switches itself off.
/// </summary>
/// <remarks>
/// Scene set-up: on the trigger volume at the truck's tail. <see cref="player"/> is the vehicle
/// (with a rigid body); <see cref="truckplank"/> the ramp, with an animator whose bool "slide"
/// slides it out.
/// </remarks>
public sealed class truckanimation : Component, IContactListener
{
    public const float HoldTime = 1f;
    public const float OffAfterLeaving = 2f;

    /// <summary>The vehicle held while the ramp slides out.</summary>
    public GameObject? player;

    /// <summary>The ramp; carries the animator.</summary>
    public GameObject? truckplank;

    /// <summary>The ramp's animator, taken on start.</summary>
    public Animator? truckpark;

    protected override void Start() => truckpark = truckplank?.GetComponent<Animator>();

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        slideparkdoor(true);
        if (player?.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        Invoke(nameof(kinemticfalse), HoldTime);
        Invoke(nameof(destroyscript), HoldTime);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        slideparkdoor(true);
        Invoke(nameof(destroyscript), OffAfterLeaving);
    }

    /// <summary>The vehicle moves again.</summary>
    public void kinemticfalse()
    {
        if (player?.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
    }

    /// <summary>The volume has done its work.</summary>
    public void destroyscript() => GameObject.SetActive(false);

    public void slideparkdoor(bool state) => Animators.SetBool(truckpark, Animators.Slide, state, this, nameof(truckpark));
}

/// <summary>
/// A garage door that lifts for the player: it swings up while the player's vehicle is in its
/// volume and drops back when it leaves.
/// </summary>
/// <remarks>
/// Scene set-up: on the trigger volume in front of the door. <see cref="GarageDoor"/> is the door's
/// hinge (its animator, if any, is switched off so the swing shows); it turns about its local Z.
/// </remarks>
public sealed class GarageAnim : Component, IContactListener
{
    public const float SwingTime = 0.5f;
    public static readonly Vector3 Open = new(0f, 0f, -60f);
    public static readonly Vector3 Shut = new(0f, 0f, 1f);

    /// <summary>Not used.</summary>
    public GameObject? trigger;

    /// <summary>The door's hinge.</summary>
    public GameObject? GarageDoor;

    /// <summary>An animator for <see cref="SlideDoors"/>; the scene sets it if it wants one.</summary>
    public Animator? GarageDoorAnim;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || GarageDoor is null) return;
        if (GarageDoor.GetComponent<Animator>() is { } animator) animator.Enabled = false;
        Tween.LocalRotate(GarageDoor.Transform, Open, SwingTime);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || GarageDoor is null) return;
        Tween.LocalRotate(GarageDoor.Transform, Shut, SwingTime);
    }

    public void SlideDoors(bool state) => Animators.SetBool(GarageDoorAnim, Animators.Slide, state, this, nameof(GarageDoorAnim));
}

/// <summary>A gate barrier that lifts when the player drives up to it.</summary>
/// <remarks>
/// Scene set-up: on the trigger volume before the gate. <see cref="GarageDoor"/> is the barrier,
/// with an animator that has a state "GATE_Barrier" (the lift).
/// </remarks>
public sealed class Gate_Barrier : Component, IContactListener
{
    public const string LiftState = "GATE_Barrier";

    /// <summary>Not used.</summary>
    public GameObject? trigger;

    /// <summary>The barrier; carries the animator.</summary>
    public GameObject? GarageDoor;

    /// <summary>The barrier's animator, taken on start.</summary>
    public Animator? GarageDoorAnim;

    protected override void Start() => GarageDoorAnim = GarageDoor?.GetComponent<Animator>();

    public void OnTriggerEnter(Collider other)
    {
        Log.Info("on trigger enter ho gya hay");
        if (!other.GameObject.CompareTag("Player")) return;
        Log.Info("Animation play");
        if (GarageDoor?.GetComponent<Animator>() is { } animator) animator.Play(LiftState);
        else Log.Warning($"Gate_Barrier on '{Name}': the barrier has no animator");
    }

    public void SlideDoors(bool state) => Animators.SetBool(GarageDoorAnim, Animators.Slide, state, this, nameof(GarageDoorAnim));
}

/// <summary>Sliding doors that open for whatever comes up to them, and stay open.</summary>
/// <remarks>
/// Scene set-up: on the trigger volume in front of the doors. <see cref="leftdoor"/> and
/// <see cref="rightdoor"/> each carry an animator whose bool "slide" opens them.
/// </remarks>
public sealed class doorclose : Component, IContactListener
{
    /// <summary>Not used.</summary>
    public GameObject? trigger;

    public GameObject? rightdoor;
    public GameObject? leftdoor;

    /// <summary>The doors' animators, taken on start.</summary>
    public Animator? leftanim;
    public Animator? rightanim;

    protected override void Start()
    {
        leftanim = leftdoor?.GetComponent<Animator>();
        rightanim = rightdoor?.GetComponent<Animator>();
    }

    public void OnTriggerEnter(Collider other)
    {
        SlideDoors(true);
        Log.Info("Animation play");
    }

    public void OnTriggerExit(Collider other) => Log.Info("Animation exit");

    public void SlideDoors(bool state)
    {
        Animators.SetBool(leftanim, Animators.Slide, state, this, nameof(leftanim));
        Animators.SetBool(rightanim, Animators.Slide, state, this, nameof(rightanim));
    }
}
