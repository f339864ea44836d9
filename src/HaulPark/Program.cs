using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using Serilog;
using Log = HaulPark.Engine.Core.Log;

namespace HaulPark;

internal static class Program
{
    private static int Main(string[] args) => Execute(args);

    /// <summary>
    /// Parses, runs and maps the outcome to an exit code: 2 for a bad flag or value (only the command
    /// line says so), 3 for a script click that cannot land, 1 for a fault that stopped the game.
    /// </summary>
    internal static int Execute(string[] args)
    {
        // The store is the first thing a window's run opens, and SQLite's first open is its dearest
        // part: it loads and compiles on a worker while the command line is read. A glance at the
        // raw arguments is enough to leave headless runs (tests, benchmarks) alone.
        if (!args.Contains("--headless"))
        {
            _ = Task.Run(SqliteSettingsStore.WarmUp);
            // So does what the first frame needs that no option changes: the font lookup and, for
            // a run that opens on the splash, its pictures and music (their workers' longest path
            // to the first frame). A command line refused after all only leaves them unused.
            Backend.Raylib.Host.RaylibHost.PrepareEarly();
            if (!NamesScene(args)) Content.Scenes.SplashScene.StartArt();
        }
        if (args.Contains("--headless") || !Backend.Raylib.Host.RaylibWindow.DisplayAvailable)
        {
            var parsed = CommandLine.Parse(args, out var exit);
            return parsed is null ? exit : Run(parsed);
        }
        // raylib's window takes a fifth of a second or more of this thread, the one it must open
        // on: it opens, unseen, while the command line is read on a worker, at the size the raw
        // arguments name. It is shown once the command line is found good (and opened again if
        // that names another size); a refused one closes it unseen. A good one starts the run
        // there and then, on that worker: its log, and the saved game opened and the first scene
        // built beside the window.
        var reading = Task.Run(() =>
        {
            var parsed = CommandLine.Parse(args, out var exit);
            return (Options: parsed, Code: exit, Start: parsed is null ? null : Begin(parsed, openSession: true));
        });
        using var early = EarlyWindow.Open(args);
        var (options, code, start) = reading.GetAwaiter().GetResult();
        return options is null ? code : Run(options, start!, early);
    }

    /// <summary>
    /// True when the raw arguments start the run in a scene of their own rather than the splash:
    /// <c>--scene NAME</c>, or the option and its value in one piece (<c>--scene=NAME</c>,
    /// <c>--scene:NAME</c>), as the command line takes them.
    /// </summary>
    internal static bool NamesScene(string[] args)
    {
        const string option = "--scene";
        foreach (var a in args)
            if (a == option || a.Length > option.Length && a.StartsWith(option, StringComparison.Ordinal) && a[option.Length] is '=' or ':')
                return true;
        return false;
    }

    /// <summary>Exit code of a run that a fault of the game itself ended.</summary>
    public const int FaultExit = 1;

    internal static int Run(HostOptions options) => Run(options, Begin(options, openSession: false), null);

    /// <summary>A run begun: its data folder, its log (started), and a window's session being opened on a worker.</summary>
    internal sealed record RunStart(string DataDir, IDisposable Logging, Task<GameSession>? Opening);

    /// <summary>
    /// Starts a run's log and, with <paramref name="openSession"/>, a window's session on a worker
    /// (headless runs open theirs in their loop's thread).
    /// </summary>
    private static RunStart Begin(HostOptions options, bool openSession)
    {
        // The ad settings and a returning player's consent answer are read next, while the first
        // scene is made: the JSON readers load and compile on a worker meanwhile.
        if (!options.Headless)
        {
            _ = Task.Run(() =>
            {
                Engine.Sdk.Ads.AdNetworkSettings.WarmUp();
                Engine.Sdk.Consent.ConsentService.WarmUp();
            });
        }
        var dataDir = DataDirectory(options.DataDir);
        // A window's log starts on a worker (tens of milliseconds of first-time code) while the
        // window opens and the first scene is built; its lines wait for it in order.
        var logging = GameLogging.Start(dataDir, options.Verbose, background: !options.Headless);
        Log.Info(GameLogging.StartLine(dataDir));
        if (!openSession || options.Headless) return new RunStart(dataDir, logging, null);
        StartEarly(options);
        return new RunStart(dataDir, logging, Task.Run(() => OpenSession(options, dataDir)));
    }

    private static int Run(HostOptions options, RunStart start, EarlyWindow? early)
    {
        var (dataDir, logging, opening) = start;
        try
        {
            if (!options.Headless) return WindowedHost.Run(options, dataDir, early, opening);
            using var session = OpenSession(options, dataDir);
            return session.RunHeadless();
        }
        catch (Exception e)
        {
            // Whatever escaped the loop's own guard: one line for the player, the stack in the log file.
            Log.Error($"The game stopped: {e.GetType().Name}: {e.Message}");
            Log.Info(e.ToString());
            return FaultExit;
        }
        finally
        {
            logging.Dispose();
        }
    }

    /// <summary>The saved game opened, the run's session made on it and its first scene built.</summary>
    internal static GameSession OpenSession(HostOptions options, string dataDir)
    {
        var store = SettingsStores.Open(dataDir);
        var session = new GameSession(options, store, dataDir);
        try
        {
            session.Start();
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }

    /// <summary>
    /// What the first frame needs and nothing before it does, started on workers so that it runs
    /// while the settings open and the window comes up: the font lookup, and the splash's art when
    /// the run starts at the splash. Started already while the command line was read, unless the
    /// raw arguments hid what it needs.
    /// </summary>
    internal static void StartEarly(HostOptions options)
    {
        Backend.Raylib.Host.RaylibHost.PrepareEarly();
        if (options.Scene is null) Content.Scenes.SplashScene.StartArt();
    }

    /// <summary>--data-dir, else $XDG_DATA_HOME/haulpark, else ~/.local/share/haulpark.</summary>
    internal static string DataDirectory(string? option) => DataFolder.Resolve(option);
}

/// <summary>
/// The log: every line into a rolling file in the data folder (and the trace); on the console only
/// the start line, warnings and errors, unless --verbose asks for everything.
/// </summary>
internal static class GameLogging
{
    private const string StartMark = "Haul & Park: ";

    /// <summary>The first line of every run, on the console too: where this run keeps its files.</summary>
    public static string StartLine(string dataDir) => $"{StartMark}data folder {dataDir}, log in {Path.Combine(dataDir, "logs")}";

    /// <summary>
    /// Starts the log: at once, or with <paramref name="background"/> on a worker, the lines
    /// written meanwhile kept in order with their own times and written as soon as it is up.
    /// </summary>
    public static IDisposable Start(string dataDir, bool verbose = false, bool background = false)
    {
        // A log that cannot be written (a full disk, a folder that refuses files) costs the player
        // nothing: its lines are dropped and stderr says so once. Serilog keeps a failing sink
        // from throwing into the game and tells only its self-log.
        var failure = new SideFileFailure("log lines cannot be written", "they are dropped");
        Serilog.Debugging.SelfLog.Enable(message => failure.Report(SideFileFailure.FirstReason(message)));
        if (background)
        {
            var late = new LateLog(() => Logger(dataDir, verbose), failure);
            return new Stop(Log.AddSink(late.Write), late.Finish, failure);
        }
        var logger = Logger(dataDir, verbose);
        return new Stop(Log.AddSink((level, text) => Write(logger, level, text, null)), () => logger, failure);
    }

    private static Serilog.Core.Logger Logger(string dataDir, bool verbose)
        => new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.Logger(console => console
                .Filter.ByIncludingOnly(e => verbose || e.Level >= Serilog.Events.LogEventLevel.Warning
                                             || e.Properties.TryGetValue("Line", out var v) && v is Serilog.Events.ScalarValue { Value: string s }
                                                && s.StartsWith(StartMark, StringComparison.Ordinal))
                .WriteTo.Console(outputTemplate: "{Message:lj}{NewLine}", standardErrorFromLevel: Serilog.Events.LogEventLevel.Error))
            .WriteTo.File(Path.Combine(dataDir, "logs", "haulpark-.log"), rollingInterval: RollingInterval.Day,
                retainedFileCountLimit: 7, fileSizeLimitBytes: 20_000_000, rollOnFileSizeLimit: true,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}")
            .CreateLogger();

    /// <summary>One line into the log, stamped <paramref name="at"/> when it waited for the log to start, else now.</summary>
    private static void Write(Serilog.Core.Logger logger, LogLevel level, string text, DateTimeOffset? at)
    {
        var serilogLevel = level switch
        {
            LogLevel.Error => Serilog.Events.LogEventLevel.Error,
            LogLevel.Warning => Serilog.Events.LogEventLevel.Warning,
            _ => Serilog.Events.LogEventLevel.Information,
        };
        if (at is null)
        {
            logger.Write(serilogLevel, "{Line:l}", text);
            return;
        }
        if (logger.BindMessageTemplate("{Line:l}", [text], out var template, out var properties))
            logger.Write(new Serilog.Events.LogEvent(at.Value, serilogLevel, null, template, properties));
    }

    /// <summary>
    /// The log built on a worker. Lines written before it is up wait in a queue with the time they
    /// were written; the worker writes them in order, and once the queue is empty lines go
    /// straight in. (The game's log calls reach here one at a time.)
    /// </summary>
    private sealed class LateLog
    {
        private readonly object _gate = new();
        private readonly Queue<(LogLevel Level, string Text, DateTimeOffset At)> _waiting = new();
        private readonly Task<Serilog.Core.Logger?> _starting;
        private Serilog.Core.Logger? _live;
        private bool _dropping;

        public LateLog(Func<Serilog.Core.Logger> build, SideFileFailure failure)
            => _starting = Task.Run(() =>
            {
                Serilog.Core.Logger logger;
                try
                {
                    logger = build();
                }
                catch (Exception e)
                {
                    failure.Report($"{e.GetType().Name}: {e.Message}");
                    lock (_gate)
                    {
                        _dropping = true;
                        _waiting.Clear();
                    }
                    return null;
                }
                while (true)
                {
                    (LogLevel Level, string Text, DateTimeOffset At) line;
                    lock (_gate)
                    {
                        if (!_waiting.TryDequeue(out line))
                        {
                            _live = logger;
                            return logger;
                        }
                    }
                    GameLogging.Write(logger, line.Level, line.Text, line.At.ToLocalTime());
                }
            });

        public void Write(LogLevel level, string text)
        {
            Serilog.Core.Logger? live;
            lock (_gate)
            {
                if (_dropping) return;
                live = _live;
                if (live is null)
                {
                    _waiting.Enqueue((level, text, DateTimeOffset.UtcNow));
                    return;
                }
            }
            GameLogging.Write(live, level, text, null);
        }

        /// <summary>The log once every waiting line is in it; null when it could not be started.</summary>
        public Serilog.Core.Logger? Finish() => _starting.GetAwaiter().GetResult();
    }

    private sealed class Stop(IDisposable sink, Func<Serilog.Core.Logger?> logger, SideFileFailure failure) : IDisposable
    {
        public void Dispose()
        {
            sink.Dispose();
            try
            {
                logger()?.Dispose();
            }
            catch (Exception e)
            {
                // A full disk at the last flush loses the log's tail, never the exit code.
                failure.Report($"closing it: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                Serilog.Debugging.SelfLog.Disable();
            }
        }
    }
}

/// <summary>
/// The one stderr line for a file the game writes beside play when the disk refuses it; later
/// failures of the same file say nothing more.
/// </summary>
internal sealed class SideFileFailure(string what, string consequence)
{
    private int _reported;

    public void Report(string reason)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 1) return;
        try
        {
            Console.Error.WriteLine($"haulpark: {what} ({reason}); {consequence}.");
        }
        catch (IOException)
        {
            // stderr is full as well: there is nobody left to tell.
        }
    }

    /// <summary>The exception's own message out of a Serilog self-log line, else that line.</summary>
    public static string FirstReason(string selfLogMessage)
    {
        var firstLine = selfLogMessage.Split('\n', 2)[0].Trim();
        var at = firstLine.IndexOf("Exception: ", StringComparison.Ordinal);
        return at < 0 ? firstLine : firstLine[(at + "Exception: ".Length)..];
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
    public static int Run(HostOptions options, string dataDir, EarlyWindow? early = null, Task<GameSession>? opened = null)
    {
        Program.StartEarly(options);
        // The saved game opens and the first scene is built on a worker while this thread brings
        // the window up: the two take about as long, and neither needs the other. The loop only
        // starts once both are done, so the session's objects are never used by two threads at once.
        var opening = opened ?? Task.Run(() => Program.OpenSession(options, dataDir));
        if (!Backend.Raylib.Host.RaylibWindow.DisplayAvailable)
        {
            using (Opened(opening)) Log.Error("No display to open the game window on (is DISPLAY set?); use --headless, or run under xvfb-run");
            return 1;
        }
        Backend.Raylib.Host.RaylibWindow window;
        try
        {
            window = early?.Take(options) ?? Backend.Raylib.Host.RaylibWindow.Open(new Backend.Raylib.Host.RaylibHostOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Fullscreen = options.Fullscreen,
            });
        }
        catch (InvalidOperationException e) when (e.Source == typeof(Backend.Raylib.Host.RaylibHost).Assembly.GetName().Name)
        {
            // The window could not open (no OpenGL 3.3, no display): say so and stop cleanly.
            using (Opened(opening)) Log.Error(e.Message);
            return 1;
        }
        // The renderer's shaders and the UI's fonts need only the window: they are made while the
        // worker may still be building the first scene.
        Backend.Raylib.Host.FirstFrameStart prepared;
        try
        {
            prepared = Backend.Raylib.Host.RaylibHost.PrepareFirstFrame();
        }
        catch (Exception e)
        {
            window.Dispose();
            using (Opened(opening))
            {
                if (e is not InvalidOperationException || e.Source != typeof(Backend.Raylib.Host.RaylibHost).Assembly.GetName().Name) throw;
                // The window's drawing could not be set up: say so and stop cleanly.
                Log.Error(e.Message);
            }
            return 1;
        }
        using var session = Opened(opening, new InOrder(prepared, window));
        // Frames are drawn at real time here: scenes asked for ahead are built a slice a frame.
        session.Runtime.Scenes.Pacer = new FrameSlicePacer(FrameSlicePacer.Slice);
        Thread? warmup = null;
        var hostOptions = new Backend.Raylib.Host.RaylibHostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            ScreenshotFolder = Path.Combine(session.DataDir, "screenshots"),
            FinalScreenshot = options.Screenshot,
            // A recording takes the sound card's place: the mix is rendered once a frame, for the file.
            Audio = options.AudioOut is null,
            // An input script plays alone: the real mouse would fight its pointer moves.
            PhysicalInput = options.InputFile is null,
            KeepRunning = session.KeepRunning,
            FencePasses = options.TraceFramePhases && options.TraceFile is not null,
            BeforeFrame = session.BeforeFrame,
            AfterFrame = () =>
            {
                session.AfterFrame();
                // A window shows every stall: what the first level runs is compiled while the menus
                // show, from the first frame on (before it, the warm-up would only hold that frame up).
                warmup ??= CodeWarmup.Start();
            },
        };
        try
        {
            Backend.Raylib.Host.RaylibHost.Run(session.Runtime, hostOptions, window, prepared);
        }
        catch (InvalidOperationException e) when (e.Source == typeof(Backend.Raylib.Host.RaylibHost).Assembly.GetName().Name)
        {
            // The window's drawing could not be set up: say so and stop cleanly.
            Log.Error(e.Message);
            return 1;
        }
        return session.ExitCode();
    }

    /// <summary>Closes its parts in order: the renderer before the window whose drawing context it lives in.</summary>
    private sealed class InOrder(params IDisposable[] parts) : IDisposable
    {
        public void Dispose()
        {
            foreach (var part in parts) part.Dispose();
        }
    }

    /// <summary>
    /// The session the worker opened, its loop made this thread's; a fault of the opening is thrown
    /// here as itself (and closes <paramref name="window"/>).
    /// </summary>
    private static GameSession Opened(Task<GameSession> opening, IDisposable? window = null)
    {
        try
        {
            var session = opening.GetAwaiter().GetResult();
            session.Runtime.MakeCurrent();
            return session;
        }
        catch
        {
            window?.Dispose();
            throw;
        }
    }
}

/// <summary>
/// The game window opened hidden while the command line is still being read, at the size and
/// full-screen choice its raw arguments name (the defaults where they name none or a bad one), or
/// why it could not be opened.
/// </summary>
internal sealed class EarlyWindow : IDisposable
{
    private Backend.Raylib.Host.RaylibWindow? _window;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failure;
    private (int Width, int Height, bool Fullscreen) _size;

    public static EarlyWindow Open(string[] args)
    {
        var early = new EarlyWindow();
        var (w, h) = (1280, 720);
        var at = Array.LastIndexOf(args, "--window");
        if (at >= 0 && at + 1 < args.Length && CommandLine.TryWindow(args[at + 1], out var aw, out var ah)) (w, h) = (aw, ah);
        early._size = (w, h, args.Contains("--fullscreen"));
        try
        {
            early._window = Backend.Raylib.Host.RaylibWindow.Open(new Backend.Raylib.Host.RaylibHostOptions { Width = w, Height = h, Hidden = true });
        }
        catch (InvalidOperationException e) when (e.Source == typeof(Backend.Raylib.Host.RaylibHost).Assembly.GetName().Name)
        {
            // Told, as a window failing to open is told, once the command line is found good.
            early._failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
        }
        return early;
    }

    /// <summary>
    /// The window, shown, when it is the one <paramref name="options"/> ask for (null when it is
    /// not: it is closed, for the right one to be opened); the failure to open it, thrown again.
    /// </summary>
    public Backend.Raylib.Host.RaylibWindow? Take(HostOptions options)
    {
        _failure?.Throw();
        var window = _window;
        _window = null;
        if (window is null) return null;
        if (_size != (options.WindowWidth, options.WindowHeight, options.Fullscreen))
        {
            window.Dispose();
            return null;
        }
        window.Show(options.Fullscreen);
        return window;
    }

    public void Dispose()
    {
        _window?.Dispose();
        _window = null;
    }
}

/// <summary>Gives scene building a few milliseconds of each drawn frame, measured on the wall clock.</summary>
internal sealed class FrameSlicePacer(TimeSpan slice) : IBuildPacer
{
    /// <summary>What a frame spends on building ahead: small beside the 50 ms a frame may take in all.</summary>
    public static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(6);

    private long _start;

    public void BeginSlice() => _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public bool SliceSpent => System.Diagnostics.Stopwatch.GetElapsedTime(_start) >= slice;
}
