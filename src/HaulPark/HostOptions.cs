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
/// A --set of a key the game reads is held to that key's type and range, so a value the game would
/// store and then ignore (SoundsVolume=loud, QualityLevel=99) is refused with the reason instead.
/// A key the game does not read is stored as written, with a warning.
/// </summary>
internal static class SettingChecks
{
    private enum Kind { Int, Float, Text }

    private sealed record Declared(Kind Kind, double Min = double.MinValue, double Max = double.MaxValue, string? Meaning = null);

    private static readonly Dictionary<string, Declared> Keys = BuildKeys();

    private static Dictionary<string, Declared> BuildKeys()
    {
        var k = new Dictionary<string, Declared>(StringComparer.Ordinal)
        {
            [Game.State.Keys.Mode_Select] = new(Kind.Int, 1, 6, "a mode number"),
            [Game.State.Keys.Mode_] = new(Kind.Text),
            [Game.State.Keys.modeselect] = new(Kind.Int),
            [Game.State.Keys.animatorpref] = new(Kind.Int, 1, 7),
            [Game.State.Keys.FirstTimePlay] = new(Kind.Int, 0, 1),
            [Game.State.Keys.CalledByNext] = new(Kind.Int, 0, 1),
            [Game.State.Keys.Cash] = new(Kind.Int, 0),
            [Game.State.Keys.GDPRConsentAd] = new(Kind.Int, 0, 1),
            [Game.State.Keys.SelectedPlayerCarIndex] = new(Kind.Int),
            [Game.State.Keys.SoundsVolume] = new(Kind.Float, 0, 1),
            [Game.State.Keys.MusicVolume] = new(Kind.Float, 0, 1),
            [Game.State.Keys.AvgFPS] = new(Kind.Float, 0, 1000),
            [Game.State.Keys.LoadInter] = new(Kind.Int, 0),
            [Game.State.Keys.LoadedInter] = new(Kind.Int, 0),
            [Game.State.Keys.showinter] = new(Kind.Int, 0),
            [Game.Menus.MenuPreferences.QualityLevel] = new(Kind.Int, 0, 2, "a quality level"),
            [Game.Menus.MenuPreferences.Fullscreen] = new(Kind.Int, 0, 1),
            [Game.Menus.MenuPreferences.SteeringSpeed] = new(Kind.Float, Game.Menus.MenuPreferences.MinSteeringSpeed, Game.Menus.MenuPreferences.MaxSteeringSpeed),
        };
        // Each mode's selected level may also hold the count itself: "past the last level".
        foreach (var mode in Game.State.Modes.All)
        {
            k[mode.SelectedLevelKey] = new(Kind.Int, 0, Math.Max(mode.LevelCount, mode.SelectedAfterLast), "a level index");
            k[mode.ProgressKey] = new(Kind.Int, 0, int.MaxValue, "a level index");
        }
        return k;
    }

    /// <summary>The override as the store will take it, or null with the reason; a warning for keys the game does not read.</summary>
    public static SettingOverride? Check(SettingOverride o, out string error, out string? warning)
    {
        error = "";
        warning = null;
        if (!Keys.TryGetValue(o.Key, out var d))
        {
            warning = $"--set {o.Key}: the game reads no setting of that name; stored as written";
            return o;
        }
        string Range(string what) =>
            d.Min == double.MinValue ? what
            : d.Max == double.MaxValue || d.Max == int.MaxValue ? $"{what} from {Num(d.Min)} up"
            : $"{what} from {Num(d.Min)} to {Num(d.Max)}";
        var shown = o.Value is string s ? $"'{CommandLine.Shorten(s)}'" : Convert.ToString(o.Value, System.Globalization.CultureInfo.InvariantCulture);
        switch (d.Kind)
        {
            case Kind.Text:
                return o.Value is string ? o : o with { Value = Convert.ToString(o.Value, System.Globalization.CultureInfo.InvariantCulture)! };
            case Kind.Int when o.Value is int i && i >= d.Min && i <= d.Max:
                return o;
            case Kind.Float when o.Value is int or float && Convert.ToSingle(o.Value, System.Globalization.CultureInfo.InvariantCulture) is var f
                                 && f >= d.Min && f <= d.Max:
                return o with { Value = f };
            default:
                error = $"--set {o.Key}={shown}: {o.Key} takes {Range(d.Kind == Kind.Int ? "a whole number" : "a number")}";
                return null;
        }
    }

    private static string Num(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
