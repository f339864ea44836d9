namespace HaulPark.Engine.Physics;

/// <summary>
/// A component that hears the colliders of its object and of its body's object: trigger volumes
/// entered and left, collisions begun and ended. Each call does nothing unless the component
/// writes its own.
/// </summary>
public interface IContactListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerExit(Collider other) { }
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
