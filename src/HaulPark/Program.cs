using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using Serilog;
using Log = HaulPark.Engine.Core.Log;

namespace HaulPark;

internal static class Program
{
    private static int Main(string[] args) => Execute(args);

    /// <summary>Parses, runs and maps failures to exit codes: 2 for bad input, 3 for a script click that cannot land.</summary>
    internal static int Execute(string[] args)
    {
        var parsed = CommandLine.Parse(args, out var exit);
        if (parsed is null) return exit;
        try
        {
            return Run(parsed);
        }
        catch (InputScriptException e)
        {
            Console.Error.WriteLine($"haulpark: {e.Message}");
            return 2;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"haulpark: {e.Message}");
            return 2;
        }
    }

    internal static int Run(HostOptions options)
    {
        var dataDir = DataDirectory(options.DataDir);
        using var logging = GameLogging.Start(dataDir);
        var store = SettingsStores.Open(dataDir);
        using var session = new GameSession(options, store, dataDir);
        session.Start();
        if (options.Headless) return session.RunHeadless();
        return WindowedHost.Run(session, options);
    }

    /// <summary>--data-dir, else $XDG_DATA_HOME/haulpark, else ~/.local/share/haulpark.</summary>
    internal static string DataDirectory(string? option) => DataFolder.Resolve(option);
}

/// <summary>The command line: System.CommandLine gives --help, validation and one-line errors.</summary>
internal static class CommandLine
{
    public static HostOptions? Parse(string[] args, out int exitCode)
    {
        var headless = new Option<bool>("--headless") { Description = "No window and no sound device; fixed 1/60 s frames as fast as the CPU goes" };
        var seconds = new Option<double?>("--seconds") { Description = "Quit after this many seconds of unscaled game time" };
        var frames = new Option<long?>("--frames") { Description = "Quit after this many frames" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene (name or build index) instead of the splash" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, logs and screenshots" };
        var set = new Option<string[]>("--set") { Description = "KEY=VALUE written into the settings before start (7 int, 0.5 float, \"text\" string); repeatable", AllowMultipleArgumentsPerToken = false };
        var offline = new Option<bool>("--offline") { Description = "Behave as if the machine had no network" };
        var online = new Option<bool>("--online") { Description = "Behave as if the machine were online" };
        var memory = new Option<int?>("--memory-mb") { Description = "Pretend the machine has this much memory (MB)" };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the random numbers, so a run replays", DefaultValueFactory = _ => 1UL };
        var input = new Option<string?>("--input") { Description = "Timed input script (key, pointer, click, autopilot commands)" };
        var trace = new Option<string?>("--trace") { Description = "Write a JSON-lines trace of the run to this file" };
        var traceEvery = new Option<int>("--trace-every") { Description = "Add the player vehicle's position to the trace every N frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Windowed: save the last frame as PNG" };
        var window = new Option<string?>("--window") { Description = "Window size WxH, e.g. 1280x720" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
        var adsFill = new Option<double?>("--ads-fill") { Description = "House-ad fill rate 0..1" };
        var adsLatency = new Option<double?>("--ads-latency") { Description = "House-ad load latency in seconds" };

        var root = new RootCommand("Haul & Park — park cars and bikes, drive them onto ships, trucks and trailers.")
        {
            headless, seconds, frames, scene, dataDir, set, offline, online, memory, seed, input, trace, traceEvery,
            screenshot, window, fullscreen, adsFill, adsLatency,
        };

        seconds.Validators.Add(r => { if (r.GetValueOrDefault<double?>() is { } v && (!(v > 0) || double.IsInfinity(v))) r.AddError("--seconds must be a positive number"); });
        frames.Validators.Add(r => { if (r.GetValueOrDefault<long?>() is { } v && v <= 0) r.AddError("--frames must be a positive whole number"); });
        memory.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is { } v && v <= 0) r.AddError("--memory-mb must be positive"); });
        traceEvery.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--trace-every must not be negative"); });
        adsFill.Validators.Add(r => { if (r.GetValueOrDefault<double?>() is { } v && !(v is >= 0 and <= 1)) r.AddError("--ads-fill must be between 0 and 1"); });
        adsLatency.Validators.Add(r => { if (r.GetValueOrDefault<double?>() is { } v && !(v is >= 0 and <= 600)) r.AddError("--ads-latency must be between 0 and 600 seconds"); });
        window.Validators.Add(r => { if (r.GetValueOrDefault<string?>() is { } w && !TryWindow(w, out _, out _)) r.AddError($"--window must be WxH (e.g. 1280x720), got '{w}'"); });
        set.Validators.Add(r =>
        {
            foreach (var s in r.GetValueOrDefault<string[]>() ?? [])
                if (!SettingOverride.TryParse(s, out _, out var err)) r.AddError(err);
        });
        root.Validators.Add(r =>
        {
            if (r.GetValue(offline) && r.GetValue(online)) r.AddError("--offline and --online cannot be used together");
            if (r.GetValue(screenshot) is not null && r.GetValue(headless)) r.AddError("--screenshot needs a window (drop --headless)");
        });

        HostOptions? result = null;
        root.SetAction(p =>
        {
            TryWindow(p.GetValue(window) ?? "1280x720", out var w, out var h);
            var sets = new List<SettingOverride>();
            foreach (var s in p.GetValue(set) ?? [])
                if (SettingOverride.TryParse(s, out var o, out _)) sets.Add(o!);
            result = new HostOptions
            {
                Headless = p.GetValue(headless),
                Seconds = p.GetValue(seconds),
                Frames = p.GetValue(frames),
                Scene = p.GetValue(scene),
                DataDir = p.GetValue(dataDir),
                Sets = sets,
                Online = p.GetValue(offline) ? false : p.GetValue(online) ? true : null,
                MemoryMb = p.GetValue(memory),
                Seed = p.GetValue(seed),
                InputFile = p.GetValue(input),
                TraceFile = p.GetValue(trace),
                TraceEvery = p.GetValue(traceEvery),
                Screenshot = p.GetValue(screenshot),
                WindowWidth = w,
                WindowHeight = h,
                Fullscreen = p.GetValue(fullscreen),
                AdsFill = p.GetValue(adsFill),
                AdsLatency = p.GetValue(adsLatency),
            };
            return 0;
        });

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            Console.Error.WriteLine($"haulpark: {parse.Errors[0].Message} (see --help)");
            exitCode = 2;
            return null;
        }
        exitCode = parse.Invoke();
        return result;
    }

    internal static bool TryWindow(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 320 and <= 16384 && height is >= 240 and <= 16384;
    }
}

/// <summary>The log: console and a rolling file in the data folder.</summary>
internal static class GameLogging
{
    public static IDisposable Start(string dataDir)
    {
        var logger = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.Console(outputTemplate: "{Message:lj}{NewLine}", standardErrorFromLevel: Serilog.Events.LogEventLevel.Error)
            .WriteTo.File(Path.Combine(dataDir, "logs", "haulpark-.log"), rollingInterval: RollingInterval.Day,
                retainedFileCountLimit: 7, fileSizeLimitBytes: 20_000_000, rollOnFileSizeLimit: true,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}")
            .CreateLogger();
        var sink = Log.AddSink((level, text) =>
        {
            switch (level)
            {
                case LogLevel.Error: logger.Error("{Line:l}", text); break;
                case LogLevel.Warning: logger.Warning("{Line:l}", text); break;
                default: logger.Information("{Line:l}", text); break;
            }
        });
        return new Stop(sink, logger);
    }

    private sealed class Stop(IDisposable sink, Serilog.Core.Logger logger) : IDisposable
    {
        public void Dispose()
        {
            sink.Dispose();
            logger.Dispose();
        }
    }
}

/// <summary>Opens the player's settings store in the data folder.</summary>
internal static class SettingsStores
{
    public static ISettingsStore Open(string dataDir) => new SqliteSettingsStore(dataDir);
}

/// <summary>The windowed host: the raylib window draws every frame at real frame time.</summary>
internal static class WindowedHost
{
    public static int Run(GameSession session, HostOptions options)
    {
        if (!Backend.Raylib.Host.RaylibWindow.DisplayAvailable)
        {
            Log.Error("No display to open the game window on (is DISPLAY set?); use --headless, or run under xvfb-run");
            return 1;
        }
        var hostOptions = new Backend.Raylib.Host.RaylibHostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            ScreenshotFolder = Path.Combine(session.DataDir, "screenshots"),
            FinalScreenshot = options.Screenshot,
            // An input script plays alone: the real mouse would fight its pointer moves.
            PhysicalInput = options.InputFile is null,
            KeepRunning = session.KeepRunning,
            BeforeFrame = session.BeforeFrame,
            AfterFrame = session.AfterFrame,
        };
        try
        {
            Backend.Raylib.Host.RaylibHost.Run(session.Runtime, hostOptions);
        }
        catch (InvalidOperationException e) when (e.Source == typeof(Backend.Raylib.Host.RaylibHost).Assembly.GetName().Name)
        {
            // The window could not open (no OpenGL 3.3, no display): say so and stop cleanly.
            Log.Error(e.Message);
            return 1;
        }
        return session.ExitCode();
    }
}
