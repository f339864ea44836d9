using System.Collections.Concurrent;
using System.Diagnostics;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Storage;

/// <summary>
/// The game killed outright while it saves, again and again: the store it leaves always passes its
/// integrity check and holds every write the game had finished.
/// </summary>
public sealed class SettingsStoreCrashTests : IDisposable
{
    private const int Kills = 30;
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Killing_the_game_mid_write_never_breaks_the_store_or_loses_a_finished_write()
    {
        // Seeded, so a failing run's kill moments can be replayed as closely as timing allows.
        var random = new Random(20260);
        var acknowledged = new SortedSet<int>();
        var runsThatWrote = 0;

        for (var run = 0; run < Kills; run++)
        {
            // Most kills land while it writes; every sixth lands anywhere from start-up on, opening
            // and recovering the store included.
            var whileWriting = run % 6 != 5;
            var after = TimeSpan.FromMilliseconds(whileWriting ? random.Next(0, 120) : random.Next(0, 300));
            var acks = RunAndKill(whileWriting, after, out var stderr);
            if (acks.Count > 0) runsThatWrote++;
            acknowledged.UnionWith(acks);

            Assert.True(stderr.Length == 0, $"run {run}: the game logged {stderr}");
            Assert.Equal("ok", StoreFolder.IntegrityCheck(_folder.StoreFile));
            if (File.Exists(_folder.BackupFile))
                Assert.Equal("ok", StoreFolder.IntegrityCheck(_folder.BackupFile));

            using var store = _folder.Open();
            foreach (var i in acknowledged) AssertWritten(store, i, run);
            Assert.Empty(_folder.Lines);
        }

        // Otherwise every kill came before the first write and the test proved nothing.
        Assert.True(runsThatWrote >= Kills / 2, $"only {runsThatWrote} of {Kills} runs wrote anything");
    }

    /// <summary>Starts the writer, kills it with SIGKILL <paramref name="after"/> it said it was ready
    /// (or after it was started), and returns the writes it acknowledged before dying.</summary>
    private List<int> RunAndKill(bool afterReady, TimeSpan after, out string stderr)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "HaulPark.StoreCrashChild.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(_folder.Path);

        var acks = new ConcurrentQueue<int>();
        var errors = new ConcurrentQueue<string>();
        using var ready = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("ready ", StringComparison.Ordinal)) ready.Set();
            else if (e.Data.StartsWith("ack ", StringComparison.Ordinal)) acks.Enqueue(int.Parse(e.Data[4..]));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) errors.Enqueue(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var started = !afterReady || ready.Wait(TimeSpan.FromSeconds(20));
        if (started) Thread.Sleep(after);
        process.Kill(); // SIGKILL on Unix: no finaliser, no Dispose, no flush
        process.WaitForExit(); // also drains what the pipe still holds
        Assert.True(started, $"the writer never got ready: {string.Join(" | ", errors)}");
        stderr = string.Join(" | ", errors);
        return [.. acks];
    }

    /// <summary>The value the writer puts under key i (see HaulPark.StoreCrashChild).</summary>
    private static void AssertWritten(HaulPark.Engine.Storage.ISettingsStore store, int i, int run)
    {
        var key = $"key{i}";
        Assert.True(store.HasKey(key), $"acknowledged write {key} lost after kill {run}");
        switch (i % 3)
        {
            case 0: Assert.Equal(i * 7 - 1000, store.GetInt(key)); break;
            case 1: Assert.Equal(i / 3f, store.GetFloat(key)); break;
            default: Assert.Equal($"level {i} of the haul", store.GetString(key)); break;
        }
    }
}
