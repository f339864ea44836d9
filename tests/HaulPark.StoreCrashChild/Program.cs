using System.Diagnostics;
using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;

// Usage: HaulPark.StoreCrashChild <data folder> [--prefix P] [--go] [--writes N] [--backup-every N]
//
// Prints "opening" right before the store is opened and "ready <n> <saving|memory>" once it is,
// then for every finished write "ack <i>", only after the call has returned: an acknowledged write
// must survive the kill that will end this process. Key P+"key"+i holds an int, a float or a string
// (by i % 3) whose value follows from i, so the killer can check every acknowledged write without
// being told the values. Around each backup it prints "backup <i>" and "backed-up <i> <ms>".
//
// --go waits for one line on stdin before opening, so that several copies open at the same moment.
// --writes N stops after N writes with a last backup and exits 0 (else it writes until killed).
var folder = args[0];
var prefix = "";
var waitForGo = false;
var writes = long.MaxValue;
var backupEvery = 25;
for (var a = 1; a < args.Length; a++)
{
    switch (args[a])
    {
        case "--prefix": prefix = args[++a]; break;
        case "--go": waitForGo = true; break;
        case "--writes": writes = long.Parse(args[++a], CultureInfo.InvariantCulture); break;
        case "--backup-every": backupEvery = int.Parse(args[++a], CultureInfo.InvariantCulture); break;
        default: throw new ArgumentException($"unknown option {args[a]}");
    }
}

using var sink = Log.AddSink((level, text) => Console.Error.WriteLine($"{level}: {text}"));
if (waitForGo)
{
    Console.WriteLine("waiting");
    Console.In.ReadLine();
}
Console.WriteLine("opening");
using var store = new SqliteSettingsStore(folder);
var next = store.GetInt(prefix + "next");
Console.WriteLine($"ready {next} {(store.IsSaving ? "saving" : "memory")}");
var written = 0L;
for (var i = next; written < writes; i++, written++)
{
    switch (i % 3)
    {
        case 0: store.SetInt($"{prefix}key{i}", i * 7 - 1000); break;
        case 1: store.SetFloat($"{prefix}key{i}", i / 3f); break;
        default: store.SetString($"{prefix}key{i}", $"level {i} of the haul"); break;
    }
    store.SetInt(prefix + "next", i + 1);
    Console.WriteLine($"ack {i}");
    // The menus take a backup on every load; a kill in the middle of one must not hurt either file.
    if (i % backupEvery == 0 || written + 1 == writes) Backup(i + 1);
}

void Backup(int upTo)
{
    Console.WriteLine($"backup {upTo}");
    var took = Stopwatch.StartNew();
    store.Backup();
    Console.WriteLine($"backed-up {upTo} {took.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)}");
}
