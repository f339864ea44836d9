using System.Diagnostics;
using HaulPark.Backend.Raylib.Rendering;
using HaulPark.Engine.Core;

namespace HaulPark.Bench.Render;

/// <summary>Stands between the loop and the game's renderer and times its two calls of a frame.</summary>
internal sealed class TimedRenderer(RaylibRenderer inner, FrameSplit split, PassClock? passes = null) : IFrameRenderer
{
    public RaylibRenderer Inner => inner;

    private static readonly Dictionary<string, string> StepNames = [];

    /// <summary>False during warm-up frames.</summary>
    public bool Keep
    {
        get;
        set
        {
            field = value;
            passes?.Keep = value;
        }
    }

    public void Draw(Runtime runtime)
    {
        if (passes is not null)
        {
            inner.PassDone ??= passes.Pass;
            // Unfenced, the world pass is split by its steps too.
            if (passes.LoopCpu) inner.StepDone ??= step => passes.Pass(StepNames.TryGetValue(step, out var n) ? n : StepNames[step] = "  " + step);
            passes.FrameStart();
        }
        var start = Stopwatch.GetTimestamp();
        inner.Draw(runtime);
        if (!Keep) return;
        split.Draw.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        split.DrawCalls += inner.DrawCalls;
        split.InstancedBatches += inner.InstancedBatches;
        split.Frames++;
    }

    public void Present(Runtime runtime)
    {
        var start = Stopwatch.GetTimestamp();
        inner.Present(runtime);
        if (Keep) split.Present.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
