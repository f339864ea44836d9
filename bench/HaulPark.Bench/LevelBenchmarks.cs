using BenchmarkDotNet.Attributes;
using HaulPark.Game.Autopilot;
using HaulPark.Engine.Core;

namespace HaulPark.Bench;

/// <summary>
/// Headless simulation speed of the busiest level of each mode: ten seconds of play
/// (600 frames of 1/60 s) with the autopilot driving, from a freshly opened level whose plan is
/// already made. Ten seconds divided by the time taken is the speed against real time.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class LevelBenchmarks
{
    private Runtime? _rt;

    /// <summary>Mode and 0-based level: the most obstacles, gates and scenery of each mode.</summary>
    [Params("parking:40", "bikeparking:19", "offroad:12", "cartransport:19", "biketransport:19")]
    public string Level { get; set; } = "parking:40";

    [IterationSetup]
    public void Open()
    {
        _rt?.Dispose();
        _rt = HeadlessBenchmark.Open(Level);
        // The plan is made on the first frame with the autopilot on; the timing starts after it.
        AutopilotDriver.Switch(true);
        _rt.Frame(1f / 60f);
    }

    [Benchmark]
    public void TenSecondsOfPlay()
    {
        var rt = _rt!;
        for (var i = 0; i < 600; i++) rt.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Close() => _rt?.Dispose();
}
