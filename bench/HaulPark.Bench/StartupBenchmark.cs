// Time from the process start to the first frame, as a player launches the game:
//
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/HaulPark.Bench -- \
//     startup --runs 9 src/HaulPark/bin/Release/play/HaulPark OTHER/HaulPark.dll
//
// Each BUILD is the game's executable or its HaulPark.dll (started with `dotnet`); the builds take
// turns, run after run, so a machine whose load drifts slows them alike. A run starts the game with
// --window WxH --frames 3 --trace FILE --trace-frame-times and a data folder of its own, and counts
// until the trace's first "frametime" line is written (at the end of the first frame). --returning
// gives every run a copy of a played data folder (its store, ads.json and an answered consent.json,
// made once by the first build) instead of an empty one. Reported per build: the median, the
// fastest and slowest run, every run in order, and the load average over the runs.
using System.Diagnostics;
using System.Globalization;

namespace HaulPark.Bench;

internal static class StartupBenchmark
{
    private const string Usage = "usage: startup [--runs N] [--returning] [--window WxH] BUILD...";

    public static int Run(string[] args)
    {
        var runs = 9;
        var returning = false;
        var window = "1024x768";
        var builds = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--returning": returning = true; break;
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    runs = n;
                    i++;
                    break;
                case "--window" when i + 1 < args.Length: window = args[++i]; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || !File.Exists(args[i]))
                    {
                        Console.Error.WriteLine($"startup: not an option or a game build: {args[i]}\n{Usage}");
                        return 2;
                    }
                    builds.Add(Path.GetFullPath(args[i]));
                    break;
            }
        }
        if (builds.Count == 0) { Console.Error.WriteLine(Usage); return 2; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: the game needs a display (run under xvfb-run)");
            return 2;
        }

        var scratch = Directory.CreateTempSubdirectory("haulpark-startup-").FullName;
        try
        {
            var played = returning ? Played(builds[0], scratch, window) : null;
            var times = builds.ToDictionary(b => b, _ => new List<double>());
            var loads = new List<double>();
            for (var run = 0; run < runs; run++)
            {
                foreach (var build in builds)
                {
                    loads.Add(LoadAverage());
                    var data = Path.Combine(scratch, $"run-{run}-{builds.IndexOf(build)}");
                    if (played is not null) CopyFolder(played, data);
                    times[build].Add(FirstFrame(build, data, window));
                }
            }
            foreach (var build in builds)
            {
                var t = times[build];
                var sorted = t.Order().ToList();
                Console.WriteLine($"{build}\n  first frame {Median(sorted):F3} s median, {sorted[0]:F3}-{sorted[^1]:F3} ({string.Join(' ', t.Select(x => x.ToString("F3", CultureInfo.InvariantCulture)))})");
            }
            Console.WriteLine($"{(returning ? "returning player" : "first launch")}, {window}, load average {loads.Min():F1}-{loads.Max():F1}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Seconds from starting the build until its trace has a "frametime" line.</summary>
    private static double FirstFrame(string build, string data, string window)
    {
        var trace = Path.Combine(data, "first-frame.jsonl");
        var clock = Stopwatch.StartNew();
        using var game = Start(build, "--data-dir", data, "--window", window, "--frames", "3", "--trace", trace, "--trace-frame-times");
        double? first = null;
        while (first is null)
        {
            var exited = game.HasExited;
            if (TraceHasFrame(trace)) first = clock.Elapsed.TotalSeconds;
            else if (exited) throw new InvalidOperationException($"{build} ended (code {game.ExitCode}) before its first frame");
            else Thread.Sleep(1);
        }
        game.WaitForExit();
        return first.Value;
    }

    private static bool TraceHasFrame(string trace)
    {
        try
        {
            using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Contains("\"frametime\"", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or IOException)
        {
            return false;
        }
    }

    /// <summary>A data folder as a player leaves it: one window run, and the consent question answered.</summary>
    private static string Played(string build, string scratch, string window)
    {
        var folder = Path.Combine(scratch, "played");
        var script = Path.Combine(scratch, "agree.txt");
        File.WriteAllText(script, "1 click ConsentAgreeButton\n");
        foreach (var args in new[] { new[] { "--window", window, "--frames", "3" }, ["--headless", "--online", "--seconds", "3", "--input", script] })
        {
            using var game = Start(build, [.. args, "--data-dir", folder]);
            game.WaitForExit();
        }
        Directory.Delete(Path.Combine(folder, "logs"), true);
        return folder;
    }

    private static Process Start(string build, params string[] args)
    {
        var dll = build.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? "dotnet" : build) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll) start.ArgumentList.Add(build);
        foreach (var a in args) start.ArgumentList.Add(a);
        var game = Process.Start(start) ?? throw new InvalidOperationException($"{build} did not start");
        // The game's console lines are not looked at; read so that a full pipe never stalls it.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    private static double LoadAverage()
    {
        var text = File.ReadAllText("/proc/loadavg");
        return double.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> sorted)
        => sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
