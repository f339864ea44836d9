namespace HaulPark;

/// <summary>Everything the command line can ask of a run.</summary>
internal sealed record HostOptions
{
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public long? Frames { get; init; }
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public IReadOnlyList<SettingOverride> Sets { get; init; } = [];
    public bool? Online { get; init; }
    public int? MemoryMb { get; init; }
    public ulong Seed { get; init; } = 1;
    public string? InputFile { get; init; }
    /// <summary>The input script, read and checked with the command line; null reads <see cref="InputFile"/> at start.</summary>
    public IReadOnlyList<ScriptCommand>? Script { get; init; }
    public string? TraceFile { get; init; }
    public int TraceEvery { get; init; }

    /// <summary>A "frametime" trace line per frame with its wall-clock milliseconds (scene switches are read from these).</summary>
    public bool TraceFrameTimes { get; init; }

    /// <summary>A "phases" trace line per frame: each phase's and drawing pass's milliseconds, its physics steps and collections.</summary>
    public bool TraceFramePhases { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>WAV file that receives the mix instead of the sound card.</summary>
    public string? AudioOut { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public double? AdsFill { get; init; }
    public double? AdsLatency { get; init; }
    /// <summary>Every log line on the console, not only the start line, warnings and errors.</summary>
    public bool Verbose { get; init; }
}

/// <summary>A --set KEY=VALUE: 7 is an int, 0.5 a float, "text" (or any other word) a string.</summary>
internal sealed record SettingOverride(string Key, object Value)
{
    public static bool TryParse(string text, out SettingOverride? result, out string error)
    {
        result = null;
        error = "";
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            error = $"--set needs KEY=VALUE, got '{text}'";
            return false;
        }
        var key = text[..eq];
        var raw = text[(eq + 1)..];
        if (raw.Length >= 2 && raw[0] == '"' && raw[^1] == '"')
            result = new SettingOverride(key, raw[1..^1]);
        else if (int.TryParse(raw, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i))
            result = new SettingOverride(key, i);
        else if (float.TryParse(raw, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f)
                 && float.IsFinite(f))
            result = new SettingOverride(key, f);
        else
            result = new SettingOverride(key, raw);
        return true;
    }
}

/// <summary>
/// A --set of a key the game reads is held to that key's type and range as the game declares it,
/// so a value the game would store and then ignore (SoundsVolume=loud, QualityLevel=99) is refused
/// with the reason instead. A key the game does not read is stored as written, with a warning.
/// </summary>
internal static class SettingChecks
{
    /// <summary>The override as the store will take it, or null with the reason; a warning for keys the game does not read.</summary>
    public static SettingOverride? Check(SettingOverride o, out string error, out string? warning)
    {
        error = "";
        warning = null;
        if (!Game.State.SettingKeys.TryGet(o.Key, out var d))
        {
            warning = $"--set {o.Key}: the game reads no setting of that name; stored as written";
            return o;
        }
        if (d.Accepts(o.Value, out var stored)) return o with { Value = stored };
        var shown = o.Value is string s ? $"'{CommandLine.Shorten(s)}'" : Convert.ToString(o.Value, System.Globalization.CultureInfo.InvariantCulture);
        error = $"--set {o.Key}={shown}: {o.Key} takes {d.Expected}";
        return null;
    }
}
