using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;

namespace HaulPark.EndToEnd.Tests.Host;

/// <summary>
/// A disk that refuses the files written beside play (the log, the trace) costs the player
/// nothing: the lines are dropped, stderr says so once, and the run ends with its usual code.
/// </summary>
public class FullDiskTests
{
    // Linux's always-full device: every write to it fails with "No space left on device".
    private const string FullDevice = "/dev/full";

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void A_trace_on_a_full_disk_is_dropped_with_one_line_and_the_run_ends_as_usual()
    {
        if (!File.Exists(FullDevice)) return;
        using var run = new HostRun();
        Assert.Equal(0, run.Run("--headless", "--seconds", "1", "--online", "--trace", FullDevice));
        var line = Assert.Single(Lines(run.StdErr));
        Assert.StartsWith($"Writing the trace to {FullDevice} (the run goes on without it) failed: IOException: ", line);
    }

    [Fact]
    public void A_log_on_a_full_disk_is_dropped_with_one_line_and_the_run_ends_as_usual()
    {
        if (!File.Exists(FullDevice)) return;
        using var run = new HostRun();
        // The day's log file leads to the full device (the day either side too, should the run
        // cross midnight).
        var logs = Directory.CreateDirectory(Path.Combine(run.DataDir, "logs")).FullName;
        foreach (var day in new[] { -1, 0, 1 })
            File.CreateSymbolicLink(Path.Combine(logs, $"haulpark-{DateTime.Today.AddDays(day):yyyyMMdd}.log"), FullDevice);

        Assert.Equal(0, run.Run("--headless", "--seconds", "1", "--online"));
        var line = Assert.Single(Lines(run.StdErr));
        Assert.StartsWith("haulpark: log lines cannot be written (", line);
        Assert.EndsWith("; they are dropped.", line);
    }

    /// <summary>A disk with room for <paramref name="room"/> more bytes.</summary>
    private sealed class FillingStream(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > room) throw new IOException("No space left on device");
            base.Write(buffer);
        }

        public override void WriteByte(byte value) => Write([value], 0, 1);

        public override void Flush() { }
    }

    [Fact]
    public void A_disk_that_fills_up_mid_run_keeps_the_trace_so_far_and_says_so_once()
    {
        using var rt = new Runtime(new RuntimeOptions { Settings = new MemorySettingsStore() });
        var lines = new List<string>();
        using var sink = rt.AddLogSink((_, text) => lines.Add(text));
        var disk = new FillingStream(room: 300);
        using (var trace = new TraceWriter(rt, disk, "trace.jsonl"))
            for (var i = 0; i < 40; i++) trace.Write("log", ("text", $"line {i}"));

        Assert.Equal("Writing the trace to trace.jsonl (the run goes on without it) failed: IOException: No space left on device",
            Assert.Single(lines));
        // What fitted is there, whole lines first.
        var kept = System.Text.Encoding.UTF8.GetString(disk.ToArray());
        Assert.StartsWith("{\"frame\":0,\"t\":0,\"kind\":\"log\",\"text\":\"line 0\"}\n", kept);
        Assert.True(kept.Length <= 300);
    }
}
