/*
 * Builds a dictionary of named bad files and feeds them one at a time to LevelLibrary.Parse. Most
 * cases start from one of two valid texts, the Full fixture and a shipped transport level: Objects
 * walks the JSON tree, Edit changes one field in a fresh copy, and Many swaps in a long list.
 * Build stores functions rather than texts, so a large file is made only when its case runs. The
 * theory receives just the name, looks the case up again, and checks the outcome, the wording of
 * the refusal, the time and the memory. A last test proves that both starting texts are valid,
 * without which the edited cases would show little.
 */
using System.Text;
using System.Text.Json.Nodes;
using HaulPark.Game.Levels;

namespace HaulPark.Game.Tests.Levels;

/// <summary>
/// The level reader against every kind of bad file: each required field missing, each field of the
/// wrong type, NaN, infinities and 1e30, empty and truncated files, deep nesting and huge counts.
/// Every case ends in a level or a refusal naming its line and field, never another exception, and
/// within a generous ceiling of time and memory.
/// </summary>
public class LevelCorpusTests
{
    /// <summary>What a case may use at most: far above any real level, far below what a runaway loop takes.</summary>
    private const long AllocationCeiling = 512L << 20;

    /// <summary>
    /// Limits how long the test waits for one parse; it has to leave room for a slow, busy machine.
    /// </summary>
    private static readonly TimeSpan TimeCeiling = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Reads a level embedded in the game assembly. A name that matches no resource gives a null
    /// stream, and the StreamReader constructor then throws. Build calls this while the static
    /// Cases field is being set, so such a failure takes down the whole class and not one case.
    /// </summary>
    private static string Shipped(string mode, int index)
    {
        using var s = typeof(LevelLibrary).Assembly.GetManifestResourceStream(LevelLibrary.ResourceName(mode, index))!;
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>A parking level with every list the format has: obstacles, gates (one moving), pickups, zones, ramps, hills, decor, paint.</summary>
    private const string Full = """
        {
          "mode": "parking", "number": 4, "name": "Everything", "environment": "harbour",
          "ground": { "x": 80, "z": 90 },
          "start": { "x": 0, "z": 30, "heading": 0 },
          "target": { "x": 10, "z": -20, "heading": 90, "width": 3, "length": 5.5, "stop": "end" },
          "obstacles": [ { "kind": "block", "x": 4, "z": -4, "heading": 90, "width": 0.4, "length": 6, "height": 0.3 } ],
          "barriers": [ { "x": 0, "z": 5, "heading": 0, "width": 6, "moving": { "dx": 3, "dz": 0, "period": 4 } } ],
          "pickups": [ { "kind": "coin", "x": -3, "z": 0 } ],
          "failZones": [ { "kind": "cliff", "x": -20, "z": -20, "width": 12, "length": 6, "heading": 0 } ],
          "ramps": [ { "x": 15, "z": 10, "heading": 0, "width": 4, "length": 8, "height": 0.8 } ],
          "hills": [ { "x": -25, "z": 25, "radius": 8, "height": 2 } ],
          "decor": [ { "kind": "building", "x": 45, "z": 0, "heading": 10, "scale": 1.2 } ],
          "paint": [ { "x1": -5, "z1": 1, "x2": 5, "z2": 1, "color": "white", "width": 0.15 } ],
          "sky": 2
        }
        """;

    /// <summary>Every object of the file with a path: the level itself and the first of each list, nested ones too.</summary>
    private static IEnumerable<(string Path, JsonObject Obj)> Objects(JsonObject root, string path = "")
    {
        // The level itself comes first, under the empty path, and then its children depth first.
        // For Full this gives "barriers[0]" and after it "barriers[0].moving". Only the first item
        // of a list is entered, so a field that appears just in later items gets no generated
        // cases.
        yield return (path, root);
        foreach (var (key, value) in root)
        {
            var at = path.Length == 0 ? key : $"{path}.{key}";
            if (value is JsonObject o) foreach (var x in Objects(o, at)) yield return x;
            if (value is JsonArray { Count: > 0 } a && a[0] is JsonObject first) foreach (var x in Objects(first, $"{at}[0]")) yield return x;
        }
    }

    private static JsonObject Root(string text) => JsonNode.Parse(text)!.AsObject();

    private static string Edit(string text, string path, string key, Action<JsonObject, string> change)
    {
        var root = Root(text);
        var target = Objects(root).First(o => o.Path == path).Obj;
        change(target, key);
        return root.ToJsonString();
    }

    /// <summary>Case name → file text; whether it must be refused, and the field the refusal must name (null: any).</summary>
    private static readonly Dictionary<string, (Func<string> Text, bool MustRefuse, string? Field)> Cases = Build();

    private static Dictionary<string, (Func<string>, bool, string?)> Build()
    {
        // The indexer overwrites silently, so two cases with the same name would leave only the
        // later one. Keep new names unique.
        var c = new Dictionary<string, (Func<string>, bool, string?)>();
        var transport = Shipped("cartransport", 2);
        foreach (var (baseName, text) in new[] { ("full", Full), ("transport", transport) })
        {
            foreach (var (path, obj) in Objects(Root(text)))
            {
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    var at = path.Length == 0 ? key : $"{path}.{key}";
                    // Marked as not having to be refused: some fields are optional, so leaving one
                    // out may give a level or a refusal, and both are accepted.
                    c[$"{baseName} without {at}"] = (() => Edit(text, path, key, (o, k) => o.Remove(k)), false, null);
                    // The values are functions because a JsonNode can have only one parent; each
                    // edit needs a node of its own.
                    foreach (var (label, value) in new (string, Func<JsonNode?>)[]
                             {
                                 ("text", () => JsonValue.Create("words")), ("a number", () => JsonValue.Create(12345)),
                                 ("true", () => JsonValue.Create(true)), ("a list", () => new JsonArray()),
                                 ("an object", () => new JsonObject()), ("null", () => null),
                             })
                        c[$"{baseName} {at} as {label}"] = (() => Edit(text, path, key, (o, k) => o[k] = value()), false, null);
                    // Only fields holding a number get the extremes. 3.5e38 lies just past the
                    // largest float and 1e400 past the largest double. JsonNode.Parse keeps the
                    // digits as written, so both reach the file unchanged. NaN and the infinities
                    // are quoted because JSON has no number for them.
                    if (obj[key] is JsonValue v && v.TryGetValue<double>(out _))
                    {
                        foreach (var extreme in new[] { "1e30", "-1e30", "3.5e38", "1e400", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"" })
                            c[$"{baseName} {at} = {extreme}"] = (() => Edit(text, path, key, (o, k) => o[k] = JsonNode.Parse(extreme)), false, null);
                    }
                }
            }
        }
        // What once built a level that ran the machine out of memory: each must be refused, naming its field.
        c["block 1e30 long"] = (() => Edit(Full, "obstacles[0]", "length", (o, k) => o[k] = 1e30), true, "obstacles[0].length");
        c["cliff 1e30 wide"] = (() => Edit(Full, "failZones[0]", "width", (o, k) => o[k] = 1e30), true, "failZones[0].width");
        c["gate 1e30 wide"] = (() => Edit(Full, "barriers[0]", "width", (o, k) => o[k] = 1e30), true, "barriers[0].width");
        c["building 1e6 times its size"] = (() => Edit(Full, "decor[0]", "scale", (o, k) => o[k] = 1e6), true, "decor[0].scale");
        // A bad position is reported on the item as a whole, so the expected field is decor[0] and
        // not decor[0].x. Paint off the ground and a gate's motion are named in the same way.
        c["decor 1e30 away"] = (() => Edit(Full, "decor[0]", "x", (o, k) => o[k] = 1e30), true, "decor[0]");
        c["hill 1e30 round"] = (() => Edit(Full, "hills[0]", "radius", (o, k) => o[k] = 1e30), true, "hills[0].radius");
        c["ramp 1e30 long"] = (() => Edit(Full, "ramps[0]", "length", (o, k) => o[k] = 1e30), true, "ramps[0].length");
        c["gate swinging 1e30 away"] = (() => Edit(Full, "barriers[0].moving", "dx", (o, k) => o[k] = 1e30), true, "barriers[0].moving");
        c["heading 1e30"] = (() => Edit(Full, "obstacles[0]", "heading", (o, k) => o[k] = 1e30), true, "obstacles[0].heading");
        c["paint off the ground"] = (() => Edit(Full, "paint[0]", "x2", (o, k) => o[k] = 5000), true, "paint[0]");
        c["150000 decor items"] = (() => Many(Full, "decor", 150_000, i => $"{{\"kind\":\"tree\",\"x\":{i % 40},\"z\":{i % 30}}}"), true, null);
        c["40000 decor items"] = (() => Many(Full, "decor", 40_000, i => $"{{\"kind\":\"tree\",\"x\":{i % 40},\"z\":{i % 30}}}"), true, "decor");
        c["5000 obstacles"] = (() => Many(Full, "obstacles", 5000, i => $"{{\"kind\":\"cone\",\"x\":{i % 40},\"z\":{i % 30}}}"), true, "obstacles");
        c["a ground 1000 m a side"] = (() => Edit(Full, "ground", "x", (o, k) => o[k] = 1000), true, "ground");
        // A plain text replacement, so it depends on the exact spacing in Full. If that changes,
        // the text stays valid and the case fails as "read as a level".
        c["null in a list"] = (() => Full.Replace("\"pickups\": [ {", "\"pickups\": [ null, {", StringComparison.Ordinal), true, "pickups[0]");
        c["transport with 1000 vehicles"] = (() => Edit(transport, "transport", "vehicles", (o, k) =>
        {
            // One vehicle is kept as text and parsed a thousand times, again because a node cannot
            // sit in a list twice.
            var one = o[k]![0]!.ToJsonString();
            o[k] = new JsonArray([.. Enumerable.Range(0, 1000).Select(_ => JsonNode.Parse(one))]);
        }), true, "transport.vehicles");
        // At ten million characters the refusal is about the file as a whole; the 5000-character
        // name further down is refused under its own field.
        c["a ten-megabyte name"] = (() => Edit(Full, "", "name", (o, k) => o[k] = new string('n', 10_000_000)), true, "(file)");
        // An empty key cannot serve as the field of a refusal, which must not be blank, so
        // "(file)" is expected.
        c["a field with an empty name"] = (() => "{\n  \"\": 1, \"mode\": \"parking\"\n}", true, "(file)");
        c["a long name"] = (() => Edit(Full, "", "name", (o, k) => o[k] = new string('n', 5000)), true, "name");
        // Not a level at all.
        foreach (var (name, text) in new[]
                 {
                     ("empty", ""), ("blank", "  \n\t "), ("null", "null"), ("a list", "[]"), ("an empty object", "{}"), ("a word", "\"level\""),
                     ("a number", "0"), ("garbage", "\u0000\u00ff\u0001\u0002garbage"), ("a byte-order mark", "\uFEFF" + Full),
                     ("two levels", Full + Full), ("a comment only", "// nothing"),
                     ("nested 100000 deep", "{\"name\":" + new string('[', 100_000) + new string(']', 100_000) + "}"),
                     ("objects 20 deep", "{\"ground\":" + string.Concat(Enumerable.Repeat("{\"x\":", 20)) + "1" + new string('}', 21)),
                     ("a million numbers", "{\"paint\":[" + string.Join(",", Enumerable.Repeat("0", 1_000_000)) + "]}"),
                 })
            c[$"not a level: {name}"] = (() => text, true, null);
        // Cut anywhere: every 1 % of a real file.
        var real = Shipped("offroad", 12);
        // The cuts run from 0 %, an empty text, to 99 %, which still lacks the end of the file.
        // 100 % is left out because that is the valid level.
        for (var p = 0; p < 100; p++)
        {
            // Declared inside the loop so that each stored function keeps its own cut; capturing p
            // instead would give all of them its final value.
            var cut = real.Length * p / 100;
            c[$"cut at {p} %"] = (() => real[..cut], true, null);
        }
        return c;
    }

    /// <summary>
    /// Replaces the whole list, fixture items included, with count generated ones. The callers wrap
    /// the index with % 40 and % 30 so that the coordinates stay small and the count alone is what
    /// is wrong.
    /// </summary>
    private static string Many(string text, string list, int count, Func<int, string> item)
    {
        var root = Root(text);
        root[list] = JsonNode.Parse("[" + string.Join(",", Enumerable.Range(0, count).Select(item)) + "]");
        return root.ToJsonString();
    }

    public static TheoryData<string> Corpus() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Corpus))]
    public async Task Every_bad_file_is_read_or_refused_with_line_and_field_within_bounds(string name)
    {
        var (make, mustRefuse, field) = Cases[name];
        // The text is built before measuring starts, so its own memory does not count against the
        // parser.
        var text = make();
        LevelData? level = null;
        LevelFormatException? refusal = null;
        long allocated = 0;
        // The allocation counter belongs to one thread, so both readings are taken on the thread
        // that parses. LongRunning asks for a separate thread, which leaves the test free to stop
        // waiting.
        var run = Task.Factory.StartNew(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                level = LevelLibrary.Parse("case.json", text);
            }
            catch (LevelFormatException e)
            {
                refusal = e;
            }
            // Placed after the catch, so a refused file is measured as well as one that was read.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, TaskCreationOptions.LongRunning);
        // Past the ceiling this throws a TimeoutException; anything but a refusal fails here with its own stack.
        await run.WaitAsync(TimeCeiling);
        // The allowance grows with the input by 40 bytes per character: a text of ten million
        // characters may use 400 million bytes on top of the fixed 512 MB.
        Assert.True(allocated < AllocationCeiling + 40L * text.Length, $"{name}: allocated {allocated >> 20} MB");
        Assert.True(level is not null || refusal is not null);
        if (mustRefuse) Assert.True(refusal is not null, $"{name}: read as a level");
        // A file read as a level is finished here; the checks below are about the refusal.
        if (refusal is null) return;
        Assert.StartsWith("case.json:", refusal.Message, StringComparison.Ordinal);
        Assert.True(refusal.Line >= 1, $"{name}: line {refusal.Line}");
        Assert.False(string.IsNullOrWhiteSpace(refusal.Field));
        Assert.False(string.IsNullOrWhiteSpace(refusal.Reason));
        // Keeps a refusal from quoting its input in full, as the 5000-character name would
        // otherwise allow.
        Assert.True(refusal.Message.Length < 400, $"{name}: a reason of {refusal.Message.Length} characters");
        if (field is not null) Assert.Equal(field, refusal.Field);
    }

    [Fact]
    public void The_full_fixture_and_every_shipped_kind_of_level_read()
    {
        // If a change to the format makes this fail, mend the fixture first: the corpus cases
        // would then be refused for the wrong reason.
        Assert.Equal("Everything", LevelLibrary.Parse("full.json", Full).Name);
        Assert.NotNull(LevelLibrary.Parse("transport.json", Shipped("cartransport", 2)).Transport);
    }
}
