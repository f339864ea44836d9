using HaulPark.Engine.Core;

namespace HaulPark.Engine.Physics;

/// <summary>Base of every collider shape; a trigger reports entries instead of pushing back.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with: its own or the nearest parent's.</summary>
    public virtual Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>What a collision callback is told: the other collider, its body and the contacts.</summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, System.Numerics.Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public System.Numerics.Vector3 RelativeVelocity { get; }
}

public readonly record struct ContactPoint(System.Numerics.Vector3 Point, System.Numerics.Vector3 Normal, float Separation);
