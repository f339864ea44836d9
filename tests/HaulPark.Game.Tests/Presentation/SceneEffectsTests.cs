/*
 * Runs the small scene scripts for water, spray, beacons, arrow, props and cameras in a
 * HeadlessRun and checks the motion they produce. Each test creates its objects in the run.Open
 * callback, keeps references in outer locals, steps a counted number of frames and compares the
 * resulting transforms or flags. Expected values rest on sixty frames making one simulated second
 * and on an unrotated object facing -Z. The shared collection keeps these tests from running in
 * parallel with others that use the same static state.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Presentation;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Presentation;

[Collection(ClassWideCollection.Name)]
public sealed class SceneEffectsTests
{
    /// <summary>
    /// Frames in one simulated second, so Second / 2 steps half a second.
    /// </summary>
    private const int Second = 60;

    /// <summary>
    /// The script's own uvOffset reaches -0.5 in both rows, but a disabled renderer's material
    /// stays at 0. Counting goes on while hidden; only the write to the material is held back.
    /// </summary>
    [Theory]
    [InlineData(true, -0.5f)]
    [InlineData(false, 0f)]
    public void Scrolling_water_moves_half_a_texture_a_second_and_a_hidden_surface_keeps_count(bool shown, float applied)
    {
        using var run = new HeadlessRun();
        Animationtexture scroll = null!;
        MeshRenderer renderer = null!;
        run.Open(_ =>
        {
            var water = new GameObject("Water");
            renderer = water.AddComponent<MeshRenderer>();
            renderer.Material = new Material(Shaders.Standard, "Water");
            renderer.Enabled = shown;
            scroll = water.AddComponent<Animationtexture>();
        });
        run.Frames(Second);
        Assert.Equal(-0.5f, scroll.uvOffset.X, 3);
        Assert.Equal(applied, renderer.Materials[0].MainTextureOffset.X, 3);
    }

    /// <summary>
    /// Rows sit on both sides of the limit, and standing still counts as below it.
    /// </summary>
    [Theory]
    [InlineData(19.9f, false)]
    [InlineData(20.5f, true)]
    [InlineData(0f, false)]
    public void Spray_shows_only_above_twenty_kilometres_an_hour(float kmh, bool splashing)
    {
        using var run = new HeadlessRun();
        Rigidbody body = null!;
        GameObject spray = null!;
        run.Open(_ =>
        {
            var quad = new GameObject("Quad");
            body = quad.AddComponent<Rigidbody>();
            // Without gravity and drag the velocity set below is still the speed the script reads
            // on the next frame.
            body.UseGravity = false;
            body.Drag = 0f;
            quad.AddComponent<VehicleController>();
            spray = new GameObject("Water_Splashes", quad.Transform);
            // The spray starts in the opposite state to the expected one, so the test passes only
            // if the script switches it.
            spray.SetActive(!splashing);
            quad.AddComponent<WaterParticles>().Water_Splashes = spray;
        });
        run.Frames(1);
        // Dividing by 3.6 turns km/h into m/s, so 20.5 becomes about 5.69. The sign is negative
        // because forward is -Z.
        body.Velocity = new Vector3(0, 0, -kmh / 3.6f);
        run.Frames(1);
        Assert.Equal(splashing, spray.ActiveSelf);
    }

    [Fact]
    public void Beacons_turn_opposite_ways_at_their_speed()
    {
        using var run = new HeadlessRun();
        Transform red = null!, blue = null!;
        run.Open(_ =>
        {
            var bike = new GameObject("PoliceBike");
            red = new GameObject("Red", bike.Transform).Transform;
            blue = new GameObject("Blue", bike.Transform).Transform;
            var beacon = bike.AddComponent<LightningScript>();
            beacon.redLight = red;
            beacon.BlueLight = blue;
            beacon.Speed = 180;
        });
        // Half a second at 180 degrees a second is a quarter turn. Red ends at 90, and blue at
        // -90, which Wrap360 reports as 270.
        run.Frames(Second / 2);
        Assert.Equal(90f, Transform.Wrap360(red.EulerAngles.Y), 1);
        Assert.Equal(270f, Transform.Wrap360(blue.EulerAngles.Y), 1);
    }

    /// <summary>
    /// Positive yaw turns forward from -Z towards -X, so a target on +X lies at 270, not 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, 0f)]     // straight ahead (forward is -Z)
    [InlineData(0f, 0f, 10f, 180f)]    // straight behind: half a turn within a tenth of a second
    [InlineData(10f, 5f, 0f, 270f)]    // off to the right and above: turns, never tilts
    public void The_objective_arrow_turns_about_its_vertical_axis_towards_the_target(float x, float y, float z, float yaw)
    {
        using var run = new HeadlessRun();
        GameObject arrow = null!;
        run.Open(_ =>
        {
            var target = new GameObject("Bay");
            target.Transform.Position = new Vector3(x, y, z);
            arrow = new GameObject("Arrow");
            var dummy = new GameObject("DummyArrow", arrow.Transform);
            var look = arrow.AddComponent<LookatTarget>();
            look.Target = target.Transform;
            look.DummyArrow = dummy.Transform;
        });
        // Eight frames are about 0.13 s, just over the tenth of a second that the half turn may
        // take.
        run.Frames(8);
        var e = arrow.Transform.LocalEulerAngles;
        Assert.Equal(yaw, Transform.Wrap360(e.Y), 1);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void Drifting_turning_and_copied_props_do_their_one_thing()
    {
        using var run = new HeadlessRun();
        GameObject boat = null!, sign = null!, spot = null!, env = null!, moored = null!;
        run.Open(_ =>
        {
            boat = new GameObject("Boat");
            boat.AddComponent<Movement>().movementVector = new Vector3(2, 0, -1);
            // The boat's renderer sits on a child, so the moving flag must reach renderers below
            // the object that carries Movement.
            new GameObject("Hull", boat.Transform).AddComponent<MeshRenderer>();
            moored = new GameObject("Moored boat");
            moored.AddComponent<MeshRenderer>();
            // This Movement keeps its default vector. Its renderer must not be flagged as moving,
            // which shows that having the component is not enough.
            moored.AddComponent<Movement>();
            sign = new GameObject("Sign");
            sign.AddComponent<MeshRenderer>();
            sign.AddComponent<CircleRounds>();
            env = new GameObject("City");
            spot = new GameObject("CityCopy");
            spot.Transform.Position = new Vector3(100, 0, 0);
            spot.AddComponent<instenciat>().env = env;
        });
        run.Frames(Second);
        // The vector is in units per second: after sixty frames the boat has moved by exactly (2,
        // 0, -1), within rounding.
        Assert.Equal(2f, boat.Transform.Position.X, 2);
        Assert.Equal(-1f, boat.Transform.Position.Z, 2);
        // A per-frame step: sixty frames turn the sign 12 degrees whatever the frame time.
        Assert.Equal(12f, Transform.Wrap360(sign.Transform.EulerAngles.Y), 1);
        // What they move every frame is told to the renderer, which draws it with what moves from the start.
        Assert.True(boat.GetComponentInChildren<MeshRenderer>()!.MovesEveryFrame);
        Assert.True(sign.GetComponent<MeshRenderer>()!.MovesEveryFrame);
        Assert.False(moored.GetComponent<MeshRenderer>()!.MovesEveryFrame);
        // Excluding the source and the spot, whose names also start with "City", leaves only what
        // the script created. It must stand at the spot's position, not at the source's origin.
        var copies = EngineObject.FindObjectsOfType<Transform>().Where(t => t.GameObject.Name.StartsWith("City", StringComparison.Ordinal) && t != env.Transform && t != spot.Transform).ToList();
        Assert.Single(copies);
        Assert.Equal(new Vector3(100, 0, 0), copies[0].Position);
    }

    [Fact]
    public void The_result_camera_circles_the_vehicle_while_looking_at_it()
    {
        using var run = new HeadlessRun();
        GameObject cam = null!;
        run.Open(_ =>
        {
            var car = new GameObject("Car");
            cam = new GameObject("ResultCamera");
            cam.Transform.Position = new Vector3(0, 0, 10);
            var orbit = cam.AddComponent<camrotate>();
            orbit.Target = car.Transform;
            orbit.speed = 5f;
        });
        var start = cam.Transform.Position;
        run.Frames(Second * 2);
        var now = cam.Transform.Position;
        Assert.NotEqual(start, now);
        // Sliding sideways while facing the car keeps it at roughly the same distance.
        Assert.InRange(new Vector2(now.X, now.Z).Length(), 10f, 12f);
        // The car stands at the origin, so the negated camera position points at it. A dot product
        // above 0.95 allows about 18 degrees of lag.
        var toCar = Vector3.Normalize(-now);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toCar) > 0.95f);
    }

    /// <summary>
    /// Both modes must end up facing the car; only the first frame tells them apart.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_look_at_camera_faces_its_target_at_once_or_eases_round(bool smooth)
    {
        using var run = new HeadlessRun();
        GameObject cam = null!;
        run.Open(_ =>
        {
            var car = new GameObject("Car");
            car.Transform.Position = new Vector3(10, 0, 0);
            cam = new GameObject("Camera");
            var look = cam.AddComponent<LookAtTargetController>();
            look.Target = car.Transform;
            look.smooth = smooth;
            look.damping = 3f;
        });
        run.Frames(1);
        // The camera starts facing -Z, at right angles to the car, where this dot product is 0.
        // Facing the car gives 1, and below 0.5 means that more than 60 degrees are still left to
        // turn.
        var first = Vector3.Dot(cam.Transform.Forward, Vector3.UnitX);
        if (smooth) Assert.True(first < 0.5f, $"eased camera already facing: {first}");
        else Assert.Equal(1f, first, 3);
        run.Frames(Second * 3);
        Assert.Equal(1f, Vector3.Dot(cam.Transform.Forward, Vector3.UnitX), 2);
    }
}
