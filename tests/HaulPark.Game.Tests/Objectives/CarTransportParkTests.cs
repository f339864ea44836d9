/*
 * Drives the car transport mode in a simulated level and checks each stage after a car enters its
 * spot: the immediate parking, the hand-over about 1 s later and the win about 1.2 s after the
 * deciding park. Most tests open a rig on one level, park the level's first car, run simulated
 * time and park the car the hand-over table names next. The later ones cover a separate pair of
 * parking components with fixed delays, and a pause between two parks. The park count, the active
 * vehicle and the level props are static, so state carries between steps of a test.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives.Transport;
using HaulPark.Game.State;
using HaulPark.Game.Tests.Level;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Objectives;

/// <summary>
/// Shares its collection with the other classes that touch the static park count and vehicle
/// registry, because xUnit does not run classes of one collection in parallel with each other.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class CarTransportParkTests
{
    /// <summary>
    /// What a car transport level's hand-over does, 1 s after its first park: vehicle p gives way to
    /// vehicle n. Off: the parts of p switched off; Rest: the resting place p is put at (-1: none).
    /// </summary>
    public sealed record Row(int Level, int First, int P, int N, string Off = "", int Rest = -1, bool BoxOff = false,
        bool Planks = false, bool CameraAngle = false, bool NextController = true, bool PControllerOff = false)
    {
        /// <summary>
        /// False for the levels given P and N of -1, where the hand-over does only its common
        /// closing steps and no vehicle changes.
        /// </summary>
        public bool HasEntry => P >= 0;
        public override string ToString() => $"level {Level}";
    }

    /// <summary>
    /// On most two-vehicle levels P is the first car. Level 5 differs: the player parks 7, but the
    /// table retires 8 and brings 9. Where N equals First, as in level 3 with 5, the parked car is
    /// handed back to the player and P is the car numbered before it.
    /// </summary>
    public static TheoryData<Row> Rows =>
    [
        new(0, 0, 0, 1, "C0 C7", Planks: true, NextController: false, PControllerOff: true),
        new(1, 2, -1, -1),
        new(2, 3, 3, 4, "C0 C7", Rest: 0, Planks: true, CameraAngle: true),
        new(3, 5, 4, 5),
        new(4, 6, 6, 7, "C0 C7", Rest: 1),
        new(5, 7, 8, 9, "C7", BoxOff: true),
        new(6, 10, 10, 11, "C7"),
        new(7, 11, 10, 11),
        new(8, 12, 12, 13, "C7", Rest: 2),
        new(9, 14, 14, 15, "C0", Rest: 3),
        new(10, 16, 15, 16, "C7"),
        new(11, 17, 17, 18),
        new(12, 19, 19, 20, "C7"),
        new(13, 21, 21, 22, "C7", Rest: 4, BoxOff: true),
        new(14, 23, 22, 23),
        new(15, 24, 24, 25, "C7", Rest: 5),
        new(16, 26, 25, 26),
        new(17, 27, 27, 28, "C7"),
        new(18, 29, -1, -1),
        new(19, 30, -1, -1),
    ];

    /// <summary>
    /// Checks the frame of the park, then the state 1 s later, then the camera angle that follows
    /// later still. Rows without an entry stop after the common steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void The_first_park_hands_over_by_the_level_table(Row row)
    {
        using var rig = TransportRig.Open(Modes.CarTransport, row.Level);
        var s = rig;
        var manager = (GameController_23)s.Manager;
        var first = s.Vehicle(row.First);
        Assert.Same(first, VehiclePackage.ActivePlayerVehicle);
        // Every part the table may switch is showing, so that its switching can be seen.
        GameObject? p = row.HasEntry ? s.Vehicle(row.P) : null;
        if (p is not null)
        {
            p.Transform.GetChild(0).GameObject.SetActive(true);
            p.Transform.GetChild(7).GameObject.SetActive(true);
        }

        var spot = rig.ParkCar(first);
        Assert.False(spot.ActiveSelf);
        Assert.True(TransportRig.Kinematic(first));
        Assert.False(first.GetComponent<VehicleController>()!.Enabled);
        Assert.False(first.GetComponent<VehicleController>()!.CanControl);
        Assert.False(TransportRig.AudioOf(first).ActiveSelf);
        Assert.False(manager.CarController!.ActiveSelf);
        Assert.True(s.Part(row.First, 1).ActiveSelf);
        // The count is 1 even on a level this park wins, because a car win resets it only when the
        // delayed success step runs.
        Assert.Equal(1, StaticVariable.count);

        rig.Seconds(1.0);
        // The common tail: the gameplay camera, the banner off, the controls back.
        Assert.True(TransportRig.InnerCamera(s).Enabled);
        Assert.False(s.Screen.ParkingImage.ActiveSelf);
        Assert.True(manager.CarController.ActiveSelf);
        var props = levelobjects.instance!;
        // The planks swap: exactly one is showing, plank1 until a row with Planks set replaces it
        // with plank2.
        Assert.Equal(!row.Planks, props.plank1!.ActiveSelf);
        Assert.Equal(row.Planks, props.plank2!.ActiveSelf);
        // Without an entry the parked car stays the active vehicle and no end point is logged, so
        // there is no P or N left to check.
        if (p is null)
        {
            Assert.Same(first, VehiclePackage.ActivePlayerVehicle);
            Assert.DoesNotContain(rig.Logs, l => l.StartsWith(TransportParks.EndpointLog, StringComparison.Ordinal));
            return;
        }

        Assert.False(manager.endPositions[row.P].ActiveSelf);
        Assert.Contains("instacne endpoint" + $"Target{row.P}", rig.Logs);
        Assert.False(p.GetComponent<ParkingPointCollider>()!.Enabled);
        Assert.Equal(!row.Off.Contains("C0", StringComparison.Ordinal), s.Part(row.P, 0).ActiveSelf);
        Assert.Equal(!row.Off.Contains("C7", StringComparison.Ordinal), s.Part(row.P, 7).ActiveSelf);
        Assert.Equal(!row.BoxOff, p.GetComponent<Engine.Physics.BoxCollider>()!.Enabled);
        // Checked in one direction only: a row without the flag makes no claim about the
        // controller of P.
        if (row.PControllerOff) Assert.False(p.GetComponent<VehicleController>()!.Enabled);
        if (row.Rest >= 0)
        {
            // Rest is an index into the manager's ParkedPosition list. The car must match that
            // place exactly, in both position and rotation.
            var rest = manager.ParkedPosition[row.Rest].Transform;
            Assert.Equal(rest.Position, p.Transform.Position);
            Assert.Equal(rest.Rotation, p.Transform.Rotation);
        }

        var n = s.Vehicle(row.N);
        Assert.True(n.ActiveSelf);
        Assert.True(s.Part(row.N, 0).ActiveSelf);
        Assert.True(manager.endPositions[row.N].ActiveSelf);
        Assert.True(n.GetComponent<ParkingPointCollider>()!.Enabled);
        // Parking switched the controller off, so where N is the car just parked this also shows
        // the hand-over switching it back on. Level 0 is the one row that expects it off.
        Assert.Equal(row.NextController, n.GetComponent<VehicleController>()!.Enabled);
        Assert.Same(n, VehiclePackage.ActivePlayerVehicle);
        Assert.True(n.GetComponent<VehicleController>()!.CanControl);
        Assert.Same(n, VehiclePackage.CameraTarget(manager.CarCamera));

        var camera = manager.CarCamera!.GetComponent<VehicleCamera>()!;
        // The orbit is still untouched 1.6 s after the park and set by 1.75 s, so the angle comes
        // as a separate step after the hand-over. Only level 2 changes it, to 50 and -10; the
        // other rows must stay at zero.
        rig.Seconds(0.6);
        Assert.Equal(0f, camera.OrbitX);
        rig.Seconds(0.15);
        Assert.Equal(row.CameraAngle ? (50f, -10f) : (0f, 0f), (camera.OrbitX, camera.OrbitY));
    }

    public static TheoryData<int> AllLevels => [.. Enumerable.Range(0, 20)];

    /// <summary>
    /// Plays each level through to its win. The complete panel appears in the frame of the deciding
    /// park, but the success entry must be missing after 1.15 s and present after 1.25 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_level_is_won_by_its_one_park_or_by_two(int level)
    {
        using var rig = TransportRig.Open(Modes.CarTransport, level);
        var s = rig;
        // Has to agree with the rows above that have no entry or whose N equals First.
        var single = level is 1 or 3 or 7 or 10 or 14 or 16 or 18 or 19;
        rig.ParkCar(s.Vehicle(TransportRig.First(Modes.CarTransport, level)));
        Assert.Equal(single, s.Screen.CompletePanel.ActiveSelf);
        Assert.Equal(!single, s.Screen.ParkingImage.ActiveSelf);
        // The music is silenced by the deciding park only; a first park of two leaves it at 0.4.
        Assert.Equal(single ? 0f : 0.4f, ((GameController_23)s.Manager).BackGroundMusic!.Volume);

        rig.Seconds(1.15);
        Assert.DoesNotContain("Success_Level_Mode_", rig.Prefixes(level));
        rig.Seconds(0.1);
        if (single)
        {
            Won(rig, level);
            return;
        }
        // The count has to survive the hand-over, since the second park wins by raising it to 2.
        Assert.Equal(1, StaticVariable.count);
        Assert.False(s.Screen.CompletePanel.ActiveSelf);

        // The second vehicle is the one the hand-over gave the player.
        var next = HandOverTables.CarEntry(level)!.N;
        rig.ParkCar(s.Vehicle(next));
        Assert.Equal(2, StaticVariable.count);
        Assert.True(s.Screen.CompletePanel.ActiveSelf);
        rig.Seconds(1.15);
        Assert.DoesNotContain("Success_Level_Mode_", rig.Prefixes(level));
        rig.Seconds(0.1);
        Won(rig, level);
    }

    /// <summary>
    /// The state after a delayed win. The exact list of prefixes proves that success was logged
    /// once. The controls are off again although the hand-over, a moment earlier, had switched them
    /// on.
    /// </summary>
    private static void Won(LevelRig rig, int level)
    {
        Assert.Equal(["Level_Start_Mode_", "Success_Level_Mode_"], rig.Prefixes(level));
        Assert.Equal(0, StaticVariable.count);
        Assert.Equal(1f, rig.TimeScale);
        Assert.False(rig.Manager.CarController!.ActiveSelf);
        Assert.False(rig.Manager.Levels[level].ActiveSelf);
    }

    /// <summary>
    /// Level 1 is won by one park. With no success image the park takes the look of a first park,
    /// with the banner shown and the music still at 0.4, yet the delayed win must run all the same.
    /// </summary>
    [Fact]
    public void Without_a_success_image_the_final_park_shows_the_parked_banner_and_still_wins()
    {
        using var rig = TransportRig.Open(Modes.CarTransport, 1, successImage: false);
        rig.ParkCar(rig.Vehicle(2));
        Assert.True(rig.Screen.ParkingImage.ActiveSelf);
        Assert.False(rig.Screen.CompletePanel.ActiveSelf);
        Assert.Equal(0.4f, ((GameController_23)rig.Manager).BackGroundMusic!.Volume);
        rig.Seconds(1.3);
        Assert.Contains("Success_Level_Mode_", rig.Prefixes(1));
    }

    /// <summary>
    /// Progress rises only when the stored value equals the level played: 15 on level 15 gives 16,
    /// while 4 on level 0 stays 4. With nothing stored, the "Level Index" lines count from 0,
    /// giving 1 on level 0 and 0 on level 15, and both "lock" lines show 1.
    /// </summary>
    [Theory]
    [InlineData(0, null, "Level Index = 1")]
    [InlineData(0, 4, "Level Index = 4")]
    [InlineData(15, null, "Level Index = 0")]
    [InlineData(15, 15, "Level Index = 16")]
    [InlineData(1, null, "lock: 1")]
    [InlineData(1, 1, "lock: 2")]
    [InlineData(16, null, "lock: 1")]
    [InlineData(16, 9, "lock: 9")]
    public void A_win_logs_its_park_count_and_progress_lines(int level, int? unlocked, string line)
    {
        using var rig = TransportRig.Open(Modes.CarTransport, level);
        {
            // Stored after the level has opened and before the park, so the logged line shows that
            // the win uses the value current at that time.
            if (unlocked is { } u) rig.Store.SetInt(Keys.UnlockedLevels, u);
            rig.ParkCar(rig.Vehicle(TransportRig.First(Modes.CarTransport, level)));
            rig.Seconds(1.3);
            // Both conditions are needed: level 1 has no entry at all, while level 16 has one but
            // is already won by its first park.
            if (HandOverTables.CarEntry(level) is { } entry && !TransportParks.CarSingleVehicleLevels.Contains(level))
            {
                rig.ParkCar(rig.Vehicle(entry.N));
                rig.Seconds(1.3);
            }
            Assert.Contains(line, rig.Logs);
            // Each park writes this line once, so levels 0 and 15 with their two parks have it
            // twice and the single-vehicle levels once.
            Assert.Equal(1 + (level is 0 or 15 ? 1 : 0), rig.Logs.Count(l => l == "yeeeeeeeeeeeeee"));
            Assert.Contains("count= 1", rig.Logs);
            Assert.Equal(level is 0 or 15, rig.Logs.Contains("count= 2"));
            // The check itself writes no setting: only the display's unlock does.
            Assert.All(rig.Writes, w => Assert.Contains(w.Key, new[] { Keys.UnlockedLevels, Keys.FirstTimePlay }));
        }
    }

    [Fact]
    public void Level_0_hands_over_with_the_plank_lowered_and_needs_its_second_park()
    {
        using var rig = TransportRig.Open(Modes.CarTransport, 0);
        var s = rig;
        rig.ParkCar(s.Vehicle(0));
        Assert.True(s.Screen.ParkingImage.ActiveSelf);
        // Long enough for the hand-over at 1 s and for a success at about 1.2 s, so the closed
        // panel shows that one park does not win here.
        rig.Seconds(1.3);
        Assert.False(s.Screen.CompletePanel.ActiveSelf);
        Assert.True(levelobjects.instance!.plank2!.ActiveSelf);
        Assert.Same(s.Vehicle(1), VehiclePackage.ActivePlayerVehicle);
        rig.ParkCar(s.Vehicle(1));
        Assert.True(s.Screen.CompletePanel.ActiveSelf);
        rig.Seconds(1.3);
        Assert.Equal(0, StaticVariable.count);
        Assert.Contains("Success_Level_Mode_", rig.Prefixes(0));
    }

    /// <summary>
    /// Part 1 is shown by the park itself and has to last until the delayed win, so it is read on
    /// both sides of the 1.3 s.
    /// </summary>
    [Fact]
    public void Level_3_switches_the_parked_part_of_vehicle_5_off_with_the_win()
    {
        using var rig = TransportRig.Open(Modes.CarTransport, 3);
        rig.ParkCar(rig.Vehicle(5));
        Assert.True(rig.Part(5, 1).ActiveSelf);
        rig.Seconds(1.3);
        Assert.False(rig.Part(5, 1).ActiveSelf);
    }

    /// <summary>
    /// Only the tag keeps this trigger from being a spot. The 2 s wait outlasts both the hand-over
    /// and the win, so a delayed reaction would show as well.
    /// </summary>
    [Fact]
    public void A_volume_that_is_not_a_spot_changes_nothing()
    {
        using var rig = TransportRig.Open(Modes.CarTransport, 6);
        var s = rig;
        var volume = Volumes.Trigger("Untagged");
        rig.Enter(s.Vehicle(10), volume);
        Assert.True(volume.ActiveSelf);
        Assert.False(TransportRig.Kinematic(s.Vehicle(10)));
        Assert.Equal(0, StaticVariable.count);
        Assert.False(s.Screen.ParkingImage.ActiveSelf);
        rig.Seconds(2);
        Assert.Same(s.Vehicle(10), VehiclePackage.ActivePlayerVehicle);
        Assert.DoesNotContain("yeeeeeeeeeeeeee", rig.Logs);
    }

    /// <summary>
    /// Level indices run from 0 to 19, so 25 has neither a table entry nor a win rule. The controls
    /// still come back, part 1 of the car is not shown, and the count stays at 1 because no win
    /// resets it.
    /// </summary>
    [Fact]
    public void A_level_index_outside_the_tables_hands_over_only_the_tail_and_never_wins()
    {
        using var rig = TransportRig.Open(Modes.CarTransport, 25);
        var s = rig;
        var car = s.Vehicle(0);
        // The car and its detector are switched on by hand so that it can park on a level outside
        // the tables.
        car.SetActive(true);
        car.GetComponent<ParkingPointCollider>()!.Enabled = true;
        rig.ParkCar(car);
        Assert.False(s.Part(0, 1).ActiveSelf);
        rig.Seconds(1.3);
        Assert.True(((GameController_23)s.Manager).CarController!.ActiveSelf);
        Assert.DoesNotContain("Success_Level_Mode_", rig.Prefixes(25));
        Assert.Equal(1, StaticVariable.count);
    }

    /// <summary>
    /// The pair works on its own timers and leaves the park count at 0. Each delay is checked from
    /// both sides: 6.9 s and 7.05 s for the second car, 4.9 s and 5.05 s for the win.
    /// </summary>
    [Fact]
    public void The_fixed_pair_brings_the_second_car_7_s_after_the_first_parks_and_wins_5_s_after_the_second()
    {
        using var rig = TransportRig.Open(Modes.CarTransport, 6);
        var s = rig;
        var manager = (GameController_23)s.Manager;
        var first = s.Vehicle(10);
        // Switches off the level's own parking check on this car, so that what follows comes from
        // the pair's component alone.
        first.GetComponent<ParkingPointCollider>()!.Enabled = false;
        var second = s.Vehicle(11);
        second.GetComponent<VehicleController>()!.CanControl = true;
        var firstPair = first.AddComponent<PakingPointfor1stVehcile>();
        var secondPair = second.AddComponent<PakingPointfor2ndVehcile>();
        secondPair.Particles = new GameObject("Sparkles");
        secondPair.Particles.SetActive(false);
        firstPair.Nextcar = second;
        var nextSpot = TransportRig.CarSpot();
        var pad = new GameObject("Pad", nextSpot.Transform);
        // Edge takes the pad's first child place and makes Rest the second. The car is later
        // expected at Rest, so the order in which these two are created matters.
        new GameObject("Edge", pad.Transform);
        var rest = new GameObject("Rest", pad.Transform);
        rest.Transform.Position = nextSpot.Transform.Position + new System.Numerics.Vector3(0.5f, 0.2f, -1f);
        rest.Transform.EulerAngles = new System.Numerics.Vector3(0f, 30f, 0f);
        nextSpot.SetActive(false);
        firstPair.Next_ParkingPoint = nextSpot;
        // Switched off so that the later check can show the second car's arrival turning it back
        // on.
        TransportRig.InnerCamera(s).Enabled = false;

        var spot = rig.ParkCar(first);
        Assert.True(s.Screen.ParkingImage.ActiveSelf);
        Assert.Contains("yeeeeeeeeeeeeee", rig.Logs);
        Assert.True(TransportRig.Kinematic(first));
        Assert.False(first.GetComponent<VehicleController>()!.CanControl);
        Assert.False(manager.CarController!.ActiveSelf);
        Assert.False(spot.ActiveSelf);
        Assert.Equal(0, StaticVariable.count);

        rig.Seconds(6.9);
        Assert.False(second.ActiveSelf);
        rig.Seconds(0.15);
        Assert.True(second.ActiveSelf);
        Assert.True(nextSpot.ActiveSelf);
        Assert.False(s.Screen.ParkingImage.ActiveSelf);
        Assert.Contains("yeeeeeeeeeeeeee111", rig.Logs);
        Assert.Same(second, VehiclePackage.CameraTarget(manager.CarCamera));
        // The second car is not made the registry's player vehicle.
        Assert.Same(first, VehiclePackage.ActivePlayerVehicle);
        // The controls and the inner camera are read one frame after the second car appears, not
        // together with it.
        rig.Frames(1);
        Assert.True(manager.CarController.ActiveSelf);
        Assert.True(TransportRig.InnerCamera(s).Enabled);

        rig.Enter(second, nextSpot);
        // The car is moved onto the resting place, offset and turned from the spot, rather than
        // left where it entered.
        Assert.Equal(rest.Transform.Position, second.Transform.Position);
        Assert.Equal(30f, second.Transform.EulerAngles.Y, 1);
        Assert.True(secondPair.Particles.ActiveSelf);
        Assert.False(nextSpot.ActiveSelf);
        Assert.False(manager.CarController.ActiveSelf);
        Assert.True(TransportRig.Kinematic(second));
        rig.Seconds(4.9);
        Assert.False(s.Screen.CompletePanel.ActiveSelf);
        rig.Seconds(0.15);
        Assert.True(s.Screen.CompletePanel.ActiveSelf);
        Assert.False(secondPair.Particles.ActiveSelf);
        Assert.Equal(["Level_Start_Mode_", "Success_Level_Mode_"], rig.Prefixes(6));
        Assert.Equal(0, StaticVariable.count);
    }

    /// <summary>
    /// The component is disabled 3 s into its 7 s wait. The total of 8 s passes the time at which
    /// the second car would have come, so its absence means the pending step was dropped.
    /// </summary>
    [Fact]
    public void The_first_car_of_the_pair_switched_off_brings_no_second_car()
    {
        using var rig = TransportRig.Open(Modes.CarTransport, 6);
        var first = rig.Vehicle(10);
        first.GetComponent<ParkingPointCollider>()!.Enabled = false;
        var pair = first.AddComponent<PakingPointfor1stVehcile>();
        pair.Nextcar = rig.Vehicle(11);
        rig.ParkCar(first);
        rig.Seconds(3);
        pair.Enabled = false;
        rig.Seconds(5);
        Assert.False(rig.Vehicle(11).ActiveSelf);
    }

    /// <summary>
    /// Covers a two-vehicle level of each mode: car level 8 and bike level 13. Opening and closing
    /// the pause menu must not reset the static count, or the second park would count as a first
    /// and not win.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 13)]
    public void A_pause_between_the_two_parks_keeps_the_first_one_counted(int mode, int level)
    {
        var m = Modes.ByNumber(mode)!;
        using var rig = TransportRig.Open(m, level);
        var s = rig;
        rig.ParkNow(s.Vehicle(TransportRig.First(m, level)));
        // Long enough for either mode's hand-over, 1 s for cars and 2 s for bikes, so the second
        // vehicle is ready before the pause.
        rig.Seconds(2.1);
        s.Hud.PauseButton();
        rig.Seconds(1);
        s.Hud.ResumeButton();
        Assert.Equal(1, StaticVariable.count);
        var next = mode == 1 ? HandOverTables.CarEntry(level)!.N : HandOverTables.BikeEntry(level)!.N;
        rig.ParkNow(s.Vehicle(next));
        // Needed for the car, whose success is logged about 1.2 s after the park; the bike's is
        // logged at once.
        rig.Seconds(1.3);
        Assert.Contains("Success_Level_Mode_", rig.Prefixes(level));
    }
}
