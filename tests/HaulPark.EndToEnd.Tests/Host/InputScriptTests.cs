/*
 * Checks input scripts at two levels. The first tests hand lines straight to InputScript.Parse and
 * look at the commands or the error it gives. The others write a script into a HostRun's data
 * folder, run the game headless with --input, and judge it by exit code, stderr and the trace: 2
 * for a script that does not parse, 3 for a click that cannot land, 0 for a run that completes.
 */
using HaulPark.Engine.Input;

namespace HaulPark.EndToEnd.Tests.Host;

public class InputScriptTests
{
    [Fact]
    public void A_script_parses_every_command_and_keeps_the_written_order_at_equal_times()
    {
        var cmds = InputScript.Parse([
            "# warm-up",
            "2 key up Up",
            "1.5 key down Up   # hold gas",
            "3 key tap Enter",
            "3 pointer 640.5 360",
            "3 pointer down",
            "3.1 pointer up",
            "4 click PlayButton",
            "",
            "5 autopilot on",
            "6 pad tap faceDown",
        ]);
        // Commands come back sorted by time, so the 1.5 s key down precedes the 2 s key up written
        // above it. The three commands at 3 s keep their written order: tap, move, press.
        Assert.Equal([ScriptAction.KeyDown, ScriptAction.KeyUp, ScriptAction.KeyTap, ScriptAction.PointerMove,
            ScriptAction.PointerDown, ScriptAction.PointerUp, ScriptAction.Click, ScriptAction.Autopilot, ScriptAction.PadTap], cmds.Select(c => c.Action));
        Assert.Equal(GamepadButton.FaceDown, cmds[8].Pad);
        Assert.Equal(Key.Up, cmds[0].Key);
        // Line numbers count from 1 in the text as written, comments included: the earliest
        // command stands third, after the comment and the 2 s line.
        Assert.Equal(3, cmds[0].Line);
        Assert.Equal(640.5f, cmds[3].Pointer.X);
        Assert.Equal("PlayButton", cmds[6].Target);
        Assert.True(cmds[7].On);
    }

    [Theory]
    [InlineData("abc key down Up", "script:1", "must start with a time")]
    [InlineData("-1 key down Up", "script:1", "must start with a time")]
    [InlineData("1 key press Up", "script:1", "key needs down, up or tap")]
    [InlineData("1 key down Hyper", "script:1", "unknown key 'Hyper'")]
    [InlineData("1 pointer x 3", "script:1", "'x' is not a number")]
    [InlineData("1 jump", "script:1", "unknown command")]
    [InlineData("1", "script:1", "a command must follow")]
    [InlineData("1 autopilot maybe", "script:1", "unknown command")]
    [InlineData("1 pad tap Triangle", "script:1", "unknown pad button 'Triangle'")]
    [InlineData("1 pad press FaceDown", "script:1", "pad needs down, up or tap")]
    public void A_broken_line_is_named_with_its_number_and_reason(string line, string where, string reason)
    {
        // Parse gets no file name here, so the message places the error at "script:1".
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse([line]));
        Assert.Contains(where, e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_script_file_exits_2_before_the_game_starts()
    {
        using var run = new HostRun();
        var script = run.WriteScript("0.5 key down Up", "1 fly away");
        Assert.Equal(2, run.Run("--headless", "--seconds", "2", "--input", script));
        // The first line is valid, so the error must carry the number of the second.
        Assert.Contains(":2:", run.StdErr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("NoSuchButton", "no active button of that name")]
    public void A_click_that_cannot_land_stops_the_run_with_exit_code_3(string target, string why)
    {
        using var run = new HostRun();
        var script = run.WriteScript("# nothing to click here", $"0.5 click {target}");
        var code = run.Run("--headless", "--seconds", "5", "--scene", "DriveTest", "--input", script, "--trace", run.TracePath);
        Assert.Equal(3, code);
        var logs = run.Trace().Where(e => e.GetProperty("kind").GetString() == "log").Select(e => e.GetProperty("text").GetString()!).ToList();
        var line = Assert.Single(logs, l => l.Contains("input script line 2", StringComparison.Ordinal));
        Assert.Contains(why, line, StringComparison.Ordinal);
        // The run stopped at the click, not at --seconds.
        Assert.True(run.Trace().Last().GetProperty("t").GetDouble() < 1.0);
    }

    [Fact]
    public void A_click_on_a_live_button_presses_it()
    {
        using var run = new HostRun();
        // The first level opens behind its instructions; past them, the pause panel leads home.
        var script = run.WriteScript("0.5 click OkButton", "0.8 click PauseButton", "1.1 click HomeButton");
        // Exit code 0 already shows that each click found its button, since a missed one ends the
        // run with 3. The scene entries then prove that the last click had its effect.
        Assert.Equal(0, run.Run("--headless", "--seconds", "2", "--scene", "GPCarTransport_KLO", "--input", script, "--trace", run.TracePath));
        var scenes = run.Trace().Where(e => e.GetProperty("kind").GetString() == "scene").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(["GPCarTransport_KLO", "CarSelection_KLO"], scenes);
    }
}
