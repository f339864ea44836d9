/*
 * Checks when coroutines advance, what ends them and how their faults are reported. Loader's
 * routines write a step with the current frame number, so the tests read timing from its Steps
 * list. Loaded opens a scene and runs one frame, so a routine started right after it takes its
 * first step in frame 1, and the expected numbers count from there. Tests that expect a fault
 * switch off RethrowScriptErrors, which makes the error land in Rt.ScriptErrors instead of
 * reaching the test as an exception.
 */
using System.Collections;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Loader : Component
    {
        public readonly List<string> Steps = [];
        public bool Ready;

        /// <summary>
        /// Passes through five kinds of wait in turn: a frame, seconds, a condition, a nested
        /// iterator and a started coroutine. The frame numbers show how long each one held it.
        /// </summary>
        public IEnumerator Fill()
        {
            Steps.Add($"fill {Time.FrameCount}");
            yield return null;
            Steps.Add($"fill {Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Steps.Add($"fill {Time.FrameCount}");
            yield return new WaitUntil(() => Ready);
            Steps.Add($"fill {Time.FrameCount}");
            yield return Inner();
            Steps.Add($"fill {Time.FrameCount}");
            // Here Inner runs as a routine of its own and Fill waits on its handle, whereas above
            // the bare iterator is handed over. Either way Fill goes on in the frame in which
            // Inner ends.
            yield return StartCoroutine(Inner());
            Steps.Add($"fill done {Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Steps.Add($"inner {Time.FrameCount}");
            yield return null;
            Steps.Add($"inner {Time.FrameCount}");
        }

        public IEnumerator Blink()
        {
            while (true)
            {
                Steps.Add($"blink {Time.FrameCount}");
                yield return null;
            }
        }
    }

    /// <summary>
    /// The game is handed over undisposed. The caller must dispose it, which the tests do through
    /// game.Rt.
    /// </summary>
    private static (Game Game, Loader L) Loaded()
    {
        var game = new Game();
        Loader l = null!;
        game.Start(_ => l = new GameObject("Loading").AddComponent<Loader>());
        game.Run();
        return (game, l);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_one_step_per_wait()
    {
        var (game, l) = Loaded();
        using var _ = game.Rt;
        var handle = l.StartCoroutine(l.Fill());
        Assert.Equal(["fill 1"], l.Steps);
        game.Run(40);                 // frames 2..41: next frame, then 0.5 s (30 frames) after frame 2
        // Set between frames 41 and 42, so frame 42 is the first that can see it.
        l.Ready = true;
        game.Run(5);
        Assert.Equal([
            "fill 1", "fill 2", "fill 32",
            "fill 42",                              // the frame after the condition came true
            "inner 42", "inner 43", "fill 43",      // a nested routine, then on at once
            "inner 43", "inner 44", "fill done 44", // a started routine is waited for
        ], l.Steps);
        Assert.True(handle.IsFinished);
    }

    [Fact]
    public void StopCoroutine_by_method_name_stops_only_that_routine()
    {
        var (game, l) = Loaded();
        using var _ = game.Rt;
        l.StartCoroutine(nameof(Loader.Blink));
        l.StartCoroutine(l.Fill());
        game.Run(2);
        l.StopCoroutine(nameof(Loader.Blink));
        l.Steps.Clear();
        // Fill is inside its half-second wait and next writes in frame 32. These are frames 4 to
        // 43, long enough to show that it survived the stop.
        game.Run(40);
        Assert.DoesNotContain(l.Steps, s => s.StartsWith("blink", StringComparison.Ordinal));
        Assert.Contains(l.Steps, s => s.StartsWith("fill", StringComparison.Ordinal));

        l.StartCoroutine(l.Blink());           // started from an iterator, stopped by its name too
        l.StopCoroutine("Blink");
        // Blink wrote one step as it was started, before the stop, so that line has to be dropped
        // first.
        l.Steps.Clear();
        game.Run(2);
        Assert.DoesNotContain(l.Steps, s => s.StartsWith("blink", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("unload scene")]
    [InlineData("stop all")]
    public void Routines_end_with_their_component_or_when_their_object_goes_inactive(string how)
    {
        using var game = new Game();
        Loader l = null!;
        GameObject parent = null!;
        game.Scene("Level", _ =>
        {
            parent = new GameObject("Hud");
            l = new GameObject("Loading", parent.Transform).AddComponent<Loader>();
        }).Scene("Menu", _ => { });
        game.Scenes.LoadNow("Level");
        var handle = l.StartCoroutine(l.Blink());
        game.Run(3);
        switch (how)
        {
            case "destroy component": EngineObject.Destroy(l); break;
            case "destroy object": EngineObject.Destroy(l.GameObject); break;
            case "deactivate object": l.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "unload scene": game.Scenes.LoadScene("Menu"); break;
            case "stop all": l.StopAllCoroutines(); break;
        }
        // Destroying and scene loading are carried out during a frame, so the count is taken only
        // after one has passed.
        game.Run();
        var count = l.Steps.Count;
        if (how.StartsWith("deactivate", StringComparison.Ordinal))
        {
            // Both are switched on, whichever of the two the case switched off, so that the object
            // is truly active again.
            l.GameObject.SetActive(true);
            parent.SetActive(true);       // coming back does not revive it
        }
        // A living Blink would add ten steps here.
        game.Run(10);
        Assert.Equal(count, l.Steps.Count);
        Assert.True(handle.IsFinished);
    }

    [Fact]
    public void A_routine_keeps_running_when_only_its_component_is_disabled()
    {
        var (game, l) = Loaded();
        using var _ = game.Rt;
        l.StartCoroutine(l.Blink());
        l.Enabled = false;
        game.Run(5);
        // One step at the start and one in each of five frames: disabling the component does not
        // hold its routines back.
        Assert.Equal(6, l.Steps.Count);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (game, l) = Loaded();
        using var _ = game.Rt;
        game.Rt.RethrowScriptErrors = false;
        l.GameObject.SetActive(false);
        // The refusal comes before the routine's first step, so Steps stays empty, and the caller
        // still gets a handle, already finished, instead of null.
        var handle = l.StartCoroutine(l.Blink());
        game.Run(3);
        Assert.Empty(l.Steps);
        Assert.True(handle.IsFinished);
        Assert.Contains(game.Rt.ScriptErrors, e => e.Contains("inactive", StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_a_routine_by_a_name_that_does_not_exist_is_a_clear_error()
    {
        var (game, l) = Loaded();
        using var _ = game.Rt;
        // With rethrowing on, the error leaves the call itself. With it off, the same call returns
        // a finished handle and the recorded error names the missing method.
        Assert.Throws<MissingMethodException>(() => l.StartCoroutine("Fil"));
        game.Rt.RethrowScriptErrors = false;
        Assert.True(l.StartCoroutine("Fil").IsFinished);
        Assert.Contains(game.Rt.ScriptErrors, e => e.Contains("Fil()", StringComparison.Ordinal));
    }

    [Fact]
    public void Waits_for_real_seconds_run_on_while_the_game_is_paused()
    {
        var (game, l) = Loaded();
        using var _ = game.Rt;
        Time.TimeScale = 0f;
        long scaled = 0, real = 0;
        l.StartCoroutine(Wait(new WaitForSeconds(1f), f => scaled = f));
        l.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), f => real = f));
        game.Run(120);
        Assert.Equal(0, scaled);
        // One second is 60 frames of 1/60 s, counted from frame 1. The wait follows the unscaled
        // frame step and not the wall clock, so the test need not last a second. The scaled wait
        // stays at 0 because its callback never ran.
        Assert.Equal(61, real);

        static IEnumerator Wait(object wait, Action<long> done)
        {
            yield return wait;
            done(Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_without_stopping_the_frame()
    {
        var (game, l) = Loaded();
        using var _ = game.Rt;
        game.Rt.RethrowScriptErrors = false;
        var checks = 0;
        l.StartCoroutine(Faulty());
        l.StartCoroutine(Waiting());
        l.StartCoroutine(l.Blink());
        game.Run(5);
        Assert.Equal(6, l.Steps.Count);
        Assert.Equal(2, game.Rt.ScriptErrors.Count);
        // The condition gives false on the first check and throws on the second. A count still at
        // 2 after five frames shows that the routine ended there and is no longer polled; Blink,
        // started after both faulty routines, keeps its six steps.
        Assert.Equal(2, checks);

        static IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("bar broke");
        }

        IEnumerator Waiting()
        {
            yield return new WaitUntil(() => ++checks > 1 ? throw new InvalidOperationException("condition broke") : false);
        }
    }
}
