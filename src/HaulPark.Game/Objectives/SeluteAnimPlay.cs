using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Objectives;

/// <summary>Next to a saluting figure: it salutes while the player's vehicle is in the volume.</summary>
public sealed class SeluteAnimPlay : Component, IContactListener
{
    public Animator? SeluteAnim;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) SeluteAnim?.SetBool("salute", true);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) SeluteAnim?.SetBool("salute", false);
    }
}
