/*
 * Plays the garage scene through simulated clicks, keys and pointer input, then checks both what
 * is shown and the state of the MainMenu_233 component behind it. All but the main menu test start
 * from Open, which loads the scene with chosen stored values and hands back the run and that
 * component; the caller must dispose the run. Tests that depend on motion or held input step
 * frames or seconds before asserting. Card reads the stats panel back from the object tree, so its
 * texts can be compared with what VehicleFigures works out from a vehicle's tuning.
 */
using HaulPark.Content.Prefabs;
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using System.Numerics;
using HaulPark.Engine.Rendering;
using HaulPark.Game.Menus;
using HaulPark.Game.State;
using HaulPark.Engine.Input;

namespace HaulPark.Content.Tests.Menus;

/// <summary>The garage scene as a player uses it: browse, paint from the palette, doors and lights, play.</summary>
[Collection(LaunchCollection.Name)]
public sealed class ShowroomSceneTests
{
    /// <summary>
    /// The run is left undisposed on purpose, as the caller goes on using it. Pass key and value
    /// pairs for settings that must be stored before the scene opens.
    /// </summary>
    private static (MenuRun Run, MainMenu_233 Room) Open(params (string Key, int Value)[] stored)
    {
        var run = new MenuRun(MainMenuScene.ShowroomScene, stored);
        run.Frames(2);
        return (run, run.Object("CameraRig").GetComponent<MainMenu_233>()!);
    }

    [Fact]
    public void Five_vehicles_stand_one_at_a_time_and_the_arrows_wrap_round_them()
    {
        var (run, room) = Open();
        using var _ = run;
        Assert.Equal(5, room.vehicleSetting.Count);
        // Comparing the whole list of standing vehicles, not just the first, also catches a second
        // one left on the stand.
        Assert.Equal(["Car1"], room.vehicleSetting.Where(v => v.vehicle!.ActiveSelf).Select(v => v.vehicle!.Name));
        Assert.Equal("CAR 1", room.carNameUI!.Value);
        // Back from index 0 must land on index 4, and forward from there on 0, so two clicks cover
        // the wrap at both ends.
        run.Click("PreviousCar");
        Assert.Equal(("CAR 5", "Car5"), (room.carNameUI.Value, room.vehicleSetting.Single(v => v.vehicle!.ActiveSelf).vehicle!.Name));
        run.Click("NextCar");
        Assert.Equal("CAR 1", room.carNameUI.Value);
        // Every vehicle has its own paint and rims, so painting one leaves the others as they were.
        Assert.Equal(10, room.vehicleSetting.SelectMany(v => new[] { v.bodyMat, v.ringMat }).Distinct().Count());
    }

    [Fact]
    public void The_palette_paints_the_chosen_part_and_a_new_vehicle_starts_with_no_target()
    {
        var (run, room) = Open();
        using var _ = run;
        var car = room.vehicleSetting[0];
        var before = car.bodyMat!.Color;
        run.Click("BodyButton");
        Assert.True(run.Shown("BodyButton", "Selected"));
        // Press and hold on the palette's lower-right colours (dark magenta), as a player would.
        var h = run.Rt.Screen.Height;
        // Y is taken from the bottom edge instead of being fixed: on a screen 720 high the point
        // is (205, 685). The pointer is placed before the button goes down, so the press starts on
        // the palette.
        run.Rt.Input.SetPointer(new Vector2(5 + 200, h - 5 - 30));
        run.Rt.Input.SetMouseButton(0, true);
        run.Frames(2);
        run.Rt.Input.SetMouseButton(0, false);
        run.Frames(1);
        var painted = car.bodyMat.Color;
        Assert.NotEqual(before, painted);
        // Matching the picker's own colour shows the paint came from the palette; the rims keeping
        // their default shows that the part not chosen was left alone.
        Assert.Equal(room.colorPicker!.setColor, painted);
        Assert.Equal(VehicleParts.Rim, car.ringMat!.Color);

        run.Click("NextCar");
        Assert.False(run.Shown("BodyButton", "Selected"));
        Assert.Equal(ShowroomVehiclesPaint(1), room.vehicleSetting[1].bodyMat!.Color);
    }

    /// <summary>
    /// Shapes and vehicleSetting must keep the same order, because the expected paint is looked up
    /// by the vehicle's index.
    /// </summary>
    private static Engine.Core.Color ShowroomVehiclesPaint(int i) => ShowroomVehicles.Shapes[i].Paint;

    [Fact]
    public void Doors_swing_out_and_shut_and_the_lights_come_on()
    {
        var (run, room) = Open();
        using var _ = run;
        var car = room.vehicleSetting[0];
        run.Click("DoorsButton");
        run.Click("LightsButton");
        run.Seconds(2);
        Assert.True(car.lights!.ActiveSelf);
        // Each door's free end has moved away from the body's side.
        var left = car.leftDoor!.TransformPoint(new Vector3(0, 0, 1));
        var right = car.rightDoor!.TransformPoint(new Vector3(0, 0, 1));
        // The free end is a point one unit along the door's own Z, and Position is its hinge.
        // Shut, the two share an X; for an unscaled door, 0.6 sideways means it has swung about 37
        // degrees.
        Assert.True(left.X < car.leftDoor.Position.X - 0.6f, $"left door end at {left}");
        Assert.True(right.X > car.rightDoor.Position.X + 0.6f, $"right door end at {right}");
        run.Click("DoorsButton");
        run.Seconds(2);
        Assert.Equal(car.leftDoor.Position.X, car.leftDoor.TransformPoint(new Vector3(0, 0, 1)).X, 2);
    }

    /// <summary>
    /// A stored 0 means the player has not driven yet and the hint shows; 1 keeps it away.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_welcome_hint_greets_players_until_they_have_driven(int firstTimePlay, bool shown)
    {
        var (run, _) = Open((Keys.FirstTimePlay, firstTimePlay));
        using var __ = run;
        Assert.Equal(shown, run.Shown("FirstTime"));
        // With no hint up there is no close button to press, so that row ends here.
        if (!shown) return;
        run.Click("HintClose");
        Assert.False(run.Shown("FirstTime"));
    }

    [Fact]
    public void Play_goes_on_to_the_hub_and_Escape_goes_home()
    {
        var (run, _) = Open();
        // A block, not a using declaration, so that the first run is closed before the second one
        // opens.
        using (run)
        {
            run.Click("PlayButton");
            Assert.Contains("Car1_Selected", run.Logs);
            run.WaitForScene(SceneNames.CarSelection_KLO);
        }
        var (again, _) = Open();
        using (again)
        {
            again.Tap(Engine.Input.Key.Escape);
            again.WaitForScene(SceneNames.MainMenu_KLO);
        }
    }

    [Fact]
    public void The_main_menu_garage_button_opens_the_showroom()
    {
        // Starts in the main menu instead of through Open, because the way into the garage is what
        // is tested.
        using var run = new MenuRun(SceneNames.MainMenu);
        run.Frames(2);
        run.Click("GarageButton");
        run.WaitForScene(MainMenuScene.ShowroomScene);
    }

    /// <summary>The stats card up now: its name and its four figures.</summary>
    private static (string Name, string[] Figures) Card(MenuRun run)
    {
        // A card's name is "Stats" plus one character: "Stats1" would pass, while "StatsNext" is
        // too long. Single throws unless exactly one card is up.
        var panel = run.Object("Stats").Transform.Children.Select(c => c.GameObject).Single(g => g.ActiveSelf && g.Name.Length == 6 && g.Name.StartsWith("Stats", StringComparison.Ordinal));
        var texts = panel.GetComponentsInChildren<Engine.Ui.Text>();
        return (texts.Single(t => t.Name == "Name").Value, [.. texts.Where(t => t.Name == "Figure").Select(t => t.Value)]);
    }

    [Fact]
    public void The_stats_card_follows_the_vehicle_on_the_stand_with_its_own_name_and_figures()
    {
        var (run, room) = Open();
        using var _ = run;
        // Keyed by the name on the card, so stepping back to a vehicle overwrites its entry, and a
        // count of five proves five different names. The walk goes 0, 1, 2, 3, 2, 1, 0, 4, using
        // both pairs of arrows and wrapping backwards at the end.
        var seen = new Dictionary<string, string[]>();
        // Any of the four arrows steps the stand and the card together.
        foreach (var (arrow, expected) in new[] { ("NextCar", 1), ("StatsNext", 2), ("NextCar", 3), ("StatsPrevious", 2), ("PreviousCar", 1), ("PreviousCar", 0), ("StatsPrevious", 4) })
        {
            run.Click(arrow);
            run.Frames(1);
            Assert.Equal(expected, room.currentVehicleNumber);
            var shape = ShowroomVehicles.Shapes[expected];
            var (name, figures) = Card(run);
            Assert.Equal(shape.Name, name);
            Assert.Equal(VehicleFigures.Of(shape.Tuning).Rows.Select(r => r.Figure), figures);
            seen[name] = figures;
        }
        Assert.Equal(5, seen.Count);
        // Different vehicles, different figures.
        Assert.Equal(seen.Count, seen.Values.Select(f => string.Join('|', f)).Distinct().Count());
    }

    [Fact]
    public void The_hatchbacks_card_reads_the_handling_of_the_car_the_levels_drive()
    {
        var (run, _) = Open();
        using var __ = run;
        var car = VehicleCar.Build("Probe").GetComponent<Engine.Vehicles.VehicleController>()!;
        var body = car.GetComponent<Engine.Physics.Rigidbody>()!;
        // The tuning is rebuilt from the finished car, with the mass from its rigid body and the
        // rest from its controller. A change to the car that the showroom does not share therefore
        // fails the test.
        var driven = new Engine.Vehicles.VehicleTuning(body.Mass, car.EnginePower, car.MaxSpeed, car.BrakeForceRatio, car.TyreGrip, car.SteerAngle);
        var (name, figures) = Card(run);
        Assert.Equal("HATCHBACK", name);
        Assert.Equal(VehicleFigures.Of(driven).Rows.Select(r => r.Figure), figures);
        // The comparison above would still hold if both sides changed together; the written-out
        // texts pin the actual figures and their format.
        Assert.Equal(["160 km/h", "0-100 7.7 s", "1.00 g", "100-0 39 m"], figures);
    }
}
