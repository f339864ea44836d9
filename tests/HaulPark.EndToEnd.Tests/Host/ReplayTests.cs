using System.Diagnostics;

namespace HaulPark.EndToEnd.Tests.Host;

/// <summary>
/// The same seed and input script give the same run, byte for byte: start-up to the main menu and
/// one level of each parking mode, driven by the autopilot, against traces kept under Replays/.
/// Each run is its own process, as a player's would be, so nothing a test before it left in the
/// class-wide state can colour it. A change that is meant to alter what a run does (a new log line,
/// another frame for a panel) rewrites the kept traces: run these tests with HAULPARK_REPLAYS set to
/// the Replays folder of the source tree, read the diff, and build again so the copies follow.
/// </summary>
public class ReplayTests
{
    public static readonly TheoryData<string, string[]> Runs = new()
    {
        { "startup-to-main-menu", ["--seconds", "25"] },
        { "car-parking-level-3", Level("GPParking_KLO", "SelectedLevelIndexParking", "CarParking") },
        { "bike-parking-level-3", Level("GPBikeParking_KLO", "SelectedLevelIndexBikeParking", "BikeParking") },
        { "offroad-level-3", Level("Offroad_GP_KLO", "SelectedLevelIndex_Offroad", "Offroad") },
    };

    private static string[] Level(string scene, string key, string modeName) =>
    [
        "--scene", scene, "--set", key + "=2", "--set", $"Mode_=\"{modeName}\"", "--input", Path.Combine(Folder, "autopilot.txt"),
        "--seconds", "60", "--trace-every", "30",
    ];

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Replays");

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_seeded_scripted_run_writes_the_trace_it_wrote_before(string name, string[] args)
    {
        using var run = new HostRun();
        var (code, stderr) = Play(run, [.. args, "--headless", "--seed", "7", "--trace", run.TracePath]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var now = File.ReadAllBytes(run.TracePath);

        if (Environment.GetEnvironmentVariable("HAULPARK_REPLAYS") is { Length: > 0 } rewrite)
        {
            File.WriteAllBytes(Path.Combine(rewrite, name + ".jsonl"), now);
            return;
        }
        var kept = File.ReadAllBytes(Path.Combine(Folder, name + ".jsonl"));
        if (kept.AsSpan().SequenceEqual(now)) return;
        var a = File.ReadAllLines(Path.Combine(Folder, name + ".jsonl"));
        var b = File.ReadAllLines(run.TracePath);
        var i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        Assert.Fail($"{name}: the trace parts at line {i + 1}\n  kept: {(i < a.Length ? a[i] : "(end)")}\n  now:  {(i < b.Length ? b[i] : "(end)")}");
    }

    /// <summary>Runs the game's own executable in a child process with the run's data folder.</summary>
    private static (int Code, string StdErr) Play(HostRun run, string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HaulPark.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(run.DataDir);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(true);
            return (-1, "timed out");
        }
        return (process.ExitCode, stderr.Result);
    }
}
