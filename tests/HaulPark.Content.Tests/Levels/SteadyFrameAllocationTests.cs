using HaulPark.Content.Tests.Startup;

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
}
