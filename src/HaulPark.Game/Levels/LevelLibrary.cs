/*
 * Turns the level files embedded in the assembly into checked LevelData objects, and explains a
 * refusal with an exception naming file, line, field and reason. A request by mode folder and
 * 0-based index goes to TryGet, which takes a substitute text or the resource, has Parse check its
 * size, its JSON and its rules, and keeps the level or the refusal. The dictionaries of levels,
 * refusals and substitutes share one lock, and placing or disposing a substitute drops the kept
 * answer for that level. LineOf scans the text a second time, only once a check has failed.
 * Durations are read separately and not kept.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using Color = HaulPark.Engine.Core.Color;
using System.Reflection;
using System.Text;
using System.Text.Json;
using HaulPark.Game.State;

namespace HaulPark.Game.Levels;

/// <summary>A level file that cannot be played: which file, where, which field and why.</summary>
public sealed class LevelFormatException(string file, int line, string field, string reason)
    : Exception($"{file}:{line}: {field}: {reason}")
{
    public string File { get; } = file;
    /// <summary>
    /// 1-based line in the file; 0 when the resource itself was not found, so there is no text to
    /// point into.
    /// </summary>
    public int Line { get; } = line;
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
    /// The sets compare by exact case, so "Car" is refused. A kind added here also needs a case in
    /// Obstacle.DefaultSize, or it is built as a 1 m cube when its sizes are left out.
    /// </summary>
    private static readonly HashSet<string> ObstacleKinds = ["car", "cone", "barrel", "wall", "block", "rock", "log", "bus", "truck", "crate"];
    private static readonly HashSet<string> PickupKinds = ["coin", "health", "gift"];
    private static readonly HashSet<string> ZoneKinds = ["water", "cliff"];
    /// <summary>
    /// Decor.Radius has its own list of these kinds; one it does not name gets a radius of 0.3 m
    /// times the scale.
    /// </summary>
    private static readonly HashSet<string> DecorKinds = ["tree", "pine", "cactus", "lamp", "building", "bush", "rock", "house", "fence", "snowman", "container", "crate"];
    private static readonly HashSet<string> Environments = ["city", "harbour", "snow", "forest", "desert"];

    /// <summary>
    /// Strict on purpose: a misspelt field, a null in a non-nullable property or a missing
    /// constructor parameter without a default raises a JsonException, which Deserialize turns into
    /// a refusal. The null check does not reach the elements of a list, which is why Validate runs
    /// LevelLimits.Items on each list before using it.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = LevelLimits.MaxDepth,
    };

    /// <summary>
    /// Keyed by mode folder and 0-based index. Callers receive the kept instance itself, and its
    /// lists can be modified, so treat a level as read-only or the change shows up for the next
    /// caller.
    /// </summary>
    private static readonly Dictionary<(string, int), LevelData> Cache = [];
    /// <summary>
    /// Guards Cache, Refused and Substitutes together; a key's entries in the three must change
    /// under one hold of the lock.
    /// </summary>
    private static readonly Lock CacheGate = new();

    /// <summary>
    /// The file number is the index plus one, padded to two digits: index 0 gives level-01, index
    /// 11 gives level-12 and index 99 gives level-100.
    /// </summary>
    public static string ResourceName(string mode, int index) => $"HaulPark.Game.Levels.{mode}.level-{index + 1:00}.json";

    /// <summary>How the game names a level file in its log and messages.</summary>
    public static string FileName(string mode, int index) => $"Levels/{mode}/level-{index + 1:00}.json";

    /// <summary>
    /// Holds the exception object itself, so repeated calls to Get for a refused level throw the
    /// same instance again.
    /// </summary>
    private static readonly Dictionary<(string, int), LevelFormatException> Refused = [];
    /// <summary>
    /// Raw text that takes the place of a shipped file; it is parsed on the next TryGet, not when
    /// it is stored.
    /// </summary>
    private static readonly Dictionary<(string, int), string> Substitutes = [];

    /// <summary>The level of that mode at its 0-based index, read once and kept; a file that cannot be played throws.</summary>
    public static LevelData Get(string mode, int index)
    {
        // TryGet sets exactly one of the two results, level on true and problem on false, which is
        // what the null-forgiving marks rely on.
        if (TryGet(mode, index, out var level, out var problem)) return level!;
        throw problem!;
    }

    /// <summary>
    /// The level, or why it cannot be played (file, line, field and reason). Either answer is kept,
    /// so a refused level is read once however often the grid or the game asks.
    /// </summary>
    public static bool TryGet(string mode, int index, out LevelData? level, out LevelFormatException? problem)
    {
        // The lock is held through reading and parsing, so two threads asking for the same new
        // level do not both parse it; the second waits and finds the kept answer.
        lock (CacheGate)
        {
            problem = null;
            // On a miss TryGetValue sets level to null, so the refused path below returns with no
            // level.
            if (Cache.TryGetValue((mode, index), out level)) return true;
            if (Refused.TryGetValue((mode, index), out problem)) return false;
            var name = FileName(mode, index);
            try
            {
                // A substitute wins over the resource. A missing resource throws a
                // LevelFormatException inside this try, so absence is remembered like any other
                // refusal.
                var text = Substitutes.TryGetValue((mode, index), out var given) ? given : ReadResource(ResourceName(mode, index), name);
                level = Parse(name, text);
                // Parse knows only the text, so the match with the requested slot is checked here:
                // the file for index 4 must say number 5 and name the same mode. When both differ,
                // the mode is reported.
                if (level.Mode != mode || level.Number != index + 1)
                    throw new LevelFormatException(name, LineOf(text, level.Mode != mode ? "$.mode" : "$.number"), level.Mode != mode ? "mode" : "number",
                        $"the file must describe {mode} level {index + 1}");
                Cache[(mode, index)] = level;
                return true;
            }
            catch (LevelFormatException e)
            {
                // The slot check can fail after level was assigned, so it is cleared to keep a
                // refused level from leaking out with a false result.
                level = null;
                problem = e;
                Refused[(mode, index)] = e;
                return false;
            }
        }
    }

    /// <summary>How many level files the game ships in a mode's folder (its durations aside).</summary>
    public static int FileCount(string mode)
    {
        var prefix = $"HaulPark.Game.Levels.{mode}.level-";
        // Counts resource names only, without opening a file or looking at substitutes, so a file
        // that would be refused still counts. The "level-" in the prefix keeps durations.json out.
        return typeof(LevelLibrary).Assembly.GetManifestResourceNames().Count(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal));
    }

    /// <summary>The modes of the table that have their level files, in mode order.</summary>
    public static IEnumerable<GameMode> ModesWithFiles => Modes.All.Where(m => FileCount(m.LevelFolder) > 0);

    /// <summary>The level of that mode at its 0-based index, read once and kept.</summary>
    public static LevelData Get(GameMode mode, int index) => Get(mode.LevelFolder, index);

    /// <summary>True when the game ships a file for that level of the mode.</summary>
    public static bool Exists(GameMode mode, int index) => Exists(mode.LevelFolder, index);

    /// <summary>Why the level cannot be played, or null when it can.</summary>
    public static LevelFormatException? Problem(string mode, int index) => TryGet(mode, index, out _, out var p) ? null : p;

    /// <summary>Why that level of the mode cannot be played, or null when it can.</summary>
    public static LevelFormatException? Problem(GameMode mode, int index) => Problem(mode.LevelFolder, index);

    /// <summary>True when the game has a file for that level.</summary>
    public static bool Exists(string mode, int index)
    {
        // A substituted level exists even where no file is shipped. Existing does not mean
        // playable; Problem answers that.
        lock (CacheGate)
            if (Substitutes.ContainsKey((mode, index))) return true;
        return typeof(LevelLibrary).Assembly.GetManifestResourceInfo(ResourceName(mode, index)) is not null;
    }

    /// <summary>
    /// Plays <paramref name="text"/> as that level's file until disposed, in place of the shipped one:
    /// for trying a level being written, and for tests that need a level that cannot be played.
    /// </summary>
    public static IDisposable Substitute(string mode, int index, string text)
    {
        lock (CacheGate)
        {
            // Substitutes do not stack: a second text for the same level replaces the first, and
            // disposing either handle brings the shipped file back.
            Substitutes[(mode, index)] = text;
            // Both kept answers must go, since TryGet looks at them before it looks at Substitutes
            // and would otherwise go on returning the earlier result.
            Cache.Remove((mode, index));
            Refused.Remove((mode, index));
        }
        return new Substitution(mode, index);
    }

    /// <summary>
    /// Handle that ends a substitution. Disposing it twice does no harm by itself, since removing
    /// an absent key does nothing.
    /// </summary>
    private sealed class Substitution(string mode, int index) : IDisposable
    {
        public void Dispose()
        {
            lock (CacheGate)
            {
                Substitutes.Remove((mode, index));
                // The kept answer came from the substitute text, so it is dropped too and the next
                // request reads the resource again.
                Cache.Remove((mode, index));
                Refused.Remove((mode, index));
            }
        }
    }

    /// <summary>
    /// Reads, parses and checks the file on each call, and throws on a problem rather than
    /// returning it. Errors carry the dotted resource name, not the path form that FileName gives.
    /// </summary>
    public static ModeDurations Durations(string mode)
    {
        var name = $"HaulPark.Game.Levels.{mode}.durations.json";
        var text = ReadResource(name);
        var d = Deserialize<ModeDurations>(name, text);
        if (d.TimeToCompleteLevels.Count != 10)
            throw new LevelFormatException(name, LineOf(text, "$.timeToCompleteLevels"), "timeToCompleteLevels", "needs exactly 10 durations, one per last digit of the level index");
        // The count check above makes these ten reads valid. A zero at entry 3 is reported as
        // timeToCompleteLevels[3], with the line of that very number.
        for (var i = 0; i < 10; i++)
            if (d.TimeToCompleteLevels[i] <= 0)
                throw new LevelFormatException(name, LineOf(text, $"$.timeToCompleteLevels[{i}]"), $"timeToCompleteLevels[{i}]", "a duration must be a positive number of seconds");
        return d;
    }

    /// <summary>
    /// Reads a whole resource as text; shownAs is the name put into the error when the resource is
    /// missing, and the resource name serves when it is left out.
    /// </summary>
    private static string ReadResource(string name, string? shownAs = null)
    {
        using var stream = typeof(LevelLibrary).Assembly.GetManifestResourceStream(name)
            ?? throw new LevelFormatException(shownAs ?? name, 0, "(file)", "the game ships no such level file");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Reads and checks one level file's text; <paramref name="file"/> names it in errors.</summary>
    public static LevelData Parse(string file, string text)
    {
        // Checked before parsing, so an oversized text costs no JSON work. The limit counts
        // characters, not bytes.
        if (text.Length > LevelLimits.MaxFileChars)
            throw new LevelFormatException(file, 1, "(file)", $"{text.Length} characters; a level file holds at most {LevelLimits.MaxFileChars}");
        var level = Deserialize<LevelData>(file, text);
        Validate(file, text, level);
        return level;
    }

    /// <summary>
    /// Turns the serializer's failures into LevelFormatException, the one type TryGet catches and
    /// keeps. Anything else would escape TryGet and not be remembered.
    /// </summary>
    private static T Deserialize<T>(string file, string text)
    {
        try
        {
            // The JSON text null is valid and yields a null object. The exception thrown here
            // passes both catch blocks below, because it derives straight from Exception.
            return JsonSerializer.Deserialize<T>(text, Json)
                   ?? throw new LevelFormatException(file, 1, "(file)", "the file holds null instead of a level");
        }
        catch (JsonException e)
        {
            // The path "$.obstacles[2].kind" becomes "obstacles[2].kind". When the error sits at
            // the root, as with a missing top-level field, the path names nothing useful and the
            // field is taken from the message.
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? FieldFromMessage(e.Message) : e.Path.TrimStart('$', '.');
            // A property with an empty name leaves no field to point at: the file is named instead.
            if (field.Length == 0) field = "(file)";
            // The serializer counts lines from 0, so its 4 is shown as 5; with no line number the
            // result is 1.
            var line = (int)(e.LineNumber ?? 0) + 1;
            var reason = e.Message;
            // The message ends with its own path and position, which the exception already carries
            // as field and line, so that tail is cut off.
            var cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            throw new LevelFormatException(file, line, field, PlainReason(reason, field));
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // The serializer's other complaints (a value it cannot build) are refusals too, never crashes.
            throw new LevelFormatException(file, 1, "(file)", e.Message);
        }
    }

    /// <summary>The serializer's wording, said the way a level author reads it.</summary>
    private static string PlainReason(string message, string field)
    {
        // Matches on the serializer's English wording, so a message worded differently falls
        // through and is shown unchanged.
        if (message.Contains("could not be mapped to any .NET member", StringComparison.Ordinal)) return $"'{field}' is not a field of a level file";
        if (message.Contains("missing required properties", StringComparison.Ordinal)) return $"the required field '{field}' is missing";
        if (message.Contains("could not be converted to System.Single", StringComparison.Ordinal)) return "must be a number";
        if (message.Contains("could not be converted to System.Int32", StringComparison.Ordinal)) return "must be a whole number";
        if (message.Contains("could not be converted to System.String", StringComparison.Ordinal)) return "must be text in quotes";
        if (message.Contains("could not be converted to System.Boolean", StringComparison.Ordinal)) return "must be true or false";
        if (message.Contains("could not be converted to System.Collections.Generic.List", StringComparison.Ordinal)) return "must be a list [ ... ]";
        // Must stay after the specific types above: their messages contain this phrase too, and a
        // wrong number would be reported as a missing object.
        if (message.Contains("could not be converted to", StringComparison.Ordinal)) return "must be an object { ... }";
        return message;
    }

    private static string FieldFromMessage(string message)
    {
        // "... missing required properties including: 'start'." / "The JSON property 'foo' could not be mapped ..."
        var including = message.IndexOf("including:", StringComparison.Ordinal);
        // The message quotes the type name before the list of missing fields, so the search starts
        // at the list; of 'start', 'target' it returns start.
        if (including >= 0) message = message[including..];
        var a = message.IndexOf('\'', StringComparison.Ordinal);
        var b = a >= 0 ? message.IndexOf('\'', a + 1) : -1;
        // Two quotes side by side give an empty name, which Deserialize replaces with "(file)".
        return a >= 0 && b > a ? message[(a + 1)..b] : "(file)";
    }

    /// <summary>
    /// Checks the values the serializer accepted, stopping at the first problem. Later checks lean
    /// on earlier ones: the ground size comes before positions, and each list passes Items before
    /// its entries are read.
    /// </summary>
    private static void Validate(string file, string text, LevelData l)
    {
        // Always throws, so code after a failed check does not run. The line is looked up only
        // here, which keeps the second scan of the text off the normal path.
        void Fail(string path, string reason) =>
            throw new LevelFormatException(file, LineOf(text, "$." + path), path, reason);
        // Needed beside the range checks because comparisons with NaN are false: a NaN width would
        // pass both "< 1" and "> max".
        bool Finite(params float[] v) => v.All(float.IsFinite);
        var fail = (Action<string, string>)Fail;

        var mode = Modes.ByFolder(l.Mode);
        if (mode is null) Fail("mode", $"'{l.Mode}' is not a mode ({string.Join(", ", Modes.All.Select(m => m.LevelFolder))})");
        // The compiler cannot tell that Fail throws, hence the mark; mode is not null once this
        // line is reached.
        var count = mode!.LevelCount;
        if (l.Number < 1 || l.Number > count) Fail("number", $"must be 1..{count} for {l.Mode}");
        if (l.Name.Length > LevelLimits.MaxNameLength) Fail("name", $"a name is at most {LevelLimits.MaxNameLength} characters");
        if (!Environments.Contains(l.Environment)) Fail("environment", $"'{l.Environment}' is not one of {string.Join(", ", Environments)}");
        if (!Finite(l.Ground.X, l.Ground.Z) || l.Ground.X < LevelLimits.MinGroundSide || l.Ground.Z < LevelLimits.MinGroundSide
            || l.Ground.X > LevelLimits.MaxGroundSide || l.Ground.Z > LevelLimits.MaxGroundSide)
            Fail("ground", $"must be {LevelLimits.MinGroundSide}..{LevelLimits.MaxGroundSide} m on each side");
        // The ground is centred on the origin, so an 80 m side allows -40 to 40. OnGround measures
        // against this size, which is why it is validated first.
        var ground = l.Ground;
        LevelLimits.OnGround(fail, "start", ground, l.Start.X, l.Start.Z);
        LevelLimits.Heading(fail, "start.heading", l.Start.Heading);
        if (!Finite(l.Target.X, l.Target.Z, l.Target.Heading, l.Target.Width, l.Target.Length)) Fail("target", "must be a finite point on the ground");
        LevelLimits.OnGround(fail, "target", ground, l.Target.X, l.Target.Z);
        LevelLimits.Heading(fail, "target.heading", l.Target.Heading);
        if (l.Target.Width < 1 || l.Target.Length < 1.5f) Fail("target", "the bay must be at least 1 m wide and 1.5 m long");
        if (l.Target.Width > LevelLimits.MaxPieceSize || l.Target.Length > LevelLimits.MaxPieceSize) Fail("target", $"the bay is at most {LevelLimits.MaxPieceSize} m on a side");
        if (l.Target.Stop is not ("end" or "side" or "centre")) Fail("target.stop", $"'{l.Target.Stop}' is not one of end, side, centre");
        if (l.Sky is < 0 or > 3) Fail("sky", "must be 0..3, one of the four skies");

        // Refuses an overlong list or a null entry, so the loop can use each element without a
        // null test.
        LevelLimits.Items(fail, "obstacles", l.Obstacles, LevelLimits.MaxObstacles);
        for (var i = 0; i < l.Obstacles.Count; i++)
        {
            var o = l.Obstacles[i];
            var at = $"obstacles[{i}]";
            if (!ObstacleKinds.Contains(o.Kind)) Fail($"{at}.kind", $"'{o.Kind}' is not one of {string.Join(", ", ObstacleKinds)}");
            if (!Finite(o.X, o.Z, o.Heading, o.Width, o.Length, o.Height)) Fail(at, "must be a finite point on the ground");
            // Tests the centre alone; the sides of a piece may reach past the edge of the ground.
            LevelLimits.OnGround(fail, at, ground, o.X, o.Z);
            LevelLimits.Heading(fail, $"{at}.heading", o.Heading);
            // Zero is allowed because it asks for the kind's usual size: a "car" with length 0 is
            // built 4.2 m long.
            if (o.Width < 0 || o.Length < 0 || o.Height < 0) Fail(at, "sizes cannot be negative");
            LevelLimits.Size(fail, $"{at}.width", o.Width, 0, LevelLimits.MaxPieceSize);
            LevelLimits.Size(fail, $"{at}.length", o.Length, 0, LevelLimits.MaxPieceSize);
            LevelLimits.Size(fail, $"{at}.height", o.Height, 0, LevelLimits.MaxHeight);
        }
        LevelLimits.Items(fail, "barriers", l.Barriers, LevelLimits.MaxBarriers);
        for (var i = 0; i < l.Barriers.Count; i++)
        {
            var b = l.Barriers[i];
            var at = $"barriers[{i}]";
            if (!Finite(b.X, b.Z, b.Heading, b.Width)) Fail(at, "must be a finite point on the ground");
            LevelLimits.OnGround(fail, at, ground, b.X, b.Z);
            LevelLimits.Heading(fail, $"{at}.heading", b.Heading);
            if (b.Width <= 0) Fail($"{at}.width", "must be positive");
            LevelLimits.Size(fail, $"{at}.width", b.Width, 0, LevelLimits.MaxPieceSize, aboveMin: true);
            if (b.Moving is { } m && (!Finite(m.Dx, m.Dz, m.Period) || m.Period <= 0)) Fail($"{at}.moving", "needs a positive period");
            if (b.Moving is { } mv)
            {
                LevelLimits.Size(fail, $"{at}.moving.period", mv.Period, 0, LevelLimits.MaxPeriod, aboveMin: true);
                // The far end of the slide must be on the ground as well. On an 80 m ground, a bar
                // at x = 30 moving 15 reaches 45 and is refused. With both ends inside the
                // rectangle, the whole path is inside.
                LevelLimits.OnGround(fail, $"{at}.moving", ground, b.X + mv.Dx, b.Z + mv.Dz);
            }
        }
        LevelLimits.Items(fail, "pickups", l.Pickups, LevelLimits.MaxPickups);
        for (var i = 0; i < l.Pickups.Count; i++)
        {
            var p = l.Pickups[i];
            if (!PickupKinds.Contains(p.Kind)) Fail($"pickups[{i}].kind", $"'{p.Kind}' is not one of {string.Join(", ", PickupKinds)}");
            // No separate finite test is needed here, since OnGround refuses NaN and infinity
            // itself.
            LevelLimits.OnGround(fail, $"pickups[{i}]", ground, p.X, p.Z);
        }
        LevelLimits.Items(fail, "failZones", l.FailZones, LevelLimits.MaxZones);
        for (var i = 0; i < l.FailZones.Count; i++)
        {
            var z = l.FailZones[i];
            var at = $"failZones[{i}]";
            if (!ZoneKinds.Contains(z.Kind)) Fail($"{at}.kind", $"'{z.Kind}' is not one of {string.Join(", ", ZoneKinds)}");
            if (!Finite(z.X, z.Z, z.Width, z.Length, z.Heading) || z.Width <= 0 || z.Length <= 0) Fail(at, "needs a finite centre and a positive size");
            LevelLimits.OnGround(fail, at, ground, z.X, z.Z);
            LevelLimits.Heading(fail, $"{at}.heading", z.Heading);
            // A zone may run to the fence from anywhere on the ground, so up to the ground's size.
            LevelLimits.Size(fail, $"{at}.width", z.Width, 0, LevelLimits.MaxGroundSide, aboveMin: true);
            LevelLimits.Size(fail, $"{at}.length", z.Length, 0, LevelLimits.MaxGroundSide, aboveMin: true);
        }
        LevelLimits.Items(fail, "ramps", l.Ramps, LevelLimits.MaxRamps);
        for (var i = 0; i < l.Ramps.Count; i++)
        {
            var r = l.Ramps[i];
            var at = $"ramps[{i}]";
            if (!Finite(r.X, r.Z, r.Heading, r.Width, r.Length, r.Height) || r.Width <= 0 || r.Length <= 0 || r.Height <= 0)
                Fail(at, "needs a finite centre and a positive size");
            // Length is known to be positive here, so the division is sound. Exactly 0.5 passes: 2
            // m over 4 m is accepted, 2.1 m over 4 m gives 0.525 and is refused.
            if (r.Height / r.Length > 0.5f) Fail(at, "steeper than 1 in 2 cannot be driven");
            LevelLimits.OnGround(fail, at, ground, r.X, r.Z);
            LevelLimits.Heading(fail, $"{at}.heading", r.Heading);
            LevelLimits.Size(fail, $"{at}.width", r.Width, 0, LevelLimits.MaxPieceSize, aboveMin: true);
            LevelLimits.Size(fail, $"{at}.length", r.Length, 0, LevelLimits.MaxPieceSize, aboveMin: true);
            LevelLimits.Size(fail, $"{at}.height", r.Height, 0, LevelLimits.MaxHeight, aboveMin: true);
        }
        LevelLimits.Items(fail, "hills", l.Hills, LevelLimits.MaxHills);
        for (var i = 0; i < l.Hills.Count; i++)
        {
            var h = l.Hills[i];
            var at = $"hills[{i}]";
            // A height of 0 is accepted, a radius of 0 is not.
            if (!Finite(h.X, h.Z, h.Radius, h.Height) || h.Radius <= 0 || h.Height < 0) Fail(at, "needs a finite centre, a positive radius and a height");
            LevelLimits.OnGround(fail, at, ground, h.X, h.Z);
            LevelLimits.Size(fail, $"{at}.radius", h.Radius, 0, LevelLimits.MaxPieceSize, aboveMin: true);
            LevelLimits.Size(fail, $"{at}.height", h.Height, 0, LevelLimits.MaxHeight);
        }
        LevelLimits.Items(fail, "decor", l.Decor, LevelLimits.MaxDecor);
        for (var i = 0; i < l.Decor.Count; i++)
        {
            var d = l.Decor[i];
            var at = $"decor[{i}]";
            if (!DecorKinds.Contains(d.Kind)) Fail($"{at}.kind", $"'{d.Kind}' is not one of {string.Join(", ", DecorKinds)}");
            if (!Finite(d.X, d.Z, d.Heading, d.Scale) || d.Scale <= 0) Fail(at, "needs a finite place and a positive scale");
            // Scenery alone gets the border: with 50 m of it, an 80 m ground accepts x from -90 to
            // 90.
            LevelLimits.OnGround(fail, at, ground, d.X, d.Z, LevelLimits.SceneryBorder);
            LevelLimits.Heading(fail, $"{at}.heading", d.Heading);
            LevelLimits.Size(fail, $"{at}.scale", d.Scale, 0, LevelLimits.MaxScale, aboveMin: true);
        }
        ValidatePaint(file, text, l);
        // Runs for every mode, after the common checks, and reports through the same Fail, so its
        // problems also carry file, line and field.
        TransportLint.Validate(l, Fail);
    }

    private static void ValidatePaint(string file, string text, LevelData l)
    {
        void Fail(string path, string reason) =>
            throw new LevelFormatException(file, LineOf(text, "$." + path), path, reason);
        LevelLimits.Items(Fail, "paint", l.Paint, LevelLimits.MaxPaint);
        for (var i = 0; i < l.Paint.Count; i++)
        {
            var p = l.Paint[i];
            if (!float.IsFinite(p.X1) || !float.IsFinite(p.Z1) || !float.IsFinite(p.X2) || !float.IsFinite(p.Z2) || !float.IsFinite(p.Width) || p.Width <= 0 || p.Width > 2)
                Fail($"paint[{i}]", "needs finite ends and a width of 0..2 m");
            if (p.Color is not ("white" or "yellow" or "red" or "blue"))
                Fail($"paint[{i}].color", $"'{p.Color}' is not one of white, yellow, red, blue");
            // Both ends are tested; as the ground is a rectangle, the stripe's centre line between
            // them then lies on it too.
            LevelLimits.OnGround(Fail, $"paint[{i}]", l.Ground, p.X1, p.Z1);
            LevelLimits.OnGround(Fail, $"paint[{i}]", l.Ground, p.X2, p.Z2);
        }
    }

    /// <summary>Line (1-based) where the value at a JSON path like "$.obstacles[2].kind" starts; 1 if not found.</summary>
    internal static int LineOf(string text, string path)
    {
        // The reader gives positions in bytes, so lines are counted over the same UTF-8 bytes;
        // character offsets would drift after any non-ASCII letter.
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One frame per open container. An object's frame holds the property last read, an array's
        // the index of the current element, so frames (obstacles), (2), (kind) spell
        // "$.obstacles[2].kind".
        var stack = new List<(bool IsArray, string Name, int Index)>();
        string? pendingName = null;
        try
        {
            while (reader.Read())
            {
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
                        // A field is matched at its name, so the line returned is that of the
                        // name, even if the value starts further down.
                        if (Current() == path) return LineAt(bytes, (int)reader.TokenStartIndex);
                        continue;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        if (stack.Count > 0 && stack[^1].IsArray)
                        {
                            // An object or array inside an array has no name to match, so it is
                            // compared by index before its own frame is pushed; this finds
                            // "$.obstacles[2]".
                            if (Current() == path) return LineAt(bytes, (int)reader.TokenStartIndex);
                        }
                        stack.Add((reader.TokenType == JsonTokenType.StartArray, "", 0));
                        if (reader.TokenType == JsonTokenType.StartArray) stack[^1] = (true, "", 0);
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        stack.RemoveAt(stack.Count - 1);
                        // After the pop the top frame is the parent; if that is an array, one of
                        // its elements has just ended and the index moves on.
                        Advance(stack);
                        continue;
                    default:
                        // Plain values in a list, such as "$.timeToCompleteLevels[3]", are matched
                        // here; a property's value was already covered by its name.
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
    /// Moves to the next element when the innermost container is an array and does nothing inside
    /// an object. Frames are value tuples, so the entry is replaced, not changed in place.
    /// </summary>
    private static void Advance(List<(bool IsArray, string Name, int Index)> stack)
    {
        if (stack.Count > 0 && stack[^1].IsArray) stack[^1] = (true, "", stack[^1].Index + 1);
    }

    private static int LineAt(byte[] bytes, int offset)
    {
        var line = 1;
        for (var i = 0; i < offset && i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') line++;
        return line;
    }
}
