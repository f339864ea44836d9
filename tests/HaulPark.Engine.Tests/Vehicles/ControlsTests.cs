/*
 * Checks how keyboard, gamepad and on-screen input become gas, brake and steering values on a
 * vehicle. Scene puts a car on the ground beside a separate object holding DrivingControls; the
 * tests set raw input, run frames so the controls can pass it on, and read the vehicle's inputs.
 * Ownership is a running theme: the controls write while they are active and the vehicle accepts
 * control, and on leaving they release what they pressed themselves.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Tests.Physics;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Engine.Tests.Vehicles;

public sealed class ControlsTests
{
    /// <summary>
    /// The returned fixture belongs to the caller, who has to dispose it.
    /// </summary>
    private static (PhysicsFixture F, VehicleController Car, DrivingControls Controls) Scene()
    {
        var f = new PhysicsFixture();
        TestVehicles.Ground();
        var car = TestVehicles.Car();
        var controlsObject = new GameObject("CarController");
        var controls = controlsObject.AddComponent<DrivingControls>();
        return (f, car, controls);
    }

    [Fact]
    public void Keys_reach_the_car_only_while_its_switch_is_on_and_the_controls_object_is_active()
    {
        var (f, car, controls) = Scene();
        using var _ = f;
        // W stays down for the whole test, so each later change in GasInput comes from the
        // switches and not from the key.
        f.Rt.Input.SetKey(Key.W, true);
        f.Frames(2);
        Assert.Equal(1f, car.GasInput);

        controls.GameObject.SetActive(false); // the level takes the controls away
        // Read without running a frame: the release has to happen during deactivation, or the car
        // would keep driving with nobody at the pedals.
        Assert.Equal(0f, car.GasInput);        // and the pedal it held is let go
        f.Frames(5);
        Assert.Equal(0f, car.GasInput);

        controls.GameObject.SetActive(true);
        car.CanControl = false;
        f.Frames(5);
        Assert.Equal(0f, car.GasInput);
        car.CanControl = true;
        f.Frames(2);
        Assert.Equal(1f, car.GasInput);
        f.Frames(120);
        Assert.True(car.ForwardSpeed > 10f, "and it drives");
    }

    [Fact]
    public void Taking_the_controls_away_keeps_what_a_level_script_set()
    {
        var (f, car, controls) = Scene();
        using var _ = f;
        f.Frames(2);
        // No key is down, so this value comes from the script and not from the controls. Clearing
        // every input on deactivation would let the car roll off the ramp.
        car.HandbrakeInput = 1f;     // the loading ramp holds the car
        controls.GameObject.SetActive(false);
        Assert.Equal(1f, car.HandbrakeInput);
        car.GasInput = 0.35f;        // and later drives it up the ramp itself
        f.Frames(30);
        Assert.Equal(0.35f, car.GasInput);
    }

    /// <summary>
    /// Expected steer is 3 · rate · seconds: 3 · 1 · 0.25 = 0.75 and 3 · 0.5 · 0.5 = 0.75. A rate
    /// of 9 is held at 2, so 0.1 seconds gives 0.6 just as in the row before it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 0.75f)]   // default: three full locks a second
    [InlineData(0.5f, 0.5f, 0.75f)]  // the slowest the settings slider allows
    [InlineData(2f, 0.1f, 0.6f)]     // the fastest
    [InlineData(9f, 0.1f, 0.6f)]     // a hand-edited value beyond the slider is held at its end
    public void Keyboard_steering_eases_at_the_players_rate(float rate, float seconds, float expected)
    {
        var (f, car, controls) = Scene();
        using var _ = f;
        f.Rt.Settings.SetFloat(DrivingControls.SteerSpeedKey, rate);
        f.Rt.Input.SetKey(Key.Right, true);
        // Converts seconds to frames at 60 a second, so 0.25 becomes 15; the rows stay below full
        // lock so that the rate is still visible.
        f.Frames((int)(seconds * 60));
        Assert.Equal(expected, controls.Steer, 2);
        Assert.Equal(controls.Steer, car.SteerInput, 3);
        f.Rt.Input.SetKey(Key.Right, false);
        f.Frames(600);
        // After release the steering has to come back to exactly zero, not merely near it.
        Assert.Equal(0f, car.SteerInput);
    }

    [Fact]
    public void Gamepad_triggers_and_stick_drive_and_steer()
    {
        var (f, car, controls) = Scene();
        using var _ = f;
        var input = f.Rt.Input;
        input.GamepadConnected = true;
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.6f);
        input.SetGamepadAxis(GamepadAxis.LeftX, -0.5f);
        f.Frames(2);
        // Partial trigger and stick values arrive unscaled, unlike the keyboard's eased steering.
        Assert.Equal(0.6f, car.GasInput, 3);
        Assert.Equal(-0.5f, car.SteerInput, 3);
        Assert.Equal(0f, car.BrakeInput);
        Assert.NotNull(controls);
    }

    [Fact]
    public void The_on_screen_gas_pedal_is_held_by_the_pointer()
    {
        var (f, car, controls) = Scene();
        using var _ = f;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<HaulPark.Engine.Ui.RectTransform>().Stretch();
        canvas.AddComponent<HaulPark.Engine.Ui.Canvas>();
        // The pedals are created by this call, so GasButton can be read only after it.
        controls.BuildOnScreenButtons(canvas.Transform);
        var gas = controls.GasButton!.GetComponent<HaulPark.Engine.Ui.RectTransform>()!.ScreenRect;
        f.Rt.Input.SetPointer(gas.Center);
        f.Rt.Input.SetMouseButton(0, true);
        // The pointer is placed before the button goes down, so that the press lands on the pedal;
        // the frames let it reach the car.
        f.Frames(3);
        Assert.True(controls.GasButton.IsHeld);
        Assert.Equal(1f, car.GasInput);
        f.Rt.Input.SetMouseButton(0, false);
        f.Frames(3);
        Assert.Equal(0f, car.GasInput);
    }

    [Fact]
    public void Bike_controls_ride_bikes_and_leave_cars_alone()
    {
        using var f = new PhysicsFixture();
        TestVehicles.Ground();
        var car = TestVehicles.Car();
        var bike = TestVehicles.Build<BikeController>("Bike", new Vector3(5, 0.05f, 0), wheels: 2);
        // Kind is set before the first frame runs. Both vehicles accept control here, so it is the
        // kind that decides which one gets the gas.
        new GameObject("BikeController").AddComponent<DrivingControls>().Kind = DrivingControlsKind.Bike;
        f.Rt.Input.SetKey(Key.Up, true);
        f.Frames(2);
        Assert.Equal(1f, bike.GasInput);
        Assert.Equal(0f, car.GasInput);
    }
}
