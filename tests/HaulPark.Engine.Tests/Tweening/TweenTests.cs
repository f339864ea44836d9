/*
 * Checks that tweens move, turn and scale objects over game time, and how they treat physics
 * bodies on the way. Each test starts a tween on an object in a PhysicsFixture, runs a number of
 * frames at 60 a second, and compares the pose with the point the tween should have reached.
 * Linear easing is set where a halfway value or a speed is checked, because progress then equals
 * elapsed time over duration. Where the end pose matters, the frames run slightly past the
 * duration.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Tests.Physics;
using HaulPark.Engine.Tweening;

namespace HaulPark.Engine.Tests.Tweening;

public sealed class TweenTests
{
    [Fact]
    public void A_door_turns_the_short_way_round_and_reports_when_it_is_open()
    {
        using var f = new PhysicsFixture();
        var door = new GameObject("ShipDoor");
        door.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        var done = 0;
        Tween.LocalRotate(door.Transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        f.Frames(30);
        // Halfway between 350° and 10° the short way is 0°, not 180°.
        var y = door.Transform.LocalEulerAngles.Y;
        Assert.True(y < 1f || y > 359f, $"at {y}°");
        Assert.Equal(0, done);
        // This makes 61 frames for a one-second tween, one more than needed, so rounding in the
        // summed time cannot leave it unfinished.
        f.Frames(31);
        Assert.Equal(10f, door.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(1, done);
        // Another second passes to show that the completion callback does not run again.
        f.Frames(60);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The Smooth rows fit a curve that starts as 2t²: at 0.25 that is 2 × 0.0625 = 0.125, and at
    /// 0.5 it is 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Smooth, 0.25f, 0.125f)]
    [InlineData(Ease.Smooth, 0.5f, 0.5f)]
    [InlineData(Ease.Smooth, 1f, 1f)]
    public void Eases_shape_the_way(Ease ease, float t, float expected) => Assert.Equal(expected, TweenHandle.Evaluate(ease, t), 4);

    [Fact]
    public void A_delayed_ramp_extends_in_scaled_time_and_holds_while_paused()
    {
        using var f = new PhysicsFixture();
        var ramp = new GameObject("Ramp");
        Tween.LocalScaleY(ramp.Transform, 2.68f, 4f).SetDelay(1f).SetEase(Ease.Linear);
        // These 60 frames use up the one-second delay, so the scale is still 1.
        f.Frames(60);
        Assert.Equal(1f, ramp.Transform.LocalScale.Y, 3);
        f.Rt.Time.TimeScale = 0f;
        f.Frames(600);
        Assert.Equal(1f, ramp.Transform.LocalScale.Y, 3);
        f.Rt.Time.TimeScale = 1f;
        // Two of the four seconds have now run, so the scale is halfway from 1 to 2.68, at 1.84.
        // The 600 frames at time scale 0 added nothing.
        f.Frames(120);
        Assert.Equal(1f + 1.68f * 0.5f, ramp.Transform.LocalScale.Y, 2);
        f.Frames(125);
        Assert.Equal(2.68f, ramp.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, ramp.Transform.LocalScale.X);
    }

    [Fact]
    public void A_glide_carries_a_falling_body_at_its_own_speed_and_lets_it_go_with_it()
    {
        using var f = new PhysicsFixture();
        var car = PhysicsFixture.Box("Car", new Vector3(0, 30, 0), new Vector3(2, 1, 4), mass: 1500f);
        var body = car.GetComponent<Rigidbody>()!;
        f.Frames(1);
        // The path is 10 down and 50 forward in 5 seconds, which gives the velocity (0, -2, -10)
        // expected halfway, after 150 frames.
        Tween.LocalMove(car.Transform, new Vector3(0, 20, -50), 5f).SetEase(Ease.Linear);
        f.Frames(150);
        // Half way along, the body goes the tween's way at its speed: 10 m/s forward, 2 m/s down.
        Near(new Vector3(0, 25, -25), car.Transform.Position, 0.3f);
        Near(new Vector3(0, -2, -10), body.Velocity, 0.3f);
        f.Frames(150);
        Near(new Vector3(0, 20, -50), car.Transform.Position, 0.3f);
        Assert.Equal(-10f, body.Velocity.Z, 0.5f);
        // Let go, it glides on at the tween's speed.
        f.Frames(30);
        // Half a second at 10 m/s carries the body 5 m beyond -50, to about -55. Only Z is
        // checked, as gravity acts on the height again.
        Assert.InRange(car.Transform.Position.Z, -55.5f, -54.5f);
    }

    [Fact]
    public void A_turn_keeps_a_body_from_spinning()
    {
        using var f = new PhysicsFixture();
        var car = PhysicsFixture.Box("Car", new Vector3(0, 30, 0), new Vector3(2, 1, 4), mass: 1500f);
        var body = car.GetComponent<Rigidbody>()!;
        f.Frames(1);
        // The spin is about Z while the tween turns about Y, so any of it left over would show in
        // the angular velocity at the end.
        body.AngularVelocity = new Vector3(0, 0, 5f);
        Tween.LocalRotate(car.Transform, new Vector3(0, 90, 0), 0.5f);
        f.Frames(31);
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 1);
        Near(Vector3.Zero, body.AngularVelocity, 0.01f);
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together and not
    /// each one separately.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void A_tween_dies_with_its_object_without_completing()
    {
        using var f = new PhysicsFixture();
        var car = new GameObject("Car");
        var done = false;
        Tween.LocalMove(car.Transform, new Vector3(0, -25, 0), 3f).OnComplete(() => done = true);
        f.Frames(30);
        EngineObject.Destroy(car);
        // 330 frames in total run well past the 180 the tween would have needed, so a tween that
        // had outlived its object would have completed by now.
        f.Frames(300);
        Assert.False(done);
        Assert.Equal(0, Tweener.Of(f.Rt).Count);
    }

    [Fact]
    public void Moves_go_to_local_positions_under_a_moving_parent()
    {
        using var f = new PhysicsFixture();
        var ship = new GameObject("Ship");
        ship.Transform.Position = new Vector3(100, 0, 0);
        var car = new GameObject("Car", ship.Transform);
        Tween.LocalMove(car.Transform, new Vector3(0, 2, -10), 0.5f);
        f.Frames(40);
        // The parent stands at x = 100, so local (0, 2, -10) is world (100, 2, -10). The
        // comparison is exact, which requires the tween to finish on its target and not merely
        // near it.
        Assert.Equal(new Vector3(100, 2, -10), car.Transform.Position);
    }
}
