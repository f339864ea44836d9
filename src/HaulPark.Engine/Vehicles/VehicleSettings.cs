using HaulPark.Engine.Core;

namespace HaulPark.Engine.Vehicles;

/// <summary>
/// How every vehicle of the run handles. The first value is the plain simulation the levels are
/// timed for; each later one grips harder and helps the player more, up to the forgiving fun set.
/// </summary>
public enum BehaviorType
{
    Simulator = 0,
    Racing = 1,
    Drift = 2,
    SemiArcade = 3,
    Fun = 4,
}

/// <summary>
/// What a handling type changes. Grip scales the tyres' friction; the helpers pull the car's
/// travel back towards where it points, cut wheel spin, damp spinning out, press it onto the road.
/// </summary>
public sealed record HandlingPreset(
    float FrontGrip,
    float RearGrip,
    float SteerHelper,
    float TractionHelper,
    float YawDamping,
    float DownForce,
    float PowerScale,
    float SteerAngleScale,
    float HighSpeedSteerScale,
    bool Abs)
{
    public static HandlingPreset For(BehaviorType type) => type switch
    {
        BehaviorType.Racing => new(1.10f, 1.10f, 0.25f, 0.5f, 0.6f, 1.0f, 1.05f, 1.00f, 1.15f, true),
        BehaviorType.Drift => new(1.00f, 0.72f, 0.00f, 0.0f, 0.0f, 0.5f, 1.10f, 1.25f, 1.50f, false),
        BehaviorType.SemiArcade => new(1.25f, 1.25f, 0.50f, 0.7f, 1.2f, 2.0f, 1.10f, 1.05f, 1.40f, true),
        BehaviorType.Fun => new(1.45f, 1.45f, 0.80f, 1.0f, 2.0f, 3.0f, 1.20f, 1.10f, 1.70f, true),
        _ => new(1.00f, 1.00f, 0.00f, 0.0f, 0.0f, 0.0f, 1.00f, 1.00f, 1.00f, true),
    };
}

/// <summary>The vehicle package's global settings of one game loop.</summary>
public sealed class VehicleSettings : IRuntimeModule
{
    private BehaviorType _behavior = BehaviorType.Simulator;

    public BehaviorType Behavior
    {
        get => _behavior;
        set
        {
            _behavior = Enum.IsDefined(value) ? value : BehaviorType.Simulator;
            Handling = HandlingPreset.For(_behavior);
        }
    }

    public HandlingPreset Handling { get; private set; } = HandlingPreset.For(BehaviorType.Simulator);

    private float _effectsVolume = 1f;

    /// <summary>Scales every vehicle's own sounds (the engine note), 0..1: the player's effects volume.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public static VehicleSettings Of(Runtime rt) => rt.Module<VehicleSettings>();

    /// <summary>The handling type of the running game; a level writes it and it lasts until the next write.</summary>
    public static BehaviorType BehaviorType
    {
        get => Of(Runtime.Current).Behavior;
        set => Of(Runtime.Current).Behavior = value;
    }

    /// <summary>The same by number, as the level scripts write it (0 simulator ... 4 fun).</summary>
    public static int BehaviorIndex
    {
        get => (int)Of(Runtime.Current).Behavior;
        set => Of(Runtime.Current).Behavior = (BehaviorType)Math.Clamp(value, 0, 4);
    }
}
