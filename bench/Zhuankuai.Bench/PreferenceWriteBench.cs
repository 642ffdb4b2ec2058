/*
 * Measures single writes to a SQLite preference store kept in a temporary directory of its own.
 * Setup opens the store and fills it with 80 keys, the two benchmarks each overwrite one key, and
 * Cleanup closes the store and removes the directory. The nested configuration adds median and p99
 * columns to the report.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Bench;

/// <summary>One write-through preference write, as the game does several times a second.</summary>
[Config(typeof(Percentiles))]
[MemoryDiagnoser]
public class PreferenceWriteBench
{
    private string _dir = "";
    private SqlitePreferenceStore _store = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "zk-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _store = SqlitePreferenceStore.Open(Path.Combine(_dir, "prefs.db"));
        for (int i = 0; i < 80; i++) _store.SetInt("key" + i, i); // a profile-sized store
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        // Pooled connections can hold the database file open after the store is disposed, which
        // would make the delete fail on Windows, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The counter goes up with each call, so no write repeats the value already stored.
    /// </summary>
    [Benchmark]
    public void SetInt() => _store.SetInt("gameTimeHistory", ++_value);

    /// <summary>
    /// The two texts have the same length and alternate, so each write changes the value but not
    /// its size.
    /// </summary>
    [Benchmark]
    public void SetString() => _store.SetString("mapData", (++_value & 1) == 0 ? "1,0,0,2,0,0,3" : "0,1,0,0,2,0,0");

    private sealed class Percentiles : ManualConfig
    {
        public Percentiles()
        {
            AddColumn(StatisticColumn.Median, new PercentileColumn(99));
        }
    }

    /// <summary>BenchmarkDotNet ships P95 and P100; the game's budget is stated as a p99.</summary>
    private sealed class PercentileColumn(int percentile) : IColumn
    {
        public string Id => "P" + percentile;
        public string ColumnName => "P" + percentile;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => $"{percentile}th percentile of the measurements";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            // A case that produced no measurements has no statistics; it shows NA instead of
            // failing the whole report.
            if (stats == null) return "NA";
            // BenchmarkDotNet keeps times in nanoseconds, so 12,345 becomes "12.3 us". Its
            // measurements are averages over an iteration's calls, so this p99 is one of
            // iterations, not of single writes.
            double ns = stats.Percentiles.Percentile(percentile);
            return (ns / 1000.0).ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " us";
        }
    }
}
