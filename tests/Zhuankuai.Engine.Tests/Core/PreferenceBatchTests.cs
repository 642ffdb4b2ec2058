/*
 * Checks that preference writes grouped by BeginBatch reach the database file together or not at
 * all. The SQLite tests write through one store, dispose it and open a second one on the same
 * path, so the final assertions see what the file holds and not what the first store remembered.
 * The last test uses the static Prefs instead, which has no file behind it there.
 */
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Engine.Tests.Core;

public sealed class PreferenceBatchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zk-batch-" + Guid.NewGuid().ToString("N"));

    public PreferenceBatchTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections can keep the file open after a store is disposed, and on Windows that
        // would make the delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, "prefs.db");

    [Fact]
    public void Writes_of_a_finished_group_are_read_at_once_and_kept()
    {
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            using (store.BeginBatch())
            {
                store.SetInt("Level", 12);
                store.SetString("mapData", "board");
                store.DeleteKey("nothing");
                // The group is still open here: reads must already see its pending writes.
                Assert.Equal(12, store.GetInt("Level", 0));
                store.Flush(); // deferred inside a group, not an error
            }
            store.SetInt("after", 1);
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(12, reopened.GetInt("Level", 0));
        Assert.Equal("board", reopened.GetString("mapData", ""));
        Assert.Equal(1, reopened.GetInt("after", 0));
    }

    [Fact]
    public void A_stop_inside_a_group_leaves_none_of_its_writes()
    {
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.SetInt("Level", 5);
            store.SetString("mapData", "old");
            // Held without a using on purpose, since disposing the group would commit it.
            var group = store.BeginBatch();
            store.SetInt("Level", 0);
            store.SetString("mapData", "");
            store.SetInt("PlayerBalls", 1);
            _ = group; // never finished: the store goes away first, as on a stop
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(5, reopened.GetInt("Level", -1));
        Assert.Equal("old", reopened.GetString("mapData", ""));
        Assert.False(reopened.HasKey("PlayerBalls"));
    }

    [Fact]
    public void Only_the_outermost_group_commits()
    {
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            var outer = store.BeginBatch();
            // The inner group finishes properly, yet its write must be lost because the outer one
            // never does.
            using (store.BeginBatch()) store.SetInt("inner", 1);
            store.SetInt("outer", 2);
            _ = outer;
        }
        using (var reopened = SqlitePreferenceStore.Open(DbPath))
        {
            Assert.False(reopened.HasKey("inner"));
            var outer = reopened.BeginBatch();
            using (reopened.BeginBatch()) reopened.SetInt("inner", 1);
            // This is the dispose that commits "inner".
            outer.Dispose();
            outer.Dispose(); // a second dispose does nothing
        }
        using var last = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(1, last.GetInt("inner", 0));
    }

    [Fact]
    public void Prefs_groups_fall_back_to_single_writes_on_the_memory_store()
    {
        Prefs.Close();
        using (Prefs.Batch()) Prefs.SetInt("x", 3);
        Assert.Equal(3, Prefs.GetInt("x", 0));
    }
}
