using System.Numerics;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Autopilot;
using HaulPark.Game.Objectives;
using HaulPark.Game.Objectives.Transport;
using HaulPark.Game.Presentation;

namespace HaulPark.Content.Tests.Levels;

/// <summary>
/// A level that is playing and steady (the vehicle on its springs, the clock running, the HUD
/// shown) makes no garbage: what a frame allocates turns into collector pauses that a player
/// sees as a hitch in the driving.
/// </summary>
[Collection(LaunchCollection.Name)]
public class SteadyFrameAllocationTests
{
    public static TheoryData<string, int> BusiestLevels() => new()
    {
        { "parking", 40 },
        { "bikeparking", 19 },
        { "offroad", 12 },
        { "offroad", 19 },
        { "cartransport", 19 },
        { "biketransport", 19 },
    };

    [Theory]
    [MemberData(nameof(BusiestLevels))]
    public void Steady_frames_of_a_level_allocate_nothing(string mode, int index)
    {
        using var run = new LevelRun(mode, index);
        if (run.Manager.instruction_Panal is { } p && p.ActiveSelf) run.Manager.closeinstpanal();
        // Past the start: every component has started, the first seconds' one-off work is done.
        for (var i = 0; i < 180; i++) run.Rt.Frame(LevelRun.Frame);

        const int frames = 300;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) run.Rt.Frame(LevelRun.Frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(run.Lost || run.Won, $"{mode} {index + 1} ended while measuring");
        Assert.True(allocated == 0, $"{mode} {index + 1}: {allocated} bytes allocated over {frames} steady frames ({allocated / (double)frames:0.0} a frame)");
    }
    /// <summary>
    /// The touches play is made of, each met three times in one level: a coin driven over (it pays,
    /// its pop-up shows and hides 3 s later, its map icon goes), a cone knocked (sound, flash,
    /// buzz, the knock counted, the cone blinking on), a puddle driven into and out of (the spray
    /// on and off).
    /// </summary>
    public static TheoryData<string, string, int, string> Touches() => new()
    {
        { "a coin taken", "offroad", 19, newpick.CoinTag },
        { "a knock", "parking", 40, "Hurdles" },
        { "a puddle entered and left", "offroad", 19, PuddleSplash.PuddleTag },
    };

    /// <summary>
    /// The first touch of a kind may make what that kind needs once (the pop-up's first showing,
    /// its hide call bound, the records of the touch's listeners); every later one makes nothing.
    /// Jitter2's own step is left out of the count: when a body is first touched it makes that
    /// body's contact records once (some 270 bytes a cone), which is the library's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Touches))]
    public void Touches_after_the_first_of_their_kind_allocate_nothing(string touch, string mode, int index, string tag)
    {
        using var run = new LevelRun(mode, index, measuring: true);
        if (run.Manager.instruction_Panal is { } p && p.ActiveSelf) run.Manager.closeinstpanal();
        for (var i = 0; i < 120; i++) run.Rt.Frame(LevelRun.Frame);
        var world = PhysicsWorld.Of(run.Rt);
        using var jitter = new JitterStepBytes(world);
        var car = VehicleRegistry.ActivePlayerVehicle!.GameObject;
        var body = car.GetComponent<Rigidbody>()!;
        var start = car.Transform.Position;
        // Only this kind is met: the other volumes (pickups, the bay, fail zones) are switched off
        // first; the three met are the nearest to the start.
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
            if (c.IsTrigger && c.AttachedRigidbody is null && !c.CompareTag(tag)) c.GameObject.SetActive(false);
        for (var i = 0; i < 10; i++) run.Rt.Frame(LevelRun.Frame);
        var targets = GameObject.FindGameObjectsWithTag(tag)
            .OrderBy(g => Vector3.DistanceSquared(g.Transform.Position, start)).Take(3).ToList();
        Assert.Equal(3, targets.Count);

        var made = new long[targets.Count];
        for (var k = 0; k < targets.Count; k++)
        {
            var at = targets[k].Transform.Position;
            var events = world.ContactEvents;
            var hits = run.Hits;
            var before = GC.GetAllocatedBytesForCurrentThread();
            jitter.Bytes = 0;
            if (tag == "Hurdles")
            {
                // From 4 m short of the cone, on the side the car came from, into it at 6 m/s;
                // then back to the start, which ends the touch.
                var away = Vector3.Normalize(new Vector3(start.X - at.X, 0f, start.Z - at.Z));
                Place(body, (at + away * 4f) with { Y = start.Y }, -away, 6f);
                for (var i = 0; i < 60; i++) run.Rt.Frame(LevelRun.Frame);
                Place(body, start, Vector3.UnitZ, 0f);
            }
            else
            {
                // The volume is brought to the standing car and taken away again (a puddle is
                // left; a coin is gone by then).
                var volume = targets[k].Transform;
                volume.Position = start with { Y = at.Y };
                for (var i = 0; i < 60; i++) run.Rt.Frame(LevelRun.Frame);
                volume.Position = at;
            }
            // On past the pop-ups' and flashes' timers.
            for (var i = 0; i < 240; i++) run.Rt.Frame(LevelRun.Frame);
            made[k] = GC.GetAllocatedBytesForCurrentThread() - before - jitter.Bytes;

            Assert.True(world.ContactEvents > events, $"{touch} {k + 1}: no touch began");
            if (tag == "Hurdles") Assert.True(run.Hits > hits, $"{touch} {k + 1}: the knock was not counted");
            if (tag == newpick.CoinTag) Assert.False(targets[k].ActiveSelf, $"{touch} {k + 1}: the coin was not taken");
        }
        Assert.False(run.Lost || run.Won, $"{touch}: the level ended while measuring");
        Assert.True(made[1] == 0 && made[2] == 0, $"{touch}: the second made {made[1]} bytes, the third {made[2]} (the first {made[0]})");
    }

    /// <summary>Puts the car at <paramref name="at"/>, facing <paramref name="facing"/>, moving that way at <paramref name="speed"/>.</summary>
    private static void Place(Rigidbody body, Vector3 at, Vector3 facing, float speed)
    {
        var yaw = MathF.Atan2(facing.X, facing.Z);
        body.Transform.SetPositionAndRotation(at, Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f));
        body.Velocity = Vector3.Normalize(facing) * speed;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Bytes allocated inside Jitter2's own steps while it is counting.</summary>
    private sealed class JitterStepBytes : IDisposable
    {
        private readonly Jitter2.World _world;
        private readonly Jitter2.World.WorldStep _begin;
        private readonly Jitter2.World.WorldStep _end;
        private long _start;
        public long Bytes;

        public JitterStepBytes(PhysicsWorld world)
        {
            _world = world.Jitter;
            _begin = _ => _start = GC.GetAllocatedBytesForCurrentThread();
            _end = _ => Bytes += GC.GetAllocatedBytesForCurrentThread() - _start;
            _world.PreStep += _begin;
            _world.PostStep += _end;
        }

        public void Dispose()
        {
            _world.PreStep -= _begin;
            _world.PostStep -= _end;
        }
    }

    /// <summary>
    /// The car driving onto its carrier: the broad phase's pairs climb from a handful to over a
    /// hundred as it meets the ramp's and deck's triangles, and fall again as it stands. A table
    /// rehashed into a new array at each size made garbage every time. What is left
    /// is the one frame the car enters the volume that starts its way aboard (a stunt over the
    /// ramp, or the loading up the plank), once a level: the sequence's log line and its tweens.
    /// </summary>
    [Fact]
    public void Driving_onto_the_carrier_allocates_nothing_but_the_start_of_the_way_aboard()
    {
        // A first drive meets the code's one-off work (the first call of a path made there); the
        // second is timed.
        Drive();
        var (allocated, firstFrame, loadFrame, mostSlots, lost) = Drive();

        Assert.False(lost, "car transport 20 was lost while driving onto the carrier");
        Assert.True(mostSlots > 512, $"the pair table never grew past {mostSlots} slots: the car did not reach the carrier");
        Assert.True(loadFrame >= 0, "the car never entered the volume that takes it aboard");
        Assert.True(allocated == 0, $"car transport 20: {allocated} bytes allocated in frames but the start of the way aboard (frame {loadFrame}), the first at frame {firstFrame}");
    }

    private static (long Allocated, int FirstFrame, int LoadFrame, int MostSlots, bool Lost) Drive()
    {
        using var run = new LevelRun("cartransport", 19, measuring: true);
        if (run.Manager.instruction_Panal is { } p && p.ActiveSelf) run.Manager.closeinstpanal();
        AutopilotDriver.Switch(true);
        // Past the plan and the first moments' one-off work.
        for (var i = 0; i < 30; i++) run.Rt.Frame(LevelRun.Frame);
        var world = PhysicsWorld.Of(run.Rt);
        // The volumes that start a sequence switch themselves (or their box) off as it starts.
        var starts = EngineObject.FindObjectsOfType<Collider>()
            .Where(c => c.CompareTag(CarLoad.VolumeTag) || c.CompareTag(CarStunt.VolumeTag)).ToList();

        // Up to the car standing on the carrier.
        const int frames = 350;
        var allocated = 0L;
        var firstFrame = -1;
        var loadFrame = -1;
        var mostSlots = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Rt.Frame(LevelRun.Frame);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            mostSlots = Math.Max(mostSlots, world.PairTable.Slots);
            if (loadFrame < 0 && starts.Exists(c => !c.Enabled || !c.GameObject.ActiveSelf))
            {
                loadFrame = i;
                continue;
            }
            if (made == 0) continue;
            allocated += made;
            if (firstFrame < 0) firstFrame = i;
        }
        return (allocated, firstFrame, loadFrame, mostSlots, run.Lost);
    }
}
