/*
 * Drives the bike transport mode in a simulated level and checks what parking a vehicle changes,
 * both in the same frame and after the delayed hand-over. Each test opens a rig on one level,
 * rides a vehicle onto a spot, lets simulated time run, then reads the vehicles, the screen, the
 * logs and the store. Levels come in two kinds: one park wins at once, or the first park hands
 * over to a second vehicle whose park wins. The park count and the active vehicle are static
 * state, so a rig is disposed before the next one opens.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives.Transport;
using HaulPark.Game.State;
using HaulPark.Game.Tests.Level;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Objectives;

/// <summary>
/// The tests read static state such as StaticVariable.count and VehiclePackage.ActivePlayerVehicle.
/// Classes in one xUnit collection do not run in parallel with each other, so sharing this
/// collection keeps another of its classes from changing that state in the middle of a test.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class BikeTransportParkTests
{
    /// <summary>
    /// A bike transport level's hand-over, 2 s after its first park: vehicle p gives way to vehicle n,
    /// as a motorbike (bike camera moves on) or a car.
    /// </summary>
    public sealed record Row(int Level, int First, bool Bike, int P, int N, bool PoliceOff = false, bool Child5Off = false,
        bool PartBack = false, bool NextController = true, bool BannerOff = false)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list every property, so a failing row
        /// is named by its level alone.
        /// </summary>
        public override string ToString() => $"level {Level}";
    }

    /// <summary>
    /// Rows take two shapes. On a two-vehicle level P is the vehicle parked first, as in level 0: 0
    /// gives way to 1. On a single-vehicle level N is the parked vehicle itself and P is the one
    /// numbered just before it, as in level 3: First is 5, P is 4 and N is 5.
    /// </summary>
    public static TheoryData<Row> Rows =>
    [
        new(0, 0, true, 0, 1, PoliceOff: true, BannerOff: true),
        new(1, 2, false, 1, 2, PartBack: true),
        new(2, 3, true, 3, 4, PoliceOff: true, BannerOff: true),
        new(3, 5, false, 4, 5, NextController: false),
        new(4, 6, true, 6, 7, PoliceOff: true, BannerOff: true),
        new(5, 8, true, 8, 9, BannerOff: true),
        new(6, 10, true, 10, 11, BannerOff: true),
        new(7, 12, false, 11, 12),
        new(8, 13, true, 13, 14, BannerOff: true),
        new(9, 15, true, 15, 16, BannerOff: true),
        new(10, 17, false, 16, 17),
        new(11, 18, true, 18, 19, BannerOff: true),
        new(12, 20, true, 20, 21, BannerOff: true),
        new(13, 22, true, 22, 23, BannerOff: true),
        new(14, 24, false, 23, 24),
        new(15, 25, true, 25, 26, BannerOff: true),
        new(16, 27, false, 26, 27, PartBack: true),
        new(17, 28, false, 28, 29, Child5Off: true, BannerOff: true),
        new(18, 30, false, 29, 30),
        new(19, 31, false, 31, 32, Child5Off: true, BannerOff: true),
    ];

    /// <summary>
    /// Levels won by their first park. They must stay the same as the rows above in which N equals
    /// First, because the tests take their expected count, panels and number of parks from this
    /// list.
    /// </summary>
    private static readonly int[] SingleVehicle = [1, 3, 7, 10, 14, 16, 18];

    /// <summary>
    /// Checks the park in three steps: the frame of the park, 1.9 s later when the next vehicle
    /// must still be waiting, and 2.05 s later when the hand-over has run. Times on both sides of 2
    /// s pin the delay as well as the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void The_first_park_hands_over_by_the_level_table(Row row)
    {
        using var rig = TransportRig.Open(Modes.BikeTransport, row.Level);
        var s = rig;
        var manager = (GameManagerBike_23)s.Manager;
        var first = s.Vehicle(row.First);
        var p = s.Vehicle(row.P);
        var n = s.Vehicle(row.N);
        // Child 5 is switched on first, so that finding it off later can only come from the
        // hand-over.
        p.Transform.GetChild(5).GameObject.SetActive(true);
        var bikeCamera = manager.BikeCamera!.GetComponent<BikeCamera>()!;
        // Read before the park, as the later checks compare against it: a motorbike hand-over
        // moves the view on by one, a car hand-over leaves it alone.
        var view = bikeCamera.View;

        rig.RideOnto(first, TransportRig.BikeSpot());
        Assert.False(s.Part(row.First, 0).ActiveSelf);
        Assert.True(TransportRig.Kinematic(first));
        // The parked vehicle's controller stays on: the kinematic body holds it.
        if (first.GetComponent<VehicleController>() is { } own) Assert.True(own.Enabled);
        var single = SingleVehicle.Contains(row.Level);
        // A single-vehicle level is won in the same frame, and the win starts the count again.
        Assert.Equal(single ? 0 : 1, StaticVariable.count);
        Assert.Equal(single, s.Screen.CompletePanel.ActiveSelf);
        Assert.Equal(!single, s.Screen.ParkingImage.ActiveSelf);

        rig.Seconds(1.9);
        // Before the hand-over only the detector of the vehicle just parked is on. On a
        // single-vehicle level that vehicle is also N, so there the detector is already enabled.
        Assert.Equal(row.N == row.First, Detector(n).Enabled);
        // So that the hand-over's switching of the next car's controller shows, even on the car just parked.
        if (n.GetComponent<VehicleController>() is { } waiting) waiting.Enabled = false;
        rig.Seconds(0.15);

        Assert.False(manager.endPositions[row.P].ActiveSelf);
        // The text must match the logged spelling letter for letter. For level 3, where P is 4, it
        // is "instacne endpointTarget4".
        Assert.Contains("instacne endpoint" + $"Target{row.P}", rig.Logs);
        Assert.False(Detector(p).Enabled);
        Assert.True(n.ActiveSelf);
        Assert.True(manager.endPositions[row.N].ActiveSelf);
        Assert.True(Detector(n).Enabled);
        Assert.Equal(row.Child5Off, !p.Transform.GetChild(5).GameObject.ActiveSelf);
        // Handing the parked vehicle itself over again shows its part too.
        Assert.Equal(row.PartBack || row.N == row.First, s.Part(row.First, 0).ActiveSelf);
        // Hidden in every row by now: a two-vehicle row sets BannerOff, and a single-vehicle level
        // showed the complete panel instead of this image.
        Assert.Equal(!row.BannerOff && !single, s.Screen.ParkingImage.ActiveSelf);
        if (row.Bike)
        {
            // A motorbike is followed through the bike camera's target and leaves no active player
            // vehicle registered, while a car in the other branch is registered as one.
            Assert.Null(VehiclePackage.ActivePlayerVehicle);
            Assert.Same(n.Transform, VehiclePackage.BikeCameraTarget(manager.BikeCamera));
            // The view wraps around after three, so 0 becomes 1 and 2 becomes 0.
            Assert.Equal((view + 1) % 3, bikeCamera.View);
            Assert.False(p.GetComponentInChildren<Light>(includeInactive: true)!.Enabled);
            Assert.True(n.GetComponentInChildren<Light>(includeInactive: true)!.Enabled);
            // The pattern also accepts a vehicle without PoliceLights. Only a row with PoliceOff
            // demands that the component exists and is disabled.
            Assert.Equal(!row.PoliceOff, p.GetComponent<PoliceLights>() is not { Enabled: false });
        }
        else
        {
            Assert.Same(n, VehiclePackage.ActivePlayerVehicle);
            // Level 3 alone expects false here: the test switched the controller off just before
            // the hand-over, and that level's hand-over leaves it off.
            Assert.Equal(row.NextController, n.GetComponent<VehicleController>()!.Enabled);
            Assert.Equal(view, bikeCamera.View);
        }
    }

    /// <summary>
    /// Includes inactive objects, so the detector is found even while its vehicle is switched off
    /// and waiting for its turn.
    /// </summary>
    private static ParkingPointColliderBike Detector(GameObject vehicle) => vehicle.GetComponentInChildren<ParkingPointColliderBike>(includeInactive: true)!;

    public static TheoryData<int> AllLevels => [.. Enumerable.Range(0, 20)];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_level_is_won_at_once_by_its_one_park_or_by_two(int level)
    {
        using var rig = TransportRig.Open(Modes.BikeTransport, level);
        var s = rig;
        var manager = (GameManagerBike_23)s.Manager;
        var single = SingleVehicle.Contains(level);
        rig.RideOnto(s.Vehicle(TransportRig.First(Modes.BikeTransport, level)), TransportRig.BikeSpot());
        if (!single)
        {
            Assert.DoesNotContain("Success_Level_Mode_", rig.Prefixes(level));
            Assert.False(s.Screen.CompletePanel.ActiveSelf);
            // Runs past the 2 s hand-over, which must come first because it enables the second
            // vehicle's detector.
            rig.Seconds(2.1);
            rig.RideOnto(s.Vehicle(HandOverTables.BikeEntry(level)!.N), TransportRig.BikeSpot());
        }
        Assert.Equal(["Start_Mode_", "Success_Level_Mode_"], rig.Prefixes(level));
        Assert.True(s.Screen.CompletePanel.ActiveSelf);
        Assert.False(s.Screen.Pause.ActiveSelf);
        Assert.False(s.TimeBar.ActiveSelf);
        Assert.False(manager.BikeController!.ActiveSelf);
        Assert.Equal(0, StaticVariable.count);
        Assert.Equal(1f, rig.TimeScale);
        // With nothing stored, progress ends one above the level index, so level 5 stores 6.
        Assert.Equal(level + 1, rig.Setting(Keys.UnlockedLevelsBike));
    }

    /// <summary>
    /// A stored value is raised by one whatever level is played: 3 becomes 4 on level 5, and 30
    /// becomes 31 on level 18. Only a missing value is taken from the level index.
    /// </summary>
    [Theory]
    [InlineData(5, null, 6)]
    [InlineData(5, 3, 4)]
    [InlineData(18, 30, 31)]
    [InlineData(1, null, 2)]
    public void Every_win_adds_one_to_the_bike_progress(int level, int? stored, int after)
    {
        using var rig = TransportRig.Open(Modes.BikeTransport, level);
        if (stored is { } v) rig.Store.SetInt(Keys.UnlockedLevelsBike, v);
        var s = rig;
        rig.RideOnto(s.Vehicle(TransportRig.First(Modes.BikeTransport, level)), TransportRig.BikeSpot());
        if (!SingleVehicle.Contains(level))
        {
            // The first of two parks must not write progress, so the key exists here only if the
            // test stored it.
            Assert.Equal(stored is not null, rig.Store.HasKey(Keys.UnlockedLevelsBike));
            rig.Seconds(2.1);
            rig.RideOnto(s.Vehicle(HandOverTables.BikeEntry(level)!.N), TransportRig.BikeSpot());
        }
        Assert.Equal(after, rig.Setting(Keys.UnlockedLevelsBike));
    }

    /// <summary>
    /// The two-vehicle levels log "Level Index = " and the single-vehicle ones "lock: ", each with
    /// the progress after the win: 7 stored gives 8, 4 stored gives 5.
    /// </summary>
    [Theory]
    [InlineData(0, null, "Level Index = 1")]
    [InlineData(15, 7, "Level Index = 8")]
    [InlineData(1, null, "lock: 2")]
    [InlineData(16, 4, "lock: 5")]
    public void A_win_logs_its_progress_line(int level, int? stored, string line)
    {
        using var rig = TransportRig.Open(Modes.BikeTransport, level);
        if (stored is { } v) rig.Store.SetInt(Keys.UnlockedLevelsBike, v);
        rig.RideOnto(rig.Vehicle(TransportRig.First(Modes.BikeTransport, level)), TransportRig.BikeSpot());
        if (!SingleVehicle.Contains(level))
        {
            rig.Seconds(2.1);
            rig.RideOnto(rig.Vehicle(HandOverTables.BikeEntry(level)!.N), TransportRig.BikeSpot());
            Assert.Contains("count= 2", rig.Logs);
        }
        Assert.Contains("count= 1", rig.Logs);
        Assert.Contains(line, rig.Logs);
    }

    [Fact]
    public void Level_17_needs_two_parks_and_level_18_wins_on_the_first()
    {
        using (var rig = TransportRig.Open(Modes.BikeTransport, 17))
        {
            rig.RideOnto(rig.Vehicle(28), TransportRig.BikeSpot());
            Assert.False(rig.Screen.CompletePanel.ActiveSelf);
            Assert.Equal(1, StaticVariable.count);
        }
        using (var rig = TransportRig.Open(Modes.BikeTransport, 18))
        {
            rig.RideOnto(rig.Vehicle(30), TransportRig.BikeSpot());
            Assert.True(rig.Screen.CompletePanel.ActiveSelf);
        }
    }

    /// <summary>
    /// The hand-over goes by the level and not by the vehicle parked, so parking vehicle 9 logs
    /// Target8 a second time. The level is still won only once.
    /// </summary>
    [Fact]
    public void The_winning_park_hands_over_again_two_seconds_later()
    {
        using var rig = TransportRig.Open(Modes.BikeTransport, 5);
        var s = rig;
        rig.RideOnto(s.Vehicle(8), TransportRig.BikeSpot());
        rig.Seconds(2.1);
        rig.RideOnto(s.Vehicle(9), TransportRig.BikeSpot());
        var handOvers = rig.Logs.Count(l => l == "instacne endpointTarget8");
        Assert.Equal(1, handOvers);
        rig.Seconds(2.1);
        Assert.Equal(2, rig.Logs.Count(l => l == "instacne endpointTarget8"));
        Assert.Equal(["Start_Mode_", "Success_Level_Mode_"], rig.Prefixes(5));
    }

    /// <summary>
    /// One spot serves three attempts, which works because a miss leaves its collider on. The last
    /// attempt has to be the hit, since that switches the collider off.
    /// </summary>
    [Fact]
    public void Only_a_spot_first_below_within_3_m_parks()
    {
        using var rig = TransportRig.Open(Modes.BikeTransport, 6);
        var s = rig;
        var bike = s.Vehicle(10);

        // The ground lies between the detector and the spot.
        var spot = TransportRig.BikeSpot(new Vector3(-400f, 0f, 400f));
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(-400f, 0.45f, 400f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.1f, 10f);
        // The detector rides 1 m above the given height, so it is 2 m over the spot and within
        // reach. Only the ground, whose top is at 0.5 m, stops this park.
        rig.RideOnto(bike, spot, height: 1f);
        Assert.Equal(0, StaticVariable.count);

        // Too far below: the detector sits 3.2 m above it.
        ground.SetActive(false);
        rig.RideOnto(bike, spot, height: 2.2f);
        Assert.Equal(0, StaticVariable.count);

        // A pad that is not a spot.
        var pad = TransportRig.BikeSpot();
        pad.Tag = "Untagged";
        rig.RideOnto(bike, pad);
        Assert.Equal(0, StaticVariable.count);
        Assert.False(TransportRig.Kinematic(bike));

        // Puts the detector 2.9 m above the spot, just inside the 3 m limit that 3.2 m exceeded.
        rig.RideOnto(bike, spot, height: 1.9f);
        Assert.Equal(1, StaticVariable.count);
        Assert.False(spot.GetComponent<Collider>()!.Enabled);
        // The spot fires once: the bike standing on it does not count again.
        rig.Frames(10);
        Assert.Equal(1, StaticVariable.count);
    }
}
