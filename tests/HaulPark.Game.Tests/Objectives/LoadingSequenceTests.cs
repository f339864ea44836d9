/*
 * Plays the loading ramp, stunt ramp and ship door sequences and checks at set times who controls
 * the car, which camera draws and where the car and the props are. Fixture opens the level; a test
 * adds CarLoad, CarStunt or OpenShipDoor to the car, fills its fields and runs one frame for the
 * component's setup. Fixture.Enter then puts the car into a volume and notes the start time, and
 * At runs the game to a time counted from there. Times given to At must rise within a test, since
 * a time already past runs no frame.
 */
using System.Numerics;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.Objectives.Transport;
using HaulPark.Game.Tests.Level;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Objectives;

/// <summary>
/// The vehicle sequences of the carriers, timed from the moment the vehicle enters the volume: who
/// has the controls, which camera draws, where the vehicle and the carrier's parts are.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class LoadingSequenceTests
{
    /// <summary>Car transport level 7 with vehicle 10 in play, far from everything.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly LevelRig Rig = TransportRig.Open(Game.State.Modes.CarTransport, 6);
        public LevelRig S => Rig;
        public GameObject Car => S.Vehicle(10);
        public VehicleController Controller => Car.GetComponent<VehicleController>()!;
        public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
        public GameController_23 Manager => (GameController_23)S.Manager;
        public GameObject Controls => Manager.CarController!;
        public bool GameplayCamera => TransportRig.InnerCamera(S).Enabled;
        public GameObject Audio => TransportRig.AudioOf(Car);
        /// <summary>
        /// Scaled game time at the start of the frame in which the sequence began; At measures from
        /// it. Because it is scaled, the same checkpoints hold at half speed. At allows 1e-6 s for
        /// rounding in the summed frame times.
        /// </summary>
        public double Entered;

        public Fixture()
        {
            // Both values are ones the sequences change: the camera is on, so finding it off later
            // is their doing, and 0.6 differs from the 0.09 expected once the car drives.
            TransportRig.InnerCamera(S).Enabled = true;
            Controller.MaxEngineSoundVolume = 0.6f;
        }

        /// <summary>A cinematic camera object, off until a sequence shows it.</summary>
        public static GameObject CinematicCamera(string name)
        {
            // Nothing is switched off here. The component that receives the object does that in
            // its first frame, so a frame must run before Enter.
            var o = new GameObject(name);
            o.AddComponent<Camera>();
            return o;
        }

        /// <summary>Drives into the volume; the clock starts with the frame in which the sequence began (the volume used up).</summary>
        public void Enter(GameObject volume)
        {
            Car.Transform.Position = volume.Transform.Position;
            var box = volume.GetComponent<BoxCollider>()!;
            for (var i = 0; i < 3; i++)
            {
                var start = Rig.Rt.Time.ScaledTime;
                Rig.Frames(1);
                Entered = start;
                // A sequence uses its volume up either by deactivating it, as the loading ramp and
                // the ship door do, or by disabling its collider, as the stunt does. If neither
                // happens within three frames the method returns quietly, which the tests of
                // volumes that start nothing rely on.
                if (!volume.ActiveSelf || !box.Enabled) return;
            }
        }

        /// <summary>Runs on until <paramref name="seconds"/> of game time after the entry.</summary>
        public void At(double seconds)
        {
            while (Rig.Rt.Time.ScaledTime - Entered < seconds - 1e-6) Rig.Frames(1);
        }

        public void Dispose() => Rig.Dispose();
    }

    // ---- loading ramp ---------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_loading_ramp_lines_the_car_up_and_sends_it_up_on_gas(bool driveOn)
    {
        // Both cases reach the same driving state, but at different times. With car false the car
        // is held while the plank swings for 3 s; with car true the plank stays put and the car
        // drives from the entry on.
        using var f = new Fixture();
        var plank = new GameObject("Plank");
        var motor = plank.AddComponent<AudioSource>();
        motor.Clip = new AudioClip("motor", new float[44100]);
        var load = f.Car.AddComponent<CarLoad>();
        load.loadingPlank = plank.Transform;
        // The swing ends at -20, which reads as 340 in local Euler angles. At 1.5 s a value
        // between 341 and 359 shows that it is under way.
        load.plankRot = new Vector3(-20f, 0f, 0f);
        load.playertargetPos = new Vector3(4f, 0f, 70f);
        load.playertargetRos = new Vector3(0f, 90f, 0f);
        load.car = driveOn;
        load.Camera = Fixture.CinematicCamera("LoadCamera");
        f.Rig.Frames(1);
        Assert.False(load.Camera.ActiveSelf);
        Assert.Same(f.Audio, load.VehicleAudio);

        var volume = Volumes.Trigger(CarLoad.VolumeTag);
        f.Enter(volume);
        Assert.False(volume.ActiveSelf);
        Assert.Contains("0", f.Rig.Logs);
        Assert.Equal((4f, 70f), (f.Car.Transform.LocalPosition.X, f.Car.Transform.LocalPosition.Z));
        Assert.False(f.Controls.ActiveSelf);
        Assert.True(load.Camera.ActiveSelf);
        Assert.False(f.GameplayCamera);
        if (driveOn)
        {
            // The ramp is down already: the car drives on at once.
            Assert.True(f.Controller.Enabled);
            Assert.Equal(0.35f, f.Controller.GasInput);
            Assert.Equal(0f, f.Controller.HandbrakeInput);
            Assert.Equal(RigidbodyConstraints.None, f.Body.Constraints);
            Assert.True(f.Audio.ActiveSelf);
            Assert.Equal(0.09f, f.Controller.MaxEngineSoundVolume);
            Assert.False(motor.IsPlaying);
        }
        else
        {
            Assert.False(f.Controller.Enabled);
            Assert.Equal(1f, f.Controller.HandbrakeInput);
            // Frozen are the X and Z positions alone, so the car stays on its mark while it can
            // still settle in height and be turned to the target's 90 degrees.
            Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, f.Body.Constraints);
            Assert.False(f.Audio.ActiveSelf);
            Assert.True(motor.IsPlaying);
        }

        f.At(0.55);
        Assert.Equal(90f, f.Car.Transform.LocalEulerAngles.Y, 1);
        f.At(1.5);
        // The ramp swings down on its own time, or not at all when the car drives straight on.
        if (driveOn) Assert.Equal(0f, plank.Transform.LocalEulerAngles.X, 1);
        else Assert.InRange(plank.Transform.LocalEulerAngles.X, 341f, 359f);
        f.At(2.9);
        // Just before the 3 s mark the two cases still differ: the held car is without its
        // controller, the other has had it from the entry.
        Assert.Equal(driveOn, f.Controller.Enabled);
        f.At(3.05);
        Assert.True(f.Controller.Enabled);
        Assert.Equal(0.35f, f.Controller.GasInput);
        Assert.Equal(0f, f.Controller.HandbrakeInput);
        Assert.Equal(RigidbodyConstraints.None, f.Body.Constraints);
        Assert.True(f.Audio.ActiveSelf);
        Assert.Equal(0.09f, f.Controller.MaxEngineSoundVolume);
        Assert.False(motor.IsPlaying);
        Assert.Equal(driveOn ? 0f : 340f, plank.Transform.LocalEulerAngles.X, 1);
        // The cinematic camera stays with the climb until the park's hand-over.
        f.At(6);
        Assert.True(load.Camera.ActiveSelf);
        Assert.False(f.Controls.ActiveSelf);

        // Parking the car is what ends the cinematic view; about 1 s later the gameplay camera and
        // the controls are both back.
        f.Rig.ParkCar(f.Car);
        f.Rig.Seconds(1.05);
        Assert.False(load.Camera.ActiveSelf);
        Assert.True(f.GameplayCamera);
        Assert.True(f.Controls.ActiveSelf);
    }

    [Fact]
    public void The_gameplay_camera_comes_back_on_its_own_call()
    {
        using var f = new Fixture();
        var load = f.Car.AddComponent<CarLoad>();
        load.Camera = Fixture.CinematicCamera("LoadCamera");
        load.car = true;
        f.Rig.Frames(1);
        f.Enter(Volumes.Trigger(CarLoad.VolumeTag));
        Assert.False(f.GameplayCamera);
        // Called directly, without parking the car, so the camera switch is tested apart from the
        // hand-over.
        load.Cam_Change();
        Assert.False(load.Camera.ActiveSelf);
        Assert.True(f.GameplayCamera);
    }

    // ---- stunt ramp -------------------------------------------------------------------------

    private sealed record Stunt(CarStunt Component, GameObject Volume, rampjump Ramp, GameObject Camera, GameObject Chute,
        Vector3 Entry, Vector3 Top, Vector3 Landing);

    /// <summary>
    /// Builds a stunt with the points of two ramps and a volume that belongs to ramp 1. The points
    /// are placed in the space of the car's parent but later compared with world positions, so that
    /// parent must add no offset.
    /// </summary>
    private static Stunt BuildStunt(Fixture f, bool driveOn)
    {
        var stunt = f.Car.AddComponent<CarStunt>();
        var chute = new GameObject("Parachute", f.Car.Transform);
        stunt.Parashoot = chute;
        stunt.car = driveOn;
        var world = f.Car.Transform.Parent!;
        Transform Point(string name, Vector3 at)
        {
            var p = new GameObject(name, world);
            p.Transform.LocalPosition = at;
            return p.Transform;
        }
        // Ramp 1 of two; ramp 0's points must not be used.
        stunt.AllstartPosition = [Point("Top0", new Vector3(900f, 0f, 0f)), Point("Top1", new Vector3(-60f, 40f, 120f))];
        stunt.AllEndposition = [Point("Land0", new Vector3(900f, 0f, 50f)), Point("Land1", new Vector3(-60f, 1f, 170f))];
        // Both fields start on ramp 0's points, with X at 900. A sequence that did not replace
        // them with the entries at RampNomber would miss the expected places by far.
        stunt.startPosition = stunt.AllstartPosition[0];
        stunt.Endposition = stunt.AllEndposition[0];

        var volume = Volumes.Trigger(CarStunt.VolumeTag);
        var ramp = volume.AddComponent<rampjump>();
        var camera = Fixture.CinematicCamera("StuntCamera");
        camera.AddComponent<FollowCamera>();
        ramp.camera = camera.GetComponent<Camera>();
        ramp.RampNomber = 1;
        ramp.YCarRotationvalue = 90;
        f.Rig.Frames(1);
        return new Stunt(stunt, volume, ramp, camera, chute, volume.Transform.Position,
            new Vector3(-60f, 40f, 120f), new Vector3(-60f, 1f, 170f));
    }

    /// <summary>
    /// Angle in degrees between two rotations. The absolute value treats q and -q as the same
    /// rotation, and Min keeps a dot product rounded to just above 1 from making Acos return NaN.
    /// For example, a dot of 0.99905 has an arc cosine of 2.5 degrees, doubled to 5.
    /// </summary>
    private static float Turned(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    /// <summary>
    /// Timeline in game time: spin and flight until 3 s, then the parachute, the gameplay camera at
    /// 4 s, and the landing with the controls at 8 s. The run at half speed shows that these marks
    /// follow scaled time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_stunt_spins_flies_glides_down_and_drives_on(float scale)
    {
        using var f = new Fixture();
        var st = BuildStunt(f, driveOn: false);
        Assert.False(st.Chute.ActiveSelf);
        Assert.False(st.Camera.ActiveSelf);
        f.Rig.Rt.Time.TimeScale = scale;
        f.Enter(st.Volume);
        var stunt = st.Component;
        Assert.False(st.Volume.GetComponent<BoxCollider>()!.Enabled);
        Assert.Same(st.Ramp, stunt.CurrRamp);
        Assert.True(st.Camera.ActiveSelf);
        Assert.Same(f.Car.Transform, st.Camera.GetComponent<FollowCamera>()!.Target);
        Assert.False(f.GameplayCamera);
        Assert.False(f.Controls.ActiveSelf);
        Assert.False(f.Controller.Enabled);
        Assert.Equal(1f, f.Controller.HandbrakeInput);
        Assert.Equal(0f, f.Controller.GasInput);
        Assert.False(f.Audio.ActiveSelf);
        Assert.True(stunt.rotate);

        // The spin is 5° a frame before the time scale: 2.5° at half speed.
        var before = f.Car.Transform.Rotation;
        f.Rig.Frames(1);
        Assert.Equal(5f * scale, Turned(before, f.Car.Transform.Rotation), 0.05f);

        // Half way through the flight, half way to the point 25 m below the top.
        f.At(1.5);
        var approach = st.Top with { Y = st.Top.Y - 25f };
        // The approach height is 40 - 25 = 15, and the car covers the straight line from the entry
        // point evenly. By 3.02 s it is at the top itself, as checked below.
        Assert.True(Vector3.Distance((st.Entry + approach) / 2f, f.Car.Transform.Position) < 0.3f, $"{(st.Entry + approach) / 2f} {f.Car.Transform.Position}");
        f.At(2.95);
        Assert.False(st.Chute.ActiveSelf);
        f.At(3.02);
        Assert.True(st.Chute.ActiveSelf);
        Assert.False(stunt.rotate);
        Assert.True(Vector3.Distance(st.Top, f.Car.Transform.Position) < 0.5f);
        f.At(3.55);
        Assert.Equal(new Vector3(0f, 90f, 0f), Round(f.Car.Transform.LocalEulerAngles));
        Assert.Equal(RigidbodyConstraints.FreezeRotation, f.Body.Constraints);
        f.At(3.95);
        Assert.True(st.Camera.ActiveSelf);
        f.At(4.02);
        Assert.False(st.Camera.ActiveSelf);
        Assert.True(f.GameplayCamera);
        f.At(5.5);
        // The glide lasts from 3 s to 8 s, so 5.5 s is its middle, where the height is (40 + 1) /
        // 2 = 20.5.
        Assert.True(Vector3.Distance((st.Top + st.Landing) / 2f, f.Car.Transform.Position) < 0.3f);
        f.At(7.95);
        Assert.False(f.Controller.Enabled);
        Assert.False(f.Controls.ActiveSelf);
        Assert.False(st.Volume.GetComponent<BoxCollider>()!.Enabled);
        f.At(8.02);
        Assert.True(f.Controller.Enabled);
        Assert.True(f.Controls.ActiveSelf);
        Assert.False(st.Chute.ActiveSelf);
        Assert.Equal(0.35f, f.Controller.GasInput);
        Assert.Equal(0f, f.Controller.HandbrakeInput);
        Assert.Equal(RigidbodyConstraints.None, f.Body.Constraints);
        Assert.True(f.Audio.ActiveSelf);
        // The ramp's collider comes back with the landing, so the same ramp can be entered again.
        Assert.True(st.Volume.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(Vector3.Distance(st.Landing, f.Car.Transform.Position) < 0.5f);
    }

    /// <summary>
    /// Rounds to whole degrees so that angles can be compared exactly. The remainder matters near a
    /// full turn: -0.2 wraps to 359.8, rounds to 360 and ends as 0.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(Transform.Wrap360(v.X)) % 360f, MathF.Round(Transform.Wrap360(v.Y)) % 360f, MathF.Round(Transform.Wrap360(v.Z)) % 360f);

    /// <summary>
    /// With car set, the entry keeps the controller on and there is no glide. The wait until 9 s
    /// goes past the 8 s at which a gliding stunt hands the controls back, so their absence is not
    /// a matter of timing.
    /// </summary>
    [Fact]
    public void A_driving_stunt_keeps_the_controller_and_gas_and_does_not_glide()
    {
        using var f = new Fixture();
        var st = BuildStunt(f, driveOn: true);
        f.Enter(st.Volume);
        Assert.True(f.Controller.Enabled);
        Assert.Equal(0.35f, f.Controller.GasInput);
        Assert.Equal(RigidbodyConstraints.None, f.Body.Constraints);
        Assert.True(st.Camera.ActiveSelf);
        Assert.False(f.Controls.ActiveSelf);
        f.At(4.02);
        Assert.False(st.Camera.ActiveSelf);
        f.At(9);
        // No landing: the controls are not given back by the stunt, and the ramp stays used.
        Assert.False(f.Controls.ActiveSelf);
        Assert.False(st.Volume.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(st.Chute.ActiveSelf);
    }

    /// <summary>
    /// The bare volume has the right tag but no rampjump, so the stunt has no ramp to take and
    /// leaves the collider and the controls alone.
    /// </summary>
    [Fact]
    public void A_stunt_volume_without_its_ramp_starts_nothing_and_the_camera_draws_back_on_call()
    {
        using var f = new Fixture();
        var st = BuildStunt(f, driveOn: false);
        var bare = Volumes.Trigger(CarStunt.VolumeTag);
        f.Enter(bare);
        Assert.False(st.Component.rotate);
        Assert.True(f.Controls.ActiveSelf);
        Assert.True(bare.GetComponent<BoxCollider>()!.Enabled);

        f.Enter(st.Volume);
        // Comes after the entry into the real ramp, which sets CurrRamp and shows the camera whose
        // distance and height are then checked.
        st.Component.ResetCam();
        var follow = st.Camera.GetComponent<FollowCamera>()!;
        Assert.Equal((20f, 5f), (follow.Distance, follow.Height));
    }

    // ---- ship's door ---------------------------------------------------------------------------

    [Fact]
    public void The_ship_door_opens_in_3_s_its_ramp_is_out_at_7_s_and_the_player_drives_at_8_s()
    {
        // The door turns until 3 s, then its ramp stretches in Y from 1 to 2.68 until 7 s. The
        // car's controller is on again at 7 s, but Controls and the gameplay camera wait until 8
        // s.
        using var f = new Fixture();
        var door = new GameObject("ShipDoor");
        var doorSound = door.AddComponent<AudioSource>();
        // Long enough, like the winch clip below, that the silence at 3 s means the sequence
        // stopped it and not that the clip ran out.
        doorSound.Clip = new AudioClip("hinge", new float[44100 * 10]);
        // A child of the door that is not handed to the component in any field; the sequence finds
        // it by itself.
        var ramp = new GameObject("ShipRamp", door.Transform);
        var rampSound = ramp.AddComponent<AudioSource>();
        rampSound.Clip = new AudioClip("winch", new float[44100 * 10]);
        var ship = f.Car.AddComponent<OpenShipDoor>();
        ship.ShipDoor = door.Transform;
        ship.ShipDoorRot = new Vector3(80f, 0f, 0f);
        ship.playertargetPos = new Vector3(-3f, 0f, 75f);
        ship.playertargetRos = new Vector3(0f, 180f, 0f);
        ship.Camera = Fixture.CinematicCamera("ShipCamera");
        f.Rig.Frames(1);
        Assert.False(ship.Camera.ActiveSelf);

        var volume = Volumes.Trigger(OpenShipDoor.VolumeTag);
        f.Enter(volume);
        Assert.False(volume.ActiveSelf);
        Assert.Equal(1f, f.Controller.HandbrakeInput);
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, f.Body.Constraints);
        Assert.Equal((-3f, 75f), (f.Car.Transform.LocalPosition.X, f.Car.Transform.LocalPosition.Z));
        Assert.False(f.Controls.ActiveSelf);
        Assert.True(ship.Camera.ActiveSelf);
        Assert.False(f.GameplayCamera);
        Assert.False(f.Audio.ActiveSelf);
        Assert.False(f.Controller.Enabled);
        Assert.True(doorSound.IsPlaying);

        f.At(2.5);
        // An even turn would give 80 * 2.5 / 3 = 66.7 degrees here; the range leaves room around
        // that.
        Assert.InRange(door.Transform.LocalEulerAngles.X, 60f, 79f);
        f.At(2.9);
        Assert.Equal(1f, ramp.Transform.LocalScale.Y);
        f.At(3.02);
        Assert.Equal(80f, door.Transform.LocalEulerAngles.X, 1);
        Assert.False(doorSound.IsPlaying);
        Assert.True(rampSound.IsPlaying);
        f.At(5);
        Assert.InRange(ramp.Transform.LocalScale.Y, 1.2f, 2.5f);
        f.At(6.95);
        Assert.False(f.Controller.Enabled);
        Assert.InRange(ramp.Transform.LocalScale.Y, 2.5f, 2.68f);
        // InRange accepts its upper bound, so this line is what proves the ramp is still short of
        // its end. At an even pace it would be at 1 + 1.68 * 3.95 / 4 = 2.66.
        Assert.NotEqual(2.68f, ramp.Transform.LocalScale.Y);
        f.At(7.02);
        Assert.Equal(2.68f, ramp.Transform.LocalScale.Y, 3);
        Assert.True(f.Controller.Enabled);
        Assert.Equal(RigidbodyConstraints.None, f.Body.Constraints);
        Assert.Equal(0f, f.Controller.HandbrakeInput);
        Assert.True(f.Audio.ActiveSelf);
        Assert.False(rampSound.IsPlaying);
        Assert.False(f.Controls.ActiveSelf);
        Assert.True(ship.Camera.ActiveSelf);
        f.At(7.95);
        Assert.True(ship.Camera.ActiveSelf);
        f.At(8.02);
        Assert.True(f.Controls.ActiveSelf);
        Assert.False(ship.Camera.ActiveSelf);
        Assert.True(f.GameplayCamera);
    }

    /// <summary>
    /// The three components sit on the car together, so one untagged volume checks the tag test of
    /// them all. Enter runs its three frames and returns with nothing started.
    /// </summary>
    [Fact]
    public void Only_the_sequence_tags_start_a_sequence()
    {
        using var f = new Fixture();
        f.Car.AddComponent<CarLoad>();
        f.Car.AddComponent<OpenShipDoor>();
        f.Car.AddComponent<CarStunt>();
        f.Rig.Frames(1);
        var volume = Volumes.Trigger("Untagged");
        f.Enter(volume);
        Assert.True(volume.ActiveSelf);
        Assert.True(f.Controls.ActiveSelf);
        Assert.True(f.Controller.Enabled);
        Assert.Equal(RigidbodyConstraints.None, f.Body.Constraints);
    }
}
