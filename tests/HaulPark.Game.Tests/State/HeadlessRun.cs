using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Tests.State;

/// <summary>
/// Tests that touch the game's class-wide fields take turns: each one is a fresh "launch" and must
/// not see another test's splash count or sound service.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideCollection
{
    public const string Name = "Class-wide game state";
}

/// <summary>One launch of the game in the headless loop: class-wide fields reset, an in-memory store, fixed frames.</summary>
internal sealed class HeadlessRun : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly IDisposable _logSink;

    public HeadlessRun()
    {
        ClassWideState.ResetForNewRun();
        Store = new MemorySettingsStore();
        Rt = new Runtime(new RuntimeOptions { Settings = Store, RethrowScriptErrors = true });
        _logSink = Rt.AddLogSink((_, text) => Logs.Add(text));
        Rt.Scenes.SceneLoaded += s => Loads.Add((s.Name, s.BuildIndex, Rt.Time.FrameCount));
    }

    public Runtime Rt { get; }
    public MemorySettingsStore Store { get; }
    public List<string> Logs { get; } = [];

    /// <summary>Every scene load: name, build index, and the frame at whose end it happened.</summary>
    public List<(string Name, int Index, long Frame)> Loads { get; } = [];

    /// <summary>A one-scene build list whose only scene is made by <paramref name="build"/>, loaded now.</summary>
    public void Open(Action<Scene> build)
    {
        Rt.Scenes.Register("Fixture", build);
        Rt.Scenes.LoadNow("Fixture");
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rt.Frame(Frame);
    }

    public void Dispose()
    {
        _logSink.Dispose();
        Rt.Dispose();
    }
}
