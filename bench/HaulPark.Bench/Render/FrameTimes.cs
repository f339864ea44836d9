using System.Diagnostics;

namespace HaulPark.Bench.Render;

/// <summary>Frame durations of one measured run, in milliseconds, with the figures the report prints.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> _ms = [];
    private long _last;

    public int Count => _ms.Count;

    /// <summary>Marks the end of a frame; from the second mark on, the time since the previous one is kept.</summary>
    public void Mark(bool keep)
    {
        var now = Stopwatch.GetTimestamp();
        if (keep && _last != 0) _ms.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
        _last = now;
    }

    public void Add(double ms) => _ms.Add(ms);

    public void AddAll(FrameTimes other) => _ms.AddRange(other._ms);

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
