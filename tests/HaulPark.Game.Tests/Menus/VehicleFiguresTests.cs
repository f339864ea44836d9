using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Menus;

namespace HaulPark.Game.Tests.Menus;

/// <summary>The garage's figures, worked out from handling values as a road test would measure them.</summary>
public sealed class VehicleFiguresTests
{
    public static TheoryData<VehicleTuning, float, float, float, float> Cases => new()
    {
        // 1300 kg on 65 kW: m v² / 2P to 100 km/h; brakes stronger than the tyres, so the tyres decide the stop.
        { new(1300f, 65000f, 160f, 1.2f, 1.0f, 30f), 160f, 7.72f, 1.0f, 39.3f },
        // Twice the power, half the time; brakes weaker than the grip decide the stop themselves.
        { new(1300f, 130000f, 200f, 0.8f, 1.2f, 30f), 200f, 3.86f, 1.2f, 49.2f },
        // A quad that cannot reach 100 km/h is timed to its own top speed.
        { new(350f, 28000f, 90f, 1.0f, 1.05f, 34f), 90f, 3.91f, 1.118f, 39.3f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Figures_follow_from_the_handling_values(VehicleTuning t, float top, float zeroTo, float grip, float stop)
    {
        var f = VehicleFigures.Of(t);
        Assert.Equal(top, f.TopSpeedKmh, 0.01f);
        Assert.Equal(zeroTo, f.ZeroToHundredSeconds, 0.02f);
        Assert.Equal(grip, f.CorneringG, 0.01f);
        Assert.Equal(stop, f.StopFromHundredMetres, 0.2f);
        foreach (var (_, _, bar) in f.Rows) Assert.InRange(bar, 0.05f, 1f);
        Assert.StartsWith(top < 100 ? "0-90 " : "0-100 ", f.AccelerationText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_quicker_car_has_the_longer_bars()
    {
        var slow = VehicleFigures.Of(new(2200f, 80000f, 145f, 1.0f, 0.9f, 34f));
        var fast = VehicleFigures.Of(new(1250f, 150000f, 240f, 1.4f, 1.25f, 28f));
        Assert.All(slow.Rows.Zip(fast.Rows), p => Assert.True(p.Second.Bar > p.First.Bar, p.First.Caption));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(900, "900")]
    [InlineData(1200, "1 200")]
    [InlineData(1234567, "1 234 567")]
    public void Cash_is_shown_in_groups_of_three(int cash, string shown) => Assert.Equal(shown, CashText.Format(cash));
}
