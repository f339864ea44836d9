/*
 * Provokes each teaching moment in a running level and checks which lines TutorialLines says, how
 * they are typed and when they stay silent. FirstLevel opens a level and closes its instructions,
 * Bring makes a moment happen by key, by placing the vehicle or by a direct call, and LineOf gives
 * the text expected for it. The tests read two things: the strip on screen, and the Said list,
 * which keeps lines after the strip has closed. Time moves only through the rig, so each wait is
 * simulated time.
 */
using System.Numerics;
using HaulPark.Content.Prefabs;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Levels;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;
using HaulPark.Engine.Ui;

namespace HaulPark.Content.Tests.LevelScenes;

/// <summary>
/// The first level of each mode teaches as the player drives: each moment types its line into the
/// message strip once, letter by letter, and the strip closes itself; the hint says where to look
/// in any level; no line shows while a panel covers the level.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class TutorialLineTests
{
    /// <summary>
    /// These scenes get all five moments. "near" needs a LevelRuntime with a target to place the
    /// vehicle by.
    /// </summary>
    private static readonly string[] ModeScenes = [SceneNames.GPParking_KLO, SceneNames.GPBikeParking_KLO, SceneNames.Offroad_GP_KLO];

    /// <summary>
    /// Gives 3 × 5 cases for the parking and offroad scenes and 2 × 3 for the transport yards, 21
    /// in all.
    /// </summary>
    public static TheoryData<string, string> Moments
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var scene in ModeScenes)
                foreach (var moment in new[] { "steer", "reverse", "near", "knock", "hint" })
                    data.Add(scene, moment);
            // The transport yards: the vehicle the camera follows, the arrow's stop; their hint is their own.
            foreach (var scene in new[] { SceneNames.GPCarTransport_KLO, SceneNames.GPBikeTransport_KLO })
                foreach (var moment in new[] { "steer", "reverse", "knock" })
                    data.Add(scene, moment);
            return data;
        }
    }

    /// <summary>
    /// The caller disposes the rig. Index 0 opens behind the instruction panel with time stopped,
    /// so the panel must be closed before the half second can let the level run.
    /// </summary>
    private static LevelSceneRig FirstLevel(string scene, int level = 0)
    {
        var rig = new LevelSceneRig(scene, level);
        if (level == 0)
        {
            Assert.True(rig.Shown("InstructionPanel"));
            rig.Click("OkButton");
        }
        rig.Seconds(0.5f);
        return rig;
    }

    /// <summary>
    /// Takes the level's player if it is a wheeled vehicle, otherwise the vehicle on the first
    /// active object with KnockFeedback. Look it up again after a restart, which builds new
    /// objects.
    /// </summary>
    private static WheeledVehicle Vehicle(LevelSceneRig rig)
        => rig.Rt.Scenes.AllObjects(includeInactive: false).FirstOrDefault(g => g.GetComponent<LevelRuntime>() is not null)?.GetComponent<LevelRuntime>()!.Player
               ?.GetComponent<WheeledVehicle>()
           ?? EngineObject.FindObjectsOfType<KnockFeedback>().First(k => k.GameObject.ActiveInHierarchy).GetComponent<WheeledVehicle>()!;

    /// <summary>
    /// One frame down and one frame up let the game see both the press and the release, so a second
    /// tap counts as a new press.
    /// </summary>
    private static void Tap(LevelSceneRig rig, Key key)
    {
        rig.Rt.Input.SetKey(key, true);
        rig.Frames(1);
        rig.Rt.Input.SetKey(key, false);
        rig.Frames(1);
    }

    /// <summary>
    /// Makes one moment happen and leaves no key held, so it can be called twice in a test. Waiting
    /// for the line is left to the caller.
    /// </summary>
    private static void Bring(LevelSceneRig rig, string moment)
    {
        var v = Vehicle(rig);
        switch (moment)
        {
            case "steer":
                rig.Rt.Input.SetKey(Key.Left, true);
                rig.Seconds(0.3f);
                rig.Rt.Input.SetKey(Key.Left, false);
                break;
            case "reverse":
                rig.Rt.Input.SetKey(Key.S, true);
                // Waits for real backward motion, where ForwardSpeed is negative, because S may be
                // held for a while before the vehicle rolls back.
                Assert.True(rig.Until(() => v.Reversing && v.ForwardSpeed < -1.5f, 6f), "the vehicle never backed up");
                rig.Rt.Input.SetKey(Key.S, false);
                break;
            case "near":
                var bay = rig.One<LevelRuntime>().Target!.Transform;
                var body = v.GetComponent<Rigidbody>()!;
                // Made kinematic first, so that physics does not push or drop the vehicle from the
                // place it is given next.
                body.IsKinematic = true;
                // Puts the vehicle 7 m from the bay on the side it came from, raised by half a
                // metre. With the bay at z = -5 and the vehicle straight ahead at z = 25, it lands
                // at z = 2.
                v.Transform.Position = bay.Position + new Vector3(0, 0.5f, 0) + Vector3.Normalize(v.Transform.Position - bay.Position) * 7f;
                rig.Frames(2);
                break;
            case "knock":
                // Calls the feedback directly, so no obstacle has to be within reach.
                v.GetComponent<KnockFeedback>()!.Knock();
                break;
            default:
                Tap(rig, Key.H);
                break;
        }
    }

    /// <summary>
    /// Only the knock depends on the scene: the two parking scenes have their own line, and the
    /// others share BumpLine.
    /// </summary>
    private static string LineOf(string scene, string moment) => moment switch
    {
        "steer" => TutorialLines.SteerLine,
        "reverse" => TutorialLines.ReverseLine,
        "near" => TutorialLines.NearLine,
        "knock" => scene is SceneNames.GPParking_KLO or SceneNames.GPBikeParking_KLO ? TutorialLines.KnockLine : TutorialLines.BumpLine,
        _ => TutorialLines.HintLine,
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_of_the_first_level_types_its_line_once(string scene, string moment)
    {
        using var rig = FirstLevel(scene);
        var lines = rig.One<TutorialLines>();
        var line = LineOf(scene, moment);
        Assert.False(rig.Shown("MessageStrip"));
        Assert.DoesNotContain(line, lines.Said);

        Bring(rig, moment);
        Assert.True(rig.Until(() => lines.Showing == line, 8f), $"'{line}' never came up; said: {string.Join(" | ", lines.Said)}");
        // Letter by letter: a part of the line shows before the whole of it.
        var seen = new List<string>();
        // The condition also samples the strip each time Until evaluates it, so the partial texts
        // are collected while waiting for the full one.
        Assert.True(rig.Until(() =>
        {
            seen.Add(rig.Text("MessageText"));
            return rig.Text("MessageText") == line;
        }, 5f), $"the strip shows '{rig.Text("MessageText")}'");
        // At least one sample must be a non-empty, shorter beginning of the line. The full line is
        // also in the list and is ruled out by its length.
        Assert.Contains(seen, s => s.Length > 0 && s.Length < line.Length && line.StartsWith(s, StringComparison.Ordinal));

        // Up for four seconds, then the strip closes and empties.
        rig.Seconds(Typing.ShowSeconds + 0.3f);
        Assert.False(rig.Shown("MessageStrip"));
        Assert.Equal("", rig.Text("MessageText"));

        if (moment == "near") return; // the vehicle stays where it was put
        Bring(rig, moment);
        rig.Seconds(1f);
        // The hint answers each request, so two taps of H say it twice. The other moments are
        // remembered after the first time.
        var once = moment == "hint" ? 2 : 1;
        Assert.Equal(once, lines.Said.Count(s => s == line));
    }

    /// <summary>
    /// The restart builds a new TutorialLines, so what was already taught has to be remembered
    /// outside that object.
    /// </summary>
    [Fact]
    public void A_restart_of_the_first_level_does_not_say_its_lines_again()
    {
        using var rig = FirstLevel(SceneNames.GPParking_KLO);
        Bring(rig, "steer");
        Assert.True(rig.Until(() => rig.One<TutorialLines>().Showing == TutorialLines.SteerLine, 3f));
        Tap(rig, Key.Escape);
        var loads = rig.Loads.Count;
        rig.Click("RestartButton");
        // Waits for the button as well as the load count, so that the click lands on the new
        // scene's panel.
        Assert.True(rig.Until(() => rig.Loads.Count > loads && rig.Rt.EventSystem.FindButton("OkButton") is not null, 5f), "the level never came back");
        rig.Click("OkButton");
        rig.Seconds(0.5f);
        Bring(rig, "steer");
        rig.Seconds(1f);
        // Fetches the component again: the one from before the restart did say the line and would
        // fail this check.
        Assert.DoesNotContain(TutorialLines.SteerLine, rig.One<TutorialLines>().Said);
    }

    /// <summary>
    /// Covers both cases: a line already showing is hidden when the pause panel opens, and one
    /// requested behind the panel is dropped, not queued.
    /// </summary>
    [Fact]
    public void No_line_shows_while_a_panel_covers_the_level()
    {
        using var rig = FirstLevel(SceneNames.GPParking_KLO);
        var lines = rig.One<TutorialLines>();
        Bring(rig, "steer");
        Assert.True(rig.Until(() => rig.Shown("MessageStrip"), 3f));
        Tap(rig, Key.Escape);
        Assert.True(rig.Shown("PausePanel"));
        Assert.False(rig.Shown("MessageStrip"));
        // Asked for behind the pause panel: the hint's line is not said, now or after.
        lines.ShowHintLine();
        Vehicle(rig).GetComponent<KnockFeedback>()!.Knock();
        rig.Seconds(1f);
        Assert.False(rig.Shown("MessageStrip"));
        Tap(rig, Key.Escape);
        Assert.False(rig.Shown("PausePanel"));
        rig.Seconds(1f);
        Assert.DoesNotContain(TutorialLines.HintLine, lines.Said);
    }

    /// <summary>
    /// Index 4 is the fifth level. Steering and knocking there must leave Said empty, while H still
    /// brings up the hint, which shows the component is present and working.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.GPParking_KLO)]
    [InlineData(SceneNames.Offroad_GP_KLO)]
    public void Later_levels_say_only_the_hint(string scene)
    {
        using var rig = FirstLevel(scene, level: 4);
        var lines = rig.One<TutorialLines>();
        Bring(rig, "steer");
        Bring(rig, "knock");
        rig.Seconds(1f);
        Assert.Empty(lines.Said);
        Bring(rig, "hint");
        Assert.True(rig.Until(() => lines.Showing == TutorialLines.HintLine, 2f));
    }
}
