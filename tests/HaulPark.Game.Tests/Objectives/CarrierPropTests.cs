/*
 * Checks the transport props that react to vehicles: truck ramp, garage door, gate barrier,
 * sliding doors, vehicle placement, scenery switch and a boat that can be rammed. A test opens the
 * level, puts the component on a bare trigger volume or on the boat, fills its public fields and,
 * where the component must pick up references of its own, runs one frame first. It then moves
 * vehicles in and out and reads the prop's state between timed waits. Where the player must be
 * told apart, the untagged vehicle from Stray() goes first, so its lack of effect is seen before
 * the player changes anything.
 */
using System.Numerics;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives.Transport;
using HaulPark.Game.Tests.Level;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Objectives;

/// <summary>The carriers' and the route's props that react to what drives into their volumes.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class CarrierPropTests
{
    private static LevelRig Level() => TransportRig.Open(Game.State.Modes.CarTransport, 6);

    /// <summary>Something that is not the player: a vehicle without the "Player" tag.</summary>
    private static GameObject Stray(LevelRig rig)
    {
        // It joins the level under vehicle 0's parent, so vehicle 0 must have one.
        var stray = LevelRig.MakeVehicle(rig.Vehicle(0).Transform.Parent!, 60);
        stray.Tag = "Untagged";
        stray.SetActive(true);
        return stray;
    }

    /// <summary>
    /// Idle is added first, and the gate test expects it as the current state before anything is
    /// played. The named states follow with 1 s clips; without names Idle alone is enough for tests
    /// that read just the "slide" flag.
    /// </summary>
    private static Animator Animated(GameObject o, params string[] states)
    {
        var animator = o.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.State(new AnimationClip("Idle", 0.1f));
        foreach (var s in states) controller.State(new AnimationClip(s, 1f));
        animator.Controller = controller;
        return animator;
    }

    /// <summary>A box truck's tail volume whose ramp the player's car (vehicle 10) slides out.</summary>
    private static (GameObject Car, GameObject Volume, truckanimation Truck, Animator Ramp) Truck(LevelRig rig)
    {
        var car = rig.Vehicle(10);
        var volume = Volumes.Trigger("Untagged");
        var truck = volume.AddComponent<truckanimation>();
        truck.player = car;
        // The plank and its animator must exist before the frame below, by the end of which the
        // component holds the animator in truckpark.
        truck.truckplank = new GameObject("TruckRamp");
        var animator = Animated(truck.truckplank);
        rig.Frames(1);
        return (car, volume, truck, animator);
    }

    /// <summary>
    /// Entry makes the car kinematic, so physics cannot move it while the ramp comes out. The two
    /// waits bracket the release: at 0.9 s the car is still held, at 0.9 + 0.15 = 1.05 s it is free
    /// and the volume is off.
    /// </summary>
    [Fact]
    public void The_truck_ramp_slides_out_and_holds_the_vehicle_for_1_s()
    {
        using var rig = Level();
        var (car, volume, truck, animator) = Truck(rig);
        Assert.Same(animator, truck.truckpark);

        rig.Enter(car, volume);
        Assert.True(animator.GetBool("slide"));
        Assert.True(TransportRig.Kinematic(car));
        rig.Seconds(0.9);
        Assert.True(TransportRig.Kinematic(car));
        Assert.True(volume.ActiveSelf);
        rig.Seconds(0.15);
        Assert.False(TransportRig.Kinematic(car));
        Assert.False(volume.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_truck_within_1_s_still_slides_the_ramp_and_the_volume_goes_at_1_s()
    {
        using var rig = Level();
        var (car, volume, truck, animator) = Truck(rig);
        rig.Enter(car, volume);
        // Asks for the flag to be cleared between entry and exit, so the true read after Leave
        // does not just repeat what the entry set.
        truck.slideparkdoor(false);
        rig.Leave(car);
        Assert.True(animator.GetBool("slide"));
        rig.Seconds(1.0);
        Assert.False(volume.ActiveSelf);
        Assert.False(TransportRig.Kinematic(car));
    }

    /// <summary>
    /// The stray leaves the animator enabled, while the player's entry disables it and the door's
    /// turn is read from its transform. An animator left running could write its own pose over that
    /// turn.
    /// </summary>
    [Fact]
    public void The_garage_door_swings_up_for_the_player_and_down_behind_it()
    {
        using var rig = Level();
        var car = rig.Vehicle(10);
        var volume = Volumes.Trigger("Untagged");
        var garage = volume.AddComponent<GarageAnim>();
        garage.GarageDoor = new GameObject("GarageDoor");
        var animator = Animated(garage.GarageDoor);
        rig.Frames(1);

        var stray = Stray(rig);
        rig.Enter(stray, volume);
        Assert.True(animator.Enabled);
        rig.Leave(stray);

        rig.Enter(car, volume);
        Assert.False(animator.Enabled);
        rig.Seconds(0.5);
        // An open door reads 300 within one full turn, and 300 - 360 gives the expected -60. The
        // last argument compares to one decimal.
        Assert.Equal(-60f, Transform.Wrap360(garage.GarageDoor.Transform.LocalEulerAngles.Z) - 360f, 1);
        rig.Leave(car);
        rig.Seconds(0.5);
        Assert.Equal(1f, garage.GarageDoor.Transform.LocalEulerAngles.Z, 1);

        // Its slide needs an animator the scene sets; without one the call is only logged.
        garage.SlideDoors(true);
        Assert.Contains(rig.Logs, l => l.Contains("no GarageDoorAnim", StringComparison.Ordinal));
        garage.GarageDoorAnim = animator;
        garage.SlideDoors(true);
        Assert.True(animator.GetBool("slide"));
    }

    /// <summary>
    /// Two reactions are kept apart: the entry line is logged for the stray and the player alike,
    /// while the lift and its own log line need the player. The texts are compared as whole lines,
    /// so rewording one in the component breaks this test.
    /// </summary>
    [Fact]
    public void The_gate_barrier_logs_every_volume_and_lifts_for_the_player()
    {
        using var rig = Level();
        var volume = Volumes.Trigger("Untagged");
        var gate = volume.AddComponent<Gate_Barrier>();
        gate.GarageDoor = new GameObject("Barrier");
        var animator = Animated(gate.GarageDoor, Gate_Barrier.LiftState);
        rig.Frames(1);
        // Unlike the garage door, the gate fills GarageDoorAnim from the GarageDoor object during
        // the first frame.
        Assert.Same(animator, gate.GarageDoorAnim);

        var stray = Stray(rig);
        rig.Enter(stray, volume);
        Assert.Single(rig.Logs, l => l == "on trigger enter ho gya hay");
        Assert.DoesNotContain("Animation play", rig.Logs);
        Assert.Equal("Idle", animator.CurrentState);
        rig.Leave(stray);

        rig.Enter(rig.Vehicle(10), volume);
        // The log is cumulative: one line from the stray plus one from the player makes 2.
        Assert.Equal(2, rig.Logs.Count(l => l == "on trigger enter ho gya hay"));
        Assert.Single(rig.Logs, l => l == "Animation play");
        Assert.Equal(Gate_Barrier.LiftState, animator.CurrentState);

        gate.SlideDoors(true);
        Assert.True(animator.GetBool("slide"));
    }

    /// <summary>
    /// The stray alone is enough to open both doors. Leaving adds a log line but does not clear the
    /// flags, which is why both are read again after the exit.
    /// </summary>
    [Fact]
    public void Sliding_doors_open_for_anything_and_stay_open()
    {
        using var rig = Level();
        var volume = Volumes.Trigger("Untagged");
        var doors = volume.AddComponent<doorclose>();
        doors.leftdoor = new GameObject("LeftDoor");
        doors.rightdoor = new GameObject("RightDoor");
        var left = Animated(doors.leftdoor);
        var right = Animated(doors.rightdoor);
        rig.Frames(1);
        Assert.Same(left, doors.leftanim);
        Assert.Same(right, doors.rightanim);

        var stray = Stray(rig);
        rig.Enter(stray, volume);
        Assert.True(left.GetBool("slide"));
        Assert.True(right.GetBool("slide"));
        Assert.Contains("Animation play", rig.Logs);
        rig.Leave(stray);
        Assert.Contains("Animation exit", rig.Logs);
        Assert.True(left.GetBool("slide"));
        Assert.True(right.GetBool("slide"));
    }

    /// <summary>
    /// The vehicle that enters is not the one that is moved: vehicle 10 sets off the move of
    /// vehicle 11, which takes both position and rotation from VehiclePOS.
    /// </summary>
    [Fact]
    public void A_placement_volume_puts_its_vehicle_in_place_for_the_player_only()
    {
        using var rig = Level();
        var volume = Volumes.Trigger("Untagged");
        var spawn = volume.AddComponent<SpawnVehicle>();
        spawn.Vehicle = rig.Vehicle(11);
        var place = new GameObject("Place");
        place.Transform.Position = new Vector3(12f, 1f, -80f);
        place.Transform.EulerAngles = new Vector3(0f, 135f, 0f);
        spawn.VehiclePOS = place.Transform;
        var before = spawn.Vehicle.Transform.Position;

        var stray = Stray(rig);
        rig.Enter(stray, volume);
        Assert.Equal(before, spawn.Vehicle.Transform.Position);
        rig.Leave(stray);
        rig.Enter(rig.Vehicle(10), volume);
        Assert.Equal(place.Transform.Position, spawn.Vehicle.Transform.Position);
        Assert.Equal(135f, spawn.Vehicle.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// The switch runs in steps. On entry the new scenery and ActivateObjects come on and
    /// DisableObjects go off, with the old scenery still there. Between 0.95 s and 1.05 s the old
    /// scenery and vehicle 10 go off and vehicle 11 takes over at VehiclePOS. By 1.05 + 0.5 = 1.55
    /// s the sky and the music have changed too.
    /// </summary>
    [Fact]
    public void The_environment_switch_brings_in_the_next_scenery_vehicle_sky_and_music()
    {
        using var rig = Level();
        var s = rig;
        var manager = (GameController_23)s.Manager;
        var oldMusic = manager.BackGroundMusic!;
        var volume = Volumes.Trigger("Untagged");
        var sw = volume.AddComponent<SwitchEnvironment>();
        sw.EnvFrom = new GameObject("City");
        sw.EnvTo = new GameObject("Harbour");
        sw.EnvTo.SetActive(false);
        sw.Vehicle1 = s.Vehicle(10);
        sw.Vehicle2 = s.Vehicle(11);
        var place = new GameObject("HarbourStart");
        place.Transform.Position = new Vector3(-30f, 0.5f, -150f);
        place.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        sw.VehiclePOS = place.Transform;
        var gone = new GameObject("CityTraffic");
        var come = new GameObject("HarbourCranes");
        come.SetActive(false);
        sw.DisableObjects = [gone];
        sw.ActivateObjects = [come];
        sw.switchskybox = true;
        sw.SkyBox = new Material(Shaders.Skybox, "DuskSky");
        sw.ChangeAudio = true;
        sw.BgMusic = new GameObject("HarbourMusic").AddComponent<AudioSource>();
        sw.BgMusic.Clip = new AudioClip("harbour", new float[44100]);
        sw.BgMusic.Loop = true;
        // Starts silent, so the volume of 0.4 at the end must come from the switch.
        sw.BgMusic.Volume = 0f;
        var skyBefore = volume.Scene.Environment.Skybox;

        rig.Enter(s.Vehicle(10), volume);
        Assert.True(sw.EnvTo.ActiveSelf);
        Assert.False(gone.ActiveSelf);
        Assert.True(come.ActiveSelf);
        Assert.True(sw.EnvFrom.ActiveSelf);
        Assert.True(s.Vehicle(10).ActiveSelf);

        rig.Seconds(0.95);
        Assert.False(s.Vehicle(11).ActiveSelf);
        rig.Seconds(0.1);
        Assert.False(sw.EnvFrom.ActiveSelf);
        Assert.False(s.Vehicle(10).ActiveSelf);
        var next = s.Vehicle(11);
        Assert.True(next.ActiveSelf);
        Assert.True(s.Part(11, 0).ActiveSelf);
        Assert.Equal(place.Transform.Position, next.Transform.Position);
        Assert.Equal(45f, next.Transform.EulerAngles.Y, 1);
        Assert.True(next.GetComponent<VehicleController>()!.Enabled);
        Assert.True(next.GetComponent<VehicleController>()!.CanControl);
        // ActivePlayerVehicle is static and so shared between tests. xUnit does not run classes of
        // one collection in parallel with each other, which keeps them from replacing it in the
        // middle of a test.
        Assert.Same(next, VehiclePackage.ActivePlayerVehicle);
        Assert.Same(skyBefore, volume.Scene.Environment.Skybox);
        Assert.Same(oldMusic, manager.BackGroundMusic);

        rig.Seconds(0.5);
        Assert.Same(sw.SkyBox, volume.Scene.Environment.Skybox);
        Assert.Equal(0f, oldMusic.Volume);
        Assert.Same(sw.BgMusic, manager.BackGroundMusic);
        Assert.Equal(0.4f, sw.BgMusic.Volume);
        Assert.True(sw.BgMusic.IsPlaying);
    }

    /// <summary>
    /// The component is given just Black_Mat and Force. It gets hold of the rigid body and the
    /// smoke child by itself, so the boat is completed before the first frame.
    /// </summary>
    [Fact]
    public void A_boat_rammed_by_the_player_turns_black_smokes_and_is_thrown_up()
    {
        using var rig = Level();
        var boat = new GameObject("Boat");
        boat.Transform.Position = new Vector3(200f, 0.5f, -200f);
        boat.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 6f);
        var body = boat.AddComponent<Rigidbody>();
        body.Mass = 2000f;
        body.UseGravity = false;
        // Frozen and without gravity, the boat stays in place until the ram. The None read at the
        // end shows that the component released it; without that release it could not be thrown
        // up.
        body.Constraints = RigidbodyConstraints.FreezeAll;
        var look = boat.AddComponent<MeshRenderer>();
        var paint = new Material(Shaders.Standard, "BoatPaint");
        look.Materials = [paint];
        var smoke = new GameObject("Smoke", boat.Transform);
        smoke.SetActive(false);
        var wreck = boat.AddComponent<BoatDestroy>();
        var black = new Material(Shaders.Standard, "Burnt");
        wreck.Black_Mat = [black];
        wreck.Force = 1_000_000f;
        rig.Frames(1);
        Assert.Same(body, wreck.Boat);

        var stray = Stray(rig);
        rig.Ram(stray, boat);
        Assert.Same(paint, look.Materials[0]);
        Assert.DoesNotContain("dfdf", rig.Logs);

        var car = rig.Vehicle(10);
        car.Transform.Rotation = Quaternion.Identity;
        // The car starts 3 m from the boat along X and heads for it at 8 m/s. The hull is 3 m
        // wide, so its side lies 1.5 m from the centre and the car has little way to go.
        car.Transform.Position = boat.Transform.Position - new Vector3(3f, 0f, 0f);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(8f, 0f, 0f);
        // Stops at the first frame that logs the hit, so the upward speed is read right after the
        // impact. The limit of 30 frames turns a missed boat into a failed check instead of an
        // endless loop.
        for (var i = 0; i < 30 && !rig.Logs.Contains("dfdf"); i++) rig.Frames(1);
        Assert.Contains("dfdf", rig.Logs);
        Assert.Same(black, look.Materials[0]);
        Assert.True(smoke.ActiveSelf);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        Assert.True(body.Velocity.Y > 3f, $"boat rises at {body.Velocity.Y} m/s");
    }
}
