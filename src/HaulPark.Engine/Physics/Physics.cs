using System.Numerics;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Physics;

/// <summary>Whether a ray cast stops at trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    Collide,
    Ignore,
}

/// <summary>Where a ray met a collider: the collider, the point, the surface normal and the distance.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Script-facing view of the current loop's physics world.</summary>
public static class Physics
{
    private static PhysicsWorld World => PhysicsWorld.Of(Runtime.Current);

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>True when the ray meets a collider (trigger volumes included) within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
        => World.Raycast(origin, direction, out _, maxDistance);

    /// <summary>The nearest hit within <paramref name="maxDistance"/>; colliders the ray starts inside are looked past.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
        => World.Raycast(origin, direction, out hit, maxDistance, triggers);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, QueryTriggerInteraction)"/>, leaving one body out.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance,
        QueryTriggerInteraction triggers, Rigidbody? ignore)
        => World.Raycast(origin, direction, out hit, maxDistance, triggers, ignore);

    /// <summary>Takes over transform changes made since the last step before a query.</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
