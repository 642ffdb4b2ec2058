using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Bench;

/// <summary>
/// Times every single preference write on the calling (main) thread, 10 000 writes after a warm-up, and
/// prints p50 / p99 / worst for the store next to the candidates and the raw library in the same run:
/// the store as shipped, the writer-thread candidate, and Microsoft.Data.Sqlite on its own with full
/// and with normal sync. The write mix is the game's: a counter every time, the saved board every 8th.
/// Beside the percentiles, each case gives the largest its write-ahead log grew to while it ran; the
/// store as shipped also gives how long its log took to shrink again once the writes stopped.
/// Run: dotnet run -c Release --project bench/Zhuankuai.Bench -- prefs-percentiles [writes]
/// </summary>
internal static class PreferenceWritePercentiles
{
    private const int WarmUp = 1_000;
    private const string Board = "1,0,0,2,0,0,3;4,0,5,0,0,0,0;0,0,0,0,6,0,0;7,0,0,0,0,0,8;0,9,0,10,0,0,0;0,0,11,0,0,12,0;13,0,0,0,0,0,14;";

    public static void Run(string[] args)
    {
        int writes = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 10_000;
        var root = Path.Combine(Path.GetTempPath(), "zk-prefs-percentiles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            Console.WriteLine($"{writes} writes per case, each timed on the calling thread (after {WarmUp} warm-up writes); data in {root}");
            Console.WriteLine($"{"case",-44} {"p50 us",9} {"p99 us",9} {"p99.9 us",9} {"worst us",9} {"WAL max",10}");

            using (var store = SqlitePreferenceStore.Open(Path.Combine(root, "store.db")))
            {
                Seed((k, v) => store.SetInt(k, v));
                using var wal = new WalSizeWatch(store.Path);
                Report("store (as shipped)", Time(writes, i =>
                {
                    if ((i & 7) == 0) store.SetString("mapData", (i & 8) == 0 ? Board : Board[1..]);
                    else store.SetInt("gameTimeHistory", i);
                }), wal);
                long before = wal.Last;
                var quiet = wal.WaitUntilAtMost(QuietWalBytes, TimeSpan.FromSeconds(20));
                Console.WriteLine($"{"  ... WAL after the writes, then quiet",-44} {WalSizeWatch.Megabytes(before)} -> " +
                    (quiet is { } q ? $"at most {QuietWalBytes / 1024} KB after {q.TotalSeconds:F1} s" : $"still {WalSizeWatch.Megabytes(wal.Last)} after 20 s"));
            }

            using (var store = SqlitePreferenceStore.Open(Path.Combine(root, "groups.db")))
            {
                Seed((k, v) => store.SetInt(k, v));
                using var wal = new WalSizeWatch(store.Path);
                // The heaviest write of play: a turn end books the board, the level, coins and balls in one group.
                Report($"store, turn-end group of 6 ({writes / 10} groups)", Time(writes / 10, i =>
                {
                    using (store.BeginBatch())
                    {
                        store.SetInt("Level", i);
                        store.SetString("mapData", (i & 1) == 0 ? Board : Board[1..]);
                        store.SetInt("money", 1000 + i);
                        store.SetInt("PlayerBalls", i);
                        store.SetInt("TotalLevel", i);
                        store.SetInt("TopLevel", i);
                    }
                }), wal);
            }

            using (var candidate = new WriterThreadCandidate(Path.Combine(root, "thread.db")))
            {
                Seed((k, v) => candidate.Set(k, v));
                candidate.WaitForAll();
                using var wal = new WalSizeWatch(Path.Combine(root, "thread.db"));
                var start = Stopwatch.GetTimestamp();
                var times = Time(writes, i =>
                {
                    if ((i & 7) == 0) candidate.Set("mapData", (i & 8) == 0 ? Board : Board[1..]);
                    else candidate.Set("gameTimeHistory", i);
                });
                candidate.WaitForAll();
                Report("writer thread, full sync (queue only)", times, wal);
                Console.WriteLine($"{"  ... until the last write is acknowledged",-44} {Stopwatch.GetElapsedTime(start).TotalMilliseconds,9:F1} ms for all");
            }

            foreach (var sync in new[] { "FULL", "NORMAL" })
            {
                using var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(root, "raw-" + sync + ".db"), Pooling = false }.ToString());
                raw.Open();
                using (var setup = raw.CreateCommand())
                {
                    setup.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={sync}; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID;";
                    setup.ExecuteNonQuery();
                }
                using var upsert = raw.CreateCommand();
                upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
                var k = upsert.Parameters.Add("$k", SqliteType.Text);
                var t = upsert.Parameters.Add("$t", SqliteType.Text);
                var v = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
                upsert.Prepare();
                void Write(string key, object value)
                {
                    k.Value = key;
                    t.Value = value is int ? "i" : "s";
                    v.Value = value;
                    upsert.ExecuteNonQuery();
                }
                Seed((key, value) => Write(key, value));
                using var wal = new WalSizeWatch(Path.Combine(root, "raw-" + sync + ".db"));
                Report($"raw Microsoft.Data.Sqlite, WAL, sync {sync}", Time(writes, i =>
                {
                    if ((i & 7) == 0) Write("mapData", (i & 8) == 0 ? Board : Board[1..]);
                    else Write("gameTimeHistory", i);
                }), wal);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>A profile-sized store (80 keys), then the warm-up.</summary>
    private static void Seed(Action<string, int> set)
    {
        for (int i = 0; i < 80; i++) set("key" + i.ToString(CultureInfo.InvariantCulture), i);
        // Warm-up values go from 0 down to -999, so the counter values timed later, from 1 up, are
        // new to the store.
        for (int i = 0; i < WarmUp; i++) set("gameTimeHistory", -i);
    }

    private static double[] Time(int writes, Action<int> write)
    {
        var ticks = new long[writes];
        // The loop stores raw ticks in an array made beforehand, and conversion waits until it
        // ends, so neither adds work between writes.
        for (int i = 0; i < writes; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            write(i);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        var us = new double[writes];
        // At a frequency of 10,000,000 ticks a second, 250 ticks become 25 us.
        for (int i = 0; i < writes; i++) us[i] = ticks[i] * 1_000_000.0 / Stopwatch.Frequency;
        // Report picks percentiles by index and takes the last entry as the worst, so it relies on
        // this ascending order.
        Array.Sort(us);
        return us;
    }

    /// <summary>What counts as a log back to (near) zero once the writes stop.</summary>
    private const long QuietWalBytes = 64 * 1024;

    private static void Report(string name, double[] sorted, WalSizeWatch wal)
    {
        static double At(double[] s, double q) => s[Math.Min(s.Length - 1, (int)Math.Ceiling(q * s.Length) - 1)];
        Console.WriteLine($"{name,-44} {At(sorted, 0.50),9:F1} {At(sorted, 0.99),9:F1} {At(sorted, 0.999),9:F1} {sorted[^1],9:F1} {WalSizeWatch.Megabytes(wal.Largest),10}");
    }
}
