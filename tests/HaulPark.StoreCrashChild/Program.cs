using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;

// Usage: HaulPark.StoreCrashChild <data folder>
// Prints "ready <n>" once the store is open, then for every finished write "ack <i>", only after
// the call has returned: an acknowledged write must survive the kill that will end this process.
// Key i holds an int, a float or a string (by i % 3) whose value follows from i, so the killer can
// check every acknowledged write without being told the values.
using var sink = Log.AddSink((level, text) => Console.Error.WriteLine($"{level}: {text}"));
using var store = new SqliteSettingsStore(args[0]);
var next = store.GetInt("next");
Console.WriteLine($"ready {next}");
for (var i = next; ; i++)
{
    switch (i % 3)
    {
        case 0: store.SetInt($"key{i}", i * 7 - 1000); break;
        case 1: store.SetFloat($"key{i}", i / 3f); break;
        default: store.SetString($"key{i}", $"level {i} of the haul"); break;
    }
    store.SetInt("next", i + 1);
    Console.WriteLine($"ack {i}");
    // The menus take a backup on every load; a kill in the middle of one must not hurt either file.
    if (i % 25 == 0) store.Backup();
}
