using System.Diagnostics;

namespace HaulPark.Engine.Device;

/// <summary>The machine's own fonts, as fontconfig picks them; the game ships none of its own.</summary>
public static class SystemFonts
{
    /// <summary>
    /// The TrueType or OpenType file fontconfig picks for <paramref name="pattern"/> ("sans",
    /// "sans:bold"), or null when there is none or no fontconfig. Runs fc-match directly, no shell.
    /// </summary>
    public static string? File(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            if (p.ExitCode != 0 || output.Length == 0 || !System.IO.File.Exists(output)) return null;
            // Bitmap fonts and font collections are of no use to the text drawers.
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
