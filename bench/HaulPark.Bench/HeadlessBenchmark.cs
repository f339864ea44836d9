// Headless play speed of the busiest level of each mode, without BenchmarkDotNet's long warm-up:
//
//   dotnet run -c Release --project bench/HaulPark.Bench -- headless --rounds 5
//
// Options: --rounds R (default 5; the levels take turns, round after round, so a busy machine
// slows them alike), --seconds S of autopilot play per run (default 10), --level mode:index
// (repeatable; default the busiest level of each mode), --timeline (also the wall time of a frame,
// half a second of play at a time, median over the rounds), --rays-ab (each level twice, taking
// turns: rays answered from the still colliders' cells, as the game does, and "/tree", every ray
// through Jitter2's tree of all shapes). Each run opens the level in a fresh
// headless launch, lets the autopilot plan on its first frame (timed apart), then times S seconds
// of 1/60 s frames. Before the counted rounds come uncounted ones until the code has settled
// (see WarmUp). Reported: the median over the rounds of game time ÷ wall time (× real time), the
// fastest and slowest round, the plan's time, the bytes allocated per frame of play, and the
// share of the frame spent in the physics step and, inside it, in Jitter2's own step.
using System.Diagnostics;
using System.Globalization;
using HaulPark.Content;
using HaulPark.Game.Autopilot;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Storage;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Bench;

internal static class HeadlessBenchmark
{
    /// <summary>The level with the most obstacles, gates and scenery of each mode (0-based).</summary>
    public static readonly string[] Busiest = ["parking:40", "bikeparking:19", "offroad:12", "offroad:19", "cartransport:19", "biketransport:19"];

    private const string Usage = "usage: headless [--rounds R] [--seconds S] [--level mode:index]... [--timeline] [--rays-ab]";

    // A level run with every ray through Jitter2's tree (--rays-ab).
    private const string TreeRays = "/tree";

    public static int Run(string[] args)
    {
        var rounds = 5;
        var seconds = 10;
        var levels = new List<string>();
        var timeline = false;
        var raysAb = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--timeline") { timeline = true; continue; }
            if (args[i] == "--rays-ab") { raysAb = true; continue; }
            if (i + 1 >= args.Length) { Console.Error.WriteLine($"headless: {args[i]} needs a value\n{Usage}"); return 2; }
            var value = args[++i];
            switch (args[i - 1])
            {
                case "--rounds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0: rounds = r; break;
                case "--seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; break;
                case "--level" when Scene(value) is not null: levels.Add(value); break;
                default: Console.Error.WriteLine($"headless: unknown option or bad value: {args[i - 1]} {value}\n{Usage}"); return 2;
            }
        }
        if (levels.Count == 0) levels.AddRange(Busiest);
        if (raysAb) levels = levels.SelectMany(l => new[] { l, l + TreeRays }).ToList();

        var speeds = levels.ToDictionary(l => l, _ => new List<double>());
        var cpuSpeeds = levels.ToDictionary(l => l, _ => new List<double>());
        var plans = levels.ToDictionary(l => l, _ => new List<double>());
        var bytes = levels.ToDictionary(l => l, _ => new List<double>());
        var physicsShare = levels.ToDictionary(l => l, _ => new List<double>());
        var jitterShare = levels.ToDictionary(l => l, _ => new List<double>());
        var halves = levels.ToDictionary(l => l, _ => new List<double[]>());
        var warm = WarmUp(levels, seconds);
        for (var round = 0; round < rounds; round++)
            foreach (var level in levels)
            {
                var (speed, cpuSpeed, planMs, perFrame, phys, jitter, half) = Once(level, seconds);
                cpuSpeeds[level].Add(cpuSpeed);
                halves[level].Add(half);
                speeds[level].Add(speed);
                physicsShare[level].Add(phys);
                jitterShare[level].Add(jitter);
                plans[level].Add(planMs);
                bytes[level].Add(perFrame);
            }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{seconds} s of autopilot play per run, {rounds} interleaved rounds after {warm.Rounds} uncounted ({warm.Seconds:F1} s, {warm.Methods} methods compiled), {Environment.ProcessorCount} cores; medians"));
        Console.WriteLine("level             x real time   (min .. max)    on CPU time   plan ms   bytes/frame   physics step   of it Jitter2");
        foreach (var level in levels)
            Console.WriteLine(string.Create(inv, $"{level,-16} {Median(speeds[level]),10:F0}×   ({speeds[level].Min(),5:F0} .. {speeds[level].Max(),5:F0})   {Median(cpuSpeeds[level]),10:F0}×  {Median(plans[level]),8:F1}   {Median(bytes[level]),10:F0}   {Median(physicsShare[level]),11:P0}   {Median(jitterShare[level]),12:P0}"));
        if (timeline)
        {
            Console.WriteLine("µs a frame, each half second of play (median over the rounds):");
            foreach (var level in levels)
            {
                var runs = halves[level];
                var cells = Enumerable.Range(0, runs[0].Length).Select(h => Median(runs.Select(r => r[h]).ToList()).ToString("F0", inv));
                Console.WriteLine($"{level,-16} {string.Join(' ', cells)}");
            }
        }
        return 0;
    }

    /// <summary>
    /// Uncounted rounds until the code has settled: the runtime compiles a method quickly first
    /// and again, optimised, only after it has been called often and a moment has passed, in
    /// the background — one round is over long before that (a level's 10 s of play take some
    /// 50 ms), and rounds timed while it goes on measured the quick code at a third of the speed.
    /// Rounds go on until one compiles almost nothing, at least three and at most twenty.
    /// </summary>
    private static (int Rounds, double Seconds, long Methods) WarmUp(List<string> levels, int seconds)
    {
        var clock = Stopwatch.StartNew();
        var start = System.Runtime.JitInfo.GetCompiledMethodCount();
        var rounds = 0;
        while (rounds < 20)
        {
            var before = System.Runtime.JitInfo.GetCompiledMethodCount();
            foreach (var level in levels) Once(level, seconds);
            rounds++;
            // The optimised versions are compiled on a worker after a short pause: give it that pause.
            Thread.Sleep(150);
            if (rounds >= 3 && System.Runtime.JitInfo.GetCompiledMethodCount() - before < 10) break;
        }
        return (rounds, clock.Elapsed.TotalSeconds, System.Runtime.JitInfo.GetCompiledMethodCount() - start);
    }

    private static double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);

    /// <summary>The scene and level setting of "mode:index" (0-based), or null for an unknown mode.</summary>
    internal static (string Scene, string Key)? Scene(string level)
    {
        var parts = level.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)) return null;
        return parts[0] switch
        {
            "parking" => (SceneNames.GPParking_KLO, Keys.SelectedLevelIndexParking),
            "bikeparking" => (SceneNames.GPBikeParking_KLO, Keys.SelectedLevelIndexBikeParking),
            "offroad" => (SceneNames.Offroad_GP_KLO, Keys.SelectedLevelIndex_Offroad),
            "cartransport" => (SceneNames.GPCarTransport_KLO, Keys.SelectedLevelIndex),
            "biketransport" => (SceneNames.GPBikeTransport_KLO, Keys.SelectedLevelIndexBike),
            _ => null,
        };
    }

    /// <summary>A fresh headless launch with the level open, past its first frame (the autopilot not yet on).</summary>
    internal static Runtime Open(string level)
    {
        level = level.Replace(TreeRays, "", StringComparison.Ordinal);
        var (scene, key) = Scene(level) ?? throw new ArgumentException($"no level '{level}'", nameof(level));
        GameRun.Begin();
        var store = new MemorySettingsStore();
        store.SetInt(key, int.Parse(level.Split(':')[1], CultureInfo.InvariantCulture));
        var rt = new Runtime(new RuntimeOptions { Settings = store });
        DeviceServices.Install(rt, new DeviceOptions { Online = false });
        GameContent.Register(rt.Scenes);
        rt.Scenes.LoadNow(scene);
        rt.Frame(1f / 60f);
        return rt;
    }

    /// <summary>Times the physics step: one module just before the world's, one just after, and Jitter2's own step inside.</summary>
    private sealed class PhysicsClock : IRuntimeModule
    {
        private long _start;
        private long _jitterStart;
        public long Ticks;
        public long JitterTicks;
        public int Order => -51;
        public void FixedStep(float dt) => _start = Stopwatch.GetTimestamp();
        public void End() => Ticks += Stopwatch.GetTimestamp() - _start;
        public void JitterBegin() => _jitterStart = Stopwatch.GetTimestamp();
        public void JitterEnd() => JitterTicks += Stopwatch.GetTimestamp() - _jitterStart;
    }

    private sealed class PhysicsClockEnd(PhysicsClock clock) : IRuntimeModule
    {
        public int Order => -49;
        public void FixedStep(float dt) => clock.End();
    }

    private static (double Speed, double CpuSpeed, double PlanMs, double BytesPerFrame, double PhysicsShare, double JitterShare, double[] HalfSeconds) Once(string level, int seconds)
    {
        using var rt = Open(level);
        var physics = new PhysicsClock();
        rt.AddModule(physics);
        rt.AddModule(new PhysicsClockEnd(physics));
        Engine.Physics.PhysicsWorld.Of(rt).RaysThroughTree = level.EndsWith(TreeRays, StringComparison.Ordinal);
        var world = Engine.Physics.PhysicsWorld.Of(rt).Jitter;
        world.PreStep += _ => physics.JitterBegin();
        world.PostStep += _ => physics.JitterEnd();
        var plan = Stopwatch.StartNew();
        AutopilotDriver.Switch(true);
        rt.Frame(1f / 60f);
        var planMs = plan.Elapsed.TotalMilliseconds;
        var frames = seconds * 60;
        physics.Ticks = physics.JitterTicks = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        // Half seconds of play timed one by one (a clock read every 30 frames costs nothing).
        var halves = new double[frames / 30];
        // The thread's own CPU time beside the wall clock: on a machine others are busy on, the
        // wall clock also counts time the loop waited for a core.
        var cpu = Render.FrameTimes.ThreadCpuMs();
        var clock = Stopwatch.StartNew();
        var mark = 0L;
        for (var i = 0; i < frames; i++)
        {
            rt.Frame(1f / 60f);
            if ((i + 1) % 30 != 0 || (i + 1) / 30 > halves.Length) continue;
            var now = clock.Elapsed.Ticks;
            halves[(i + 1) / 30 - 1] = (now - mark) / (double)TimeSpan.TicksPerMicrosecond / 30;
            mark = now;
        }
        var wall = clock.Elapsed.TotalSeconds;
        cpu = (Render.FrameTimes.ThreadCpuMs() - cpu) / 1000;
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        var total = clock.Elapsed.Ticks * (double)Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        return (seconds / wall, seconds / cpu, planMs, perFrame, physics.Ticks / total, physics.JitterTicks / total, halves);
    }
}
