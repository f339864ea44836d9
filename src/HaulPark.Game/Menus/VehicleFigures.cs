using System.Globalization;
using HaulPark.Engine.Vehicles;
using HaulPark.Engine.Core;

namespace HaulPark.Game.Menus;

/// <summary>
/// What the garage's stats card says of a vehicle, worked out from its handling values: top speed,
/// the time from standstill to 100 km/h on full power, how hard it can corner, and how far it
/// takes to stop from 100 km/h. Each figure also has a bar, full for the best the garage holds.
/// </summary>
public readonly record struct VehicleFigures(float TopSpeedKmh, float ZeroToHundredSeconds, float CorneringG, float StopFromHundredMetres)
{
    private const float Gravity = 9.81f;
    private const float HundredKmh = 100f / 3.6f;

    public static VehicleFigures Of(VehicleTuning t)
    {
        // Power-limited run: the work to reach the speed over the power, at most the top speed.
        var v = MathF.Min(HundredKmh, t.MaxSpeedKmh / 3.6f);
        var zeroTo = t.EnginePowerW > 0 ? t.MassKg * v * v / (2f * t.EnginePowerW) : float.PositiveInfinity;
        // Tighter lock turns in quicker; the tyres set how much side force there is at all.
        var cornering = t.TyreGrip * MathF.Sqrt(MathF.Max(0f, t.SteerAngle) / 30f);
        // Braking is capped by the brakes or the tyres, whichever gives up first.
        var decel = Gravity * MathF.Min(t.BrakeForceRatio, t.TyreGrip);
        var stop = decel > 0 ? HundredKmh * HundredKmh / (2f * decel) : float.PositiveInfinity;
        return new VehicleFigures(t.MaxSpeedKmh, zeroTo, cornering, stop);
    }

    /// <summary>Bars 0..1: top speed up to 250 km/h, 0-100 from 15 s down to 3 s, grip up to 1.5, stops from 60 m down to 25 m.</summary>
    public float SpeedBar => Math.Clamp(TopSpeedKmh / 250f, 0.05f, 1f);
    public float AccelerationBar => Math.Clamp((15f - ZeroToHundredSeconds) / 12f, 0.05f, 1f);
    public float HandlingBar => Math.Clamp(CorneringG / 1.5f, 0.05f, 1f);
    public float BrakingBar => Math.Clamp((60f - StopFromHundredMetres) / 35f, 0.05f, 1f);

    public string SpeedText => TopSpeedKmh.ToString("0", CultureInfo.InvariantCulture) + " km/h";
    /// <summary>"0-100 7.7 s"; a vehicle slower than that is timed to its own top speed and says so.</summary>
    public string AccelerationText => "0-" + MathF.Min(100f, TopSpeedKmh).ToString("0", CultureInfo.InvariantCulture) + " "
        + ZeroToHundredSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
    public string HandlingText => CorneringG.ToString("0.00", CultureInfo.InvariantCulture) + " g";
    public string BrakingText => "100-0 " + StopFromHundredMetres.ToString("0", CultureInfo.InvariantCulture) + " m";

    /// <summary>The four rows of the card in order: caption, figure, bar.</summary>
    public (string Caption, string Figure, float Bar)[] Rows =>
    [
        ("TOP SPEED", SpeedText, SpeedBar),
        ("ACCELERATION", AccelerationText, AccelerationBar),
        ("HANDLING", HandlingText, HandlingBar),
        ("BRAKES", BrakingText, BrakingBar),
    ];
}

/// <summary>
/// Keeps the stats card on the vehicle the garage shows: whichever arrows the player used, the
/// card of the vehicle on the stand is the one up.
/// </summary>
public sealed class ShowroomStatsFollow : Component
{
    public MainMenu_233? showroom;
    public PlayerCarsSpecUI? cards;

    protected override void LateUpdate()
    {
        if (showroom is null || cards is null || cards.List.Count == 0) return;
        var shown = Math.Clamp(showroom.currentVehicleNumber, 0, cards.List.Count - 1);
        if (cards.carIndex == shown && cards.List[shown].ActiveSelf) return;
        foreach (var panel in cards.List) panel.SetActive(false);
        cards.carIndex = shown;
        cards.List[shown].SetActive(true);
    }
}
