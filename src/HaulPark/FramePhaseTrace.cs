using System.Diagnostics;
using HaulPark.Engine.Core;

namespace HaulPark;

/// <summary>
/// Where each frame's time went, for the trace's "phases" line: the milliseconds of every phase the
/// loop and the renderer tell (a name told twice in a frame adds up), the host's own time between
/// frames, the physics steps run, and the garbage collections with their pause.
/// </summary>
internal sealed class FramePhaseTrace : IFramePhaseClock
{
    private readonly List<string> _names = [];
    private readonly List<double> _ms = [];
    private long _last = Stopwatch.GetTimestamp();
    private int _gen0, _gen1, _gen2;
    private TimeSpan _pause;

    public FramePhaseTrace() => (_gen0, _gen1, _gen2, _pause) = Collections();

    public void FrameBegins()
    {
        _names.Clear();
        _ms.Clear();
        PhaseEnded("host");
    }

    public void PhaseEnded(string name)
    {
        var now = Stopwatch.GetTimestamp();
        var ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        var at = _names.IndexOf(name);
        if (at >= 0) _ms[at] += ms;
        else
        {
            _names.Add(name);
            _ms.Add(ms);
        }
    }

    /// <summary>The frame just ended, as trace fields; phases under a hundredth of a millisecond are left out.</summary>
    public (string Key, object? Value)[] Fields()
    {
        var (gen0, gen1, gen2, pause) = Collections();
        var fields = new List<(string, object?)>(_names.Count + 5);
        for (var i = 0; i < _names.Count; i++)
            if (_ms[i] >= 0.01) fields.Add((_names[i], Math.Round(_ms[i], 2)));
        fields.Add(("steps", Runtime.Current.FixedStepsThisFrame));
        if (gen0 != _gen0) fields.Add(("gc0", gen0 - _gen0));
        if (gen1 != _gen1) fields.Add(("gc1", gen1 - _gen1));
        if (gen2 != _gen2) fields.Add(("gc2", gen2 - _gen2));
        if (pause != _pause) fields.Add(("gcms", Math.Round((pause - _pause).TotalMilliseconds, 2)));
        (_gen0, _gen1, _gen2, _pause) = (gen0, gen1, gen2, pause);
        return [.. fields];
    }

    private static (int, int, int, TimeSpan) Collections()
        => (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
}
