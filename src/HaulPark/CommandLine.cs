/*
 * Turns the argument array into a HostOptions for a run, or into null plus an exit code when there
 * is nothing to run. Parse registers the options with System.CommandLine, lets the library handle
 * its own actions, then reads the raw texts one by one and stops at the first bad one through
 * Fail. The NumberFlag table drives registration, reading and error text for the numeric options.
 * The other values go through small checkers that return either a bool or a reason, where null
 * means acceptable. Checks on output files and the data folder touch the disk, so parsing can
 * create folders before the run starts.
 */
using System.CommandLine;
using System.Globalization;
using HaulPark.Content;

namespace HaulPark;

/// <summary>
/// The command line: System.CommandLine finds the options and gives --help; every value is read
/// here by our own rules (invariant culture, ASCII digits only, a range per option), so a bad value
/// ends with one line that names the option and what it takes, and exit code 2.
/// </summary>
internal static class CommandLine
{
    /// <summary>The numeric options: name, what it takes (said in every error about it), and its reader.</summary>
    internal static readonly IReadOnlyList<NumberFlag> Numbers =
    [
        NumberFlag.Decimal("--seconds", "Quit after this many seconds of unscaled game time", 0, MaxSeconds, minOpen: true),
        NumberFlag.Whole("--frames", "Quit after this many frames", 1, int.MaxValue),
        NumberFlag.Whole("--memory-mb", "Pretend the machine has this much memory (MB)", 1, 1 << 20),
        NumberFlag.Whole("--trace-every", "Add the player vehicle's position to the trace every N frames (0: never)", 0, 1_000_000),
        NumberFlag.Decimal("--ads-fill", "House-ad fill rate", 0, 1),
        NumberFlag.Decimal("--ads-latency", "House-ad load latency in seconds", 0, 600),
    ];

    /// <summary>A run of about eleven days of game time; past that a number is a typing slip.</summary>
    public const double MaxSeconds = 1_000_000;

    /// <summary>
    /// A null result means the caller should not start a run and should end with exitCode: 2 after
    /// a refused value, or whatever Invoke returned when the library ran its own action. With a
    /// non-null result exitCode is 0. Error and warning lines go to errors, which falls back to the
    /// console's error stream.
    /// </summary>
    public static HostOptions? Parse(string[] args, out int exitCode, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        var headless = new Option<bool>("--headless") { Description = "No window and no sound device; fixed 1/60 s frames as fast as the CPU goes" };
        // Each numeric option is registered as text, not as a number, so the library never
        // converts it in its own way; the text goes to NumberFlag.Read further down. A new entry
        // in Numbers is thereby registered and range-checked without more code, but it has no
        // effect until its value is copied into HostOptions by the same name.
        var numbers = Numbers.ToDictionary(n => n.Name, n => new Option<string?>(n.Name)
        {
            Description = $"{n.Description} ({n.Accepts})",
            Arity = ArgumentArity.ZeroOrOne,
        });
        var scene = Text("--scene", "Start in this scene (name or build index) instead of the splash");
        var dataDir = Text("--data-dir", "Folder for settings, logs and screenshots");
        var set = new Option<string[]>("--set") { Description = "KEY=VALUE written into the settings before start (7 int, 0.5 float, \"text\" string); repeatable", AllowMultipleArgumentsPerToken = false };
        var offline = new Option<bool>("--offline") { Description = "Behave as if the machine had no network" };
        var online = new Option<bool>("--online") { Description = "Behave as if the machine were online" };
        var seed = Text("--seed", $"Seed of the random numbers, so a run replays ({SeedAccepts}; default 1)");
        var input = Text("--input", "Timed input script (key, pointer, click, autopilot commands)");
        var trace = Text("--trace", "Write a JSON-lines trace of the run to this file");
        var screenshot = Text("--screenshot", "Windowed: save the last frame as PNG");
        var audioOut = Text("--audio-out", "Write what the game plays into this WAV file instead of the sound card (windowed or headless)");
        var window = Text("--window", "Window size WxH, e.g. 1280x720");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
        var frameTimes = new Option<bool>("--trace-frame-times") { Description = "Add a \"frametime\" line to the trace for every frame: how many wall-clock milliseconds it took (ms)" };
        var framePhases = new Option<bool>("--trace-frame-phases") { Description = "Add a \"phases\" line to the trace for every frame: the milliseconds of each phase and drawing pass (each pass made to finish first, so frames run slower), the physics steps and the collections" };
        var verbose = new Option<bool>("--verbose") { Description = "Print every log line on the console, not only the start line, warnings and errors" };

        var root = new RootCommand("Haul & Park — park cars and bikes, drive them onto ships, trucks and trailers.")
        {
            headless, scene, dataDir, set, offline, online, seed, input, trace, screenshot, audioOut, window, fullscreen, verbose, frameTimes, framePhases,
        };
        foreach (var n in Numbers) root.Add(numbers[n.Name]);

        var parse = root.Parse(args);
        // Only the first parser error is printed, which keeps the answer to a bad command line at
        // one line.
        if (parse.Errors.Count > 0) return Fail(errors, $"{parse.Errors[0].Message} (see --help)", out exitCode);
        // --help and --version run their own action and end the run; a plain run reaches ours.
        var plainRun = false;
        // This action does no work besides setting the flag, and it has to be set before Invoke.
        // If the flag is still false afterwards, another action ran and there are no options to
        // return.
        root.SetAction(_ => { plainRun = true; return 0; });
        exitCode = parse.Invoke();
        if (!plainRun) return null;

        // A value-taking option written without its value is told what it takes, like a bad value.
        string? Value(Option<string?> o, string accepts, out string? error)
        {
            error = null;
            // Three outcomes: an option that was not given yields null with no error, one written
            // bare yields null with an error, and one with a value yields its text. Callers must
            // therefore look at the error before they treat null as "not given".
            if (parse.GetResult(o) is null) return null;
            var v = parse.GetValue(o);
            if (v is null) error = $"{o.Name} needs a value: {accepts}";
            return v;
        }

        // Holds the boxed results of Read by option name: long from Whole, double from Decimal.
        // Options that were not given have no entry, so a later lookup returns null.
        var values = new Dictionary<string, object?>();
        foreach (var n in Numbers)
        {
            var text = Value(numbers[n.Name], n.Accepts, out var missing);
            if (missing is not null) return Fail(errors, missing, out exitCode);
            if (text is null) continue;
            // Null from Read means refused. A legal zero, as in "--trace-every 0", comes back as a
            // boxed 0, which is not null and so passes.
            if (n.Read(text) is not { } v) return Fail(errors, n.Refusal(text), out exitCode);
            values[n.Name] = v;
        }

        var seedText = Value(seed, SeedAccepts, out var why);
        if (why is not null) return Fail(errors, why, out exitCode);
        var seedValue = 1UL;
        // The default seed of 1 survives only when the option is absent, because TryWholeUnsigned
        // overwrites seedValue whenever it is called.
        if (seedText is not null && !TryWholeUnsigned(seedText, out seedValue))
            return Fail(errors, Refusal("--seed", SeedAccepts, seedText), out exitCode);

        var windowText = Value(window, WindowAccepts, out why);
        if (why is not null) return Fail(errors, why, out exitCode);
        var (w, h) = (1280, 720);
        // The 1280x720 default stays only if no text was given; TryWindow resets both numbers as
        // soon as it runs.
        if (windowText is not null && !TryWindow(windowText, out w, out h))
            return Fail(errors, Refusal("--window", WindowAccepts, windowText), out exitCode);

        var sceneText = Value(scene, "a scene name or build index", out why);
        if (why is not null) return Fail(errors, why, out exitCode);
        if (sceneText is not null && SceneProblem(sceneText) is { } badScene) return Fail(errors, badScene, out exitCode);

        var sets = new List<SettingOverride>();
        // Overrides are checked and kept in command-line order. The list receives what
        // SettingChecks.Check returned, not the override as parsed. A warning is printed at once
        // and does not stop the run, while a null result does.
        foreach (var s in parse.GetValue(set) ?? [])
        {
            if (!SettingOverride.TryParse(s, out var o, out var err)) return Fail(errors, err, out exitCode);
            var checkedValue = SettingChecks.Check(o!, out err, out var warning);
            if (checkedValue is null) return Fail(errors, err, out exitCode);
            if (warning is not null) errors.WriteLine($"haulpark: {warning}");
            sets.Add(checkedValue);
        }

        // Refusing the pair here lets the Online value below have three clear states: false for
        // --offline, true for --online, null when neither was given.
        if (parse.GetValue(offline) && parse.GetValue(online))
            return Fail(errors, "--offline and --online cannot be used together", out exitCode);
        var traceText = Value(trace, "a file to write the trace to", out why);
        if (why is not null) return Fail(errors, why, out exitCode);
        var screenshotText = Value(screenshot, "a PNG file to write", out why);
        if (why is not null) return Fail(errors, why, out exitCode);
        if (screenshotText is not null && parse.GetValue(headless))
            return Fail(errors, "--screenshot needs a window (drop --headless)", out exitCode);
        var audioText = Value(audioOut, "a WAV file to write", out why);
        if (why is not null) return Fail(errors, why, out exitCode);
        // The output paths are tried only after the cheaper checks above, since
        // OutputFiles.Problem may create parent folders. The first path with a problem ends the
        // parse.
        foreach (var (name, path) in new[] { ("--trace", traceText), ("--screenshot", screenshotText), ("--audio-out", audioText) })
            if (path is not null && OutputFiles.Problem(path) is { } reason)
                return Fail(errors, $"{name} {OutputFiles.Shown(path)}: {reason}", out exitCode);

        var inputText = Value(input, "an input script file", out why);
        if (why is not null) return Fail(errors, why, out exitCode);
        List<ScriptCommand>? script = null;
        if (inputText is not null)
        {
            // The script is parsed before the run so that a mistake in it ends with exit code 2
            // like any other bad value. Only InputScriptException is turned into an error line;
            // other exceptions leave Parse.
            try
            {
                script = InputScript.Parse(inputText);
            }
            catch (InputScriptException e)
            {
                return Fail(errors, $"--input: {e.Message}", out exitCode);
            }
        }
        var dataText = Value(dataDir, "a folder for the saved game", out why);
        if (why is not null) return Fail(errors, why, out exitCode);
        if (dataText is not null && DataFolderProblem(dataText) is { } badFolder) return Fail(errors, badFolder, out exitCode);

        exitCode = 0;
        // The casts depend on the exact boxed type: "as long?" gives null for a boxed int.
        // Narrowing --memory-mb and --trace-every to int loses nothing because their table limits,
        // 1048576 and 1000000, fit; raising a limit above int.MaxValue would break that.
        return new HostOptions
        {
            Headless = parse.GetValue(headless),
            Seconds = values.GetValueOrDefault("--seconds") as double?,
            Frames = values.GetValueOrDefault("--frames") as long?,
            Scene = sceneText,
            DataDir = dataText,
            Sets = sets,
            Online = parse.GetValue(offline) ? false : parse.GetValue(online) ? true : null,
            MemoryMb = values.GetValueOrDefault("--memory-mb") is long mb ? (int)mb : null,
            Seed = seedValue,
            InputFile = inputText,
            Script = script,
            TraceFile = traceText,
            TraceEvery = values.GetValueOrDefault("--trace-every") is long every ? (int)every : 0,
            TraceFrameTimes = parse.GetValue(frameTimes),
            TraceFramePhases = parse.GetValue(framePhases),
            Screenshot = screenshotText,
            AudioOut = audioText,
            WindowWidth = w,
            WindowHeight = h,
            Fullscreen = parse.GetValue(fullscreen),
            AdsFill = values.GetValueOrDefault("--ads-fill") as double?,
            AdsLatency = values.GetValueOrDefault("--ads-latency") as double?,
            Verbose = parse.GetValue(verbose),
        };
    }

    /// <summary>
    /// ZeroOrOne lets a bare option through the parser, so that Value can report it with a text
    /// saying what the option takes.
    /// </summary>
    private static Option<string?> Text(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.ZeroOrOne };

    /// <summary>
    /// Always returns null, so that a caller can print the reason, set exit code 2 and leave in one
    /// return statement.
    /// </summary>
    private static HostOptions? Fail(TextWriter errors, string line, out int exitCode)
    {
        errors.WriteLine($"haulpark: {OneLine(line)}");
        exitCode = 2;
        return null;
    }

    /// <summary>What is said of a refused value: "--frames takes a whole number from 1 to 2147483647, not '1.5'".</summary>
    internal static string Refusal(string option, string accepts, string value) =>
        value.Length == 0 ? $"{option} takes {accepts}, not an empty value" : $"{option} takes {accepts}, not '{Shorten(value)}'";

    /// <summary>Long or many-line values are cut so the reason stays one readable line.</summary>
    internal static string Shorten(string value, int max = 60)
    {
        // Line breaks are flattened before measuring, so the limit applies to what is shown. With
        // the default of 60, a 70-character value becomes its first 57 characters plus "...". A
        // max below 3 would make the range negative and throw for longer texts.
        var one = OneLine(value);
        return one.Length <= max ? one : one[..(max - 3)] + "...";
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Replace('\t', ' ');

    /// <summary>
    /// This wording and the bounds in the code are separate: the top value is the largest ulong,
    /// which TryWholeUnsigned enforces, and the window sizes below are repeated in TryWindow.
    /// Change both sides together.
    /// </summary>
    internal const string SeedAccepts = "a whole number from 0 to 18446744073709551615";
    internal const string WindowAccepts = "a size WxH from 320x240 to 16384x16384, e.g. 1280x720";

    /// <summary>
    /// Returns null for a usable scene, otherwise the full error line. Text made only of digits is
    /// always taken as an index, never as a name; anything else, "-1" included, must equal a scene
    /// name exactly, letter case included.
    /// </summary>
    private static string? SceneProblem(string text)
    {
        var list = GameContent.BuildList;
        if (IsAsciiWhole(text))
        {
            // A number too large for int fails TryParse and gets the same answer as an index past
            // the end. With five scenes, "4" is accepted and "5" is told 0..4.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < list.Count) return null;
            return $"--scene {Shorten(text)}: the build list has indices 0..{list.Count - 1}";
        }
        if (list.Any(s => s.Name == text)) return null;
        return $"--scene {Shorten(text)}: no such scene (known: {string.Join(", ", list.Select(s => s.Name))})";
    }

    /// <summary>
    /// Why --data-dir cannot be the game's folder: empty, a file, or a place no folder can be made.
    /// A folder that exists but refuses writes is left to the store, which plays on without saving.
    /// </summary>
    private static string? DataFolderProblem(string path)
    {
        if (path.Length == 0) return "--data-dir takes a folder, not an empty value";
        try
        {
            var full = Path.GetFullPath(path);
            if (File.Exists(full)) return $"--data-dir {Shorten(path)}: that is a file; give a folder";
            // A missing folder is really created, parents included, because that is the test of
            // whether it can be; it stays on disk even if the run never starts.
            if (!Directory.Exists(full)) Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--data-dir {Shorten(path)}: no folder can be made there ({e.Message})";
        }
    }

    /// <summary>
    /// The length test is needed because All is true for an empty string. Signs, spaces, separators
    /// and digits of other scripts all fail.
    /// </summary>
    internal static bool IsAsciiWhole(string s) => s.Length > 0 && s.All(char.IsAsciiDigit);

    private static bool TryWholeUnsigned(string s, out ulong value)
    {
        value = 0;
        // Digits alone are not enough: 18446744073709551616 passes the first test but overflows
        // ulong, so TryParse refuses it.
        return IsAsciiWhole(s) && ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Lower-casing first makes "1280X720" work like "1280x720". Exactly two parts are required, so
    /// "1280x720x2" fails, as does "x720" with its empty first part. On false the out values may be
    /// zero or out of range and must not be used.
    /// </summary>
    internal static bool TryWindow(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 && IsAsciiWhole(parts[0]) && IsAsciiWhole(parts[1])
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 320 and <= 16384 && height is >= 240 and <= 16384;
    }
}

/// <summary>A numeric option with its range; reads only ASCII digits in the invariant culture.</summary>
internal sealed record NumberFlag(string Name, string Description, string Accepts, Func<string, object?> Read)
{
    public string Refusal(string value) => CommandLine.Refusal(Name, Accepts, value);

    /// <summary>
    /// The accepted-range text and the reader use the same min and max, so the message cannot drift
    /// from the check. Read returns a boxed long, or null for anything refused.
    /// </summary>
    public static NumberFlag Whole(string name, string description, long min, long max) =>
        new(name, description, $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}",
            text =>
            {
                // One leading sign is set aside only for the digit test; the parse still sees the
                // whole text. "+5" gives 5, "-5" parses and is then judged by the range, and "+-5"
                // fails because a sign remains.
                var digits = text.StartsWith('-') || text.StartsWith('+') ? text[1..] : text;
                if (!CommandLine.IsAsciiWhole(digits)) return null;
                if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return null;
                return v >= min && v <= max ? v : null;
            });

    /// <summary>
    /// With minOpen the minimum itself is refused, and the text says "above" instead of "from":
    /// --seconds refuses 0, while --ads-fill accepts it. Read returns a boxed double or null.
    /// </summary>
    public static NumberFlag Decimal(string name, string description, double min, double max, bool minOpen = false) =>
        new(name, description, minOpen
                ? $"a number above {min.ToString(CultureInfo.InvariantCulture)}, at most {max.ToString(CultureInfo.InvariantCulture)}"
                : $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}",
            text =>
            {
                // Only what a person types for a plain decimal: no "NaN", "∞", other scripts' digits or thousands marks.
                if (text.Length == 0 || text.Length > 40 || !text.All(c => char.IsAsciiDigit(c) || c is '.' or '-' or '+' or 'e' or 'E')) return null;
                // The character filter lets exponents through, so "1e3" reads as 1000. A huge one
                // such as "1e400" can parse to infinity, which IsFinite turns away.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v)) return null;
                var aboveMin = minOpen ? v > min : v >= min;
                return aboveMin && v <= max ? v : null;
            });
}

/// <summary>Files a run writes (trace, final screenshot), checked before the run starts.</summary>
internal static class OutputFiles
{
    public static string Shown(string path) => CommandLine.Shorten(path);

    /// <summary>Why the file cannot be written, or null when it can (it is created, empty, if it was not there).</summary>
    public static string? Problem(string path)
    {
        if (path.Length == 0) return "an empty path";
        // Caught here to give a plain reason, before the path functions see the text.
        if (path.Contains('\0', StringComparison.Ordinal)) return "the path holds a NUL character";
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "that is a folder; give a file name";
            if (Path.GetFileName(full).Length > 255) return "the file name is longer than the system allows";
            if (full.Length > 4096) return "the path is longer than the system allows";
            var dir = Path.GetDirectoryName(full);
            // Opening a file does not create its parent folders, so they are made first. They
            // remain afterwards, even when the probe file is removed.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Must be read before the probe below, which creates the file and would make the
            // answer always true.
            var existed = File.Exists(full);
            // Opening for writing is the real test of permission. OpenOrCreate leaves the contents
            // of an existing file alone, where Create would empty it, and the sharing mode allows
            // other handles to read and write it meanwhile.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            // Removes only what the probe made: the file was absent before and still has no bytes.
            // A file that already existed stays, even an empty one.
            if (!existed && new FileInfo(full) is { Exists: true, Length: 0 } created) created.Delete();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot be written ({e.Message})";
        }
    }
}
