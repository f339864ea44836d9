/*
 * Opens level scenes through a LevelRig and checks what stands ready before the player acts:
 * panels, clock, time scale, vehicles, cameras, start pose and sky. A test builds the rig for a
 * mode and a saved level index counted from 0, may alter the scene through the dress callback,
 * calls Open, and then reads the manager, screen and countdown off the rig. The rig is disposed at
 * the end of the test, or of the loop pass. Saved indexes outside a mode's levels are covered too,
 * since the scene still opens for them.
 */
using HaulPark.Engine.Rendering;
using HaulPark.Game.Level;
using HaulPark.Game.State;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Level;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests read
/// VehiclePackage.ActivePlayerVehicle statically, so a level opened by another class at the same
/// moment could change the answer.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class SetUpTests
{
    private static GameMode M(int number) => Modes.ByNumber(number)!;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_first_level_opens_frozen_behind_its_instructions(int mode)
    {
        using var rig = new LevelRig(M(mode), level: 0).Open();
        var s = rig;
        Assert.True(s.Manager.instruction_Panal!.ActiveSelf);
        Assert.Equal(0f, rig.TimeScale);
        Assert.True(s.Manager.Levels[0].ActiveSelf);
        Assert.True(s.Screen.Timer.ActiveSelf);
        Assert.True(s.Screen.Pause.ActiveSelf);
        Assert.True(s.Vehicle(0).ActiveSelf);
        Assert.True(s.Part(0, 0).ActiveSelf);

        // Nothing moves behind the panel (the opening frame had begun before the freeze).
        var frozen = s.Countdown.timeToCompleteLevel;
        Assert.InRange(frozen, 60f - LevelRig.Frame, 60f);
        // Five seconds pass at time scale 0, so the countdown must keep exactly the same value; a
        // tolerance here would hide a slow leak.
        rig.Seconds(5);
        Assert.Equal(frozen, s.Countdown.timeToCompleteLevel);

        s.Manager.closeinstpanal();
        Assert.False(s.Manager.instruction_Panal.ActiveSelf);
        Assert.Equal(1f, rig.TimeScale);
        rig.Seconds(1);
        // One second has run off the 60 once the time scale is back at 1. The 0.1 s either way
        // allows for the part frame spent before the freeze and for whole-frame steps.
        Assert.InRange(s.Countdown.timeToCompleteLevel, 58.9f, 59.1f);
    }

    /// <summary>
    /// The vehicle index is not the level index: in mode 1, level index 6 opens with vehicle 10 and
    /// index 19 with vehicle 30. The same index also picks the entry in endPositions.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 6, 10)]
    [InlineData(1, 19, 30)]
    [InlineData(2, 1, 2)]
    [InlineData(2, 7, 12)]
    public void A_transport_level_hands_over_its_first_car_with_its_target(int mode, int level, int vehicle)
    {
        using var rig = new LevelRig(M(mode), level).Open();
        var s = rig;
        var manager = (TransportGameManager)s.Manager;
        Assert.True(s.Vehicle(vehicle).ActiveSelf);
        Assert.True(manager.endPositions[vehicle].ActiveSelf);
        Assert.Same(s.Vehicle(vehicle), VehiclePackage.ActivePlayerVehicle);
        Assert.True(VehiclePackage.CanControl(s.Vehicle(vehicle)));
        Assert.Same(s.Vehicle(vehicle), VehiclePackage.CameraTarget(manager.CarCamera));
        Assert.True(manager.CarCamera!.ActiveSelf);
        Assert.True(manager.CarController!.ActiveSelf);
        // Exactly one vehicle may be on. The registry and camera checks above would still pass if
        // a second vehicle had been left active beside the right one.
        Assert.Equal(1, s.Manager.vehicles.Count(v => v.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(15, 25)]
    [InlineData(4, 6)]
    public void A_bike_level_gives_the_bike_camera_and_controls(int level, int bike)
    {
        using var rig = new LevelRig(Modes.BikeTransport, level).Open();
        var manager = (GameManagerBike_23)rig.Manager;
        Assert.True(manager.BikeCamera!.ActiveSelf);
        Assert.True(manager.BikeController!.ActiveSelf);
        // The bike camera holds the bike's Transform, while the car camera in the transport test
        // holds the vehicle object itself, so the two checks compare different things.
        Assert.Same(rig.Vehicle(bike).Transform, VehiclePackage.BikeCameraTarget(manager.BikeCamera));
        Assert.False(manager.CarController!.ActiveSelf);
        Assert.False(manager.CarCamera!.ActiveSelf);
    }

    [Fact]
    public void Bike_transport_level_2_is_driven_by_car_with_the_bike_controls_off()
    {
        // The dress callback switches the bike controls on beforehand, so finding them off proves
        // that set-up turned them off and not that the scene merely started that way. Index 1 is
        // the level called 2 in the test name, and its first vehicle is number 2 in the list.
        using var rig = new LevelRig(Modes.BikeTransport, level: 1, dress: s =>
        {
            var m = (GameManagerBike_23)s.Manager;
            m.BikeController!.SetActive(true);
            m.BikeCamera!.SetActive(true);
        }).Open();
        var manager = (GameManagerBike_23)rig.Manager;
        Assert.False(manager.BikeController!.ActiveSelf);
        Assert.False(manager.BikeCamera!.ActiveSelf);
        Assert.True(manager.CarController!.ActiveSelf);
        Assert.Same(rig.Vehicle(2), VehiclePackage.CameraTarget(manager.CarCamera));
    }

    [Fact]
    public void Opening_a_car_transport_level_marks_the_first_play()
    {
        using var rig = new LevelRig(Modes.CarTransport, level: 12).Open();
        Assert.Equal(1, rig.Setting(Keys.FirstTimePlay));
        // Matches a whole log entry, not part of one, so any change to the wording or the index in
        // the entry breaks the test.
        Assert.Contains("SelectedLevelIndex12", rig.Logs);
        Assert.Contains("UnlockedLevels0", rig.Logs);
    }

    [Theory]
    [InlineData(3, 37)]
    [InlineData(4, 49)]
    [InlineData(5, 19)]
    public void A_parking_level_starts_at_its_start_pose(int mode, int level)
    {
        using var rig = new LevelRig(M(mode), level).Open();
        var s = rig;
        var start = s.Parking.Startposition[level].Transform;
        Assert.Equal(start.Position, s.Vehicle(0).Transform.Position);
        Assert.True(s.Manager.Levels[level].ActiveSelf);
        Assert.Equal(1, s.Manager.Levels.Count(l => l.ActiveSelf));
        // Unlike level index 0, these levels open without the instruction panel, so time must
        // already run at scale 1.
        Assert.False(s.Manager.instruction_Panal!.ActiveSelf);
        Assert.Equal(1f, rig.TimeScale);
        Assert.True(s.Screen.Timer.ActiveSelf && s.Screen.Pause.ActiveSelf);
        // A bike has no car controller: the registry is left empty.
        var car = LevelRig.IsCar(M(mode), 0);
        Assert.Equal(car, VehiclePackage.CanControl(s.Vehicle(0)));
        Assert.Equal(car ? s.Vehicle(0) : null, VehiclePackage.ActivePlayerVehicle);
    }

    [Fact]
    public void A_car_parking_level_picks_one_of_its_four_skies()
    {
        var seen = new HashSet<string>();
        for (var run = 0; run < 12; run++)
        {
            using var rig = new LevelRig(Modes.CarParking, level: 37);
            // Reseeding has to come before Open, because the sky is picked while the level opens.
            // The fixed seeds 0 to 11 keep the picks repeatable.
            rig.Rt.Random.Reseed((ulong)run);
            rig.Open();
            var sky = Assert.IsType<Material>(rig.Rt.Scenes.ActiveScene.Environment.Skybox);
            Assert.Contains(sky, ((GameManagerParking_23)rig.Manager).SkyBoxes);
            seen.Add(sky.Name);
        }
        // Two different names among twelve runs are enough to show that the seed changes the pick;
        // the test does not ask for all four skies to turn up.
        Assert.True(seen.Count > 1);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Closing_the_instructions_shows_the_start_effect_for_3_s(int mode)
    {
        // The effect is switched off first, so seeing it on after closeinstpanal shows that
        // closing the panel started it. The waits then bracket its end: still on at 2.9 s, off at
        // 3.1 s.
        using var rig = new LevelRig(M(mode), level: 0, dress: s => s.Screen.StartEffect.SetActive(false)).Open();
        rig.Manager.closeinstpanal();
        Assert.True(rig.Screen.StartEffect.ActiveSelf);
        rig.Seconds(2.9);
        Assert.True(rig.Screen.StartEffect.ActiveSelf);
        rig.Seconds(0.2);
        Assert.False(rig.Screen.StartEffect.ActiveSelf);
    }

    /// <summary>
    /// The rows take the index just past the end (20, 50), one far beyond it (77) and negative
    /// ones, since a bad save can miss on either side.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, -1)]
    [InlineData(3, 50)]
    [InlineData(3, -4)]
    [InlineData(4, 77)]
    public void A_saved_level_outside_the_mode_sets_up_no_level(int mode, int level)
    {
        using var rig = new LevelRig(M(mode), level).Open();
        var s = rig;
        Assert.All(s.Manager.Levels, l => Assert.False(l.ActiveSelf));
        Assert.All(s.Manager.vehicles, v => Assert.False(v.ActiveSelf));
        Assert.False(s.Screen.Pause.ActiveSelf);
        Assert.Null(VehiclePackage.ActivePlayerVehicle);
        // The level still counts down, from the duration of its last digit.
        Assert.Equal(LevelRig.Durations[((level % 10) + 10) % 10], s.Countdown.timeToCompleteLevel, 0.1f);
        if (mode == 3) Assert.NotNull(rig.Rt.Scenes.ActiveScene.Environment.Skybox);
    }

    [Fact]
    public void An_offroad_level_saved_outside_its_scene_lists_skips_what_it_has_no_entry_for()
    {
        // Here the index misses Startposition and Levels, yet the vehicle and the pause button
        // still come on. Each missing entry must be logged once and skipped without stopping the
        // rest of set-up.
        using var rig = new LevelRig(Modes.Offroad, level: 23).Open();
        var s = rig;
        Assert.Single(rig.Logs, l => l.Contains("Startposition has no entry 23", StringComparison.Ordinal));
        Assert.Single(rig.Logs, l => l.Contains("Levels has no entry 23", StringComparison.Ordinal));
        Assert.True(s.Vehicle(0).ActiveSelf);
        Assert.True(s.Screen.Pause.ActiveSelf);
    }
}
