/*
 * Measures the driving camera against the vehicle it follows, to check the views that C cycles
 * through and the turn for reversing. Each test opens a level, sends keys through the simulated
 * input and gives the camera time to settle before taking offsets. Settings reach a level as
 * stored values handed to its rig, so a second rig given the saved view stands for the next level
 * or launch.
 */
using System.Numerics;
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.LevelScenes;

[Collection(LaunchCollection.Name)]
public sealed class CameraViewTests
{
    private static Transform DrivingCamera(LevelSceneRig rig) => rig.One<CameraViews>().Transform;

    /// <summary>What the driving camera follows: the car, quad or bike in play.</summary>
    private static Transform Vehicle(LevelSceneRig rig)
    {
        var cam = rig.One<CameraViews>();
        // An enabled BikeCamera decides first; without one, the target is the VehicleCamera's.
        var bike = cam.GetComponent<BikeCamera>();
        if (bike is not null && bike.Enabled) return bike.Target!;
        return cam.GetComponent<VehicleCamera>()!.Target!.Transform;
    }

    /// <summary>
    /// The frame after the release lets the key be seen as up, so a second tap counts as a new
    /// press.
    /// </summary>
    private static void Tap(LevelSceneRig rig, Key key)
    {
        rig.Rt.Input.SetKey(key, true);
        rig.Frames(1);
        rig.Rt.Input.SetKey(key, false);
        rig.Frames(1);
    }

    [Theory]
    [InlineData(SceneNames.GPParking_KLO)]
    [InlineData(SceneNames.GPBikeParking_KLO)]
    [InlineData(SceneNames.Offroad_GP_KLO)]
    public void C_cycles_the_views_the_choice_is_kept_and_the_top_down_view_looks_straight_down(string scene)
    {
        // Declared outside the block because the first rig is disposed before the second opens,
        // and the saved view has to outlast it.
        int stored;
        using (var rig = new LevelSceneRig(scene, 3))
        {
            rig.Seconds(1f);
            var chase = DrivingCamera(rig).Position - Vehicle(rig).Position;
            Tap(rig, Key.C);
            rig.Seconds(1f);
            var near = DrivingCamera(rig).Position - Vehicle(rig).Position;
            Assert.True(near.Length() < chase.Length() - 0.5f, $"near view {near.Length()} vs chase {chase.Length()}");
            Tap(rig, Key.C);
            rig.Seconds(1.5f);
            var cam = DrivingCamera(rig);
            var above = cam.Position - Vehicle(rig).Position;
            Assert.InRange(above.Y, CameraRig.TopDownHeight - 1f, CameraRig.TopDownHeight + 3f);
            // A dot product above 0.99 allows about 8 degrees off the vertical.
            Assert.True(Vector3.Dot(cam.Forward, -Vector3.UnitY) > 0.99f, $"top-down camera looks along {cam.Forward}");
            stored = rig.Store.GetInt(Keys.CameraView);
            Assert.Equal((int)CameraView.TopDown, stored);
        }
        // The next level (or the next launch) opens on the chosen view.
        using var again = new LevelSceneRig(scene, 4, null, (Keys.CameraView, stored));
        again.Seconds(1.5f);
        Assert.Equal(CameraView.TopDown, again.One<CameraViews>().Current);
        Assert.True(DrivingCamera(again).Position.Y - Vehicle(again).Position.Y > CameraRig.TopDownHeight - 1f);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Backing_up_turns_the_chase_view_round_unless_the_player_switched_it_off(int rearView, bool looksBack)
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 3, null, (Keys.RearView, rearView));
        rig.Seconds(1f);
        rig.Rt.Input.SetKey(Key.Down, true);
        // Negative speed is reverse. Waiting for a speed instead of a fixed time makes sure the
        // car is really backing up before the camera is judged.
        Assert.True(rig.Until(() => Vehicle(rig).GetComponent<WheeledVehicle>()!.ForwardSpeed < -8f, 6f), "the car never backed up");
        rig.Seconds(0.8f);
        var car = Vehicle(rig);
        var toCamera = DrivingCamera(rig).Position - car.Position;
        // Height is dropped and the offset compared with the car's heading: 1 puts the camera
        // straight off the nose, -1 straight behind the tail. The 0.5 limits below allow 60
        // degrees either side.
        var behindCar = Vector3.Dot(Vector3.Normalize(new Vector3(toCamera.X, 0, toCamera.Z)), CameraRig.FlatForward(car));
        // Looking back, the camera stands off the car's nose and looks over its tail.
        if (looksBack) Assert.True(behindCar > 0.5f, $"camera not turned round: {behindCar}");
        else Assert.True(behindCar < -0.5f, $"camera turned round: {behindCar}");
        rig.Rt.Input.SetKey(Key.Down, false);
    }
}
