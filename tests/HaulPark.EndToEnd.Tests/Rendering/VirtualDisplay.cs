using System.Diagnostics;
using System.Runtime.InteropServices;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>
/// A display for windowed tests: the one named by DISPLAY, or a private Xvfb started for this test
/// run when the machine has Xvfb but no display. Tests that need one use <see cref="WindowFactAttribute"/>.
/// </summary>
internal static class VirtualDisplay
{
    private static readonly Lazy<string?> Reason = new(Prepare);
    private static Process? _xvfb;

    /// <summary>Null when a window can be opened; otherwise why not.</summary>
    public static string? Unavailable => Reason.Value;

    private static string? Prepare()
    {
        if (!OperatingSystem.IsLinux()) return "windowed tests run on Linux (X11 or Xvfb)";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return "no display (DISPLAY is not set) and no Xvfb to start one; install xvfb";
        try
        {
            // -displayfd makes Xvfb pick a free display and print its number once it accepts clients.
            // The shell around it stops Xvfb when this test process ends, however it ends: its
            // standard input is our pipe, and the read returns when the pipe closes.
            var psi = new ProcessStartInfo("/bin/sh")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("\"$0\" -displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset 2>/dev/null & x=$!; read _; kill $x");
            psi.ArgumentList.Add(xvfb);
            _xvfb = Process.Start(psi);
            var line = _xvfb?.StandardOutput.ReadLine();
            if (_xvfb is null || !int.TryParse(line, out var display))
                return "Xvfb did not start";
            // The window library reads the process environment, which Environment.SetEnvironmentVariable does not touch on Linux.
            Environment.SetEnvironmentVariable("DISPLAY", $":{display}");
            _ = setenv("DISPLAY", $":{display}", 1);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"Xvfb could not be started: {e.Message}";
        }
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    private static void Stop()
    {
        try
        {
            if (_xvfb is { HasExited: false }) _xvfb.StandardInput.Close();
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>A test that opens the game window; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A table of window cases; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.Unavailable is { } why) Skip = why;
    }
}
