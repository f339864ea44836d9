/*
 * Checks the driving aids and moving scenery of the level scenes: minimap, icons, objective arrow,
 * beacons, clouds, water, puddle spray and the camera shown with the transport result panel. Each
 * test opens a level in a LevelSceneRig, steps it and reads transforms and components directly.
 * Many objects are found by name or tag, so renaming them in a scene breaks these tests. Yaw
 * differences are folded into -180 to 180, so that crossing north does not read as almost a full
 * turn.
 */
using System.Numerics;
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.LevelScenes;

[Collection(LaunchCollection.Name)]
public sealed class DrivingAidsTests
{
    private static Transform Lens(LevelSceneRig rig) => rig.Object("MiniMapLens").Transform;

    /// <summary>
    /// Read from the static minimap instance, not from the rig, so a level with a minimap must be
    /// open.
    /// </summary>
    private static Transform Player(LevelSceneRig rig) => MiniMapBehavior.instance!.Target!;

    /// <summary>
    /// Holds the keys down together for the whole time. No frame follows the release, so a caller
    /// that needs the keys seen as up must step one.
    /// </summary>
    private static void Drive(LevelSceneRig rig, float seconds, params Key[] keys)
    {
        foreach (var k in keys) rig.Rt.Input.SetKey(k, true);
        rig.Seconds(seconds);
        foreach (var k in keys) rig.Rt.Input.SetKey(k, false);
    }

    [Theory]
    [InlineData(SceneNames.GPParking_KLO, 0)]
    [InlineData(SceneNames.GPBikeParking_KLO, 0)]
    [InlineData(SceneNames.Offroad_GP_KLO, 1)]
    public void The_minimap_looks_straight_down_over_the_vehicle_heading_up_or_north_up(string scene, int northUp)
    {
        using var rig = new LevelSceneRig(scene, 3, null, (Keys.MiniMapNorthUp, northUp));
        rig.Seconds(0.5f);
        // Turning while driving moves the heading away from where it started, which helps tell a
        // heading-up map from a north-up one.
        Drive(rig, 1.5f, Key.Up, Key.Left);
        rig.Frames(1);
        var lens = Lens(rig);
        var player = Player(rig);
        Assert.True(Vector3.Dot(lens.Forward, -Vector3.UnitY) > 0.999f, $"map looks along {lens.Forward}");
        Assert.Equal(player.Position.X, lens.Position.X, 2);
        Assert.Equal(player.Position.Z, lens.Position.Z, 2);
        Assert.Equal(LevelAidsHeight, lens.Position.Y, 2);
        // Heading-up: the top of the map is where the vehicle points; north-up: always -Z.
        var up = northUp == 1 ? -Vector3.UnitZ : CameraRig.FlatForward(player);
        // Both settings look straight down, so only the lens's up direction tells them apart.
        Assert.True(Vector3.Dot(lens.Up, up) > 0.99f, $"map up {lens.Up}, wanted {up}");
    }

    private const float LevelAidsHeight = Prefabs.LevelAids.MapHeight;

    [Fact]
    public void Map_icons_are_drawn_only_by_the_map_and_a_collected_pickup_leaves_the_map()
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 3);
        rig.Seconds(0.5f);
        var icons = rig.Rt.Scenes.AllObjects(includeInactive: false).Where(g => g.Name.EndsWith("MapIcon", StringComparison.Ordinal)).ToList();
        Assert.Contains(icons, g => g.Name.StartsWith("PlayerCar", StringComparison.Ordinal));
        Assert.Contains(icons, g => g.Name.StartsWith("Pickup", StringComparison.Ordinal));
        Assert.All(icons, g => Assert.Equal(Layers.MapOnly, g.Layer));
        var map = rig.Object("MiniMapLens").GetComponent<Camera>()!;
        Assert.NotEqual(0, map.CullingMask & Layers.Bit(Layers.MapOnly));
        // Switched-off cameras are searched too: one with the map layer in its mask would draw the
        // icons as soon as it came on.
        foreach (var cam in EngineObject.FindObjectsOfType<Camera>(includeInactive: true).Where(c => c != map))
            Assert.Equal(0, cam.CullingMask & Layers.Bit(Layers.MapOnly));

        var pickup = rig.Rt.Scenes.AllObjects(includeInactive: false).First(g => g.Tag == "coin");
        // Taken while the pickup is still active, to have the icon in hand once it has gone from
        // the map.
        var icon = pickup.GetComponent<MiniMapItem>()!.RepresentativeInst!;
        pickup.SetActive(false);
        rig.Frames(1);
        // The local variable still holds its reference, so a null check would prove nothing; the
        // test relies on the object's own conversion to bool turning false.
        Assert.False(icon);
    }

    [Fact]
    public void The_objective_arrow_turns_towards_the_bay_as_the_car_moves_and_goes_away_once_there()
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 5);
        var arrow = rig.Object("Arrow").Transform;
        var bay = rig.One<LookatTarget>().Target!;
        // Degrees between the arrow's heading and the bay's direction, heights ignored. With the
        // bay at 350 and the arrow at 10, the raw 340 becomes 880, then 160, then -20, giving an
        // error of 20.
        float Error()
        {
            var to = bay.Position - arrow.Position;
            var want = CameraRig.YawOf(Vector3.Normalize(new Vector3(to.X, 0, to.Z)));
            var have = CameraRig.YawOf(CameraRig.FlatForward(arrow));
            return MathF.Abs(((want - have) % 360f + 540f) % 360f - 180f);
        }
        rig.Seconds(0.5f);
        Assert.True(Error() < 3f, $"arrow {Error()}° off the bay at the start");
        Drive(rig, 1.2f, Key.Up, Key.Right);
        // Time for the arrow to catch up after the keys are released.
        rig.Seconds(0.3f);
        Assert.True(Error() < 3f, $"arrow {Error()}° off the bay after a turn");
        Assert.True(arrow.GameObject.ActiveInHierarchy);
        // Tilting: never about anything but the vertical axis.
        Assert.Equal(0f, arrow.LocalEulerAngles.X, 2);
        Assert.Equal(0f, arrow.LocalEulerAngles.Z, 2);

        var car = Player(rig).GameObject;
        // Kinematic first, so that physics does not push the car off the bay once it has been put
        // there.
        car.GetComponent<Engine.Physics.Rigidbody>()!.IsKinematic = true;
        car.Transform.Position = bay.Position;
        rig.Frames(2);
        Assert.False(arrow.GameObject.ActiveInHierarchy);
    }
}

[Collection(LaunchCollection.Name)]
public sealed class SceneDressingTests
{
    [Fact]
    public void Gate_beacons_turn_opposite_ways_clouds_drift_and_the_parking_sign_turns()
    {
        // Car parking level 17 has a sliding gate.
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 16);
        var red = rig.Object("RedLight").Transform;
        var blue = rig.Object("BlueLight").Transform;
        var cloud = rig.Object("Cloud").Transform;
        var sign = rig.Object("ParkingSign").Transform;
        var (r0, b0, c0, s0) = (red.EulerAngles.Y, blue.EulerAngles.Y, cloud.Position, sign.EulerAngles.Y);
        rig.Seconds(0.25f);
        // Keeps the sign, which tells the two beacons apart: from 10 to 350 gives -20. It holds
        // only for turns under half a circle; at about 60 degrees per quarter second, a wait of
        // 0.75 seconds would already be too long.
        static float Turned(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;
        Assert.InRange(Turned(r0, red.EulerAngles.Y), 50f, 70f);
        Assert.InRange(Turned(b0, blue.EulerAngles.Y), -70f, -50f);
        Assert.Equal(Prefabs.SceneDressing.Wind.X * 0.25f, cloud.Position.X - c0.X, 1);
        Assert.InRange(Turned(s0, sign.EulerAngles.Y), 2.9f, 3.1f); // 15 frames at 0.2 degrees
    }

    [Fact]
    public void Clouds_are_copies_of_one_cloud_placed_round_the_sky()
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 3);
        // The CloudPlace objects and the one named Clouds share the prefix, so they are taken out
        // before counting.
        var clouds = rig.Rt.Scenes.AllObjects(includeInactive: false).Where(g => g.Name.StartsWith("Cloud", StringComparison.Ordinal)
            && !g.Name.StartsWith("CloudPlace", StringComparison.Ordinal) && g.Name != "Clouds").ToList();
        Assert.Equal(9, clouds.Count);
        Assert.All(clouds, c => Assert.InRange(c.Transform.Position.Y, 70f, 100f));
        // Rounded to whole units, so two clouds in practically the same spot would count as one
        // and bring the total below nine.
        Assert.Equal(9, clouds.Select(c => (MathF.Round(c.Transform.Position.X), MathF.Round(c.Transform.Position.Z))).Distinct().Count());
    }

    [Fact]
    public void A_quad_throws_up_spray_only_while_it_crosses_a_puddle_fast()
    {
        using var rig = new LevelSceneRig(SceneNames.Offroad_GP_KLO, 2);
        var puddle = rig.Rt.Scenes.AllObjects(includeInactive: false).First(g => g.Tag == Game.Presentation.PuddleSplash.PuddleTag).Transform;
        var quad = rig.One<Game.Presentation.PuddleSplash>().GameObject;
        var spray = quad.GetComponent<Game.Presentation.WaterParticles>()!.Water_Splashes!;
        var body = quad.GetComponent<Engine.Physics.Rigidbody>()!;
        // Sets position and velocity again before each of six frames, because physics would
        // otherwise carry the quad off the spot or change its speed. Speeds are given in km/h and
        // divided by 3.6: 35 becomes about 9.7 m/s and 10 about 2.8.
        void Hold(Vector3 at, float kmh)
        {
            for (var i = 0; i < 6; i++)
            {
                body.Transform.Position = at + Vector3.UnitY * 0.3f;
                body.Velocity = quad.Transform.Forward * (kmh / 3.6f);
                rig.Frames(1);
            }
        }
        Hold(puddle.Position, 35f);
        Assert.True(spray.ActiveSelf, "no spray crossing the puddle at 35 km/h");
        // Same place but slower, then the first speed again 12 units to the side: each later pass
        // changes one condition of the first, so speed and puddle are both shown to matter.
        Hold(puddle.Position, 10f);
        Assert.False(spray.ActiveSelf, "spray at 10 km/h");
        Hold(puddle.Position + new Vector3(12f, 0, 0), 35f);
        Assert.False(spray.ActiveSelf, "spray on dry ground");
    }

    [Fact]
    public void Offroad_water_flows()
    {
        using var rig = new LevelSceneRig(SceneNames.Offroad_GP_KLO, 3);
        var water = rig.One<Game.Presentation.Animationtexture>();
        var material = water.GetComponent<MeshRenderer>()!.Materials[0];
        var before = material.MainTextureOffset;
        rig.Seconds(1f);
        // After exactly one second the offset has moved by the flow rate itself, so no time factor
        // is needed.
        Assert.Equal(Prefabs.SceneDressing.WaterFlow.X, material.MainTextureOffset.X - before.X, 2);
    }
}

[Collection(LaunchCollection.Name)]
public sealed class TransportAidsTests
{
    [Theory]
    [InlineData(SceneNames.GPCarTransport_KLO, 2)]
    [InlineData(SceneNames.GPBikeTransport_KLO, 2)]
    public void The_map_and_arrow_follow_the_vehicle_in_play_and_point_at_its_spot(string scene, int level)
    {
        using var rig = new LevelSceneRig(scene, level);
        rig.Seconds(0.5f);
        var inPlay = rig.Object("VehicleInPlay").Transform;
        var spot = rig.Object("SpotInPlay").Transform;
        var lens = rig.Object("MiniMapLens").Transform;
        // Entries may be null and are skipped; just one end position may be active, and the spot
        // has to stand on it.
        var active = rig.One<Game.Level.TransportGameManager>().endPositions.Where(e => e is not null && e.ActiveInHierarchy).ToList();
        Assert.Single(active);
        Assert.Equal(active[0].Transform.Position, spot.Position);
        Assert.Equal(inPlay.Position.X, lens.Position.X, 1);
        Assert.Equal(inPlay.Position.Z, lens.Position.Z, 1);
        var arrow = rig.Object("Arrow").Transform;
        var to = spot.Position - arrow.Position;
        var want = CameraRig.YawOf(Vector3.Normalize(new Vector3(to.X, 0, to.Z)));
        // The same folding as for the parking arrow: wanted 5 and actual 355 give -350, then 190,
        // then 10 degrees of error.
        var err = MathF.Abs(((want - CameraRig.YawOf(CameraRig.FlatForward(arrow))) % 360f + 540f) % 360f - 180f);
        Assert.True(err < 3f, $"arrow {err}° off the vehicle's spot");
    }
}

[Collection(LaunchCollection.Name)]
public sealed class TransportResultCameraTests
{
    [Fact]
    public void While_the_complete_panel_shows_a_camera_circles_the_carrier_looking_at_it()
    {
        using var rig = new LevelSceneRig(SceneNames.GPCarTransport_KLO, 2);
        var camera = rig.Object("ResultCamera");
        Assert.False(camera.ActiveSelf);
        // The panel is switched on directly instead of by finishing the level, since the camera
        // only has to follow whether it shows.
        rig.Object("CompletePanel").SetActive(true);
        rig.Frames(1);
        Assert.True(camera.ActiveSelf);
        var orbit = camera.GetComponent<Game.Presentation.camrotate>()!;
        var carrier = orbit.Target!;
        var start = camera.Transform.Position;
        // Measured on the ground plane, so the camera's height above the carrier does not count.
        var radius = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(carrier.Position.X, carrier.Position.Z));
        rig.Seconds(2f);
        var now = camera.Transform.Position;
        Assert.True(Vector3.Distance(start, now) > 3f, "the result camera stood still");
        // The movement check alone would pass for a camera flying off in a straight line; staying
        // near the starting radius shows that it circles.
        Assert.InRange(Vector2.Distance(new Vector2(now.X, now.Z), new Vector2(carrier.Position.X, carrier.Position.Z)), radius * 0.95f, radius * 1.15f);
        // Above 0.98 means the carrier's position is within about 11 degrees of the centre of
        // view.
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(carrier.Position - now)) > 0.98f);
        rig.Object("CompletePanel").SetActive(false);
        rig.Frames(1);
        Assert.False(camera.ActiveSelf);
    }
}
