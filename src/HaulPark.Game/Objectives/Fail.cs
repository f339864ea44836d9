using HaulPark.Engine.Audio;
using HaulPark.Engine.Physics;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Game.Objectives;

/// <summary>The hit counter on the player's car in car parking; each hit also plays the car's hit sound.</summary>
public sealed class Fail : ObstacleHits
{
    public static Fail? instance { get => GameRun.One<Fail>(); set => GameRun.SetOne(value); }

    protected override LevelHud? Hud => UiHandlerParking_23.instance is { } h && h ? h : null;

    protected override void Awake() => instance = this;

    protected override void HitSound() => GetComponent<AudioSource>()?.Play();

    protected override void ThirdStep(bool gate)
    {
        if (starscount < AllowedHits) return;
        PartOff(Transform, 7);
        StartFailing(() =>
        {
            var body = GetComponent<Rigidbody>();
            if (body is not null) body.IsKinematic = true;
        });
    }
}
