using System.Collections;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Core;

/// <summary>
/// A level runs for minutes: garbage made every frame turns into collector pauses the player
/// feels as hitches. The loop's own passes must not allocate once a scene is running.
/// (How fast they are is for the benchmarks in bench/HaulPark.Bench.)
/// </summary>
[Collection(AllocationCounting.Name)]
public class AllocationTests
{
    private sealed class Blinker : Component
    {
        private static readonly WaitForSeconds Half = new(0.5f);
        private WaitUntil? _never;
        private int _n;

        protected internal override void Start()
        {
            _never = new WaitUntil(() => _n < 0);
            InvokeRepeating(nameof(Blink), 0.1f, 0.1f);
            StartCoroutine(Tick());
            StartCoroutine(Slow());
            StartCoroutine(Never());
        }

        protected internal override void Update() => _n++;
        protected internal override void LateUpdate() => _n++;
        protected internal override void FixedUpdate() => _n++;
        protected internal override void OnGUI() => _n++;
        private void Blink() => _n++;

        private IEnumerator Tick()
        {
            while (true) yield return null;
        }

        private IEnumerator Slow()
        {
            while (true) yield return Half;
        }

        private IEnumerator Never()
        {
            yield return _never;
        }
    }

    [Fact]
    public void The_loop_passes_allocate_nothing_in_a_running_scene()
    {
        using var game = new Game();
        game.Start(_ =>
        {
            for (var i = 0; i < 300; i++) new GameObject($"Prop{i}", null).AddComponent<Blinker>();
        });
        var rt = game.Rt;
        EngineObject.Destroy(EngineObject.FindObjectOfType<Blinker>()!.GameObject, 100f); // a pending timed destroy
        game.Run(120);
        // The roots as the per-frame walks see them: the snapshot is made once after the build,
        // the live list once ever.
        rt.Scenes.AllRoots();
        _ = rt.Scenes.LiveRoots;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            rt.Lifecycle.RunStarts();
            rt.Lifecycle.RunFixedUpdate();
            rt.Lifecycle.RunUpdate();
            rt.Scheduler.RunDelayedCalls();
            rt.Scheduler.RunRoutines();
            rt.Lifecycle.RunLateUpdate();
            rt.Lifecycle.RunGui();
            rt.RunDestroyQueue();
            rt.Scenes.EndOfFrame();
            rt.Lifecycle.Compact();
            rt.Scenes.AllRoots();
            for (var r = 0; r < rt.Scenes.LiveRoots.Count; r++) _ = rt.Scenes.LiveRoots[r];
            rt.Time.ScaledTime += Game.Dt;
            rt.Time.FrameCount++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(rt.Scheduler.PendingCalls >= 300);
    }
}
