using System.Globalization;
using HaulPark.Engine.Core;

namespace HaulPark.EndToEnd.Tests.Host;

/// <summary>
/// The log file gets every line in the order the game wrote it, whether the log is started at
/// once (headless) or on a worker while the window opens (lines written before it is up wait).
/// </summary>
public class GameLoggingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_line_reaches_the_file_in_order_with_its_level_and_the_start_line_first(bool background)
    {
        var dir = Directory.CreateTempSubdirectory("haulpark-log-").FullName;
        try
        {
            // Other tests in this process log too; only this run's lines are looked at.
            var mark = $"probe-{Guid.NewGuid():N}";
            var start = GameLogging.StartLine(dir);
            using (GameLogging.Start(dir, background: background))
            {
                Log.Info(start);
                for (var i = 0; i < 300; i++)
                {
                    if (i % 3 == 1) Log.Warning($"{mark} {i}");
                    else Log.Info($"{mark} {i}");
                }
            }

            var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "logs")));
            var lines = File.ReadAllLines(file);
            var mine = lines.Where(l => l.Contains(mark, StringComparison.Ordinal)).ToList();
            Assert.InRange(Array.FindIndex(lines, l => l.EndsWith(start, StringComparison.Ordinal)), 0, Array.IndexOf(lines, mine[0]) - 1);
            Assert.Equal(Enumerable.Range(0, 300).Select(i => $"[{(i % 3 == 1 ? "WRN" : "INF")}] {mark} {i}"),
                mine.Select(l => l[(l.IndexOf('[', StringComparison.Ordinal))..]));
            // Lines that waited for the log keep the time they were written: never out of order.
            var times = lines.Select(l => DateTime.ParseExact(l[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(times.Order(), times);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
