using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Storage;

/// <summary>
/// One copy of HaulPark.StoreCrashChild writing to a data folder: what it said on its output
/// (readiness, acknowledged writes, backups) and on its error stream (the store's log lines).
/// </summary>
internal sealed class StoreChild : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly ConcurrentQueue<int> _acks = new();
    private readonly ConcurrentQueue<double> _backupMs = new();
    private readonly object _gate = new();
    private readonly List<string> _lines = [];
    private bool _outputEnded;

    private StoreChild(string folder, string[] options)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HaulPark.StoreCrashChild.dll"));
        start.ArgumentList.Add(folder);
        foreach (var o in options) start.ArgumentList.Add(o);

        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                lock (_gate)
                {
                    _outputEnded = true;
                    Monitor.PulseAll(_gate);
                }
                return;
            }
            if (line.StartsWith("ack ", StringComparison.Ordinal)) _acks.Enqueue(int.Parse(line[4..], CultureInfo.InvariantCulture));
            else if (line.StartsWith("ready ", StringComparison.Ordinal)) Ready = line;
            else if (line.StartsWith("backed-up ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                BackedUpTo = int.Parse(parts[1], CultureInfo.InvariantCulture);
                _backupMs.Enqueue(double.Parse(parts[2], CultureInfo.InvariantCulture));
            }
            lock (_gate)
            {
                _lines.Add(line);
                Monitor.PulseAll(_gate);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) _errors.Enqueue(e.Data);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static StoreChild Start(string folder, params string[] options) => new(folder, options);

    /// <summary>The "ready n saving|memory" line, once the store is open.</summary>
    public string? Ready { get; private set; }

    /// <summary>Every key below this was in the store when its last finished backup was taken.</summary>
    public int BackedUpTo { get; private set; } = -1;

    public IReadOnlyList<int> Acks => [.. _acks];
    public IReadOnlyList<double> BackupMilliseconds => [.. _backupMs];
    public string Errors => string.Join(" | ", _errors);
    public int ExitCode => _process.ExitCode;

    /// <summary>Waits until the child has printed a line starting with <paramref name="start"/> (the
    /// <paramref name="count"/>-th such line); false if it did not within the time.</summary>
    public bool WaitFor(string start, int count = 1, double seconds = 30)
    {
        var until = Stopwatch.StartNew();
        lock (_gate)
        {
            while (_lines.Count(l => l.StartsWith(start, StringComparison.Ordinal)) < count)
            {
                var left = TimeSpan.FromSeconds(seconds) - until.Elapsed;
                if (left <= TimeSpan.Zero || _outputEnded) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Lets a child started with --go open its store.</summary>
    public void Go() => _process.StandardInput.WriteLine("go");

    /// <summary>SIGKILL on Unix: no finaliser, no Dispose, no flush. Then drains what the pipe still holds.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.WaitForExit();
    }

    public bool WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        _process.WaitForExit(); // the output pipes drained too
        return true;
    }

    /// <summary>The value the child writes under key i (see HaulPark.StoreCrashChild).</summary>
    public static void AssertWritten(ISettingsStore store, string prefix, int i, string when)
    {
        var key = $"{prefix}key{i}";
        Assert.True(store.HasKey(key), $"acknowledged write {key} lost {when}");
        switch (i % 3)
        {
            case 0: Assert.Equal(i * 7 - 1000, store.GetInt(key)); break;
            case 1: Assert.Equal(i / 3f, store.GetFloat(key)); break;
            default: Assert.Equal($"level {i} of the haul", store.GetString(key)); break;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
