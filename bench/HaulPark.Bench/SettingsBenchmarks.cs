using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using HaulPark.Engine.Storage;
using Perfolizer.Mathematics.OutlierDetection;

namespace HaulPark.Bench;

/// <summary>
/// What one settings write costs the frame it happens in: a committed, synced SQLite transaction
/// in the data folder's file system. Every measurement is a single call, so p50 and p99 are the
/// typical and the unlucky write (an fsync that waits, a log checkpoint), not averages of many.
/// Run: dotnet run -c Release --project bench/HaulPark.Bench -- --filter '*Settings*'
/// </summary>
[Config(typeof(SingleCallLatency))]
public class SettingsWriteBenchmarks
{
    private static readonly string[] ModeNames = ["Car Transport", "Bike Transport", "Car Parking", "Bike Parking", "Offroad"];
    private StoreOnDisk _disk = null!;
    private int _n;

    [GlobalSetup]
    public void Setup() => _disk = new StoreOnDisk();

    [GlobalCleanup]
    public void Cleanup() => _disk.Dispose();

    [Benchmark]
    public void SetInt() => _disk.Store.SetInt("Cash", ++_n * 100);

    [Benchmark]
    public void SetFloat() => _disk.Store.SetFloat("MusicVolume", ++_n % 101 / 100f);

    [Benchmark]
    public void SetString() => _disk.Store.SetString("Mode_", ModeNames[++_n % ModeNames.Length]);
}

/// <summary>
/// What one settings read costs: reads come from the store's memory copy. Far below the timer's
/// resolution per call, so these are measured in batches and the percentiles are over batch means.
/// </summary>
[Config(typeof(BatchedLatency))]
public class SettingsReadBenchmarks
{
    private StoreOnDisk _disk = null!;

    [GlobalSetup]
    public void Setup()
    {
        _disk = new StoreOnDisk();
        _disk.Store.SetInt("UnlockedLevelsParking", 12);
        _disk.Store.SetFloat("SoundsVolume", 0.8f);
        _disk.Store.SetString("Mode_", "Car Parking");
    }

    [GlobalCleanup]
    public void Cleanup() => _disk.Dispose();

    [Benchmark]
    public int GetInt() => _disk.Store.GetInt("UnlockedLevelsParking");

    [Benchmark]
    public float GetFloat() => _disk.Store.GetFloat("SoundsVolume", 1f);

    [Benchmark]
    public string GetString() => _disk.Store.GetString("Mode_");

    [Benchmark]
    public bool HasKeyAbsent() => _disk.Store.HasKey("AvgFPS");
}

/// <summary>A store in a fresh folder under the temporary directory, removed afterwards.</summary>
internal sealed class StoreOnDisk : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("haulpark-bench-").FullName;

    public StoreOnDisk() => Store = new SqliteSettingsStore(_folder);

    public SqliteSettingsStore Store { get; }

    public void Dispose()
    {
        Store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

internal sealed class SingleCallLatency : ManualConfig
{
    public SingleCallLatency()
    {
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(20).WithIterationCount(400)
            .WithInvocationCount(1).WithUnrollFactor(1)
            // The slow writes are the point: keep them in the percentiles.
            .WithOutlierMode(OutlierMode.DontRemove)
            .WithId("single call"));
        AddColumn(StatisticColumn.P50, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
    }
}

internal sealed class BatchedLatency : ManualConfig
{
    public BatchedLatency()
    {
        AddJob(Job.ShortRun.WithId("short"));
        AddColumn(StatisticColumn.P50, StatisticColumn.P95, new PercentileColumn(99));
    }
}

/// <summary>BenchmarkDotNet ships fixed percentile columns up to P95; the frame budget wants P99 too.</summary>
internal sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => $"P{percentile}";
    public string ColumnName => $"P{percentile}";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => percentile;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"{percentile}th percentile of the measurements";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        if (statistics is null) return "NA";
        var ns = statistics.Percentiles.Percentile(percentile);
        return ns switch
        {
            < 1_000 => $"{ns:F2} ns",
            < 1_000_000 => $"{ns / 1_000:F2} μs",
            _ => $"{ns / 1_000_000:F3} ms",
        };
    }

    public override string ToString() => ColumnName;
}
