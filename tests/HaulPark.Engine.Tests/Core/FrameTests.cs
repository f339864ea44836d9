/*
 * Pins down what happens inside one frame and how time scale, posted work and late modules affect
 * it. Probe, Stage and Painter write a line to the shared Journal when they are called, so the
 * order of a frame can be compared as a list and calls can be counted by name. Game.Run advances
 * frames of 1/60 s while fixed steps come every 1/100 s, so the tests rely on time left over being
 * carried from frame to frame. Tests clear the journal after their setup so that setup frames do
 * not count.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine.Tests.Core;

public class FrameTests
{
    private sealed class Stage(string name) : IRuntimeModule
    {
        public void FixedStep(float dt) => Runtime.Current.Module<Journal>().Add($"{name}.FixedStep");
        public void Update(float dt) => Runtime.Current.Module<Journal>().Add($"{name}.Update");
        public void LateUpdate() => Runtime.Current.Module<Journal>().Add($"{name}.LateUpdate");
    }

    /// <summary>
    /// Draw and Present write separate lines because the GUI pass has to fall between them.
    /// </summary>
    private sealed class Painter : IFrameRenderer
    {
        public void Draw(Runtime runtime) => runtime.Module<Journal>().Add("renderer.Draw");
        public void Present(Runtime runtime) => runtime.Module<Journal>().Add("renderer.Present");
    }

    [Fact]
    public void A_frame_runs_input_fixed_steps_update_delayed_late_draw_gui_in_that_order()
    {
        using var game = new Game();
        game.Rt.AddModule(new Stage("physics"));
        game.Rt.Renderer = new Painter();
        Probe p = null!;
        var keySeenInFixed = false;
        game.Start(_ => p = Game.Probe("P"));
        game.Run(); // Start and the first frame are behind us
        // The key goes down between frames, so seeing it here proves that input is taken in before
        // the first fixed step and not just before Update.
        p.OnFixed = _ => keySeenInFixed |= Runtime.Current.Input.GetKeyDown(Key.Space);
        // Shorter than a frame, so the call is due in the very next one.
        p.Invoke(nameof(Probe.Ping), 0.001f);
        p.StartCoroutine(p.Ticker());
        game.Rt.Post(() => Runtime.Current.Module<Journal>().Add("posted"));
        game.Rt.Input.SetKey(Key.Space, true);
        game.Journal.Clear();

        game.Run();

        Assert.True(keySeenInFixed);
        // Two fixed steps, because the first frame used 0.01 of its 0.0167 s and left 0.0067; with
        // this frame's 0.0167 that makes 0.0233 s, enough for two.
        Assert.Equal([
            "posted",
            "P.FixedUpdate", "physics.FixedStep",
            "P.FixedUpdate", "physics.FixedStep",
            "P.Update",
            "P.Ping", "P.Tick",
            "physics.Update",
            "P.LateUpdate", "physics.LateUpdate",
            "renderer.Draw",
            "P.OnGUI",
            "renderer.Present",
        ], game.Journal.Lines);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(2f)]
    public void Time_scale_scales_delta_time_fixed_steps_delayed_calls_and_routines(float scale)
    {
        using var game = new Game();
        Probe p = null!;
        var scaledSum = 0f;
        var unscaledSum = 0f;
        var routineFrame = 0L;
        game.Start(_ => p = Game.Probe("P"));
        game.Run();
        p.OnUpdate = _ => { scaledSum += Time.DeltaTime; unscaledSum += Time.UnscaledDeltaTime; };
        Time.TimeScale = scale;
        p.Invoke(nameof(Probe.Ping), 1f);
        p.StartCoroutine(Wait());
        game.Journal.Clear();

        game.Run(60);
        Assert.Equal(1f * scale, scaledSum, 4);
        Assert.Equal(1f, unscaledSum, 4);
        // The first frame left 0.0067 s over, which keeps the total off a step boundary: at scale
        // 0.25 it is 0.2567 s, so exactly 25 steps whatever the rounding.
        Assert.Equal((int)(100 * scale), game.Journal.Of("FixedUpdate").Count);

        // One second of game time takes 60 / scale frames.
        game.Run(240);
        // At scale 0.25 a second of game time takes 240 frames and ends on frame 241; at scale 2
        // it takes 30 and ends on frame 31. The 301 frames run in total cover the slowest case,
        // and the call and the routine must agree on the frame.
        var due = 1 + (long)(60 / scale);
        Assert.Equal([due], p.CallFrames);
        Assert.Equal(due, routineFrame);

        System.Collections.IEnumerator Wait()
        {
            yield return new WaitForSeconds(1f);
            routineFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void At_time_scale_zero_nothing_delayed_advances_but_update_gui_and_buttons_still_run()
    {
        using var game = new Game();
        Probe p = null!;
        var clicks = 0;
        var waitedSeconds = false;
        var waitedFrames = 0;
        game.Start(_ =>
        {
            p = Game.Probe("PausePanel");
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var button = new GameObject("Resume", canvas.Transform);
            // Stretched over the canvas, so the pointer position used below lands on the button.
            button.AddComponent<RectTransform>().Stretch();
            button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        game.Run();
        Time.TimeScale = 0f;
        // Asked for after time has stopped, so the delays count from the frozen moment and have
        // their full length left when time runs again.
        p.Invoke(nameof(Probe.Ping), 0.5f);
        p.InvokeRepeating(nameof(Probe.Pong), 0.2f, 0.2f);
        p.StartCoroutine(Seconds());
        p.StartCoroutine(Frames());
        game.Journal.Clear();
        var scaledBefore = Time.TimeSinceStart;

        game.Run(300);
        var input = game.Rt.Input;
        input.SetPointer(new Vector2(640, 360));
        // A click takes a press in one frame and a release in a later one. These two frames bring
        // the 300 above to the 302 expected below.
        input.SetMouseButton(0, true);
        game.Run();
        input.SetMouseButton(0, false);
        game.Run();

        var j = game.Journal;
        Assert.Equal(302, j.Of("Update").Count);
        Assert.Equal(302, j.Of("OnGUI").Count);
        Assert.Equal(302, j.Of("LateUpdate").Count);
        Assert.Empty(j.Of("FixedUpdate"));
        Assert.Empty(j.Of("Ping"));
        Assert.Empty(j.Of("Pong"));
        Assert.False(waitedSeconds);
        // Equal to the number of frames, so the routine had already reached its first yield when
        // it was started, and a plain yield goes on resuming at scale zero.
        Assert.Equal(302, waitedFrames);
        Assert.Equal(1, clicks);
        Assert.Equal(scaledBefore, Time.TimeSinceStart);
        Assert.Equal(0f, Time.DeltaTime);
        // Unscaled time kept running: 303 frames of 1/60 s are 5.05 s.
        Assert.True(Time.UnscaledTimeSinceStart > 5f);

        Time.TimeScale = 1f;
        // Half a second of game time: Ping is due at 0.5 s, Pong at 0.2 and 0.4 s with the next
        // only at 0.6, and the routine at 0.25 s.
        game.Run(30);
        Assert.Single(j.Of("Ping"));
        Assert.Equal(2, j.Of("Pong").Count);
        Assert.True(waitedSeconds);

        System.Collections.IEnumerator Seconds()
        {
            yield return new WaitForSeconds(0.25f);
            waitedSeconds = true;
        }

        System.Collections.IEnumerator Frames()
        {
            while (true)
            {
                yield return null;
                waitedFrames++;
            }
        }
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_loop_thread_at_the_next_frame()
    {
        using var game = new Game();
        game.Start(_ => Game.Probe("AdManager"));
        var loopThread = Environment.CurrentManagedThreadId;
        // A plain list without a lock is enough, because the posting threads only queue the
        // lambdas; the adding is done by the thread that runs the frame.
        var ran = new List<(int Thread, long Frame)>();
        var posters = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 50; i++) game.Rt.Post(() => ran.Add((Environment.CurrentManagedThreadId, Time.FrameCount)));
        })).ToList();
        posters.ForEach(t => t.Start());
        // With the threads joined, all 8 × 50 = 400 items are queued before the frame starts, so
        // one frame must run the lot.
        posters.ForEach(t => t.Join());
        Assert.Empty(ran);

        game.Run();
        Assert.Equal(400, ran.Count);
        Assert.All(ran, r => Assert.Equal((loopThread, 1L), r));
    }

    [Fact]
    public void Work_posted_by_posted_work_waits_for_the_following_frame()
    {
        using var game = new Game();
        game.Start(_ => { });
        var frames = new List<long>();
        void Poll()
        {
            frames.Add(Time.FrameCount);
            // Posts itself again while the queue is being worked off. If the loop went on until
            // the queue was empty, the first frame would never end.
            Runtime.Current.Post(Poll); // an SDK callback that checks again next frame
        }
        game.Rt.Post(Poll);
        game.Run(3);
        Assert.Equal([1L, 2L, 3L], frames);
    }

    [Fact]
    public void A_module_added_while_modules_run_joins_without_breaking_the_frame()
    {
        using var game = new Game();
        game.Start(_ => { });
        game.Rt.AddModule(new Spawner());
        game.Run(2);
        Assert.NotNull(game.Rt.FindModule<Stage2>());
    }

    private sealed class Spawner : IRuntimeModule
    {
        /// <summary>
        /// Asking for a module that is not there yet adds it, and here that happens while the
        /// runtime is going through its modules. The second frame asks again with the module
        /// already present.
        /// </summary>
        public void Update(float dt) => Runtime.Current.Module<Stage2>();
    }

    private sealed class Stage2 : IRuntimeModule;

    [Fact]
    public void Fixed_steps_keep_a_steady_hundred_a_second_of_game_time()
    {
        using var game = new Game();
        Probe p = null!;
        game.Start(_ => p = Game.Probe("Car"));
        // 600 frames are 10 s, so 1000 steps, with one or two in a frame. The last step falls due
        // right at the end of the last frame, so a small drift in the carried time would show up
        // as a missing step.
        game.Run(600);
        Assert.Equal(1000, game.Journal.Of("FixedUpdate").Count);
        Assert.Equal(10.0, game.Rt.Time.FixedTime, 6);
    }
}
