/*
 * Turns the JSON level and duration files embedded in the assembly into records, and refuses a bad
 * one with a LevelFormatException naming file, line, field and reason. Get answers from a locked
 * cache; on a miss the text goes through ReadResource, Deserialize and Validate, and the level is
 * kept only if every step passes. Parse does the reading and checking without touching resources
 * or cache, so any text can be put through the same rules. Faults in JSON or shape take their line
 * from the JsonException, while rule faults are found on the finished record, so LineOf walks the
 * text again to find the line of the offending path.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using HaulPark.Game.State;

namespace HaulPark.Content.Levels;

/// <summary>A level file that cannot be played: which file, where, which field and why.</summary>
public sealed class LevelFormatException(string file, int line, string field, string reason)
    : Exception($"{file}:{line}: {field}: {reason}")
{
    public string File { get; } = file;
    /// <summary>
    /// Counted from 1 within the file; 0 means that the file itself was not found.
    /// </summary>
    public int Line { get; } = line;
    /// <summary>
    /// The JSON path without its leading "$.", such as "obstacles[2].kind", or "(file)" when no
    /// single field is to blame.
    /// </summary>
    public string Field { get; } = field;
    public string Reason { get; } = reason;
}

/// <summary>
/// The level files shipped inside the game (embedded resources under Levels/&lt;mode&gt;/), read and
/// checked. Every file is checked the same way whether it comes from the game or from a test.
/// </summary>
public static class LevelLibrary
{
    /// <summary>
    /// These sets compare case-sensitively, so "Car" is refused. A new kind must be added to its
    /// set before a level file can use it.
    /// </summary>
    private static readonly HashSet<string> ObstacleKinds = ["car", "cone", "barrel", "wall", "block", "rock", "log", "bus", "truck", "crate"];
    private static readonly HashSet<string> PickupKinds = ["coin", "health", "gift"];
    private static readonly HashSet<string> ZoneKinds = ["water", "cliff"];
    private static readonly HashSet<string> DecorKinds = ["tree", "pine", "cactus", "lamp", "building", "bush", "rock", "house", "fence", "snowman", "container", "crate"];
    private static readonly HashSet<string> Environments = ["city", "harbour", "snow", "forest", "desert"];

    /// <summary>
    /// A misspelt or unknown name is an error rather than ignored, an explicit null is refused
    /// where the record's member is not nullable, and a constructor parameter without a default
    /// must be present. So an obstacle may leave out its heading, but a ramp may not leave out its
    /// height. A list left out keeps its empty default, which lets Validate loop over it without a
    /// null check.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Keyed by folder name and 0-based index, and touched only under CacheGate. Entries are not
    /// removed, so a level stays in memory once read.
    /// </summary>
    private static readonly Dictionary<(string, int), LevelData> Cache = [];
    private static readonly Lock CacheGate = new();

    /// <summary>
    /// The file number is one above the index and padded to at least two digits: index 0 gives
    /// level-01.json, index 11 gives level-12.json.
    /// </summary>
    public static string ResourceName(string mode, int index) => $"HaulPark.Content.Levels.{mode}.level-{index + 1:00}.json";

    /// <summary>The level of that mode at its 0-based index, read once and kept.</summary>
    public static LevelData Get(string mode, int index)
    {
        // The lock is held through reading and checking too, so two threads asking for the same
        // level parse it once.
        lock (CacheGate)
        {
            // Callers share this one instance, and its lists can be changed; a change made by one
            // caller would be seen by all later ones.
            if (Cache.TryGetValue((mode, index), out var level)) return level;
            var name = ResourceName(mode, index);
            level = Parse(name, ReadResource(name));
            // Catches a file copied or renamed without editing its content: index 4 must hold
            // number 5. If both values are wrong, the mode is the one reported.
            if (level.Mode != mode || level.Number != index + 1)
                throw new LevelFormatException(name, 1, level.Mode != mode ? "mode" : "number",
                    $"the file must describe {mode} level {index + 1}");
            // Reached only by a level that passed, so a bad file is read again and throws again on
            // the next request.
            Cache[(mode, index)] = level;
            return level;
        }
    }

    /// <summary>How many level files the game ships in a mode's folder (its durations aside).</summary>
    public static int FileCount(string mode)
    {
        // The "level-" in the prefix keeps durations.json out of the count. Names are counted, not
        // numbers, so a gap in the numbering does not show here.
        var prefix = $"HaulPark.Content.Levels.{mode}.level-";
        return typeof(LevelLibrary).Assembly.GetManifestResourceNames().Count(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal));
    }

    /// <summary>The modes of the table that have their level files, in mode order.</summary>
    public static IEnumerable<GameMode> ModesWithFiles => Modes.All.Where(m => FileCount(m.LevelFolder) > 0);

    /// <summary>The level of that mode at its 0-based index, read once and kept.</summary>
    public static LevelData Get(GameMode mode, int index) => Get(mode.LevelFolder, index);

    /// <summary>True when the game ships a file for that level of the mode.</summary>
    public static bool Exists(GameMode mode, int index) => Exists(mode.LevelFolder, index);

    /// <summary>True when the game ships a file for that level.</summary>
    public static bool Exists(string mode, int index)
        => typeof(LevelLibrary).Assembly.GetManifestResourceInfo(ResourceName(mode, index)) is not null;

    /// <summary>
    /// Reads and checks the file anew on each call; unlike levels, durations are not cached.
    /// </summary>
    public static ModeDurations Durations(string mode)
    {
        var name = $"HaulPark.Content.Levels.{mode}.durations.json";
        var text = ReadResource(name);
        var d = Deserialize<ModeDurations>(name, text);
        // The count is checked first, so the loop below can index 0 to 9 without running off the
        // list.
        if (d.TimeToCompleteLevels.Count != 10)
            throw new LevelFormatException(name, LineOf(text, "$.timeToCompleteLevels"), "timeToCompleteLevels", "needs exactly 10 durations, one per last digit of the level index");
        for (var i = 0; i < 10; i++)
            if (d.TimeToCompleteLevels[i] <= 0)
                throw new LevelFormatException(name, LineOf(text, $"$.timeToCompleteLevels[{i}]"), $"timeToCompleteLevels[{i}]", "a duration must be a positive number of seconds");
        return d;
    }

    private static string ReadResource(string name)
    {
        using var stream = typeof(LevelLibrary).Assembly.GetManifestResourceStream(name)
            ?? throw new LevelFormatException(name, 0, "(file)", "the game ships no such level file");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Reads and checks one level file's text; <paramref name="file"/> names it in errors.</summary>
    public static LevelData Parse(string file, string text)
    {
        // Validate works on the finished record, so the text has to deserialize first; the text is
        // passed along only to look up line numbers.
        var level = Deserialize<LevelData>(file, text);
        Validate(file, text, level);
        return level;
    }

    /// <summary>
    /// Changes the serializer's JsonException into a LevelFormatException, so callers have one
    /// exception type to handle for a bad file.
    /// </summary>
    private static T Deserialize<T>(string file, string text)
    {
        try
        {
            // The text "null" is valid JSON and deserializes to null. The exception thrown for it
            // is not a JsonException, so it passes the catch below unchanged.
            return JsonSerializer.Deserialize<T>(text, Json)
                   ?? throw new LevelFormatException(file, 1, "(file)", "the file holds null instead of a level");
        }
        catch (JsonException e)
        {
            // A path such as "$.obstacles[2].x" becomes "obstacles[2].x". An empty path or a bare
            // "$" names no field, so the name is taken from the message instead.
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? FieldFromMessage(e.Message) : e.Path.TrimStart('$', '.');
            var line = (int)(e.LineNumber ?? 0) + 1;
            var reason = e.Message;
            // The serializer ends its message with the path and position, which the exception
            // already carries, so that tail is cut off.
            var cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            throw new LevelFormatException(file, line, field, reason);
        }
    }

    /// <summary>
    /// Depends on the serializer's English wording; if no quoted name is found, the field becomes
    /// "(file)" and the error is still reported.
    /// </summary>
    private static string FieldFromMessage(string message)
    {
        // "... missing required properties including: 'start'." / "The JSON property 'foo' could not be mapped ..."
        var including = message.IndexOf("including:", StringComparison.Ordinal);
        // Skips names quoted earlier in the message, such as the type's, so that the first quoted
        // name left is a missing property. When several are missing, only the first is named.
        if (including >= 0) message = message[including..];
        var a = message.IndexOf('\'', StringComparison.Ordinal);
        var b = a >= 0 ? message.IndexOf('\'', a + 1) : -1;
        return a >= 0 && b > a ? message[(a + 1)..b] : "(file)";
    }

    /// <summary>
    /// Stops at the first broken rule, so a file with several faults shows them one at a time.
    /// Later checks rely on earlier ones having passed.
    /// </summary>
    private static void Validate(string file, string text, LevelData l)
    {
        void Fail(string path, string reason) =>
            throw new LevelFormatException(file, LineOf(text, "$." + path), path, reason);
        // Needed beside the range checks: an infinite width is not below 0, and comparisons with
        // NaN are false, so neither would be caught by them.
        bool Finite(params float[] v) => v.All(float.IsFinite);

        var mode = Modes.ByFolder(l.Mode);
        if (mode is null) Fail("mode", $"'{l.Mode}' is not a mode ({string.Join(", ", Modes.All.Select(m => m.LevelFolder))})");
        // Fail has thrown if mode was null, but the compiler cannot tell, hence the "!".
        var count = mode!.LevelCount;
        if (l.Number < 1 || l.Number > count) Fail("number", $"must be 1..{count} for {l.Mode}");
        if (!Environments.Contains(l.Environment)) Fail("environment", $"'{l.Environment}' is not one of {string.Join(", ", Environments)}");
        if (!Finite(l.Ground.X, l.Ground.Z) || l.Ground.X < 20 || l.Ground.Z < 20 || l.Ground.X > 1000 || l.Ground.Z > 1000)
            Fail("ground", "must be 20..1000 m on each side");
        // The origin is the middle of the ground, so an 80 by 80 ground runs from -40 to 40, edges
        // included. Only the centre point is tested; an object's size may reach past the edge.
        bool Inside(float x, float z) => MathF.Abs(x) <= l.Ground.X / 2 && MathF.Abs(z) <= l.Ground.Z / 2;
        if (!Finite(l.Start.X, l.Start.Z, l.Start.Heading) || !Inside(l.Start.X, l.Start.Z)) Fail("start", "must be a finite point on the ground");
        if (!Finite(l.Target.X, l.Target.Z, l.Target.Heading, l.Target.Width, l.Target.Length) || !Inside(l.Target.X, l.Target.Z))
            Fail("target", "must be a finite point on the ground");
        if (l.Target.Width < 1 || l.Target.Length < 1.5f) Fail("target", "the bay must be at least 1 m wide and 1.5 m long");
        if (l.Target.Stop is not ("end" or "side" or "centre")) Fail("target.stop", $"'{l.Target.Stop}' is not one of end, side, centre");
        if (l.Sky is < 0 or > 3) Fail("sky", "must be 0..3, one of the four skies");
        for (var i = 0; i < l.Obstacles.Count; i++)
        {
            var o = l.Obstacles[i];
            if (!ObstacleKinds.Contains(o.Kind)) Fail($"obstacles[{i}].kind", $"'{o.Kind}' is not one of {string.Join(", ", ObstacleKinds)}");
            if (!Finite(o.X, o.Z, o.Heading, o.Width, o.Length, o.Height) || !Inside(o.X, o.Z)) Fail($"obstacles[{i}]", "must be a finite point on the ground");
            // Zero is allowed, as it is the value a size takes when the file leaves it out.
            if (o.Width < 0 || o.Length < 0 || o.Height < 0) Fail($"obstacles[{i}]", "sizes cannot be negative");
        }
        for (var i = 0; i < l.Barriers.Count; i++)
        {
            var b = l.Barriers[i];
            if (!Finite(b.X, b.Z, b.Heading, b.Width) || !Inside(b.X, b.Z)) Fail($"barriers[{i}]", "must be a finite point on the ground");
            if (b.Width <= 0) Fail($"barriers[{i}].width", "must be positive");
            // No motion at all is fine and leaves the bar still; a given one needs a period above
            // zero.
            if (b.Moving is { } m && (!Finite(m.Dx, m.Dz, m.Period) || m.Period <= 0)) Fail($"barriers[{i}].moving", "needs a positive period");
        }
        for (var i = 0; i < l.Pickups.Count; i++)
        {
            var p = l.Pickups[i];
            if (!PickupKinds.Contains(p.Kind)) Fail($"pickups[{i}].kind", $"'{p.Kind}' is not one of {string.Join(", ", PickupKinds)}");
            if (!Finite(p.X, p.Z) || !Inside(p.X, p.Z)) Fail($"pickups[{i}]", "must be a finite point on the ground");
        }
        for (var i = 0; i < l.FailZones.Count; i++)
        {
            var z = l.FailZones[i];
            if (!ZoneKinds.Contains(z.Kind)) Fail($"failZones[{i}].kind", $"'{z.Kind}' is not one of {string.Join(", ", ZoneKinds)}");
            // There is no Inside check here, nor for ramps, hills and decor, so these may be
            // centred beyond the ground.
            if (!Finite(z.X, z.Z, z.Width, z.Length, z.Heading) || z.Width <= 0 || z.Length <= 0) Fail($"failZones[{i}]", "needs a finite centre and a positive size");
        }
        for (var i = 0; i < l.Ramps.Count; i++)
        {
            var r = l.Ramps[i];
            if (!Finite(r.X, r.Z, r.Heading, r.Width, r.Length, r.Height) || r.Width <= 0 || r.Length <= 0 || r.Height <= 0)
                Fail($"ramps[{i}]", "needs a finite centre and a positive size");
            // The length is known to be above zero by now, so the division holds. A ramp 2 m high
            // and 4 m long gives exactly 0.5 and passes; 2.1 m over 4 m gives 0.525 and fails.
            if (r.Height / r.Length > 0.5f) Fail($"ramps[{i}]", "steeper than 1 in 2 cannot be driven");
        }
        for (var i = 0; i < l.Hills.Count; i++)
        {
            var h = l.Hills[i];
            // A height of zero is accepted, a radius of zero is not.
            if (!Finite(h.X, h.Z, h.Radius, h.Height) || h.Radius <= 0 || h.Height < 0) Fail($"hills[{i}]", "needs a finite centre, a positive radius and a height");
        }
        for (var i = 0; i < l.Decor.Count; i++)
        {
            var d = l.Decor[i];
            if (!DecorKinds.Contains(d.Kind)) Fail($"decor[{i}].kind", $"'{d.Kind}' is not one of {string.Join(", ", DecorKinds)}");
            if (!Finite(d.X, d.Z, d.Heading, d.Scale) || d.Scale <= 0) Fail($"decor[{i}]", "needs a finite place and a positive scale");
        }
        ValidatePaint(file, text, l);
        // Runs last, on values that passed the checks above, and is handed Fail so that what it
        // reports carries the same file, line and path.
        TransportLint.Validate(l, Fail);
    }

    private static void ValidatePaint(string file, string text, LevelData l)
    {
        for (var i = 0; i < l.Paint.Count; i++)
        {
            var p = l.Paint[i];
            if (!float.IsFinite(p.X1) || !float.IsFinite(p.Z1) || !float.IsFinite(p.X2) || !float.IsFinite(p.Z2) || !float.IsFinite(p.Width) || p.Width <= 0 || p.Width > 2)
                throw new LevelFormatException(file, LineOf(text, $"$.paint[{i}]"), $"paint[{i}]", "needs finite ends and a width of 0..2 m");
            if (p.Color is not ("white" or "yellow" or "red" or "blue"))
                throw new LevelFormatException(file, LineOf(text, $"$.paint[{i}].color"), $"paint[{i}].color", $"'{p.Color}' is not one of white, yellow, red, blue");
        }
    }

    /// <summary>Line (1-based) where the value at a JSON path like "$.obstacles[2].kind" starts; 1 if not found.</summary>
    internal static int LineOf(string text, string path)
    {
        // The reader gives token positions as byte offsets, so lines are counted over these bytes
        // rather than the string's characters.
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One entry per open object or array: an object holds the name of its latest property, an
        // array the index of its current element.
        var stack = new List<(bool IsArray, string Name, int Index)>();
        string? pendingName = null;
        try
        {
            while (reader.Read())
            {
                // Joins the open entries into a path: an object at "obstacles", an array at 2 and
                // an object at "kind" give "$.obstacles[2].kind".
                string Current()
                {
                    var sb = new StringBuilder("$");
                    foreach (var f in stack)
                        if (f.IsArray) sb.Append('[').Append(f.Index).Append(']');
                        else if (f.Name.Length > 0) sb.Append('.').Append(f.Name);
                    return sb.ToString();
                }
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        pendingName = reader.GetString();
                        if (stack.Count > 0 && !stack[^1].IsArray) stack[^1] = (false, pendingName ?? "", 0);
                        // A member is matched at its name, so the line is that of the name even if
                        // its value starts further down.
                        if (Current() == path) return LineAt(bytes, (int)reader.TokenStartIndex);
                        continue;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        // An object or array that is an array element has no name to match, so it
                        // is compared here, before its own entry is pushed and changes the path.
                        if (stack.Count > 0 && stack[^1].IsArray)
                        {
                            if (Current() == path) return LineAt(bytes, (int)reader.TokenStartIndex);
                        }
                        stack.Add((reader.TokenType == JsonTokenType.StartArray, "", 0));
                        if (reader.TokenType == JsonTokenType.StartArray) stack[^1] = (true, "", 0);
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        stack.RemoveAt(stack.Count - 1);
                        // The element that just closed may itself sit in an array, whose index
                        // then moves on.
                        Advance(stack);
                        continue;
                    default:
                        // Plain values inside an array, such as "$.timeToCompleteLevels[3]", are
                        // matched here; those of an object were already compared at their name.
                        if (stack.Count > 0 && stack[^1].IsArray && Current() == path) return LineAt(bytes, (int)reader.TokenStartIndex);
                        Advance(stack);
                        continue;
                }
            }
        }
        catch (JsonException)
        {
            // A broken file reports through the serializer; the line search just gives up.
        }
        return 1;
    }

    /// <summary>
    /// Must run once after each finished value, or the later indices would be off. Inside an object
    /// it does nothing, as the next property name replaces the last.
    /// </summary>
    private static void Advance(List<(bool IsArray, string Name, int Index)> stack)
    {
        if (stack.Count > 0 && stack[^1].IsArray) stack[^1] = (true, "", stack[^1].Index + 1);
    }

    /// <summary>
    /// Counts the line feeds before the offset, so Windows line ends count once. A line feed byte
    /// never occurs inside a longer UTF-8 character.
    /// </summary>
    private static int LineAt(byte[] bytes, int offset)
    {
        var line = 1;
        for (var i = 0; i < offset && i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') line++;
        return line;
    }
}
