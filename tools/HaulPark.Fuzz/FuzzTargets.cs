using System.Text;
using HaulPark.Game.Levels;

namespace HaulPark.Fuzz;

/// <summary>
/// What the fuzzer feeds: bytes as a level file or as an input script. A refusal (the format's own
/// exception, with its line) is the right answer to garbage; any other exception, a hang or a
/// runaway allocation is a bug.
/// </summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> ByName = new Dictionary<string, Action<byte[]>>
    {
        ["level"] = LevelFile,
        ["script"] = InputScriptText,
    };

    private static readonly UTF8Encoding Lenient = new(false, false);

    /// <summary>Reads the bytes as a level file; a level that reads is also checked against the builders' limits.</summary>
    public static void LevelFile(byte[] data)
    {
        LevelData level;
        try
        {
            level = LevelLibrary.Parse("fuzz.json", Lenient.GetString(data));
        }
        catch (LevelFormatException e) when (e.Line >= 0 && e.Field.Length > 0)
        {
            return;
        }
        // A level the lint let through keeps inside the format's bounds, which the builders rely on.
        if (level.Obstacles.Count > LevelLimits.MaxObstacles || level.Decor.Count > LevelLimits.MaxDecor
            || MathF.Abs(level.Start.X) > level.Ground.X / 2 || !float.IsFinite(level.Target.Width))
            throw new InvalidOperationException("the lint let a level past its limits through");
    }

    /// <summary>Reads the bytes as an input script, line by line.</summary>
    public static void InputScriptText(byte[] data)
    {
        var lines = Lenient.GetString(data).Split('\n');
        try
        {
            var commands = InputScript.Parse(lines, "fuzz.txt");
            if (commands.Any(c => !double.IsFinite(c.Time) || c.Time < 0))
                throw new InvalidOperationException("a script command got a time that is not a finite number of seconds");
        }
        catch (InputScriptException e) when (e.Message.StartsWith("fuzz.txt:", StringComparison.Ordinal))
        {
            // A bad line is refused with its number: the right answer.
        }
    }
}
