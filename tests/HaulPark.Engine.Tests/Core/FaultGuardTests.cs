/*
 * Makes the game's code fail in one place at a time and checks what the runtime reports and
 * whether the loop keeps running. The main test takes a place and the start of its log line from
 * Places, plants the fault during setup, runs three frames and compares the log, the fault counter
 * and the kept list. Player supplies a game that logs faults instead of throwing them and collects
 * the error lines. Two further tests cover a fault repeated past the cap, and the setting that
 * throws faults to the caller.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Tests.Physics;
using HaulPark.Engine.Tweening;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine.Tests.Core;

/// <summary>
/// Every place the loop runs the game's code shares one guard: a fault is counted once, kept under
/// one cap, logged in one form ("WHERE failed: TYPE: MESSAGE"), and the frame goes on.
/// </summary>
public class FaultGuardTests
{
    /// <summary>
    /// Fails in the one phase it is given by name and does nothing in the other three, so a single
    /// class serves all the module rows.
    /// </summary>
    private sealed class Failing(string phase) : IRuntimeModule
    {
        public int Calls;

        public void FixedStep(float dt) => Fail("FixedStep");
        public void Update(float dt) => Fail("Update");
        public void LateUpdate() => Fail("LateUpdate");
        public void FrameDrawn() => Fail("FrameDrawn");

        private void Fail(string now)
        {
            if (now != phase) return;
            // Counted before the throw, so the test can take its expected number from here. It
            // cannot be a constant: three frames of 1/60 s hold about five fixed steps but only
            // three updates.
            Calls++;
            throw new ArgumentNullException("value");
        }
    }

    private sealed class Counting : IRuntimeModule
    {
        public int Updates;
        /// <summary>
        /// The test adds this module before the failing one, so it is Order, not the time of
        /// adding, that has to place it later in the frame.
        /// </summary>
        public int Order => 10;
        public void Update(float dt) => Updates++;
    }

    /// <summary>A trigger volume whose script fails when something drives in, and a button operation that fails.</summary>
    public sealed class Broken : Component, IContactListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("contact");
        public void Press() => throw new InvalidOperationException("operation");
    }

    /// <summary>Routines that fail a frame after they start: in a step, and in the condition they wait on.</summary>
    private static class Routines
    {
        public static System.Collections.IEnumerator Broken()
        {
            // Puts the throw into a resumed step, which the loop runs, and not into the call that
            // starts the routine.
            yield return null;
            throw new InvalidOperationException("step");
        }

        public static System.Collections.IEnumerator Waiting()
        {
            var checks = 0;
            // The first check makes the counter 1 and returns false, so the routine really waits;
            // the second makes it 2 and throws. The test expects a single fault from three frames,
            // so a routine whose condition throws must not be checked again.
            yield return new WaitUntil(() => ++checks > 1 ? throw new InvalidOperationException("condition") : false);
        }
    }

    private static (Game Game, List<string> Errors) Player()
    {
        var game = new Game();
        game.Rt.RethrowScriptErrors = false;
        var errors = new List<string>();
        // Keeps lines of level Error and drops the rest, so ordinary log output cannot upset the
        // counts. The sink stays attached for as long as the runtime lives.
        game.Rt.AddLogSink((level, text) => { if (level == LogLevel.Error) errors.Add(text); });
        return (game, errors);
    }

    /// <summary>
    /// Pairs a place, matched by name in the test below, with the start of its log line. The module
    /// rows stop after the exception type because the platform supplies the rest of that message.
    /// Routine rows name the component that runs the routine and the iterator method, not the class
    /// that declares it.
    /// </summary>
    public static TheoryData<string, string> Places() => new()
    {
        { "module Update", "Failing.Update failed: ArgumentNullException: " },
        { "module LateUpdate", "Failing.LateUpdate failed: ArgumentNullException: " },
        { "module FrameDrawn", "Failing.FrameDrawn failed: ArgumentNullException: " },
        { "module FixedStep", "Failing.FixedStep failed: ArgumentNullException: " },
        { "queued callback", "Queued callback failed: InvalidOperationException: posted" },
        { "tween completion", "Tween completion on 'Door' failed: InvalidOperationException: tween" },
        { "UI listener", "UI operation listener on '' failed: InvalidOperationException: click" },
        { "UI operation", "Broken.Press on 'Panel' failed: InvalidOperationException: operation" },
        { "contact callback", "Broken.trigger callback on 'Volume' failed: InvalidOperationException: contact" },
        { "component Update", "Probe.Update on 'P' failed: InvalidOperationException: update" },
        { "routine step", "Probe.Broken on 'P' failed: InvalidOperationException: step" },
        { "routine condition", "Probe.Waiting on 'P' failed: InvalidOperationException: condition" },
        { "scene builder", "Building scene Broken failed: InvalidOperationException: builder" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_fault_anywhere_in_the_frame_is_counted_once_logged_once_and_the_loop_goes_on(string place, string line)
    {
        var (game, errors) = Player();
        using var _ = game;
        var rt = game.Rt;
        var after = new Counting();
        rt.AddModule(after);
        game.Start(_ =>
        {
            var p = Game.Probe("P");
            if (place == "component Update") p.OnUpdate = _ => throw new InvalidOperationException("update");
            if (place == "routine step") p.StartCoroutine(Routines.Broken());
            if (place == "routine condition") p.StartCoroutine(Routines.Waiting());
        });
        // Registered for all rows but built in one. The object made before the throw is there to
        // show that a half-built scene is emptied again.
        rt.Scenes.Register("Broken", _ =>
        {
            new GameObject("HalfBuilt");
            throw new InvalidOperationException("builder");
        });
        // Cuts the prefix off, so "module LateUpdate" gives the phase "LateUpdate"; the other
        // places need no failing module.
        var failing = place.StartsWith("module ", StringComparison.Ordinal) ? new Failing(place["module ".Length..]) : null;
        if (failing is not null) rt.AddModule(failing);
        switch (place)
        {
            case "queued callback": rt.Post(() => throw new InvalidOperationException("posted")); break;
            case "tween completion":
                // A duration of zero lets the tween complete within the three frames that are run.
                Tween.LocalMove(new GameObject("Door").Transform, System.Numerics.Vector3.One, 0f).OnComplete(() => throw new InvalidOperationException("tween"));
                break;
            case "UI listener":
                var click = new UiEvent();
                click.AddListener(() => throw new InvalidOperationException("click"));
                // Posted so that the event fires inside a frame. The queue has a guard of its own,
                // so the expected line and the count of one also show that the event's guard stops
                // the fault before the queue's sees it.
                rt.Post(click.Invoke);
                break;
            case "scene builder": rt.Scenes.LoadNow("Broken"); break;
            case "UI operation":
                var press = new UiEvent();
                press.Bind(new GameObject("Panel").AddComponent<Broken>(), nameof(Broken.Press));
                rt.Post(press.Invoke);
                break;
            case "contact callback":
                // Crate and volume share the same centre, so they overlap from the first physics
                // step and the enter callback comes without any driving.
                PhysicsFixture.Box("Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<Broken>();
                PhysicsFixture.Box("Crate", Vector3.Zero, Vector3.One, mass: 1f);
                break;
        }
        // Taken after the setup, so that only the three frames below are measured.
        var updatesBefore = after.Updates;

        game.Run(3);

        // Repeats of one line are allowed here, since some places fail several times; the counts
        // below fix how many there are.
        Assert.StartsWith(line, Assert.Single(errors.Distinct()), StringComparison.Ordinal);
        var expected = failing is null ? 1 : failing.Calls;
        // A component that fails stays in the loop and fails again in each of the three frames,
        // whereas a failed routine, posted callback or event comes up once.
        if (place == "component Update") expected = 3;
        Assert.Equal(expected, rt.ScriptErrorCount);
        Assert.Equal(expected, errors.Count);
        Assert.Equal(expected, rt.ScriptErrors.Count);
        // Modules after the failing one still ran every frame.
        Assert.Equal(updatesBefore + 3, after.Updates);
        if (place == "scene builder")
        {
            // The scene whose builder failed still becomes the active one, but with no objects in
            // it.
            Assert.Equal("Broken", rt.Scenes.ActiveScene.Name);
            Assert.Empty(rt.Scenes.ActiveScene.Roots);
        }
    }

    [Fact]
    public void A_fault_every_frame_is_kept_under_one_cap_and_logged_sparingly()
    {
        var (game, errors) = Player();
        using var _ = game;
        game.Start(_ => Game.Probe("P").OnUpdate = _ => throw new InvalidOperationException("again"));
        game.Run(Runtime.MaxKeptScriptErrors + 2000);
        Assert.Equal(Runtime.MaxKeptScriptErrors + 2000, game.Rt.ScriptErrorCount);
        Assert.Equal(Runtime.MaxKeptScriptErrors, game.Rt.ScriptErrors.Count);
        // Faults up to the cap get a line each, and the 2000 beyond it add only two. The last but
        // one is the running total written at 1000 faults.
        Assert.Equal(Runtime.MaxKeptScriptErrors + 2, errors.Count);
        Assert.StartsWith("1000 faults so far; the latest: Probe.Update on 'P' failed", errors[^2], StringComparison.Ordinal);
    }

    /// <summary>
    /// These names must match the ones tested below: an unknown name would plant no fault, and the
    /// expected exception would not come.
    /// </summary>
    public static TheoryData<string> GuardedInPlace() => ["component Update", "routine step", "scene builder"];

    /// <summary>The loops that guard in place ask the guard too: a test that wants the fault gets it from each.</summary>
    [Theory]
    [MemberData(nameof(GuardedInPlace))]
    public void A_test_that_wants_faults_thrown_gets_them_from_the_loops_that_guard_in_place(string place)
    {
        var game = new Game();
        using var _ = game;
        game.Rt.RethrowScriptErrors = true;
        game.Start(_ =>
        {
            var p = Game.Probe("P");
            if (place == "component Update") p.OnUpdate = _ => throw new InvalidOperationException("update");
            if (place == "routine step") p.StartCoroutine(Routines.Broken());
        });
        game.Rt.Scenes.Register("Broken", _ => throw new InvalidOperationException("builder"));
        // A builder runs inside LoadNow, so its fault surfaces there; the other two surface from
        // Run, the routine's only once it is resumed.
        if (place == "scene builder") Assert.Throws<InvalidOperationException>(() => game.Rt.Scenes.LoadNow("Broken"));
        else Assert.Throws<InvalidOperationException>(() => game.Run(3));
        // A fault that is thrown to the caller is not counted as well.
        Assert.Equal(0, game.Rt.ScriptErrorCount);
    }
}
