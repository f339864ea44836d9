using System.Diagnostics;
using System.Runtime.InteropServices;

namespace HaulPark.Bench.Render;

/// <summary>
/// Frame durations of one measured run, in milliseconds, with the figures the report prints; and
/// the loop thread's own CPU time per frame. Under llvmpipe the pixels are filled by the driver's
/// worker threads while the loop thread waits, so its CPU time is what the game and the driver's
/// call handling cost, apart from the pixel work.
/// </summary>
internal sealed class FrameTimes
{
    private readonly List<double> _ms = [];
    private long _last;
    private double _lastCpu = double.NaN;

    public int Count => _ms.Count;

    /// <summary>Loop-thread CPU milliseconds of the kept frames.</summary>
    public FrameTimes? Cpu { get; private init; }

    public static FrameTimes WithCpu() => new() { Cpu = new FrameTimes() };

    /// <summary>Marks the end of a frame; from the second mark on, the time since the previous one is kept.</summary>
    public void Mark(bool keep)
    {
        var now = Stopwatch.GetTimestamp();
        if (keep && _last != 0) _ms.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
        _last = now;
        if (Cpu is null) return;
        var cpu = ThreadCpuMs();
        if (keep && !double.IsNaN(_lastCpu)) Cpu.Add(cpu - _lastCpu);
        _lastCpu = cpu;
    }

    public void Add(double ms) => _ms.Add(ms);

    public void AddAll(FrameTimes other)
    {
        _ms.AddRange(other._ms);
        if (other.Cpu is not null) Cpu?.AddAll(other.Cpu);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time the calling thread has used, in milliseconds (NaN where it cannot be read).</summary>
    internal static double ThreadCpuMs()
    {
        const int threadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(threadCpuClock, out var t) != 0) return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    public double Mean => _ms.Count == 0 ? double.NaN : _ms.Average();
    public double P50 => Percentile(50);
    public double P99 => Percentile(99);
    public double Max => _ms.Count == 0 ? double.NaN : _ms.Max();

    /// <summary>Nearest-rank percentile: the p99 of 600 frames is the sixth slowest.</summary>
    public double Percentile(double p)
    {
        if (_ms.Count == 0) return double.NaN;
        var sorted = _ms.Order().ToArray();
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>Where the game's frame went: the renderer's world and UI pass, its present (the swap), the rest of the loop.</summary>
internal sealed class FrameSplit
{
    public FrameTimes Draw { get; } = new();
    public FrameTimes Present { get; } = new();
    public long DrawCalls { get; set; }
    public long InstancedBatches { get; set; }
    public int Frames { get; set; }
}
