using System.Diagnostics;
// Windowed frame time of a level against a bare raylib loop drawing the same meshes.
//
//   xvfb-run -a -s "-screen 0 1280x720x24" \
//     dotnet run -c Release --project bench/HaulPark.Bench -- render --scene DriveTest --frames 600 --rounds 3
//
// Options: --scene NAME (any scene of the build list; default DriveTest), --frames N measured frames
// (default 600), --warmup N frames first (default 120), --window WxH (default 1280x720),
// --quality low|medium|high (default: whatever the game picks; a fresh data folder starts on High),
// --set KEY=VALUE as the game takes it (the busiest level of each mode: GPParking_KLO with
// SelectedLevelIndexParking=40, GPBikeParking_KLO with SelectedLevelIndexBikeParking=19,
// Offroad_GP_KLO with SelectedLevelIndex_Offroad=19, GPCarTransport_KLO with SelectedLevelIndex=19 (the
// ship, the stunt and the boat), GPBikeTransport_KLO with SelectedLevelIndexBike=19), --input FILE (an input script, e.g. one that turns the autopilot on), --rounds R
// (game, bare, game, bare... R times, so a busy machine slows both alike; the figures are over all
// rounds' frames), --unindexed (the bare loop uploads plain triangle lists, as the game does),
// --no-ui (the scene's canvases are switched off: the game draws its world alone, as the bare loop),
// --no-canvas-pictures (every canvas painted afresh each frame instead of copied while it stands still),
// --canvas-pictures-ab (the game takes turns every 20 frames with and without kept canvas pictures),
// --tight-patches-ab (the same with the kept pictures copied over exactly the pixels their draws
// cover, text measured glyph by glyph, and over the few patches around near draws, as before),
// --hud-over-world-ab (the same with the largest kept HUD picture laid over the world in the
// world's own scaled copy onto the window, or at High in its anti-aliasing pass, which the game
// leaves off, each pixel written once, and copied over it after),
// --kept-ui-tree-ab (the same with the painter's flattened UI tree kept while nothing its layout
// is made of changes, and flattened at every paint),
// --instancing-ab (the same with repeated props drawn instanced and every prop drawn on its own),
// --fxaa-ab (the same with High's anti-aliasing on the edges only and on every pixel, as the
// same-pass reference still runs it), --kept-shadows-ab (the same with the still shadow casters kept
// in a picture between frames and every caster drawn each frame; --no-kept-shadows: the latter for
// the whole run), --world-shader-ab (the same with the world's light worked out at the vertices
// and its shadow map read through four filtered depth comparisons, and with the light per pixel and
// nine single-texel shadow tests, as before), --kept-map-ab (the same with the minimap's still world
// kept as a picture and the whole map drawn at each refresh; --no-kept-map: the latter for the whole
// run), --clears-ab (the same with the window and the world's picture cleared only where nothing
// drawn later covers them, and both cleared to black first as well), --sky-ab (the same with the
// sky worked out at the corners of a fine dome, the sun's disc alone per pixel, and the whole sky
// at every pixel), --sky-cull-ab (the same with only the dome's slices in view drawn and the whole
// dome; --no-sky-cull: the whole dome for the whole run),
// --screenshot FILE (the game's last measured frame as a PNG, to compare pictures before and after),
// --ui-stats (the UI painter's loop-thread time by part, and the window pixels its kept pictures
// were copied over, per measured frame), --fence (the game alone, each pass of its frame ended with glFinish and timed: logic, shadow map,
// camera pictures such as the minimap, the off-screen world, the world onto the window or its scaled
// copy, the UI, the swap; no bare loops), --cpu-passes (the same passes unfenced, each timed by the
// loop thread's own CPU time: what the loop spends handing each pass to the driver), --fragments
// shaded|rasterized (the game alone, its window cameras' fragments counted instead of drawn after
// the warm-up, the depth test on or off: how many times each pixel of the world's picture is
// filled, after the solid world and with the sky and glass; no bare loops; with several rounds,
// the last round's counts).
//
// First the game runs the scene in its real window host, vsync off, no sound, no physical input;
// then, from the mesh renderers of its last frame, bare raylib windows draw the same meshes at the
// same places from the same camera with one plain lit shader: once with the same passes as the
// quality level (a depth-only shadow map of its size and reach looked up once per pixel, the world
// at its resolution scale, its anti-aliasing pass over the scaled-up picture), once plainly. Under Xvfb (llvmpipe) the absolute
// times are slow and swing with the machine's load, and nearly all of a frame is llvmpipe filling
// pixels while the loop thread waits: the ratios are the figures to watch (goals: at most 1.2 to the
// same passes at every quality; to the plain loop at most 2 on High and 1.2 on Low), with the loop
// thread's CPU time per frame beside them. The splash moves on to the loading
// screen after its few seconds: give it fewer frames to measure the splash alone.
using System.Globalization;
using HaulPark.Backend.Raylib.Host;
using HaulPark.Backend.Raylib.Rendering;
using HaulPark.Bench.Render;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;

namespace HaulPark.Bench;

internal static class RenderBenchmark
{
    private sealed record Options
    {
        public string Scene { get; init; } = "DriveTest";
        public int Frames { get; init; } = 600;
        public int Warmup { get; init; } = 120;
        public int Width { get; init; } = 1280;
        public int Height { get; init; } = 720;
        public int? Quality { get; init; }
        public List<SettingOverride> Sets { get; } = [];
        public string? Input { get; init; }
        public int Rounds { get; init; } = 1;
        public bool Unindexed { get; init; }
        public bool NoUi { get; init; }
        public bool NoCanvasPictures { get; init; }
        public bool CanvasPicturesAb { get; init; }
        public bool InstancingAb { get; init; }
        public bool FxaaAb { get; init; }
        public bool KeptShadowsAb { get; init; }
        public bool WorldShaderAb { get; init; }
        public bool NoKeptShadows { get; init; }
        public bool KeptMapAb { get; init; }
        public bool NoKeptMap { get; init; }
        public bool ClearsAb { get; init; }
        public bool SkyAb { get; init; }
        public bool SkyCullAb { get; init; }
        public bool NoSkyCull { get; init; }
        public bool TakingTurns => TightPatchesAb || HudOverWorldAb || KeptUiTreeAb || CanvasPicturesAb || InstancingAb || FxaaAb || KeptShadowsAb || WorldShaderAb || KeptMapAb || ClearsAb || SkyAb || SkyCullAb;
        public string? Screenshot { get; init; }
        public bool Fence { get; init; }
        public bool CpuPasses { get; init; }
        public FragmentCounting Fragments { get; init; }
        public bool UiStats { get; init; }
        public bool TightPatchesAb { get; init; }
        public bool HudOverWorldAb { get; init; }
        public bool KeptUiTreeAb { get; init; }
    }

    private const string Usage = "usage: render [--scene NAME] [--frames N] [--warmup N] [--window WxH] [--quality low|medium|high] [--set KEY=VALUE]... [--input FILE] [--rounds R] [--unindexed] [--no-ui] [--no-canvas-pictures] [--canvas-pictures-ab] [--tight-patches-ab] [--hud-over-world-ab] [--kept-ui-tree-ab] [--instancing-ab] [--fxaa-ab] [--kept-shadows-ab] [--world-shader-ab] [--no-kept-shadows] [--kept-map-ab] [--no-kept-map] [--clears-ab] [--sky-ab] [--sky-cull-ab] [--no-sky-cull] [--screenshot FILE] [--fence] [--cpu-passes] [--fragments shaded|rasterized] [--ui-stats]";

    public static int Run(string[] args)
    {
        if (!TryParse(args, out var o, out var error))
        {
            Console.Error.WriteLine($"render: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (!RaylibWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("render: no display (DISPLAY is not set); run under xvfb-run -a");
            return 1;
        }
        using var warnings = Log.AddSink((level, text) => { if (level != LogLevel.Info) Console.Error.WriteLine($"  [{level}] {text}"); });

        // Rounds take turns (game, bare, game, bare...) so that a busy machine slows both alike;
        // the figures are over all rounds' frames together.
        var game = FrameTimes.WithCpu();
        var bare = FrameTimes.WithCpu();
        var samePasses = FrameTimes.WithCpu();
        var split = new FrameSplit();
        var ui = new UiPaintReport();
        var passClock = o.Fence || o.CpuPasses ? new PassClock(loopCpu: o.CpuPasses) : null;
        var ratios = new List<double>();
        var passRatios = new List<double>();
        RenderSnapshot? snap = null;
        var gl = "unknown";
        for (var round = 0; round < o.Rounds; round++)
        {
            var (times, taken) = RunGame(o, split, passClock, ui);
            snap = taken;
            game.AddAll(times);
            // Fenced or counted frames are slower than free ones: no bare loop to compare them with.
            if (passClock is not null || o.Fragments != FragmentCounting.Off) continue;
            var preset = QualitySettings.Presets.First(p => p.Name == taken.Quality);
            var passes = new BarePasses(preset.Shadows ? preset.ShadowMapSize : 0, preset.ShadowDistance, preset.ResolutionScale, preset.Antialiasing);
            var withPasses = BareRaylibLoop.Run(taken, o.Width, o.Height, o.Warmup, o.Frames, o.Unindexed, out _, passes);
            var plain = BareRaylibLoop.Run(taken, o.Width, o.Height, o.Warmup, o.Frames, o.Unindexed, out gl);
            bare.AddAll(plain);
            samePasses.AddAll(withPasses);
            ratios.Add(times.Mean / plain.Mean);
            passRatios.Add(times.Mean / withPasses.Mean);
            if (o.Rounds > 1)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}: game {times.Mean:F2} ms, bare with the same passes {withPasses.Mean:F2} ms (ratio {passRatios[^1]:F2}), plain bare {plain.Mean:F2} ms (ratio {ratios[^1]:F2})"));
        }

        if (passClock is not null)
        {
            if (!passClock.Available)
            {
                Console.Error.WriteLine("render: --fence needs glFinish from libGL.so.1, which could not be found");
                return 1;
            }
            var how = passClock.LoopCpu
                ? string.Create(CultureInfo.InvariantCulture, $"the loop thread's CPU {game.Cpu!.Mean:F2} ms a frame, by pass (unfenced)")
                : "with every pass fenced by glFinish";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scene {o.Scene}, {o.Width}x{o.Height}, quality {snap!.Quality}, {o.Frames} frames × {o.Rounds} round(s); game frame {game.Mean:F2} ms {how}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game draw calls per frame: {split.DrawCalls / (double)Math.Max(1, split.Frames):F0} ({split.InstancedBatches / (double)Math.Max(1, split.Frames):F0} instanced batches)"));
            foreach (var (name, mean, share) in passClock.Report())
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-10} {mean,8:F2} ms  {share,6:P0}"));
            if (o.UiStats) ui.Print();
            ReportAllTurns(o);
            return 0;
        }
        if (o.Fragments != FragmentCounting.Off)
        {
            ReportFragments(o, snap!);
            return 0;
        }
        Report(o, snap!, gl, game, split, bare, ratios, samePasses, passRatios);
        if (o.UiStats) ui.Print();
        ReportAllTurns(o);
        return 0;
    }

    /// <summary>Each A/B switch of the run: its two halves' frames (fenced ones too, with --fence).</summary>
    private static void ReportAllTurns(Options o)
    {
        if (o.InstancingAb) ReportTurns("repeated props instanced", "every prop drawn on its own");
        if (o.KeptShadowsAb) ReportTurns("still shadow casters kept in a picture", "every caster drawn each frame");
        if (o.WorldShaderAb) ReportTurns("light at the vertices, filtered shadows", "light per pixel, nine single-texel tests");
        if (o.FxaaAb) ReportTurns("anti-aliasing on the edges only", "on every pixel");
        if (o.CanvasPicturesAb) ReportTurns("canvases kept as pictures", "painted afresh");
        if (o.KeptUiTreeAb) ReportTurns("the HUD's flattened tree kept while its layout stands still", "flattened at every paint");
        if (o.HudOverWorldAb) ReportTurns("the largest kept HUD picture laid over the world in the world's copy onto the window", "copied over it after");
        if (o.TightPatchesAb) ReportTurns("kept pictures copied over exactly what they cover", "over the patches around near draws");
        if (o.ClearsAb) ReportTurns("the window and the world's picture cleared only where nothing covers them", "both cleared first as well");
        if (o.SkyAb) ReportTurns("the sky worked out at the dome's corners", "at every sky pixel");
        if (o.SkyCullAb) ReportTurns("the dome's slices in view", "the whole dome");
        if (o.KeptMapAb)
        {
            ReportTurns("the map's still world kept as a picture", "the whole map drawn at each refresh");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the kept map's still world drawn again {_mapRedraws} times in {o.Rounds} round(s)"));
        }
    }

    private static void ReportFragments(Options o, RenderSnapshot snap)
    {
        var t = _fragments;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"scene {o.Scene}, {o.Width}x{o.Height}, quality {snap.Quality}, {t.Frames} frames counted, fragments {o.Fragments.ToString().ToLowerInvariant()}"));
        foreach (var (name, counts) in new[] { ("solid world", t.Solid), ("with sky and glass", t.All) })
        {
            var pixels = (double)Math.Max(1, counts.Sum());
            var shares = string.Join(" ", Enumerable.Range(0, 8).Select(k => string.Create(inv, $"{k}: {counts[k] / pixels:P1}")));
            var more = counts.Skip(8).Sum() / pixels;
            Console.WriteLine(string.Create(inv, $"  {name,-20} {FragmentTally.PerPixel(counts),5:F2} fragments a pixel; pixels filled {shares} 8+: {more:P1}"));
        }
    }

    private static FragmentTally _fragments = new();

    private static void ReportTurns(string on, string off)
        => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{on}: {KeptFrames.Average():F2} ms a frame (median {Median(KeptFrames):F2}, loop thread CPU {KeptCpu.Average():F2}); {off}: {FreshFrames.Average():F2} ms (median {Median(FreshFrames):F2}, loop thread CPU {FreshCpu.Average():F2}), taking turns every 20 frames"));

    private static double Median(List<double> frames) => frames.Order().ElementAt(frames.Count / 2);

    // Frame times of the two turns of an A/B run: the switch on, and off.
    private static readonly List<double> KeptFrames = [];
    private static readonly List<double> FreshFrames = [];
    private static readonly List<double> KeptCpu = [];
    private static readonly List<double> FreshCpu = [];
    private static long _lastFrame;
    private static double _lastCpu;

    // How often the maps' kept pictures were drawn again, over all rounds.
    private static long _mapRedraws;

    /// <summary>The scene in the game's own window host, as a player would run it, measured frame by frame.</summary>
    private static (FrameTimes, RenderSnapshot) RunGame(Options o, FrameSplit split, PassClock? passClock, UiPaintReport ui)
    {
        var dataDir = Directory.CreateTempSubdirectory("haulpark-render-").FullName;
        try
        {
            using var store = new SqliteSettingsStore(dataDir);
            var host = new HostOptions
            {
                Scene = o.Scene,
                DataDir = dataDir,
                Sets = o.Sets,
                InputFile = o.Input,
                WindowWidth = o.Width,
                WindowHeight = o.Height,
            };
            using var session = new GameSession(host, store, dataDir);
            session.Start();
            var rt = session.Runtime;
            var times = FrameTimes.WithCpu();
            TimedRenderer? timed = null;
            RenderSnapshot? snap = null;
            var frame = 0;
            var total = o.Warmup + o.Frames;
            RaylibHost.Run(rt, new RaylibHostOptions
            {
                Width = o.Width,
                Height = o.Height,
                Vsync = false,
                Audio = false,
                PhysicalInput = false,
                KeepRunning = () => frame < total && session.KeepRunning(),
                BeforeFrame = () =>
                {
                    if (rt.Renderer is RaylibRenderer inner) rt.Renderer = timed = new TimedRenderer(inner, split, passClock);
                    // Taking turns every 20 frames, so both halves see the same load and the same play.
                    var firstTurn = frame / 20 % 2 == 0;
                    timed!.Inner.CanvasPictures = o.CanvasPicturesAb ? firstTurn : !o.NoCanvasPictures;
                    timed.Inner.UseInstancing = !o.InstancingAb || firstTurn;
                    timed.Inner.EdgeOnlyAntialiasing = !o.FxaaAb || firstTurn;
                    timed.Inner.WorldShadersBefore = o.WorldShaderAb && !firstTurn;
                    timed.Inner.KeepStillShadows = o.KeptShadowsAb ? firstTurn : !o.NoKeptShadows;
                    timed.Inner.KeepMapPictures = o.KeptMapAb ? firstTurn : !o.NoKeptMap;
                    timed.Inner.SkipCoveredClears = !o.ClearsAb || firstTurn;
                    timed.Inner.SkyAtCorners = !o.SkyAb || firstTurn;
                    timed.Inner.SkyCulledToView = o.SkyCullAb ? firstTurn : !o.NoSkyCull;
                    Backend.Raylib.Ui.UiPainter.TightPatches = !o.TightPatchesAb || firstTurn;
                    Backend.Raylib.Ui.UiPainter.LayUnderWorld = !o.HudOverWorldAb || firstTurn;
                    timed.Inner.HudInAntialiasing = o.HudOverWorldAb && firstTurn;
                    Backend.Raylib.Ui.UiPainter.KeepTree = !o.KeptUiTreeAb || firstTurn;
                    if (o.Quality is { } q) QualitySettings.Of(rt).SetQualityLevel(q);
                    timed.Inner.CountFragments = frame >= o.Warmup ? o.Fragments : FragmentCounting.Off;
                    timed!.Keep = frame >= o.Warmup;
                    if (frame == o.Warmup) ui.Begin();
                    if (o.NoUi && (frame == 0 || frame == o.Warmup))
                        foreach (var canvas in EngineObject.FindObjectsOfType<Engine.Ui.Canvas>()) canvas.Enabled = false;
                    session.BeforeFrame();
                },
                AfterFrame = () =>
                {
                    session.AfterFrame();
                    times.Mark(keep: frame >= o.Warmup);
                    var now = Stopwatch.GetTimestamp();
                    var cpu = FrameTimes.ThreadCpuMs();
                    // The first frame of each turn still carries the last one's switch.
                    if (o.TakingTurns && frame >= o.Warmup && frame % 20 != 0)
                    {
                        var on = frame / 20 % 2 == 0;
                        (on ? KeptFrames : FreshFrames).Add(Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds);
                        (on ? KeptCpu : FreshCpu).Add(cpu - _lastCpu);
                    }
                    _lastFrame = now;
                    _lastCpu = cpu;
                    frame++;
                    if (frame == total)
                    {
                        ui.End(o.Frames, o.Width, o.Height);
                        snap = RenderSnapshot.Take(rt, o.Width, o.Height);
                        _mapRedraws += timed?.Inner.KeptMapRedraws ?? 0;
                        if (timed is not null) _fragments = timed.Inner.Fragments;
                        if (o.Screenshot is { } shot) timed?.Inner.SaveScreenshot(shot);
                    }
                },
            });
            if (session.ScriptFailure is { } failure) throw new InvalidOperationException($"the input script failed: {failure}");
            if (snap is null) throw new InvalidOperationException($"the game stopped after {frame} of {total} frames");
            return (times, snap);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Report(Options o, RenderSnapshot snap, string gl, FrameTimes g, FrameSplit split, FrameTimes b, List<double> ratios,
        FrameTimes p, List<double> passRatios)
    {
        var perFrame = Math.Max(1, split.Frames);
        var medianRatio = ratios.Order().ElementAt(ratios.Count / 2);
        var medianPassRatio = passRatios.Order().ElementAt(passRatios.Count / 2);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"scene {o.Scene} (last frame in \"{snap.SceneName}\"), {o.Width}x{o.Height}, quality {snap.Quality}, {o.Frames} frames after {o.Warmup} warm-up, {o.Rounds} round(s), GL {gl}, {Environment.ProcessorCount} cores"));
        Console.WriteLine(string.Create(inv, $"drawn: {snap.Renderers} renderers, {snap.Draws.Count} mesh draws, {snap.DistinctMeshes} meshes, {snap.Triangles:N0} triangles, {snap.Cameras} camera(s)"));
        Console.WriteLine(string.Create(inv, $"game draw calls per frame: {split.DrawCalls / (double)perFrame:F0} ({split.InstancedBatches / (double)perFrame:F0} instanced batches); bare: {snap.Draws.Count}"));
        Console.WriteLine("                      mean ms    p50 ms    p99 ms      fps");
        Console.WriteLine(string.Create(inv, $"game                 {g.Mean,8:F2}  {g.P50,8:F2}  {g.P99,8:F2}  {1000 / g.Mean,7:F1}"));
        Console.WriteLine(string.Create(inv, $"  renderer Draw      {split.Draw.Mean,8:F2}  {split.Draw.P50,8:F2}  {split.Draw.P99,8:F2}"));
        Console.WriteLine(string.Create(inv, $"  renderer Present   {split.Present.Mean,8:F2}  {split.Present.P50,8:F2}  {split.Present.P99,8:F2}"));
        Console.WriteLine(string.Create(inv, $"bare, same passes    {p.Mean,8:F2}  {p.P50,8:F2}  {p.P99,8:F2}  {1000 / p.Mean,7:F1}"));
        Console.WriteLine(string.Create(inv, $"bare raylib          {b.Mean,8:F2}  {b.P50,8:F2}  {b.P99,8:F2}  {1000 / b.Mean,7:F1}"));
        Console.WriteLine(string.Create(inv, $"ratio game / passes  {g.Mean / p.Mean,8:F2}  {g.P50 / p.P50,8:F2}  {g.P99 / p.P99,8:F2}   (goal <= 1.20 on the mean)"));
        Console.WriteLine(string.Create(inv, $"ratio game / bare    {g.Mean / b.Mean,8:F2}  {g.P50 / b.P50,8:F2}  {g.P99 / b.P99,8:F2}   (goal: High <= 2, Low <= 1.2, on the mean)"));
        if (g.Cpu is { Count: > 0 } gc && b.Cpu is { Count: > 0 } bc)
            Console.WriteLine(string.Create(inv, $"loop thread CPU       game {gc.Mean:F2} ms, bare {bc.Mean:F2} ms per frame, ratio {gc.Mean / bc.Mean:F2} (the rest is waiting for the pixels)"));
        if (ratios.Count > 1)
        {
            Console.WriteLine(string.Create(inv, $"median of the rounds' mean ratios to the same passes: {medianPassRatio:F2} (from {passRatios.Min():F2} to {passRatios.Max():F2})"));
            Console.WriteLine(string.Create(inv, $"median of the rounds' mean ratios to the plain loop:  {medianRatio:F2} (from {ratios.Min():F2} to {ratios.Max():F2})"));
        }
    }

    private static bool TryParse(string[] args, out Options o, out string error)
    {
        o = new Options();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--unindexed") { o = o with { Unindexed = true }; continue; }
            if (name == "--no-ui") { o = o with { NoUi = true }; continue; }
            if (name == "--no-canvas-pictures") { o = o with { NoCanvasPictures = true }; continue; }
            if (name == "--canvas-pictures-ab") { o = o with { CanvasPicturesAb = true }; continue; }
            if (name == "--instancing-ab") { o = o with { InstancingAb = true }; continue; }
            if (name == "--fxaa-ab") { o = o with { FxaaAb = true }; continue; }
            if (name == "--kept-shadows-ab") { o = o with { KeptShadowsAb = true }; continue; }
            if (name == "--world-shader-ab") { o = o with { WorldShaderAb = true }; continue; }
            if (name == "--no-kept-shadows") { o = o with { NoKeptShadows = true }; continue; }
            if (name == "--kept-map-ab") { o = o with { KeptMapAb = true }; continue; }
            if (name == "--no-kept-map") { o = o with { NoKeptMap = true }; continue; }
            if (name == "--clears-ab") { o = o with { ClearsAb = true }; continue; }
            if (name == "--sky-ab") { o = o with { SkyAb = true }; continue; }
            if (name == "--sky-cull-ab") { o = o with { SkyCullAb = true }; continue; }
            if (name == "--no-sky-cull") { o = o with { NoSkyCull = true }; continue; }
            if (name == "--fence") { o = o with { Fence = true }; continue; }
            if (name == "--cpu-passes") { o = o with { CpuPasses = true }; continue; }
            if (name == "--fragments" && i + 1 < args.Length && Enum.TryParse<FragmentCounting>(args[i + 1], ignoreCase: true, out var counting) && counting != FragmentCounting.Off)
            {
                o = o with { Fragments = counting };
                i++;
                continue;
            }
            if (name == "--ui-stats") { o = o with { UiStats = true }; continue; }
            if (name == "--tight-patches-ab") { o = o with { TightPatchesAb = true }; continue; }
            if (name == "--hud-over-world-ab") { o = o with { HudOverWorldAb = true }; continue; }
            if (name == "--kept-ui-tree-ab") { o = o with { KeptUiTreeAb = true }; continue; }
            if (i + 1 >= args.Length) { error = $"{name} needs a value"; return false; }
            var value = args[++i];
            switch (name)
            {
                case "--scene": o = o with { Scene = value }; break;
                case "--frames" when PositiveInt(value, out var n): o = o with { Frames = n }; break;
                case "--warmup" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n): o = o with { Warmup = n }; break;
                case "--rounds" when PositiveInt(value, out var n): o = o with { Rounds = n }; break;
                case "--window" when CommandLine.TryWindow(value, out var w, out var h): o = o with { Width = w, Height = h }; break;
                case "--quality" when QualityLevel(value) is { } q: o = o with { Quality = q }; break;
                case "--input": o = o with { Input = value }; break;
                case "--screenshot": o = o with { Screenshot = value }; break;
                case "--set" when SettingOverride.TryParse(value, out var s, out _): o.Sets.Add(s!); break;
                default: error = $"unknown option or bad value: {name} {value}"; return false;
            }
        }
        var scene = o.Scene;
        if (Content.GameContent.BuildList.All(s => s.Name != scene))
        {
            error = $"no scene '{scene}' (known: {string.Join(", ", Content.GameContent.BuildList.Select(s => s.Name))})";
            return false;
        }
        return true;
    }

    private static bool PositiveInt(string text, out int n)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0;

    private static int? QualityLevel(string text)
    {
        var i = QualitySettings.Presets.ToList().FindIndex(p => string.Equals(p.Name, text, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) return i;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < QualitySettings.Presets.Count ? n : null;
    }
}
