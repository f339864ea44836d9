/*
 * Checks the trace file that a headless run writes, by starting the host with a command line,
 * requiring exit code 0 and then reading the file back. The classes share no state: a test makes
 * its own HostRun, which supplies the trace path and turns timed key lines into an input script.
 * Most checks go through the parsed entries of run.Trace(); where the exact text matters, the file
 * is read raw. The expected numbers rest on headless frames of 1/60 s.
 */
namespace HaulPark.EndToEnd.Tests.Host;

public class TraceTests
{
    [Fact]
    public void Every_trace_line_has_frame_time_and_kind_and_time_follows_the_frames()
    {
        using var run = new HostRun();
        Assert.Equal(0, run.Run("--headless", "--seconds", "1", "--scene", "DriveTest", "--trace", run.TracePath));
        var lines = run.Trace();
        Assert.NotEmpty(lines);
        foreach (var e in lines)
        {
            Assert.True(e.GetProperty("frame").TryGetInt64(out var frame));
            var t = e.GetProperty("t").GetDouble();
            // Time is worked out from the frame number, so frame 30 must read 0.5; three decimals
            // leave room for rounding.
            Assert.Equal(frame / 60.0, t, 3);
            Assert.False(string.IsNullOrEmpty(e.GetProperty("kind").GetString()));
        }
        var first = lines[0];
        Assert.Equal("scene", first.GetProperty("kind").GetString());
        Assert.Equal("DriveTest", first.GetProperty("name").GetString());
        Assert.Equal(0, first.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void Frames_limit_stops_after_that_many_frames()
    {
        using var run = new HostRun();
        var script = run.WriteScript("0 key down Up", "0.1 key up Up");
        Assert.Equal(0, run.Run("--headless", "--frames", "30", "--scene", "1", "--input", script, "--trace", run.TracePath));
        // Only the upper bound is checked, but Max throws on an empty trace, so at least one entry
        // must be there.
        Assert.True(run.Trace().Max(e => e.GetProperty("frame").GetInt64()) <= 30);
    }
}

public class TraceTextTests
{
    [Fact]
    public void Log_lines_reach_the_trace_as_written()
    {
        using var run = new HostRun();
        Assert.Equal(0, run.Run("--headless", "--seconds", "1", "--online", "--trace", run.TracePath));
        var raw = File.ReadAllText(run.TracePath);
        Assert.Contains("\"VQ >> System Memory is greater than 1024, Showing Ads\"", raw, StringComparison.Ordinal);
    }
}

public class VehicleTraceTests
{
    [Fact]
    public void Trace_every_n_frames_follows_the_players_car_as_it_drives_off()
    {
        using var run = new HostRun();
        var script = run.WriteScript("0.5 key down Up", "3 key up Up");
        Assert.Equal(0, run.Run("--headless", "--scene", "DriveTest", "--seconds", "4", "--input", script,
            "--trace", run.TracePath, "--trace-every", "30"));
        var v = run.Trace().Where(e => e.GetProperty("kind").GetString() == "vehicle").ToList();
        // 4 s is 240 frames, and the multiples of 30 from 30 to 240 make eight entries.
        Assert.Equal(8, v.Count);
        Assert.All(v, e => Assert.Equal(0, e.GetProperty("frame").GetInt64() % 30));
        // Gas moves it forward (−z) and it picks up speed; at rest before the key it barely moves.
        Assert.True(v[0].GetProperty("speed").GetDouble() < 1);
        Assert.True(v[^1].GetProperty("z").GetDouble() < v[0].GetProperty("z").GetDouble() - 20);
        // The last entry but one is frame 210, at 3.5 s: half a second after the key is let go,
        // the car still rolls at over 30.
        Assert.True(v[^2].GetProperty("speed").GetDouble() > 30);
    }
}

public class FrameTimeTraceTests
{
    public static readonly TheoryData<string, string> Timings = new()
    {
        { "--trace-frame-times", "frametime" },
        { "--trace-frame-phases", "phases" },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Frame_timings_join_the_trace_only_when_asked_and_leave_the_other_lines_as_they_were(string option, string kind)
    {
        using var plain = new HostRun();
        // Both runs use the same seed, scene and frame count, so the timing option is the one
        // difference that could change a line.
        Assert.Equal(0, plain.Run("--headless", "--frames", "40", "--scene", "DriveTest", "--seed", "4", "--trace", plain.TracePath));
        using var timed = new HostRun();
        Assert.Equal(0, timed.Run("--headless", "--frames", "40", "--scene", "DriveTest", "--seed", "4", "--trace", timed.TracePath, option));

        Assert.DoesNotContain(plain.Trace(), e => e.GetProperty("kind").GetString() == kind);
        var lines = File.ReadAllLines(timed.TracePath);
        var times = timed.Trace().Where(e => e.GetProperty("kind").GetString() == kind).ToList();
        // One a frame, in frame order.
        Assert.Equal(Enumerable.Range(1, 40).Select(f => (long)f), times.Select(e => e.GetProperty("frame").GetInt64()));
        if (kind == "frametime") Assert.All(times, e => Assert.True(e.GetProperty("ms").GetDouble() >= 0));
        else
        {
            // Headless frames are 1/60 s: a physics step at 1/100 s comes once or twice a frame, 100 a second.
            var steps = times.Select(e => e.GetProperty("steps").GetInt32()).ToList();
            Assert.All(steps, n => Assert.InRange(n, 1, 2));
            // Whole-number division: 4000 / 60 gives 66, the full 1/100 s steps that fit into 40
            // frames (0.667 s).
            Assert.Equal(40 * 100 / 60, steps.Sum());
            Assert.All(times, e => Assert.All(e.EnumerateObject().Where(p => p.Value.ValueKind == System.Text.Json.JsonValueKind.Number),
                p => Assert.True(p.Value.GetDouble() >= 0, p.Name)));
        }
        // Every other line is byte for byte the line of the run without them.
        Assert.Equal(File.ReadAllLines(plain.TracePath), lines.Where(l => !l.Contains($"\"kind\":\"{kind}\"", StringComparison.Ordinal)));
    }
}
