using System.Diagnostics;
using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Soak;

/// <summary>
/// Plays the game headless for a long time and reports what went wrong: every fault the game's
/// guard caught or that escaped the loop, the process's resident memory at each tenth of the run,
/// and the scene loads.
/// <code>
/// HaulPark.Soak autopilot [--loads 300] [--seed 1]    # level after level, driven by the autopilot, mode after mode
/// HaulPark.Soak monkey [--inputs 100000] [--seed 1]   # from the splash, one random key, pointer or button press a frame
/// </code>
/// Exit code 0 when nothing faulted, 1 otherwise.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("autopilot" or "monkey"))
        {
            Console.Error.WriteLine("usage: HaulPark.Soak autopilot [--loads N] [--seed S] | monkey [--inputs N] [--seed S]");
            return 2;
        }
        var options = new Dictionary<string, ulong>();
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            if (!ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v == 0 && args[i] != "--seed")
            {
                Console.Error.WriteLine($"{args[i]} takes a positive whole number");
                return 2;
            }
            options[args[i]] = v;
        }
        var seed = options.GetValueOrDefault("--seed", 1UL);
        var soak = new Soak(seed);
        return args[0] == "autopilot"
            ? soak.Autopilot((int)options.GetValueOrDefault("--loads", 300UL))
            : soak.Monkey((int)options.GetValueOrDefault("--inputs", 100_000UL));
    }
}

internal sealed class Soak(ulong seed)
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("haulpark-soak-").FullName;
    private readonly Dictionary<string, int> _faults = [];
    private readonly List<(int Tenth, long Rss, long Heap, int Loads)> _memory = [];
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly List<string> _stuck = [];
    private readonly Dictionary<string, int> _scenes = [];
    private GameSession? _session;
    private int _loads;
    private int _launches;
    private long _frames;

    private Runtime Rt => _session!.Runtime;

    /// <summary>A launch on the soak's data folder, as a player would start the game again.</summary>
    private void Launch(string? scene, params SettingOverride[] sets)
    {
        if (_session is not null) Collect();
        _session?.Dispose();
        _launches++;
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dataDir,
            Scene = scene,
            Seed = seed + (ulong)_launches,
            Sets = sets,
        };
        _session = new GameSession(options, new Engine.Storage.SqliteSettingsStore(_dataDir), _dataDir);
        Rt.Scenes.SceneLoaded += scene =>
        {
            _loads++;
            _scenes[scene.Name] = _scenes.GetValueOrDefault(scene.Name) + 1;
        };
        _session.Start();
    }

    /// <summary>One frame, and whatever escaped the loop's own guard counted as a fault.</summary>
    private void Frame()
    {
        try
        {
            _session!.BeforeFrame();
            Rt.Frame(GameSession.HeadlessFrame);
            _session.AfterFrame();
        }
        catch (Exception e)
        {
            Count($"escaped the loop: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        _frames++;
    }

    private void Count(string fault) => _faults[fault] = _faults.GetValueOrDefault(fault) + 1;

    /// <summary>The faults the game's guard caught in this launch.</summary>
    private void Collect()
    {
        foreach (var f in Rt.ScriptErrors) Count(f);
        var uncounted = Rt.ScriptErrorCount - Rt.ScriptErrors.Count;
        if (uncounted > 0) Count($"{uncounted} more faults past the kept ones");
        Rt.ScriptErrors.Clear();
    }

    private void Tenth(int tenth)
    {
        // What the game holds, not what the collector keeps in reserve: collect and give back first.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        using var me = Process.GetCurrentProcess();
        var rss = me.WorkingSet64;
        _memory.Add((tenth, rss, heap, _loads));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{tenth * 10,3} %: {_loads,5} scene loads, {_frames,8} frames, RSS {rss / 1048576.0,7:F1} MB, heap {heap / 1048576.0,6:F1} MB, faults {_faults.Values.Sum() + Rt.ScriptErrorCount}, {_wall.Elapsed.TotalSeconds:F0} s"));
    }

    public int Autopilot(int loads)
    {
        Console.WriteLine($"autopilot soak: {loads} scene loads, seed {seed}, data folder {_dataDir}");
        WarmUp();
        Drive(PlayedModes, loads, report: true);
        return Report(0);
    }

    private static readonly GameMode[] PlayedModes = [Modes.CarParking, Modes.BikeParking, Modes.Offroad];

    /// <summary>
    /// A pass over every level fills what a run keeps once per level (its parsed file, its ground and
    /// prop meshes, its card's plans: bounded by the levels the game ships), so the figures that
    /// follow show what playing on adds.
    /// </summary>
    private void WarmUp()
    {
        Drive(PlayedModes, PlayedModes.Sum(x => x.LevelCount), report: false);
        // Every level card's plan, drawn once and kept as the grids do (offroad's in each world's colours).
        var plans = GC.GetTotalMemory(forceFullCollection: true);
        foreach (var mode in Modes.All)
            foreach (var world in mode == Modes.Offroad ? new string?[] { "snow", "forest", "desert" } : [null])
                for (var i = 0; i < mode.LevelCount; i++) Content.Art.MenuCardArt.Level(mode.Number, i, world);
        plans = GC.GetTotalMemory(forceFullCollection: true) - plans;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-up: the level cards' plans hold {plans / 1048576.0:F1} MB"));
        // The transport levels are opened once each and driven for ten seconds.
        foreach (var mode in Modes.All.Except(PlayedModes))
        {
            Launch(mode.GameplayScene, new SettingOverride(mode.SelectedLevelKey, 0));
            for (var i = 0; i < mode.LevelCount; i++)
            {
                Rt.Settings.SetInt(mode.SelectedLevelKey, i);
                Rt.Scenes.LoadScene(mode.GameplayScene);
                // Driven for a while, so the first ramp, door and tyre marks of each yard are met too.
                Frame();
                Game.Autopilot.AutopilotDriver.Switch(true);
                for (var f = 0; f < 600; f++) Frame();
            }
        }
        CrawlMenus();
        Console.WriteLine($"warm-up: every level once, every menu button once, {_loads} scene loads, {_frames} frames, {_wall.Elapsed.TotalSeconds:F0} s");
        _loads = 0;
        _frames = 0;
        _scenes.Clear();
    }

    /// <summary>
    /// The launch through the splash, then every menu screen with each button it shows pressed
    /// once (from a fresh visit of the screen): a screen's first visit builds what the run keeps
    /// for it (the garage's paint and vehicles, the grids' panels, the settings pages).
    /// </summary>
    private void CrawlMenus()
    {
        var open = Modes.All.Select(x => new SettingOverride(x.ProgressKey, x.LevelCount - 1)).ToArray();
        Launch(null, open);
        for (var f = 0; f < 60 * 24; f++) Frame();
        foreach (var scene in new[] { "MainMenu", "MainMenu_KLO", "CarSelection_KLO", "Showroom" })
        {
            Rt.Scenes.LoadScene(scene);
            for (var f = 0; f < 90; f++) Frame();
            var names = Rt.Scenes.AllObjects().Select(g => g.GetComponent<Button>()).Where(b => b is { IsUsable: true })
                .Select(b => b!.Name).Distinct().ToList();
            foreach (var name in names)
            {
                // Quitting ends the launch; the other buttons are what a player meets.
                if (name == "YesButton") continue;
                if (Rt.Scenes.ActiveScene.Name != scene)
                {
                    Rt.Scenes.LoadScene(scene);
                    for (var f = 0; f < 90; f++) Frame();
                }
                if (Rt.EventSystem.FindButton(name) is { IsUsable: true } b) b.Press();
                for (var f = 0; f < 40; f++) Frame();
                if (Rt.QuitRequested) Launch(scene, open);
            }
        }
    }

    /// <summary>Level after level with the autopilot, mode after mode, until <paramref name="loads"/> scene loads.</summary>
    private void Drive(GameMode[] modes, int loads, bool report)
    {
        var m = 0;
        var unlocked = modes.Select(x => new SettingOverride(x.ProgressKey, x.LevelCount - 1))
            .Append(new SettingOverride(Modes.BikeTransport.ProgressKey, 20)).ToArray();
        void StartMode()
        {
            var mode = modes[m % modes.Length];
            Launch(mode.GameplayScene, [.. unlocked, new SettingOverride(mode.SelectedLevelKey, 0)]);
            Game.Autopilot.AutopilotDriver.Switch(true);
        }
        StartMode();
        var next = 1;
        var lastLoad = (Loads: _loads, Frame: _frames);
        if (report) Tenth(0);
        while (_loads < loads)
        {
            Frame();
            // The first level's instruction card waits for its OK; the player would press it.
            if (_frames % 30 == 0 && Rt.EventSystem.FindButton("OkButton") is { IsUsable: true } ok) ok.Press();
            if (_loads != lastLoad.Loads) lastLoad = (_loads, _frames);
            var mode = modes[m % modes.Length];
            var stuck = _frames - lastLoad.Frame > 60 * 240;
            var pastLast = Rt.Settings.GetInt(mode.SelectedLevelKey) >= mode.LevelCount;
            if (Rt.Scenes.ActiveScene.Name != mode.GameplayScene || stuck || pastLast || Rt.QuitRequested)
            {
                // A level the autopilot cannot finish is worth knowing, but it is no fault of the game's.
                if (stuck) _stuck.Add($"{mode.Name} level {Rt.Settings.GetInt(mode.SelectedLevelKey) + 1}: no new scene for 240 s");
                m++;
                StartMode();
                lastLoad = (_loads, _frames);
            }
            while (report && next <= 10 && _loads >= loads * next / 10) Tenth(next++);
        }
    }

    private static readonly Key[] MonkeyKeys =
    [
        Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space, Key.Enter, Key.Escape, Key.Backspace,
        Key.Tab, Key.R, Key.H, Key.C, Key.F3, Key.F11,
    ];

    public int Monkey(int inputs)
    {
        Console.WriteLine($"monkey soak: {inputs} random inputs, seed {seed}, data folder {_dataDir}");
        WarmUp();
        var random = new RandomSource(seed);
        // Every mode and level open, so random presses reach the levels too, not only the menus.
        var open = Modes.All.Select(x => new SettingOverride(x.ProgressKey, x.LevelCount - 1)).ToArray();
        Launch(null, open);
        var next = 1;
        Tenth(0);
        var held = new HashSet<Key>();
        for (var i = 0; i < inputs; i++)
        {
            var input = Rt.Input;
            var roll = random.Range(0, 100);
            if (roll < 45)
            {
                var k = MonkeyKeys[random.Range(0, MonkeyKeys.Length)];
                var down = !held.Contains(k);
                input.SetKey(k, down);
                if (down) held.Add(k);
                else held.Remove(k);
            }
            else if (roll < 75)
            {
                input.SetPointer(new System.Numerics.Vector2(random.Range(0f, Rt.Screen.Width), random.Range(0f, Rt.Screen.Height)));
                input.SetMouseButton(0, random.Range(0, 2) == 0);
            }
            else if (roll < 85)
            {
                // Any button but the quit dialog's yes: a monkey that quits every minute plays little.
                var buttons = Rt.Scenes.AllObjects().Where(g => g.Name != "YesButton").Select(g => g.GetComponent<Button>())
                    .Where(b => b is { IsUsable: true }).ToList();
                if (buttons.Count > 0) buttons[random.Range(0, buttons.Count)]!.Press();
            }
            // The rest: a frame with no new input, so held keys drive for a while.
            Frame();
            if (Rt.QuitRequested)
            {
                // The monkey found the quit button: start the game again, as a player would.
                held.Clear();
                Launch(null, open);
            }
            while (next <= 10 && i + 1 >= (long)inputs * next / 10) Tenth(next++);
        }
        return Report(0);
    }

    /// <summary>Prints the summary; memory growth is measured from <paramref name="baselineTenth"/>, after the warm-up.</summary>
    private int Report(int baselineTenth)
    {
        Collect();
        _session!.Dispose();
        var first = _memory.First(x => x.Tenth == baselineTenth);
        var last = _memory[^1];
        var growth = (last.Rss - first.Rss) * 100.0 / first.Rss;
        var peak = _memory.Where(x => x.Tenth >= baselineTenth).Max(x => x.Rss);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"done: {_loads} scene loads, {_launches} launches, {_frames} frames in {_wall.Elapsed.TotalSeconds:F0} s; RSS {first.Rss / 1048576.0:F1} MB at {baselineTenth * 10} % → {last.Rss / 1048576.0:F1} MB at 100 % ({growth:+0.0;-0.0} %), peak {peak / 1048576.0:F1} MB; faults: {_faults.Values.Sum()}"));
        Console.WriteLine("scenes: " + string.Join(", ", _scenes.OrderByDescending(x => x.Value).Select(x => $"{x.Key} {x.Value}")));
        foreach (var (fault, n) in _faults.OrderByDescending(f => f.Value)) Console.WriteLine($"  {n} x {fault}");
        foreach (var s in _stuck) Console.WriteLine($"  autopilot stuck: {s}");
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return _faults.Count == 0 ? 0 : 1;
    }
}
