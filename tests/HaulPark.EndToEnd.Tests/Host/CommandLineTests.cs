/*
 * Tests the command line at three depths: CommandLine.Parse called directly, a whole run through
 * HostRun, and the real executable started as a child process. When Parse refuses, it returns
 * null, sets exit code 2 and writes one line to the error writer, and most of the tests here pin
 * that contract along with the wording. The bad numeric cases are generated from
 * CommandLine.Numbers, the same table that supplies the expected range text, so an option added
 * there is covered at once. RunExecutable is the shared way into the child process and supplies a
 * scratch data folder when the caller names none.
 */
using System.Diagnostics;

namespace HaulPark.EndToEnd.Tests.Host;

public class CommandLineTests
{
    /// <summary>
    /// The glance at the raw arguments, which starts making the splash's art before the command
    /// line is read, agrees with the command line on whether the run opens on the splash, in each
    /// form the option takes.
    /// </summary>
    [Theory]
    [InlineData("--scene MainMenu_KLO")]
    [InlineData("--scene=MainMenu_KLO")]
    [InlineData("--scene:MainMenu_KLO")]
    [InlineData("--window 800x600 --scene=2")]
    [InlineData("--window=800x600")]
    [InlineData("")]
    public void The_raw_glance_at_the_scene_agrees_with_the_command_line(string line)
    {
        // Dropping empty entries turns the "" case into no arguments at all, where a plain split
        // would give one empty argument.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var parsed = CommandLine.Parse(["--headless", .. args], out var code, TextWriter.Null);
        Assert.True(parsed is not null, $"refused with {code}");
        // For "--window 800x600 --scene=2" the parsed Scene is set, so the glance must say true;
        // for "--window=800x600" it is null, so the glance must say false.
        Assert.Equal(parsed.Scene is not null, Program.NamesScene(args));
    }

    /// <summary>Values no numeric option takes, whatever its range.</summary>
    private static readonly string[] NeverNumbers =
    [
        "abc", "NaN", "nan", "Infinity", "-Infinity", "∞", "1e30", "99999999999999999999", "", "١٢", "۱۲", "１２", "1,5", "0x10", " 5", "5s",
    ];

    /// <summary>Every numeric option with every value it must refuse: each gets exit 2 and one line naming it and its range.</summary>
    public static TheoryData<string, string> BadNumbers()
    {
        var data = new TheoryData<string, string>();
        foreach (var flag in CommandLine.Numbers)
        {
            foreach (var v in NeverNumbers) data.Add(flag.Name, v);
            // Each range refuses what lies just outside it: below, and negative, and past int range.
            data.Add(flag.Name, "-1");
            // One more than the largest int, 2147483647.
            data.Add(flag.Name, "2147483648");
            // A fraction is wrong only for whole-number options: --seconds takes 0.25, so 1.5 must
            // not be listed against it.
            if (flag.Accepts.StartsWith("a whole number", StringComparison.Ordinal)) data.Add(flag.Name, "1.5");
            // Zero is bad only where the range starts higher, as for --seconds (above 0) and
            // --frames (from 1); --ads-fill takes it. These choices read the wording of Accepts,
            // so rephrasing that text can drop cases without any test failing.
            if (flag.Accepts.Contains("above 0", StringComparison.Ordinal) || flag.Accepts.Contains("from 1", StringComparison.Ordinal)) data.Add(flag.Name, "0");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void Every_bad_value_of_every_numeric_option_is_refused_with_what_it_takes(string option, string value)
    {
        var errors = new StringWriter();
        var parsed = CommandLine.Parse(["--headless", option, value], out var code, errors);
        Assert.Null(parsed);
        Assert.Equal(2, code);
        // The message ends in a line break, which would split off an empty second entry if it were
        // not trimmed first.
        var line = Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        var flag = CommandLine.Numbers.Single(n => n.Name == option);
        // The expected text stops just before the refused value, so the test does not depend on
        // how odd values are shown.
        Assert.StartsWith($"haulpark: {option} takes {flag.Accepts}, not ", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--seconds")]
    [InlineData("--frames")]
    [InlineData("--memory-mb")]
    [InlineData("--trace-every")]
    [InlineData("--ads-fill")]
    [InlineData("--ads-latency")]
    [InlineData("--seed")]
    [InlineData("--window")]
    [InlineData("--scene")]
    [InlineData("--trace")]
    [InlineData("--input")]
    public void An_option_without_its_value_says_what_it_needs(string option)
    {
        // The option is tried as the last argument and again in front of another option, which
        // must not be swallowed as its value.
        foreach (var args in new[] { new[] { "--headless", option }, [option, "--headless"] })
        {
            var errors = new StringWriter();
            Assert.Null(CommandLine.Parse(args, out var code, errors));
            Assert.Equal(2, code);
            var line = Assert.Single(errors.ToString().TrimEnd().Split('\n'));
            Assert.StartsWith($"haulpark: {option} needs a value: ", line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The --seed case is the largest unsigned 64-bit number, far past the int limit that --frames
    /// is tried at. The zeros show where a range includes its lower end.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "0.25")]
    [InlineData("--seconds", "1e3")]
    [InlineData("--frames", "2147483647")]
    [InlineData("--ads-fill", "0")]
    [InlineData("--ads-latency", "600")]
    [InlineData("--trace-every", "0")]
    [InlineData("--memory-mb", "512")]
    [InlineData("--seed", "18446744073709551615")]
    public void Good_values_at_the_edges_of_each_range_are_taken(string option, string value)
    {
        var errors = new StringWriter();
        Assert.NotNull(CommandLine.Parse([option, value], out var code, errors));
        Assert.Equal(0, code);
        // An accepted value must not cause even a warning.
        Assert.Equal("", errors.ToString());
    }

    [Theory]
    [InlineData("SoundsVolume=loud", "SoundsVolume takes a number from 0 to 1")]
    [InlineData("SoundsVolume=1.5", "SoundsVolume takes a number from 0 to 1")]
    [InlineData("QualityLevel=99", "QualityLevel takes a whole number from 0 to 2")]
    [InlineData("QualityLevel=1.5", "QualityLevel takes a whole number from 0 to 2")]
    [InlineData("SteeringSpeed=1000", "SteeringSpeed takes a number from 0.5 to 2")]
    [InlineData("SelectedLevelIndexParking=-1", "SelectedLevelIndexParking takes a whole number from 0 to 50")]
    [InlineData("Mode_Select=\"three\"", "Mode_Select takes a whole number from 1 to 6")]
    [InlineData("Cash=-5", "Cash takes a whole number from 0 up")]
    public void A_set_of_a_known_key_is_held_to_its_type_and_range(string set, string reason)
    {
        var errors = new StringWriter();
        Assert.Null(CommandLine.Parse(["--set", set], out var code, errors));
        Assert.Equal(2, code);
        var line = Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // The key is echoed up to its equals sign: "SoundsVolume=loud" must give a line starting
        // "haulpark: --set SoundsVolume=".
        Assert.StartsWith($"haulpark: --set {set.Split('=')[0]}=", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// For a known key the declared type wins over the spelling: "SoundsVolume=0" becomes the float
    /// 0 although it is written like a whole number, and "Mode_=12" stays the text "12".
    /// </summary>
    [Theory]
    [InlineData("SoundsVolume=0", "SoundsVolume", 0f)]
    [InlineData("SteeringSpeed=2", "SteeringSpeed", 2f)]
    [InlineData("QualityLevel=2", "QualityLevel", 2)]
    [InlineData("Mode_=12", "Mode_", "12")]
    public void A_set_of_a_known_key_is_stored_as_its_declared_type(string set, string key, object value)
    {
        var parsed = CommandLine.Parse(["--set", set], out _, new StringWriter());
        var o = Assert.Single(parsed!.Sets);
        Assert.Equal(key, o.Key);
        Assert.Equal(value, o.Value);
    }

    [Fact]
    public void A_set_of_an_unknown_key_is_stored_with_one_warning()
    {
        var errors = new StringWriter();
        var parsed = CommandLine.Parse(["--set", "Probe=1"], out var code, errors);
        Assert.Equal(0, code);
        // With no declared type to go by, the value keeps the type its spelling gives it, here the
        // int 1. The line in the error writer is a warning, so the exit code stays 0.
        Assert.Equal(new SettingOverride("Probe", 1), Assert.Single(parsed!.Sets));
        var line = Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        Assert.Contains("Probe", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// These cases assume a Linux file system, where /proc takes no new folders. The two long paths
    /// break different limits: the first is too long as a whole path (4096 bytes), the second is
    /// short enough overall but has a file name over 255 bytes.
    /// </summary>
    public static TheoryData<string, string> BadOutputFiles() => new()
    {
        { "/tmp", "that is a folder" },
        { "/proc/x/y", "cannot be written" },
        { "/" + new string('a', 100_000), "longer than the system allows" },
        { "/tmp/" + new string('b', 300) + ".jsonl", "longer than the system allows" },
        { "", "an empty path" },
    };

    [Theory]
    [MemberData(nameof(BadOutputFiles))]
    public void A_trace_that_cannot_be_written_is_refused_before_the_run(string path, string reason)
    {
        var errors = new StringWriter();
        Assert.Null(CommandLine.Parse(["--headless", "--trace", path], out var code, errors));
        Assert.Equal(2, code);
        var line = Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("haulpark: --trace ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // Keeps the message from repeating the 100,000-character path in full.
        Assert.True(line.Length < 400);
    }

    [Theory]
    [InlineData("/tmp", "cannot read input script /tmp: ")]
    [InlineData("/no/such/script.txt", "cannot read input script /no/such/script.txt: ")]
    [InlineData("/very/long", "cannot read input script /very/long")]
    public void An_input_script_that_cannot_be_read_is_refused_in_one_short_line(string path, string reason)
    {
        // The short path in the case is only a marker, stretched here to an overlong one. The
        // expected text ends at the marker, and the length check below requires the rest to be
        // cut.
        if (path == "/very/long") path = "/very/long" + new string('x', 100_000);
        var errors = new StringWriter();
        Assert.Null(CommandLine.Parse(["--headless", "--input", path], out var code, errors));
        Assert.Equal(2, code);
        var line = Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("haulpark: --input: " + reason, line, StringComparison.Ordinal);
        Assert.True(line.Length < 300, $"{line.Length} characters");
    }

    /// <summary>
    /// An empty value counts as given, so it gets its own reason. /dev/null is a device and not an
    /// ordinary file, yet it is refused in the same words as /etc/passwd.
    /// </summary>
    [Theory]
    [InlineData("", "--data-dir takes a folder, not an empty value")]
    [InlineData("/etc/passwd", "that is a file; give a folder")]
    [InlineData("/dev/null", "that is a file; give a folder")]
    [InlineData("/proc/x/y", "no folder can be made there")]
    public void A_data_folder_that_cannot_be_one_is_refused_before_the_run(string path, string reason)
    {
        var errors = new StringWriter();
        Assert.Null(CommandLine.Parse(["--headless", "--data-dir", path], out var code, errors));
        Assert.Equal(2, code);
        var line = Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("haulpark: --data-dir ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    /// <summary>The real executable: a value that once crashed the process with a stack trace ends with exit 2 and one line.</summary>
    [Theory]
    [InlineData("--frames", "1.5")]
    [InlineData("--seconds", "")]
    [InlineData("--memory-mb", "١٢")]
    [InlineData("--ads-latency", "NaN")]
    [InlineData("--trace-every", "99999999999")]
    [InlineData("--trace", "/proc/x/y")]
    [InlineData("--input", "/tmp")]
    [InlineData("--set", "QualityLevel=99")]
    public void The_executable_exits_2_with_one_line_and_no_stack_trace(string option, string value)
    {
        var (code, stdout, stderr) = RunExecutable("--headless", option, value);
        Assert.Equal(2, code);
        // The start line goes to standard output, so an empty one shows that the refusal came
        // before the game announced itself.
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.StartsWith($"haulpark: {option}", line, StringComparison.Ordinal);
        // .NET begins each frame of a printed stack trace with these characters.
        Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_console_shows_the_start_line_warnings_and_errors_and_verbose_shows_all()
    {
        var dir = Directory.CreateTempSubdirectory("haulpark-console-").FullName;
        try
        {
            var (code, quiet, _) = RunExecutable("--headless", "--seconds", "3", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.StartsWith("Haul & Park: data folder ", quiet, StringComparison.Ordinal);
            Assert.DoesNotContain("VQ >> ", quiet, StringComparison.Ordinal);
            // The log file keeps the ad layer's lines, as ever.
            var log = string.Concat(Directory.GetFiles(Path.Combine(dir, "logs")).Select(File.ReadAllText));
            Assert.Contains("VQ >> Admob:Initialized", log, StringComparison.Ordinal);

            // The second run shares the data folder, so the log had to be read before it: the line
            // found there can only come from the quiet run.
            var (_, loud, _) = RunExecutable("--headless", "--seconds", "3", "--data-dir", dir, "--verbose");
            Assert.Contains("VQ >> Admob:Initialized", loud, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Runs the built program through the dotnet command and returns its exit code with everything
    /// it printed. The arguments reach it exactly as given, apart from an added data folder.
    /// </summary>
    internal static (int Code, string StdOut, string StdErr) RunExecutable(params string[] args)
    {
        var dll = typeof(Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        // ArgumentList passes each string on as one argument without any quoting, which keeps the
        // empty value of the "--seconds" case intact.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Only the option standing as an argument of its own is recognised here, so callers pass
        // the folder as the next argument. Without one, a fresh random name keeps the run away
        // from the player's real data and from other runs.
        if (!args.Contains("--data-dir"))
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "haulpark-exe-" + Guid.NewGuid().ToString("N")));
        }
        using var p = Process.Start(psi)!;
        // Both streams are read from the start. If they were left until after the wait, a child
        // that filled one pipe would block on writing and never exit by itself.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A child still running after two minutes is killed along with any processes it started,
        // so a hang cannot hold up the test run for ever.
        if (!p.WaitForExit(120_000)) p.Kill(true);
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
    /// <summary>
    /// Each line is split at single spaces, so no value here may contain one. The --scene cases add
    /// --headless and --frames 1, which would hold a wrongly accepted scene to one frame with no
    /// window.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized")]
    [InlineData("--seconds -1", "--seconds takes a number above 0")]
    [InlineData("--frames 0", "--frames takes a whole number from 1")]
    [InlineData("--window 12by3", "--window takes a size WxH")]
    [InlineData("--set novalue", "--set needs KEY=VALUE")]
    [InlineData("--offline --online", "cannot be used together")]
    [InlineData("--ads-fill 2", "--ads-fill takes a number from 0 to 1")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--scene NoSuchScene --headless --frames 1", "no such scene")]
    [InlineData("--scene 99 --headless --frames 1", "the build list has indices")]
    public void A_bad_flag_or_value_exits_2_with_a_one_line_reason(string args, string reason)
    {
        using var run = new HostRun();
        var code = run.Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(reason, run.StdErr, StringComparison.Ordinal);
        Assert.Single(run.StdErr.Trim().Split('\n'));
    }

    [Fact]
    public void Help_exits_0()
    {
        using var run = new HostRun();
        Assert.Equal(0, run.Run("--help"));
    }

    /// <summary>
    /// TryParse goes by spelling alone: bare digits give an int, a decimal point a float, and
    /// quotes always text, even around digits. Only the first equals sign separates, so "A=B=C" is
    /// the key A with the value "B=C".
    /// </summary>
    [Theory]
    [InlineData("Level=7", "Level", 7)]
    [InlineData("Volume=0.5", "Volume", 0.5f)]
    [InlineData("Mode_=\"Car Parking\"", "Mode_", "Car Parking")]
    [InlineData("Mode_=\"12\"", "Mode_", "12")]
    [InlineData("Mode_=Parking", "Mode_", "Parking")]
    [InlineData("Empty=\"\"", "Empty", "")]
    [InlineData("A=B=C", "A", "B=C")]
    public void Set_values_take_their_type_from_how_they_are_written(string text, string key, object value)
    {
        Assert.True(SettingOverride.TryParse(text, out var o, out _));
        Assert.Equal(key, o!.Key);
        Assert.Equal(value, o.Value);
        // Checked separately so that a number of the wrong type cannot pass by being numerically
        // equal.
        Assert.Equal(value.GetType(), o.Value.GetType());
    }

    [Fact]
    public void Set_values_are_in_the_store_before_the_first_scene_and_traced()
    {
        using var run = new HostRun();
        Assert.Equal(0, run.Run("--headless", "--frames", "2", "--scene", "DriveTest", "--trace", run.TracePath,
            "--set", "UnlockedLevels=7", "--set", "MusicVolume=0.25", "--set", "Mode_=\"Car Parking\""));
        var settings = run.Trace().Where(e => e.GetProperty("kind").GetString() == "setting").ToList();
        // Comparing the keys as a list also holds them to the order they had on the command line.
        Assert.Equal(["UnlockedLevels", "MusicVolume", "Mode_"], settings.Select(s => s.GetProperty("key").GetString()));
        Assert.Equal(7, settings[0].GetProperty("value").GetInt32());
        // The trace is JSON, so the float is read back as a double and compared to five decimals.
        Assert.Equal(0.25, settings[1].GetProperty("value").GetDouble(), 5);
        Assert.Equal("Car Parking", settings[2].GetProperty("value").GetString());
        // Written before the scene was loaded, so the first scene's Awake already sees them.
        var firstScene = run.Trace().FindIndex(e => e.GetProperty("kind").GetString() == "scene");
        var lastSetting = run.Trace().FindLastIndex(e => e.GetProperty("kind").GetString() == "setting");
        // The last setting against the first scene puts all settings ahead of all scenes. If no
        // scene were traced, firstScene would be -1 and the check would fail, not pass by
        // accident.
        Assert.True(lastSetting < firstScene);
    }
}
