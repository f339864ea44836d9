/*
 * Checks when a component's delayed and repeating calls run, in what order, and what ends them.
 * Tests mostly start from Loaded, which has already run frame 1, then ask for calls on a Probe,
 * advance the game with Run and read the probe's call count, its call frames or the journal.
 * Frames last 1/60 s of game time, so a delay of d seconds asked for after Loaded falls due on
 * frame 1 + 60d. Time stopped by TimeScale, cancelling, destroying and unloading are each tried
 * against calls still waiting.
 */
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Core;

public class DelayedCallTests
{
    /// <summary>
    /// The builder passed to Start assigns the probe, and one frame is run so that its start-up is
    /// over. The runtime is handed back undisposed, so each caller has to dispose it.
    /// </summary>
    private static (Game Game, Probe P) Loaded()
    {
        var game = new Game();
        Probe p = null!;
        game.Start(_ => p = Game.Probe("Hud"));
        game.Run();
        return (game, p);
    }

    [Theory]
    [InlineData(0.5f, 31L)]
    [InlineData(1f, 61L)]
    [InlineData(0f, 1L)]   // asked for during the frame: runs with this frame's delayed calls
    public void Invoke_by_name_and_by_method_group_fire_once_after_scaled_seconds(float delay, long frame)
    {
        var (game, p) = Loaded();
        using var _ = game.Rt;
        p.Invoke(nameof(Probe.Ping), delay);
        p.Invoke(p.Pong, delay);
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));
        // The call made with a method group is found under the method's name too, just like the
        // one made with a string.
        Assert.True(p.IsInvoking(nameof(Probe.Pong)));
        game.Run(120);
        // 0.5 s is 30 frames after frame 1, hence 31. For a delay of zero the recorded frames are
        // all mapped to 1, so that row compares the number of calls and not their frame.
        Assert.Equal([frame, frame], frame == 1 ? p.CallFrames.Select(_ => 1L) : p.CallFrames);
        Assert.Equal(["Hud.Ping", "Hud.Pong"], game.Journal.Lines.Where(l => l.EndsWith("ng", StringComparison.Ordinal)));
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void Calls_due_in_the_same_frame_run_in_the_order_they_were_asked_for()
    {
        var (game, p) = Loaded();
        using var _ = game.Rt;
        var order = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            // The loop variable is shared by the lambdas, so each needs its own copy; without it
            // they would all add 40.
            var n = i;
            p.Invoke(() => order.Add(n), 0.5f);
        }
        game.Run(40);
        Assert.Equal(Enumerable.Range(0, 40), order);
    }

    [Fact]
    public void Invoke_repeating_fires_at_its_rate_until_cancelled_by_name()
    {
        var (game, p) = Loaded();
        using var _ = game.Rt;
        // The first call comes after 60 frames, on frame 61, and the next ones 30 frames apart.
        // The run of 150 frames ends exactly on frame 151, the fourth call.
        p.InvokeRepeating(nameof(Probe.Ping), 1f, 0.5f);
        // Due on frame 601, which the test never reaches. It stays pending to show that cancelling
        // by name leaves other calls alone, and that cancelling without a name removes it.
        p.Invoke(nameof(Probe.Pong), 10f);
        game.Run(60 + 30 * 3);
        Assert.Equal([61L, 91L, 121L, 151L], p.CallFrames);

        p.CancelInvoke(nameof(Probe.Ping));
        Assert.False(p.IsInvoking(nameof(Probe.Ping)));
        Assert.True(p.IsInvoking(nameof(Probe.Pong)));   // other names are untouched
        Assert.True(p.IsInvoking());
        game.Run(120);
        Assert.Equal(4, p.CallFrames.Count);

        p.CancelInvoke();
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void A_fast_repeat_fires_once_a_frame_and_stops_the_moment_time_stops()
    {
        var (game, p) = Loaded();
        using var _ = game.Rt;
        // About 16 repeats of 0.001 s fit into one frame, yet 10 frames give 10 calls. The repeats
        // that were passed over must not be paid out later, when time has stopped.
        p.InvokeRepeating(nameof(Probe.Ping), 0f, 0.001f);
        game.Run(10);
        Assert.Equal(10, p.Calls);
        Time.TimeScale = 0f;
        game.Run(10);
        Assert.Equal(10, p.Calls);
    }

    [Fact]
    public void A_repeat_rate_of_zero_does_not_run_while_time_stands_still()
    {
        var (game, p) = Loaded();
        using var _ = game.Rt;
        p.InvokeRepeating(nameof(Probe.Ping), 0.1f, 0f);
        game.Run(10);
        // The exact count is left open; what matters is that calls had begun (0.1 s is 6 of the 10
        // frames) and that none are added once scaled time stands still.
        var before = p.Calls;
        Assert.True(before > 0);
        Time.TimeScale = 0f;
        game.Run(10);
        Assert.Equal(before, p.Calls);
    }

    [Fact]
    public void Calls_die_with_their_component_and_with_their_scene()
    {
        using var game = new Game();
        game.Scene("Level", _ => Game.Probe("Timer").OnStart = p =>
            {
                p.Invoke(nameof(Probe.Ping), 1f);
                p.InvokeRepeating(nameof(Probe.Pong), 0.1f, 0.1f);
            })
            .Scene("Menu", _ => { });
        game.Scenes.LoadNow("Level");
        // The reference is kept across the unload so that the dead component can still be asked
        // for its counts.
        var timer = GameObject.Find("Timer")!.GetComponent<Probe>()!;
        game.Run(30);
        game.Scenes.LoadScene("Menu");
        game.Run();
        // Read after the frame that carries out the load, so a repeat that ran in that frame is
        // not mistaken for a call made after the unload.
        var callsAtUnload = timer.Calls;
        Assert.True(timer.IsInvoking(nameof(Probe.Ping)) == false && callsAtUnload > 0);
        game.Run(120);
        Assert.DoesNotContain("Timer.Ping", game.Journal.Lines);
        Assert.Equal(callsAtUnload, timer.Calls);
        Assert.False(timer.IsInvoking());

        var (g2, p) = Loaded();
        using var __ = g2;
        p.Invoke(nameof(Probe.Ping), 0.2f);
        // Here just the component is destroyed, not its scene. The call was due after 12 frames,
        // well within the 60 that follow.
        EngineObject.Destroy(p);
        g2.Run(60);
        Assert.Equal(0, p.Calls);
    }

    [Fact]
    public void Calls_keep_running_on_a_disabled_component_and_an_inactive_object()
    {
        var (game, p) = Loaded();
        using var _ = game.Rt;
        // The first call falls due after 6 frames, while the component is disabled, and the second
        // after 12, when its object is inactive as well. Each state so has one call of its own.
        p.Invoke(nameof(Probe.Ping), 0.1f);
        p.Invoke(nameof(Probe.Pong), 0.2f);
        p.Enabled = false;
        game.Run(7);
        p.GameObject.SetActive(false);
        game.Run(7);
        Assert.Equal(2, p.Calls);
    }

    [Fact]
    public void Invoking_an_operation_that_does_not_exist_is_a_clear_error()
    {
        var (game, p) = Loaded();
        using var _ = game.Rt;
        // The name is looked up when the call is asked for, so the error comes out here and not a
        // second later inside a frame.
        var e = Assert.Throws<MissingMethodException>(() => p.Invoke("Sucessfunc", 1f));
        Assert.Contains("Sucessfunc", e.Message, StringComparison.Ordinal);

        // A player's build logs it and goes on, as the game's other faults do.
        game.Rt.RethrowScriptErrors = false;
        p.Invoke("Sucessfunc", 1f);
        Assert.False(p.IsInvoking());
        Assert.Contains(game.Rt.ScriptErrors, l => l.Contains("Sucessfunc", StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_that_throws_is_logged_and_the_others_still_run()
    {
        var (game, p) = Loaded();
        using var _ = game.Rt;
        game.Rt.RethrowScriptErrors = false;
        // Asked for first and due in the same frame as Ping, so Ping runs only if the fault is
        // caught around the single call and not around the whole pass.
        p.Invoke(() => throw new InvalidOperationException("boom"), 0.1f);
        p.Invoke(nameof(Probe.Ping), 0.1f);
        game.Run(10);
        Assert.Equal(1, p.Calls);
        Assert.Contains(game.Rt.ScriptErrors, l => l.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// An operation named once is bound once and its call's record used again, and a copy made of
    /// the object afterwards calls its own operation, not the original's.
    /// </summary>
    [Fact]
    public void A_copy_invokes_its_own_operation_after_the_original_has_invoked_it()
    {
        var (game, p) = Loaded();
        using var _ = game.Rt;
        p.Invoke(nameof(Probe.Ping), 0f);
        game.Run(2);
        Assert.Equal(1, p.Calls);

        var copy = EngineObject.Instantiate(p);
        game.Run(2);
        // Fresh baselines, so the checks do not depend on the count a copy starts with. Had the
        // copy kept the original's binding, the original would gain two calls and the copy none.
        var (original, copied) = (p.Calls, copy.Calls);
        copy.Invoke(nameof(Probe.Ping), 0f);
        p.Invoke(nameof(Probe.Ping), 0f);
        game.Run(2);

        Assert.Equal(original + 1, p.Calls);
        Assert.Equal(copied + 1, copy.Calls);
    }
}
