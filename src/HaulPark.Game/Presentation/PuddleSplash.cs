using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;

namespace HaulPark.Game.Presentation;

/// <summary>
/// Lets a vehicle's spray (<see cref="WaterParticles"/>) show only while it is in shallow water:
/// the spray script itself looks at the speed alone, so out of the water it is kept switched off.
/// </summary>
public sealed class PuddleSplash : Component, IContactListener
{
    public const string PuddleTag = "Puddle";

    private int _inside;

    protected override void Start() => Apply();

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PuddleTag)) return;
        _inside++;
        Apply();
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PuddleTag)) return;
        _inside = Math.Max(0, _inside - 1);
        Apply();
    }

    public bool InWater => _inside > 0;

    private void Apply()
    {
        var spray = GetComponent<WaterParticles>();
        if (spray is null) return;
        spray.Enabled = InWater;
        if (!InWater && spray.Water_Splashes is { } s && s && s.ActiveSelf) s.SetActive(false);
    }
}
