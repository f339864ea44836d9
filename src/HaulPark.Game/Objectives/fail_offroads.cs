using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Game.Level;

namespace HaulPark.Game.Objectives;

/// <summary>An offroad fail zone (deep water, a cliff edge): the player's vehicle driving in loses the level at once.</summary>
public sealed class fail_offroads : Component, IContactListener
{
    /// <summary>True for a cliff edge, false for water: the fail panel says which.</summary>
    public bool drop;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (UiHandler_Offroad_23.instance is { } hud && hud) hud.OnFail(drop ? LevelFailReason.Drop : LevelFailReason.Water);
    }
}
