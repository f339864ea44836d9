using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Physics;
using HaulPark.Game.Autopilot;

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
    /// The car driving onto its carrier: the broad phase's pairs climb from a handful to over a
    /// hundred as it meets the ramp's and deck's triangles, and fall again as it stands. A table
    /// rehashed into a new array at each size made garbage every time.
    /// </summary>
    [Fact]
    public void Driving_onto_the_carrier_allocates_nothing_but_the_touches_it_reports()
    {
        // A first drive meets the code's one-off work (the first call of a path made there); the
        // second is timed.
        Drive();
        var (allocated, firstFrame, mostSlots, lost) = Drive();

        Assert.False(lost, "car transport 20 was lost while driving onto the carrier");
        Assert.True(mostSlots > 512, $"the pair table never grew past {mostSlots} slots: the car did not reach the carrier");
        Assert.True(allocated == 0, $"car transport 20: {allocated} bytes allocated in frames without a touch begun or ended, the first at frame {firstFrame}");
    }

    private static (long Allocated, int FirstFrame, int MostSlots, bool Lost) Drive()
    {
        using var run = new LevelRun("cartransport", 19);
        if (run.Manager.instruction_Panal is { } p && p.ActiveSelf) run.Manager.closeinstpanal();
        AutopilotDriver.Switch(true);
        // Past the plan and the first moments' one-off work.
        for (var i = 0; i < 30; i++) run.Rt.Frame(LevelRun.Frame);
        var world = PhysicsWorld.Of(run.Rt);

        // Up to the car standing on the carrier. A frame where a touch begins or ends hands the
        // scripts a record of it, made then; every other frame must make nothing.
        const int frames = 350;
        var allocated = 0L;
        var firstFrame = -1;
        var mostSlots = 0;
        for (var i = 0; i < frames; i++)
        {
            var events = world.ContactEvents;
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Rt.Frame(LevelRun.Frame);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            mostSlots = Math.Max(mostSlots, world.PairTable.Slots);
            if (made == 0 || world.ContactEvents != events) continue;
            allocated += made;
            if (firstFrame < 0) firstFrame = i;
        }
        return (allocated, firstFrame, mostSlots, run.Lost);
    }
}
