/*
 * Checks what happens when the player's vehicle enters a parking spot in the car, bike and offroad
 * parking modes: the freeze, the banner, the delayed win panel and the saved unlock count. A test
 * opens a LevelRig on a mode and level, has Spot build the matching trigger, then calls Enter to
 * start the sequence. Time moves only through the rig's Seconds and Frames, so waits are simulated
 * and can be checked just before and just after they end.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Ui;
using HaulPark.Game.Objectives;
using HaulPark.Game.State;
using HaulPark.Game.Tests.Level;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Objectives;

/// <summary>
/// xUnit runs classes that share a collection one after another, never in parallel.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class ParkingTargetTests
{
    private static GameMode M(int number) => Modes.ByNumber(number)!;

    /// <summary>The mode's parking spot, placed 20 m ahead of the level's start.</summary>
    private static GameObject Spot(LevelRig rig)
    {
        // The place is read from vehicle 0 at the time of the call, so the rig must already be
        // open. Ahead is negative Z here.
        var spot = Volumes.Trigger("Untagged", rig.Vehicle(0).Transform.Position + new System.Numerics.Vector3(0f, 0f, -20f));
        switch (rig.Mode.Number)
        {
            case Modes.CarParkingNumber: spot.AddComponent<ParkingPointColliderParking>(); break;
            case Modes.BikeParkingNumber: spot.AddComponent<ParkingPointColliderBikeParking>(); break;
            // Any mode other than car or bike parking lands here, so a new parking mode needs its
            // own case.
            default: spot.AddComponent<ParkingPoint_Offroad>(); break;
        }
        return spot;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Parking_freezes_the_vehicle_circles_it_and_wins_5_s_later(int mode)
    {
        using var rig = new LevelRig(M(mode), level: 6).Open();
        var s = rig;
        var spot = Spot(rig);
        var vehicle = s.Vehicle(0);
        var bike = mode == Modes.BikeParkingNumber;
        var part = bike ? s.Part(0, 0, 2) : s.Part(0, 7);
        // Switched on first, so that finding it off after the entry proves that parking did it.
        part.SetActive(true);

        rig.Enter(vehicle, spot);
        Assert.False(part.ActiveSelf);
        Assert.True(s.Screen.ParkingImage.ActiveSelf);
        Assert.True(s.Parking.camrotate!.ActiveSelf);
        Assert.False(s.Parking.CarCamera!.ActiveSelf);
        Assert.False(s.Parking.CarController!.ActiveSelf);
        Assert.True(vehicle.GetComponent<Rigidbody>()!.IsKinematic);
        // The sequence cannot run twice: the spot's volume, or on a bike the bike's box, is switched off.
        Assert.Equal(bike, spot.GetComponent<Collider>()!.Enabled);
        Assert.Equal(!bike, vehicle.GetComponent<BoxCollider>()!.Enabled);
        // Only the bike mode hides the pause button and the time bar.
        Assert.Equal(!bike, s.Screen.Pause.ActiveSelf);
        Assert.Equal(!bike, s.TimeBar.ActiveSelf);

        // 4.9 s and then 0.2 s more bracket the 5 s wait: still closed at 4.9, open at 5.1.
        rig.Seconds(4.9);
        Assert.False(s.Screen.CompletePanel.ActiveSelf);
        rig.Seconds(0.2);
        Assert.True(s.Screen.CompletePanel.ActiveSelf);
        Assert.False(s.Screen.ParkingImage.ActiveSelf);
        Assert.Equal(1f, rig.TimeScale);
        Assert.Single(rig.Events, e => e.StartsWith("Success_Level_Mode_", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null in stored means the key is absent beforehand, and a null in after means it must stay
    /// absent. Without a stored count the win writes level + 1 (level 49 gives 50); with one it
    /// adds 1 whatever the level (40 gives 41 on level 12). Levels 50 and -1 leave the store as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData(3, 0, null, 1)]
    [InlineData(3, 0, 1, 2)]
    [InlineData(3, 0, 2, 3)]
    [InlineData(3, 49, null, 50)]
    [InlineData(3, 12, 40, 41)]
    [InlineData(4, 5, null, 6)]
    [InlineData(4, 5, 9, 10)]
    [InlineData(3, 50, null, null)]
    [InlineData(4, -1, 3, 3)]
    public void Every_car_and_bike_parking_win_adds_one_to_the_unlock_count(int mode, int level, int? stored, int? after)
    {
        using var rig = new LevelRig(M(mode), level);
        if (stored is { } v) rig.Store.SetInt(M(mode).ProgressKey, v);
        rig.Open();
        if (level == 0) rig.Manager.closeinstpanal(); // the first level waits behind its instructions
        // A level with no start pose still has its car somewhere to drive from.
        rig.Vehicle(0).SetActive(true);
        // No time is run after this, so the count must change on parking itself, not when the
        // panel opens.
        rig.Enter(rig.Vehicle(0), Spot(rig));
        Assert.Equal(after is not null, rig.Store.HasKey(M(mode).ProgressKey));
        if (after is { } a) Assert.Equal(a, rig.Setting(M(mode).ProgressKey));
    }

    [Fact]
    public void Offroad_records_its_win_when_the_display_opens_the_panel()
    {
        using var rig = new LevelRig(Modes.Offroad, level: 4);
        rig.Store.SetInt(Keys.UnlockedLevels_Offroad, 4);
        rig.Open();
        rig.Enter(rig.Vehicle(0), Spot(rig));
        // Still 4 right after parking; the win is counted only once the 5 s have passed.
        Assert.Equal(4, rig.Setting(Keys.UnlockedLevels_Offroad));
        rig.Seconds(5.1);
        Assert.Equal(5, rig.Setting(Keys.UnlockedLevels_Offroad));
    }

    [Fact]
    public void Only_the_player_parks()
    {
        using var rig = new LevelRig(Modes.CarParking, level: 2).Open();
        var spot = Spot(rig);
        var stray = LevelRig.MakeVehicle(rig.Vehicle(0).Transform.Parent!, 99);
        // The tag is what sets this vehicle apart from the player's.
        stray.Tag = "Untagged";
        stray.SetActive(true);
        rig.Enter(stray, spot);
        Assert.False(rig.Screen.ParkingImage.ActiveSelf);
        Assert.True(spot.GetComponent<Collider>()!.Enabled);

        rig.Leave(stray);
        rig.Enter(rig.Vehicle(0), spot);
        Assert.True(rig.Screen.ParkingImage.ActiveSelf);
    }

    [Fact]
    public void The_parking_banner_fills_a_little_every_frame_until_full()
    {
        using var rig = new LevelRig(Modes.CarParking, level: 2).Open();
        var fill = rig.Screen.ParkingImage.GetComponent<Image>()!;
        rig.Frames(10);
        Assert.Equal(0f, fill.FillAmount);
        rig.Enter(rig.Vehicle(0), Spot(rig));
        // Read after the entry, because Enter may already have let the banner fill a little.
        var start = fill.FillAmount;
        rig.Frames(100);
        Assert.Equal(start + 0.5f, fill.FillAmount, 0.001f);
        // The fill grows by 0.005 a frame, so 250 frames would give 1.25; it must stop at 1.
        rig.Frames(150);
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void Pausing_during_the_wait_holds_it_until_the_level_is_resumed()
    {
        using var rig = new LevelRig(Modes.CarParking, level: 2).Open();
        rig.Enter(rig.Vehicle(0), Spot(rig));
        rig.Seconds(2);
        rig.Hud.PauseButton();
        rig.Seconds(30);
        Assert.False(rig.Screen.CompletePanel.ActiveSelf);
        rig.Hud.ResumeButton();
        // The 30 paused seconds do not count: 2 + 2.8 = 4.8 s is still short of 5, and 0.4 more
        // makes 5.2.
        rig.Seconds(2.8);
        Assert.False(rig.Screen.CompletePanel.ActiveSelf);
        rig.Seconds(0.4);
        Assert.True(rig.Screen.CompletePanel.ActiveSelf);
    }
}
