using System.Diagnostics;
using HaulPark.Backend.Raylib.Rendering;

namespace HaulPark.Bench.Render;

/// <summary>
/// Times each pass of the game's frame on its own: at every pass end the renderer reports, the
/// driver is made to finish (glFinish) before the clock is read, so a pass's pixels count in that
/// pass and not in whichever later call happens to wait for them. Fencing serialises the frame, so
/// a fenced frame is slower than a free one: read the shares, not the sum. Reading the loop
/// thread's own CPU time instead (<paramref name="loopCpu"/>, no fence), each pass gets what the
/// loop spent handing it to the driver: the game's own walks, the driver's call handling and, on
/// llvmpipe, the vertex stage, which runs on the calling thread; the pixels are left to the
/// driver's workers and counted nowhere.
/// </summary>
internal sealed class PassClock
{
    private readonly Dictionary<string, List<double>> _passes = [];
    private readonly List<string> _order = [];
    private long _last;

    private readonly bool _loopCpu;

    public PassClock(bool loopCpu = false) => _loopCpu = loopCpu;

    public bool Available => _loopCpu || GlFence.Available;

    /// <summary>True when the passes are timed by the loop thread's CPU time, unfenced.</summary>
    public bool LoopCpu => _loopCpu;

    /// <summary>Kept passes only (the warm-up is not counted).</summary>
    public bool Keep { get; set; }

    /// <summary>The frame's first pass starts now: everything since the last pass end is the loop's own work.</summary>
    public void FrameStart() => Pass("logic");

    public void Pass(string name)
    {
        if (!_loopCpu) GlFence.Finish();
        var now = _loopCpu ? (long)(FrameTimes.ThreadCpuMs() * 1e6) : Stopwatch.GetTimestamp();
        if (Keep && _last != 0)
        {
            if (!_passes.TryGetValue(name, out var list))
            {
                _passes[name] = list = [];
                _order.Add(name);
            }
            list.Add(_loopCpu ? (now - _last) / 1e6 : Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
        }
        _last = now;
    }

    /// <summary>Each pass's mean and its share of the fenced frame, in the frame's order.</summary>
    public IEnumerable<(string Name, double MeanMs, double Share)> Report()
    {
        var total = _order.Sum(n => _passes[n].Average());
        foreach (var n in _order)
        {
            var mean = _passes[n].Average();
            yield return (n, mean, total > 0 ? mean / total : 0);
        }
    }
}
