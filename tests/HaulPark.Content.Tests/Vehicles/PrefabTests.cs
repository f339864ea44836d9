/*
 * Builds the car, quad, bike and police bike prefabs and checks their child order, components,
 * wheels and engine sound. Every test opens a DriveRig before it makes a vehicle and disposes it
 * at the end, so no vehicle outlives its test. The two theories run once per entry in Kinds and go
 * through Build, while the sound test drives the rig's own car. Inputs are set on the vehicle
 * first and the rig is then run, because steer angle, spin and pitch are compared only after
 * simulated time has passed.
 */
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Content.Tests.Vehicles;

public sealed class PrefabTests
{
    public static TheoryData<string> Kinds => ["car", "quad", "bike", "police"];

    /// <summary>
    /// Any name without an arm of its own falls through to the police bike, so a kind added to
    /// Kinds but not here would be tested as "Police" without complaint.
    /// </summary>
    private static GameObject Build(string kind) => kind switch
    {
        "car" => VehicleCar.Build(),
        "quad" => VehicleQuad.Build(),
        "bike" => VehicleBike.Build(),
        _ => VehicleBike.Build("Police", police: true),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Children_stand_in_the_documented_order(string kind)
    {
        using var rig = new DriveRig();
        var v = Build(kind);
        // Two tables cover the four kinds. Whole arrays are compared, so an extra, missing or
        // swapped child fails as well as a renamed one.
        var table = kind is "car" or "quad" ? VehicleParts.CarChildren : VehicleParts.BikeChildren;
        Assert.Equal(table, v.Transform.Children.Select(c => c.GameObject.Name).ToArray());
        Assert.Equal("Player", v.Tag);
        Assert.NotNull(v.GetComponent<Rigidbody>());
        Assert.NotNull(v.GetComponent<BoxCollider>());
        Assert.False(v.Transform.GetChild(1).GameObject.ActiveSelf); // the parked marker waits
        Assert.True(v.Transform.GetChild(0).GameObject.ActiveSelf);

        // The engine sound sits in "All Audio Sources": child 7 of a car, child 0 / 2 of a bike.
        var audio = kind is "car" or "quad" ? v.Transform.GetChild(7) : v.Transform.GetChild(0).GetChild(2);
        Assert.Equal(WheeledVehicle.AudioChildName, audio.GameObject.Name);
        Assert.NotNull(audio.GetComponentInChildren<AudioSource>());
        if (kind is "bike" or "police")
        {
            Assert.Equal(VehicleParts.BikeRigChildren, v.Transform.GetChild(0).Children.Select(c => c.GameObject.Name).ToArray());
            Assert.Null(v.GetComponent<VehicleController>()); // a motorbike has no car controller
            Assert.NotNull(v.GetComponent<BikeController>());
        }
        else
        {
            Assert.NotNull(v.GetComponent<VehicleController>());
        }
        // Comparing two booleans fails in both directions: a police bike without its lights, and
        // any other kind that carries them.
        Assert.Equal(kind == "police", v.GetComponent<PoliceLights>() is not null);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Wheels_are_lit_models_that_turn_and_spin(string kind)
    {
        using var rig = new DriveRig();
        var go = Build(kind);
        go.Transform.Position = new System.Numerics.Vector3(0, 0.05f, 0);
        var v = go.GetComponent<WheeledVehicle>()!;
        Assert.All(v.Wheels, w => Assert.NotNull(w.Visual!.GetComponent<MeshRenderer>()));
        Assert.All(go.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Mesh!.Vertices.Length > 0));
        rig.Run(1f);
        v.SteerInput = 1f;
        v.GasInput = 0.4f;
        var before = v.Wheels[0].SpinAngle;
        rig.Run(1f);
        var front = v.Wheels[0];
        Assert.True(front.SteerAngle > 5f, "the front wheel is turned");
        Assert.NotEqual(before, front.SpinAngle);
        // Taking out the vehicle's own rotation leaves the wheel's turn relative to the body, so a
        // vehicle that merely turned cannot pass. Y and X hold the sine of half the angle, so 0.02
        // is a little over 2 degrees, about the upright axis for steering or the axle for rolling.
        var local = (System.Numerics.Quaternion.Inverse(go.Transform.Rotation) * front.Visual!.Rotation);
        Assert.True(MathF.Abs(local.Y) > 0.02f || MathF.Abs(local.X) > 0.02f, "the model follows");
    }

    [Fact]
    public void The_engine_note_rises_with_the_revs_and_falls_silent_with_its_child()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        rig.Run(1f);
        var engine = car.EngineAudio!;
        var idlePitch = engine.Pitch;
        Assert.True(engine.IsPlaying);
        car.GasInput = 1f;
        rig.RunUntil(() => car.ForwardSpeed > 50f, 20f);
        Assert.True(engine.Pitch > idlePitch + 0.3f, $"pitch {engine.Pitch} against {idlePitch} at idle");
        Assert.True(engine.Volume <= car.MaxEngineSoundVolume + 1e-4f);
        // The cap drops while the gas is still held, so the check below shows the volume following
        // a change made during play.
        car.MaxEngineSoundVolume = 0.09f;
        rig.Run(0.1f);
        Assert.True(engine.Volume <= 0.09f + 1e-4f);

        var listener = rig.Rt.Module<AudioMixer>().Listener;
        Assert.True(engine.Audible(listener));
        car.Transform.GetChild(7).GameObject.SetActive(false);
        Assert.False(engine.Audible(listener));
    }
}
