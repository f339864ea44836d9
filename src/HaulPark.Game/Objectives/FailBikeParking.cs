using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Game.Objectives;

/// <summary>
/// The hit counter on the player's bike in bike parking: each of the first three hits takes one of
/// the three star images away; the fourth starts the failure.
/// </summary>
public sealed class FailBikeParking : ObstacleHits
{
    public static FailBikeParking? instance { get => GameRun.One<FailBikeParking>(); set => GameRun.SetOne(value); }

    /// <summary>The star images of the display, from the first to lose to the last.</summary>
    public List<GameObject> image_stars = [];

    protected override LevelHud? Hud => UiManagerBikeParking_23.instance is { } h && h ? h : null;

    protected override void Awake() => instance = this;

    protected override void ThirdStep(bool gate)
    {
        if (starscount < AllowedHits)
        {
            stars(starscount);
            return;
        }
        StartFailing(() =>
        {
            // At a gate the rider goes before the bike stops; against a solid obstacle after.
            if (gate) PartOff(Transform, 0, 2);
            var body = GetComponentInParent<Rigidbody>();
            if (body is not null) body.IsKinematic = true;
            if (!gate) PartOff(Transform, 0, 2);
        });
    }

    /// <summary>Hides star images 0 to <paramref name="i"/> inclusive.</summary>
    public void stars(int i)
    {
        for (var n = 0; n <= i; n++)
        {
            if (n >= image_stars.Count)
            {
                Log.Warning($"FailBikeParking on '{Name}': image_stars has no entry {n}; skipped");
                return;
            }
            image_stars[n]?.SetActive(false);
        }
    }
}
