/*
 * Exercises `SqlitePreferenceStore` on a real database file: typed values, recovery from an
 * unreadable file, survival of a killed writer, the size of the write-ahead log, and allocation
 * while writing. Each case works in its own temporary directory, which `Dispose` removes. Several
 * tests dispose the store and open the same path again, so the values they read must come from
 * disk. The allocation counts are for the current thread only, so work done on another thread
 * would not show in them.
 */
using System.Diagnostics;
using System.Globalization;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases apart, even when test classes run in parallel.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zk-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections can hold the file open after they are disposed; clearing the pools
        // releases it so that the directory can be deleted. A delete that fails with an
        // `IOException` does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, "prefs.db");

    [Fact]
    public void Typed_values_round_trip_and_survive_reopening()
    {
        // The block disposes this store before the path is opened again below.
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.SetInt("money", 1234);
            store.SetFloat("startX", 2.5f);
            store.SetString("mapData", "1,2,3;中文");
            store.SetInt("money", 1300); // overwrite
            store.SetString("gone", "x");
            store.DeleteKey("gone");
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(1300, reopened.GetInt("money", 0));
        Assert.Equal(2.5f, reopened.GetFloat("startX", 0));
        Assert.Equal("1,2,3;中文", reopened.GetString("mapData", ""));
        Assert.False(reopened.HasKey("gone"));
        Assert.True(reopened.HasKey("money"));
    }

    [Fact]
    public void Reading_a_key_as_another_type_or_missing_yields_the_default()
    {
        using var store = SqlitePreferenceStore.Open(DbPath);
        store.SetString("music", "1");
        // The text "1" is not converted to a number: asking for an int gives the default, 7.
        Assert.Equal(7, store.GetInt("music", 7));
        Assert.Equal(-1f, store.GetFloat("nothing", -1f));
        Assert.Equal("d", store.GetString("nothing", "d"));
    }

    [Fact]
    public void A_file_that_is_not_a_store_is_kept_aside_and_a_fresh_store_starts()
    {
        File.WriteAllText(DbPath, "this is not a database, just text that happens to be here");
        using var store = SqlitePreferenceStore.Open(DbPath);
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a", 0));
        // Exactly one file set aside shows that the bad content was moved away, not overwritten.
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.unreadable-*"));
    }

    [Fact]
    public void A_process_killed_during_a_burst_of_writes_leaves_every_completed_write()
    {
        // The child writes values in order and prints each index after its write returned.
        var psi = PrefsWriterChild.StartInfo(DbPath);
        using var child = Process.Start(psi)!;
        // -1 means nothing acknowledged yet, so a child that prints nothing fails the check on
        // `Writes`.
        int lastAcknowledged = -1;
        // Far enough for the kill to fall after the log was checkpointed and started again several times.
        const int Writes = 6000;
        while (lastAcknowledged < Writes)
        {
            var line = child.StandardOutput.ReadLine();
            // Null means the child closed its output before reaching the target; the assertion
            // below then reports where it stopped.
            if (line == null) break;
            lastAcknowledged = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }
        // The child gets no chance to close its store, so what is read later rests on what its
        // completed writes left on disk.
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        // Any line still buffered was also acknowledged after its write.
        string? rest;
        while ((rest = child.StandardOutput.ReadLine()) != null)
            if (int.TryParse(rest, out var n)) lastAcknowledged = n;

        Assert.True(lastAcknowledged >= Writes, $"child stopped early at {lastAcknowledged}");
        using var store = SqlitePreferenceStore.Open(DbPath);
        int counter = store.GetInt("counter", -1);
        // The counter may be ahead, because the kill can fall between a write and the printing of
        // its index. It may not be behind.
        Assert.True(counter >= lastAcknowledged, $"counter {counter} < acknowledged {lastAcknowledged}");
        for (int i = 0; i <= lastAcknowledged; i++)
            Assert.Equal(i, store.GetInt("k" + i, -1));
        // The file left by the kill must open as a normal store, not be set aside as unreadable.
        Assert.Empty(Directory.GetFiles(_dir, "prefs.db.unreadable-*"));
    }

    [Fact]
    public void A_burst_of_writes_keeps_the_write_ahead_log_short_and_a_pause_empties_it()
    {
        const long Bound = 64L * 1024 * 1024;
        const long NearZero = 64 * 1024;
        // SQLite names the write-ahead log after the database file, with `-wal` added.
        var wal = DbPath + "-wal";
        long largest = 0;
        using var done = new ManualResetEventSlim();
        using var store = SqlitePreferenceStore.Open(DbPath);
        store.SetInt("gameTimeHistory", -1);
        var watch = new Thread(() =>
        {
            while (!done.IsSet)
            {
                // A new `FileInfo` is made each time because an existing one caches its length. If
                // the log does not exist, `Length` throws `FileNotFoundException`, an
                // `IOException`, and the sample is skipped.
                try { largest = Math.Max(largest, new FileInfo(wal).Length); }
                catch (IOException) { }
                Thread.Sleep(1);
            }
        });
        watch.Start();
        for (int i = 0; i < 100_000; i++) store.SetInt("gameTimeHistory", i);
        done.Set();
        // The join comes before `largest` is read, so the watcher has finished with it.
        watch.Join();
        // The lower bound proves that the watcher saw a log at all; with no sample, `largest`
        // would stay 0 and pass the upper bound.
        Assert.True(largest is > 0 and < Bound, $"the log reached {largest} bytes");

        // No writes happen from here on, so the log has to shrink without another one to prompt
        // it, within 60 s.
        var quiet = Stopwatch.StartNew();
        while (new FileInfo(wal).Length > NearZero && quiet.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        Assert.True(new FileInfo(wal).Length <= NearZero, $"the log still holds {new FileInfo(wal).Length} bytes after {quiet.Elapsed.TotalSeconds:F0} s");

        // Every write was committed before it returned: another connection sees the last one.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using var read = other.CreateCommand();
        read.CommandText = "SELECT value FROM prefs WHERE key = 'gameTimeHistory';";
        // SQLite integers come back as `long`, hence the `L`; 99,999 is the last value of the
        // loop.
        Assert.Equal(99_999L, read.ExecuteScalar());
    }

    /// <summary>
    /// The long value is 800 times 8 characters, 6,400 in all and 9,600 bytes in UTF-8. The empty
    /// value and the empty key are real entries, distinct from a missing one.
    /// </summary>
    public static TheoryData<string, string> TextValues => new()
    {
        { "empty", "" },
        { "中文键", "值" },
        { "long", string.Concat(Enumerable.Repeat("1,2,3;砖块", 800)) },
        { "", "a value under the empty key" },
    };

    [Theory]
    [MemberData(nameof(TextValues))]
    public void Texts_round_trip_as_written_and_survive_reopening(string key, string value)
    {
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            // An earlier value makes the next call an overwrite; if writing an empty text were
            // ignored, "before" would still be there.
            store.SetString(key, "before");
            store.SetString(key, value);
            Assert.Equal(value, store.GetString(key, "missing"));
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.True(reopened.HasKey(key));
        Assert.Equal(value, reopened.GetString(key, "missing"));
    }

    [Fact]
    public void A_stored_list_grown_by_an_entry_is_written_without_allocating_in_the_next_run()
    {
        string list = string.Join(",", Enumerable.Range(1, 120));
        using (var store = SqlitePreferenceStore.Open(DbPath)) store.SetString("unlocked", list);
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        // These writes warm up the path with texts of one or two characters only, so the
        // 375-character list below is the first long value this store writes.
        for (int i = 0; i < 20; i++) reopened.SetString("short", i.ToString(CultureInfo.InvariantCulture));
        // Built before counting starts, since joining the strings allocates.
        string longer = list + ",121";
        long before = GC.GetAllocatedBytesForCurrentThread();
        reopened.SetString("unlocked", longer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(longer, reopened.GetString("unlocked", "missing"));
    }

    [Fact]
    public void Writes_deletes_and_groups_allocate_nothing_once_warm()
    {
        using var store = SqlitePreferenceStore.Open(DbPath);
        void Second(int i)
        {
            // What the game does every second, plus the other kinds of write and a delete.
            using (store.BeginBatch())
            {
                store.SetInt("InGameTime", i);
                store.SetInt("gameTimeHistory", i * 2);
                store.SetFloat("startX", i * 0.5f);
            }
            store.SetString("mapData", (i & 1) == 0 ? "1,2,3;中文" : "");
            // The key is set again on the next line, so every round after the first deletes an
            // existing key.
            store.DeleteKey("gone");
            store.SetInt("gone", i);
            store.Flush();
        }
        // Twenty rounds warm the store up, then a hundred are measured. The last has i = 119,
        // which is odd, so `mapData` ends up empty.
        for (int i = 0; i < 20; i++) Second(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 20; i < 120; i++) Second(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(119, store.GetInt("InGameTime", 0));
        Assert.Equal("", store.GetString("mapData", "missing"));
    }
}
