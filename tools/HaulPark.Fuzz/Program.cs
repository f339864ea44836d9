using SharpFuzz;

namespace HaulPark.Fuzz;

/// <summary>
/// The fuzz targets for AFL (through SharpFuzz) or libFuzzer, and a plain run over files or over
/// deterministic mutations of the seed corpus:
/// <code>
/// HaulPark.Fuzz level|script                   # under afl-fuzz: reads one input from stdin per run
/// HaulPark.Fuzz level|script --libfuzzer       # under libfuzzer-dotnet
/// HaulPark.Fuzz level|script FILE...           # each file once (a crash found earlier, replayed)
/// HaulPark.Fuzz level|script --mutate N [SEED] # N mutations of corpus/level or corpus/script
/// </code>
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 0 || !FuzzTargets.ByName.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine($"usage: HaulPark.Fuzz {string.Join("|", FuzzTargets.ByName.Keys)} [--libfuzzer | --mutate N | FILE...]");
            return 2;
        }
        var rest = args[1..];
        if (rest is ["--libfuzzer"])
        {
            Fuzzer.LibFuzzer.Run(span => target(span.ToArray()));
            return 0;
        }
        if (rest is ["--mutate", var count, ..] && rest.Length <= 3)
        {
            var seed = 1UL;
            if (!int.TryParse(count, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
                || rest.Length == 3 && !ulong.TryParse(rest[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out seed))
            {
                Console.Error.WriteLine("--mutate takes a whole number of inputs and, optionally, a whole-number seed");
                return 2;
            }
            var seeds = Corpus.Seeds(args[0]);
            var mutator = new Mutator(seed);
            for (var i = 0; i < n; i++) target(mutator.Mutate(seeds));
            Console.WriteLine($"{n} mutations of {seeds.Count} seeds: no fault");
            return 0;
        }
        if (rest.Length > 0)
        {
            foreach (var file in rest) target(File.ReadAllBytes(file));
            return 0;
        }
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target(copy.ToArray());
        });
        return 0;
    }
}

/// <summary>The committed seed files of each target, next to the program.</summary>
public static class Corpus
{
    public static string Folder(string target) => Path.Combine(AppContext.BaseDirectory, "corpus", target);

    public static List<byte[]> Seeds(string target) =>
        [.. Directory.GetFiles(Folder(target)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
}
