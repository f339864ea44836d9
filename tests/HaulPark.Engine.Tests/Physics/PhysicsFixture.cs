/*
 * Gives the physics tests their shared tools: a headless host with static builders for simple
 * colliders, and a component that logs callbacks. Tests create the fixture first, since the
 * builders take no fixture argument, then build objects, attach recorders, run frames and compare
 * the log.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Testing;

namespace HaulPark.Engine.Tests.Physics;

/// <summary>Writes down every physics callback it gets, with the other object's name.</summary>
public sealed class ContactRecorder : Component, IContactListener
{
    /// <summary>
    /// Entries stay in order of arrival, and exits are logged here alone, so positions in this list
    /// do not match those in the two lists below.
    /// </summary>
    public List<string> Calls { get; } = [];
    public List<Collider> TriggerOthers { get; } = [];
    /// <summary>
    /// Holds the records as they were passed in, not copies of them.
    /// </summary>
    public List<Collision> Collisions { get; } = [];

    public void OnTriggerEnter(Collider other)
    {
        Calls.Add("trigger-enter " + other.Name);
        TriggerOthers.Add(other);
    }

    public void OnTriggerExit(Collider other) => Calls.Add("trigger-exit " + other.Name);

    public void OnCollisionEnter(Collision collision)
    {
        Calls.Add("collision-enter " + collision.GameObject.Name);
        Collisions.Add(collision);
    }

    public void OnCollisionExit(Collision collision) => Calls.Add("collision-exit " + collision.GameObject.Name);

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>A headless loop with a few builders for boxes, floors and volumes.</summary>
public sealed class PhysicsFixture : TestHost
{
    public PhysicsWorld World => PhysicsWorld.Of(Rt);

    /// <summary>
    /// The y given is the height of the top surface: the box is 1 m thick, so its centre goes half
    /// a metre lower.
    /// </summary>
    public static GameObject Floor(float y = 0f, float size = 200f)
    {
        var go = new GameObject("Floor");
        go.Transform.Position = new Vector3(0, y - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    /// <summary>
    /// Without a mass the object gets no Rigidbody and stands still; any given mass, even zero,
    /// adds one.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, float? mass = null, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (mass is { } m) go.AddComponent<Rigidbody>().Mass = m;
        return go;
    }
}
