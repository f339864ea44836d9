/*
 * Times HeadlessBenchmark.Open, first frame included, for a fixed list of levels in one process,
 * disposing each runtime before the next level is opened.
 */
namespace HaulPark.Bench;
internal static class LoadProbe
{
    public static int Run()
    {
        foreach (var level in new[] { "parking:40", "parking:41", "parking:40", "offroad:19", "offroad:18", "bikeparking:19" })
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            using var rt = HeadlessBenchmark.Open(level);
            Console.WriteLine($"{level}: open+first frame {sw.Elapsed.TotalMilliseconds:F0} ms");
        }
        return 0;
    }
}
