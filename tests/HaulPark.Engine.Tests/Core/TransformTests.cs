/*
 * Pins down the conventions of Transform: its Euler angles, its axes, how parents and children
 * share a pose, and when a version changes. The tests that only convert angles call static
 * functions, while those that need objects start a Game first, create GameObjects and work on
 * their Transform. Expected values follow from right-handed axes with Y up and forward along -Z.
 * Vectors are compared through Near and rotations through SameTurn, except where exact equality is
 * the point.
 */
using System.Numerics;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance bounds the length of the whole difference, not each component. Angles are
    /// compared as plain numbers, so 359.99 and 0 count as far apart, and a NaN fails because no
    /// comparison with it is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    private static void SameTurn(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each pitch here lies less than 90 degrees from level (350 is -10, 271 is -89), where one set
    /// of angles belongs to one turn, so the very numbers can be expected back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(10f, 200f, 30f)]
    [InlineData(350f, 45f, 300f)]
    [InlineData(89.9f, 30f, 40f)]   // close to straight up: roll must not be lost
    [InlineData(271f, 15f, 5f)]
    [InlineData(0f, 359.5f, 0f)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        using var game = new Game();
        game.Start(_ => { });
        var t = new GameObject("Ramp").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), t.EulerAngles, 0.02f);
        t.LocalEulerAngles = new Vector3(-x, -y, -z);
        // Angles are read back from 0 up to 360, so a written -10 is expected as 350.
        Near(new Vector3(Transform.Wrap360(-x), Transform.Wrap360(-y), Transform.Wrap360(-z)), t.LocalEulerAngles, 0.02f);
    }

    /// <summary>
    /// Past 90 degrees of pitch the numbers may change though the turn does not: (120, 10, 20) is
    /// the same turn as (60, 190, 200). At exactly 90 yaw and roll share one axis and cannot be
    /// told apart. So quaternions are compared, not angles.
    /// </summary>
    [Theory]
    [InlineData(120f, 10f, 20f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 0f, 45f)]
    public void Euler_angles_outside_the_principal_range_give_the_same_turn(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        SameTurn(q, Transform.FromEuler(Transform.ToEuler(q)));
    }

    [Fact]
    public void Euler_angles_turn_by_the_right_hand_rule_roll_then_pitch_then_yaw()
    {
        // Right-handed, Y up, forward -Z: +X pitch lifts the nose, +Y yaw turns left.
        Near(new Vector3(0, 1, 0), Vector3.Transform(-Vector3.UnitZ, Transform.FromEuler(new Vector3(90, 0, 0))));
        Near(new Vector3(-1, 0, 0), Vector3.Transform(-Vector3.UnitZ, Transform.FromEuler(new Vector3(0, 90, 0))));
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, Transform.FromEuler(new Vector3(0, 0, 90))));
        // Pitch before yaw: the nose points up and stays up; yaw first would have left it level.
        var q = Transform.FromEuler(new Vector3(90f, 90f, 0f));
        Near(new Vector3(0, 1, 0), Vector3.Transform(-Vector3.UnitZ, q));
        // The nose lies on the yaw axis and cannot show the yaw. +X can: pitch leaves it alone,
        // then yaw carries it to -Z.
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_keeps_up_upright()
    {
        using var game = new Game();
        game.Start(_ => { });
        var cam = new GameObject("Camera").Transform;
        cam.Position = new Vector3(0, 5, 10);
        var car = new GameObject("Car").Transform;
        car.Position = new Vector3(10, 0, -10);
        cam.LookAt(car);
        Near(Vector3.Normalize(car.Position - cam.Position), cam.Forward);
        // Both checks are needed: a level right axis rules out roll, but a camera hanging upside
        // down would have one too.
        Assert.True(cam.Up.Y > 0f);
        Assert.Equal(0f, cam.Right.Y, 3);

        // Here the view direction is parallel to world up, so a cross product of the two is zero
        // and normalizing it would give NaN.
        cam.LookAt(cam.Position + Vector3.UnitY); // straight up: no NaN
        Assert.False(float.IsNaN(cam.Rotation.X));
        Near(Vector3.UnitY, cam.Forward);
    }

    [Fact]
    public void Rotate_and_translate_act_in_own_axes_or_the_worlds()
    {
        using var game = new Game();
        game.Start(_ => { });
        var car = new GameObject("Car").Transform;
        car.Rotate(0, 90, 0);                         // face -X
        car.Translate(0, 0, -2);                      // two metres forward, own axes
        Near(new Vector3(-2, 0, 0), car.Position);
        // In world axes the same offset goes along -Z whatever way the car faces.
        car.Translate(0, 0, -2, Space.World);
        Near(new Vector3(-2, 0, -2), car.Position);

        car.Rotate(90, 0, 0);                         // pitch about its own right-hand axis: nose up
        Near(new Vector3(0, 1, 0), car.Forward);
        // The car was heading for -X, so as the nose rises its roof tips back towards +X.
        Near(new Vector3(1, 0, 0), car.Up);
        car.Rotation = Quaternion.Identity;
        car.Rotate(0, 0, 90, Space.World);
        // The roll has laid the car's own up axis along -X. A yaw about that axis would point the
        // nose down; about world Y it turns the nose to -X and the roof to +Z.
        car.Rotate(0, 90, 0, Space.World);            // world yaw after world roll
        Near(new Vector3(-1, 0, 0), car.Forward);
        Near(new Vector3(0, 0, 1), car.Up);
    }

    [Fact]
    public void A_child_follows_its_parent_and_can_keep_its_world_pose_when_moved()
    {
        using var game = new Game();
        game.Start(_ => { });
        var truck = new GameObject("Truck").Transform;
        truck.Position = new Vector3(10, 0, 0);
        truck.EulerAngles = new Vector3(0, 90, 0);
        truck.LocalScale = new Vector3(2, 2, 2);
        var ramp = new GameObject("Ramp", truck).Transform;
        ramp.LocalPosition = new Vector3(0, 0, -1);   // one unit ahead of the truck, scaled by two
        // The local (0, 0, -1) is scaled to (0, 0, -2), turned by the yaw to (-2, 0, 0), then
        // moved by the truck's (10, 0, 0).
        Near(new Vector3(8, 0, 0), ramp.Position);
        Near(truck.Forward, ramp.Forward);
        // A transform's own position is the origin of its local space, so the inverse must give
        // zero and only the added offset remains.
        Near(new Vector3(0, 0, -1), ramp.InverseTransformPoint(ramp.Position) + new Vector3(0, 0, -1));

        var car = new GameObject("Car").Transform;
        car.Position = new Vector3(3, 1, 4);
        car.EulerAngles = new Vector3(0, 30, 0);
        // The carrier is moved, turned and scaled, so keeping the world pose means working out new
        // local values.
        car.SetParent(ramp);                          // driving onto the carrier
        Near(new Vector3(3, 1, 4), car.Position);
        Near(new Vector3(0, 30, 0), car.EulerAngles, 0.02f);
        car.SetParent(null);
        Near(new Vector3(3, 1, 4), car.Position);
        Assert.Contains(car.GameObject, game.Scenes.ActiveScene.RootObjects);
        // The ramp already hangs under the truck, so this would close a loop in the tree; it must
        // be refused.
        Assert.Throws<InvalidOperationException>(() => truck.SetParent(ramp));
    }

    [Fact]
    public void Children_keep_their_order_through_reparenting_and_destruction()
    {
        using var game = new Game();
        GameObject vehicle = null!;
        game.Start(_ =>
        {
            vehicle = new GameObject("Vehicle");
            foreach (var name in new[] { "Body", "Wheels", "All Audio Sources", "Lights", "Camera" })
                new GameObject(name, vehicle.Transform);
        });
        var t = vehicle.Transform;
        Assert.Equal(["Body", "Wheels", "All Audio Sources", "Lights", "Camera"], t.Children.Select(c => c.Name));
        Assert.Equal(2, t.GetChild(2).GetSiblingIndex());

        EngineObject.Destroy(t.GetChild(1).GameObject);
        // The child list is read only after this run, so the test does not say whether Destroy
        // empties the slot at once.
        game.Run();
        var extra = new GameObject("Spoiler").Transform;
        // A newly attached child goes to the end, behind the siblings already there.
        extra.SetParent(t);
        Assert.Equal(["Body", "All Audio Sources", "Lights", "Camera", "Spoiler"], t.Children.Select(c => c.Name));
        extra.SetSiblingIndex(0);
        Assert.Equal("Spoiler", t.GetChild(0).Name);
        extra.SetAsLastSibling();
        Assert.Equal("Spoiler", t.GetChild(4).Name);
        // With Wheels gone the audio object has moved from index 2 to 1, and Find must take a name
        // with spaces whole.
        Assert.Same(t.GetChild(1), t.Find("All Audio Sources"));
    }

    [Fact]
    public void Moving_a_parent_bumps_the_version_of_every_child()
    {
        using var game = new Game();
        game.Start(_ => { });
        var truck = new GameObject("Truck").Transform;
        var bed = new GameObject("Bed", truck).Transform;
        var car = new GameObject("Car", bed).Transform;
        // The car is a grandchild, so the change has to pass through the bed to reach it. Only a
        // difference is checked, not its size.
        var before = car.Version;
        truck.Position += Vector3.UnitX;
        Assert.NotEqual(before, car.Version);
    }
    // The physics and the wheels set a pose in one call; it must land exactly where the two
    // setters one after the other put it (replays depend on the very bits), under a turned,
    // scaled and moved parent as at the top of the tree, and tell the children it moved.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_position_and_rotation_together_is_the_two_setters_to_the_bit(bool underParent)
    {
        using var game = new Game();
        game.Start(_ => { });
        var parent = new GameObject("Carrier").Transform;
        parent.Position = new Vector3(3, -2, 7);
        parent.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.2f, 0.1f);
        parent.LocalScale = new Vector3(1.5f, 0.8f, 2f);
        var two = new GameObject("Two", underParent ? parent : null).Transform;
        var one = new GameObject("One", underParent ? parent : null).Transform;
        var child = new GameObject("Wheel", one).Transform;
        var pos = new Vector3(1.25f, 4.5f, -3.75f);
        var rot = Quaternion.Normalize(new Quaternion(0.1f, 0.9f, -0.3f, 0.4f));

        two.Position = pos;
        two.Rotation = rot;
        // Read right before the call, so that a later difference can only come from
        // SetPositionAndRotation.
        var childVersion = child.Version;
        one.SetPositionAndRotation(pos, rot);

        // Near would hide a difference in the last digits, so these comparisons have no tolerance.
        Assert.Equal(two.LocalPosition, one.LocalPosition);
        Assert.Equal(two.LocalRotation, one.LocalRotation);
        Assert.NotEqual(childVersion, child.Version);
    }
}
