/*
 * Puts a preference store's file into one bad state after another (damaged, foreign, locked,
 * unwritable, out of space) and checks three things: the health the store reports, the notices the
 * player would get, and what is on disk afterwards. Most tests prepare the file, open the store,
 * write through it, close it and open it again, because reads from an open store can come from
 * memory and only a fresh one proves what was saved. StorageStatus, the log's sinks and SQLite's
 * connection pools are shared by the process, so the constructor and Dispose reset what they use
 * of them.
 */
using Microsoft.Data.Sqlite;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Engine.Tests.Storage;

/// <summary>The store under the ordinary damage of a data folder: each answer of SQLite leads to its own outcome.</summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// Used where the lock outlives the wait, so that the store gives up quickly and the test does
    /// not sit through a longer timeout.
    /// </summary>
    private static readonly TimeSpan ShortWait = TimeSpan.FromMilliseconds(300);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zk-store-faults-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink _log = new();

    public StoreFaultTests()
    {
        Directory.CreateDirectory(_dir);
        // Notices are static and outlive a store; one left by an earlier test would break the
        // exact lists compared here.
        StorageStatus.Reset();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        StorageStatus.Reset();
        // Pooled connections can keep the database file open after they are disposed, and on
        // Windows an open file cannot be deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, "prefs.db");

    /// <summary>A store holding a known profile, closed.</summary>
    private void KnownProfile()
    {
        using var store = SqlitePreferenceStore.Open(DbPath);
        store.SetInt("money", 4321);
        store.SetString("mapData", "1,2,3");
        store.SetFloat("startX", 2.5f);
    }

    /// <summary>
    /// Takes the notices out as it reads them, so a second call returns only what was raised since
    /// the first.
    /// </summary>
    private List<StorageNotice> Notices()
    {
        var list = new List<StorageNotice>();
        while (StorageStatus.TryTake(out var n)) list.Add(n);
        return list;
    }

    public static TheoryData<string> DamagedFiles => new() { "text", "torn pages", "zero-filled header" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Only_a_file_SQLite_calls_damaged_is_set_aside_under_a_findable_name_and_told_once(string damage)
    {
        KnownProfile();
        // The store is closed by now, so these bytes are a complete profile for the damage below
        // to start from.
        var original = File.ReadAllBytes(DbPath);
        switch (damage)
        {
            case "text":
                // Without SQLite's header the file is no database at all, the plainest form of
                // damage.
                File.WriteAllText(DbPath, "this is not a database, just text that happens to be here");
                break;
            case "torn pages":
                // Keep the header, scribble over every page after the first: SQLite reads it as a database, and a damaged one.
                var torn = (byte[])original.Clone();
                // 4096 is SQLite's default page size, so the first page with the header and the
                // schema survives. The cast wraps around: 4097 × 7 = 28679 becomes 7.
                for (int i = 4096; i < torn.Length; i++) torn[i] = (byte)(i * 7);
                File.WriteAllBytes(DbPath, torn);
                break;
            default:
                var zeroed = (byte[])original.Clone();
                // SQLite's file header is exactly the first 100 bytes; the rest of the profile
                // stays intact behind it.
                Array.Clear(zeroed, 0, 100);
                File.WriteAllBytes(DbPath, zeroed);
                break;
        }
        // Read after the damage and before opening, since the file set aside has to match it byte
        // for byte: nothing may be repaired or changed on the way.
        var damaged = File.ReadAllBytes(DbPath);
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            Assert.Equal(StoreHealth.Saving, store.Health);
            // The run begins with an empty store at the usual path, and it saves normally from the
            // first write.
            Assert.False(store.HasKey("money"));
            store.SetInt("money", 1);
        }
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.db.unreadable-*Z"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var notice = Assert.Single(Notices());
        // The notice carries the full path of the file set aside, which is what lets the player
        // find it again.
        Assert.Equal(new StorageNotice(StorageNoticeKind.StoreUnreadable, aside), notice);
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(1, reopened.GetInt("money", 0));
    }

    public static TheoryData<string> UnwritableCases => new() { "store is a folder", "folder is a file" };

    [Theory]
    [MemberData(nameof(UnwritableCases))]
    public void A_store_that_cannot_be_used_is_never_set_aside_and_the_run_keeps_values_in_memory(string damage)
    {
        string path = DbPath;
        switch (damage)
        {
            case "store is a folder":
                Directory.CreateDirectory(DbPath);
                // The file inside lets the snapshot notice if the folder were emptied or replaced.
                File.WriteAllText(Path.Combine(DbPath, "keep.txt"), "mine");
                break;
            default:
                File.WriteAllText(Path.Combine(_dir, "data"), "a file where a folder belongs");
                // The parent of this path is a file, so neither the store nor its folder can be
                // created.
                path = Path.Combine(_dir, "data", "prefs.db");
                break;
        }
        var before = Snapshot();
        using (var store = SqlitePreferenceStore.Open(path))
        {
            Assert.Equal(StoreHealth.MemoryOnly, store.Health);
            store.SetInt("money", 7);
            // Writes in a group and single ones both have to work without a file, and ending the
            // group must not throw.
            using (store.BeginBatch()) store.SetString("mapData", "b");
            Assert.Equal(7, store.GetInt("money", 0));
            Assert.Equal("b", store.GetString("mapData", ""));
            Assert.False(store.AllSaved);
        }
        // Nothing was created, renamed or changed: an obstacle is not damage, so what stands in
        // the way is left alone.
        Assert.Equal(before, Snapshot());
        // One notice in all, although opening and several writes each met the same obstacle.
        Assert.Equal([StorageNoticeKind.StoreCannotSave], Notices().Select(n => n.Kind));
    }

    /// <param name="Sql">makes the file</param>
    /// <param name="Read">what the store must read from it, as key=value (a text in quotes)</param>
    public sealed record ForeignFile(string Name, string Sql, string Read)
    {
        /// <summary>
        /// Replaces the record's generated text, so a failing case is listed by its name and not
        /// with its whole SQL.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Expected text is sorted by ordinal order, so "Level" comes before "big". Rows without a key
    /// or with a blob as value are dropped, an unknown kind falls back on the value itself (odd=1),
    /// and 1099511627776, which is 2 to the 40th, is held at 2147483647.
    /// </summary>
    public static TheoryData<ForeignFile> ForeignFiles => new()
    {
        new("prefs without a kind column", "CREATE TABLE prefs (key text primary key, value); INSERT INTO prefs VALUES ('money', 777);", "money=777"),
        new("another program's columns", "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('x', x'00'), ('money', 5), ('mapData', '1,2'), (NULL, 3);",
            "mapData='1,2' money=5"),
        new("a column of its own every row needs", "CREATE TABLE prefs (key TEXT, kind TEXT, value, owner TEXT NOT NULL); " +
            "INSERT INTO prefs VALUES ('money', 'i', 12, 'me'), ('startX', 'f', 2.5, 'me'), ('Level', 's', 4, 'me'), ('big', 'i', 1099511627776, 'me');",
            "Level='4' big=2147483647 money=12 startX=2.5"),
        new("a table of another program beside the store's", "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID; " +
            "CREATE TABLE scores (who TEXT, points INT); INSERT INTO prefs VALUES ('money', 'i', 9), ('odd', 'x', 1);", "money=9 odd=1"),
        new("prefs is a view", "CREATE TABLE t (k TEXT, v); INSERT INTO t VALUES ('money', 31); CREATE VIEW prefs AS SELECT k AS key, v AS value FROM t;", "money=31"),
        new("no prefs at all", "CREATE TABLE settings (key TEXT, value); INSERT INTO settings VALUES ('money', 1);", ""),
    };

    /// <summary>
    /// Finds a value's type by asking for text, then a float, then an int, with "\0" and NaN as
    /// defaults no stored value here has. It relies on a getter returning its default for a value
    /// of another type: were an int handed out as a float, big would print as 2.1474836E+09 instead
    /// of 2147483647.
    /// </summary>
    private static string Described(SqlitePreferenceStore store, IEnumerable<string> keys) => string.Join(" ", keys.Order(StringComparer.Ordinal)
        .Where(store.HasKey)
        .Select(k => store.GetString(k, "\0") is var t && t != "\0" ? $"{k}='{t}'"
            : store.GetFloat(k, float.NaN) is var f && !float.IsNaN(f) ? $"{k}={f.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            : $"{k}={store.GetInt(k, 0)}"));

    /// <summary>
    /// Holds "x" and "3" as well, the key of the blob row and the value of the row without a key:
    /// were either taken up as a preference, it would show in the description.
    /// </summary>
    private static readonly string[] AnyKey = ["money", "mapData", "startX", "Level", "big", "odd", "x", "3"];

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void A_store_of_another_form_is_kept_aside_and_what_it_held_is_saved_in_a_new_store(ForeignFile file)
    {
        using (var c = RawSqlite.Raw(DbPath)) RawSqlite.Exec(c, file.Sql);
        var original = File.ReadAllBytes(DbPath);
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            Assert.Equal(StoreHealth.Saving, store.Health);
            // What the foreign file held is available in the same run, not only after a restart.
            Assert.Equal(file.Read, Described(store, AnyKey));
            // In one case Level already exists as the text '4', so this also replaces a value by
            // one of another type.
            store.SetInt("Level", 5);
            Assert.True(store.AllSaved);
        }
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.db.unreadable-*Z"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal([new StorageNotice(StorageNoticeKind.StoreForeign, aside)], Notices());
        Assert.Equal(0, _log.Count("cannot be saved"));
        // The new store is prepared under this name beside the real one; a leftover would be taken
        // for a store still waiting to be put in place.
        Assert.False(File.Exists(DbPath + ".seed"));

        using var reopened = SqlitePreferenceStore.Open(DbPath);
        // Drops the old Level, adds the new one and sorts again: "Level='4' big=2147483647"
        // becomes "Level=5 big=2147483647". Empty entries are removed so that a file which held
        // nothing gives "Level=5" without a leading space.
        var expected = string.Join(" ", file.Read.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(e => !e.StartsWith("Level=", StringComparison.Ordinal)).Append("Level=5").Order(StringComparer.Ordinal));
        Assert.Equal(expected, Described(reopened, AnyKey));
        // The new store has the expected form, so opening it a second time sets nothing aside and
        // tells the player nothing.
        Assert.Empty(Notices());
    }

    [Fact]
    public void A_new_store_written_whole_before_a_stop_is_taken_up_and_one_left_unfinished_is_not()
    {
        // Only the seed file exists now, as after a stop between writing the new store and moving
        // it into place.
        StoreSeed.Write(DbPath, new() { ["money"] = PreferenceValue.Of(777) }, out _);
        using (var store = SqlitePreferenceStore.Open(DbPath))
            Assert.Equal(777, store.GetInt("money", 0));
        Assert.False(File.Exists(DbPath + ".seed"));

        // The store made from the first seed has to go, or its money of 777 would be found
        // whatever happened to the second seed.
        File.Delete(DbPath);
        StoreSeed.Write(DbPath, new() { ["money"] = PreferenceValue.Of(1) }, out _);
        // SQLite keeps a rollback journal under the database's name plus "-journal" until the
        // commit is done, so its presence marks the seed as incomplete, however whole it looks.
        File.WriteAllText(DbPath + ".seed-journal", "a journal: the seed's commit never finished");
        using (var store = SqlitePreferenceStore.Open(DbPath))
            Assert.False(store.HasKey("money"));
    }

    [Fact]
    public void A_store_kept_in_memory_takes_up_its_file_once_it_can_be_written_unless_the_file_changed_meanwhile()
    {
        // A folder under the store's name makes opening fail, and deleting it later makes the path
        // usable again in the middle of a run.
        Directory.CreateDirectory(DbPath);
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            Assert.Equal(StoreHealth.MemoryOnly, store.Health);
            store.SetInt("Level", 4);
            store.SetString("gone", "x");
            // The key was set and deleted while there was no file, so writing out the run's values
            // must not bring it back.
            store.DeleteKey("gone");
            // The folder in the way goes: the next group finds room for a file and writes what the run holds.
            Directory.Delete(DbPath);
            // Only money is set in this group, yet Level from before has to be saved with it: what
            // is written is everything the run holds.
            using (store.BeginBatch()) store.SetInt("money", 4400);
            Assert.Equal(StoreHealth.Saving, store.Health);
            Assert.True(store.AllSaved);
        }
        // The warning is withdrawn once saving works, so the player is not told of a problem that
        // has passed.
        Assert.False(StorageStatus.IsRaised(StorageNoticeKind.StoreCannotSave));
        using (var reopened = SqlitePreferenceStore.Open(DbPath))
        {
            Assert.Equal(4, reopened.GetInt("Level", 0));
            Assert.Equal(4400, reopened.GetInt("money", 0));
            Assert.False(reopened.HasKey("gone"));
        }

        // A file that is not what the run started from (the player's own profile put back) is never written over.
        KnownProfile();
        // The profile is moved aside before the store opens, so the run starts from no file, and
        // the one put back later is not what it began with.
        File.Move(DbPath, DbPath + ".mine");
        Directory.CreateDirectory(DbPath);
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.SetInt("money", 1);
            Directory.Delete(DbPath);
            File.Move(DbPath + ".mine", DbPath);
            using (store.BeginBatch()) store.SetInt("Level", 1);
            // The path is writable again, but the file there is unknown to the run, so the store
            // stays in memory for the rest of it.
            Assert.Equal(StoreHealth.MemoryOnly, store.Health);
        }
        using var kept = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(4321, kept.GetInt("money", 0));
        // Level 4 comes from the first half of the test: KnownProfile opened that same store and
        // set only its own three keys. The run's 1 for Level and for money must both be absent.
        Assert.Equal(4, kept.GetInt("Level", 0));
    }

    /// <summary>
    /// Describes the folder as one text: every path in order, files with a hash of their content,
    /// folders by name alone. Two equal snapshots mean nothing was added, removed, renamed or
    /// rewritten.
    /// </summary>
    private string Snapshot() => string.Join("|", Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order()
        .Select(p => File.Exists(p) ? p + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))) : p));

    [Fact]
    public void Rows_without_key_or_kind_or_with_numbers_beyond_32_bits_leave_every_other_value_readable()
    {
        using (var c = RawSqlite.Raw(DbPath))
        {
            // A table of an older or foreign writer, without the NOT NULL rules.
            RawSqlite.Exec(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind TEXT, value);");
            // SQLite accepts NULL in a text primary key unless NOT NULL is stated, so such a row
            // can really occur. Plus and minus 2 to the 40th lie beyond an int, and 1e300 lies
            // beyond a float.
            RawSqlite.Exec(c, "INSERT INTO prefs VALUES (NULL, 'i', 1), ('nokind', NULL, 2), ('novalue', 'i', NULL), ('odd', 'x', 3), " +
                    "('money', 'i', 4321), ('big', 'i', 1099511627776), ('small', 'i', -1099511627776), ('huge', 'f', 1e300), ('mapData', 's', '1,2');");
        }
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            Assert.Equal(StoreHealth.Saving, store.Health);
            Assert.Equal(4321, store.GetInt("money", 0));
            Assert.Equal("1,2", store.GetString("mapData", ""));
            // Numbers out of range are held at the nearest limit; cutting 2 to the 40th down to
            // its low 32 bits would give 0 and lose the player's amount.
            Assert.Equal(int.MaxValue, store.GetInt("big", 0));
            Assert.Equal(int.MinValue, store.GetInt("small", 0));
            Assert.Equal(float.MaxValue, store.GetFloat("huge", 0));
            // With a kind column present, a row lacking a kind or a value, or with an unknown
            // kind, counts as missing, so callers get their defaults.
            Assert.False(store.HasKey("nokind") || store.HasKey("novalue") || store.HasKey("odd"));
            store.SetInt("money", 5000);
        }
        // Several rows were unreadable, but the log gets one message for them together.
        Assert.Equal(1, _log.Count("stored preferences could not be read"));
        // Some bad rows do not make the file foreign or damaged: it stays in place and the write
        // above goes into it.
        Assert.Empty(Directory.GetFiles(_dir, "prefs.db.unreadable-*"));
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(5000, reopened.GetInt("money", 0));
    }

    [Fact]
    public void A_lock_released_within_the_wait_is_waited_for()
    {
        KnownProfile();
        var other = RawSqlite.Raw(DbPath);
        // The update changes no value but makes the connection a writer. In exclusive locking mode
        // SQLite keeps the lock after COMMIT until the connection closes, so the Dispose in the
        // thread below is part of letting go.
        RawSqlite.Exec(other, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE key = 'money';");
        var release = new Thread(() =>
        {
            Thread.Sleep(200);
            RawSqlite.Exec(other, "COMMIT;");
            other.Dispose();
        });
        release.Start();
        // 20 seconds is far more than the 200 milliseconds the lock is held, so a slow machine
        // does not turn this into the case where the wait runs out.
        using var store = SqlitePreferenceStore.Open(DbPath, TimeSpan.FromSeconds(20));
        release.Join();
        Assert.Equal(StoreHealth.Saving, store.Health);
        Assert.Equal(4321, store.GetInt("money", 0));
        // A wait that ends well is no event for the player.
        Assert.Empty(Notices());
    }

    [Fact]
    public void A_store_still_locked_starts_read_only_and_writes_nothing_over_it()
    {
        KnownProfile();
        var other = RawSqlite.Raw(DbPath);
        RawSqlite.Exec(other, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE key = 'money';");
        using (var store = SqlitePreferenceStore.Open(DbPath, ShortWait))
        {
            // The file is sound but belongs to another program for now, so the store does not set
            // it aside or replace it.
            Assert.Equal(StoreHealth.ReadOnly, store.Health);
            store.SetInt("money", 1);
            using (store.BeginBatch()) store.SetInt("Level", 3);
            // The run still sees its own values, though none of them will reach the file.
            Assert.Equal(1, store.GetInt("money", 0));
        }
        // The store was closed while the lock still held, so closing had no chance to write
        // either. Only now is the file free to be read again.
        RawSqlite.Exec(other, "COMMIT;");
        other.Dispose();
        Assert.Equal([StorageNoticeKind.StoreLocked], Notices().Select(n => n.Kind));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.db.unreadable-*"));
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(4321, reopened.GetInt("money", 0));
        // Neither the single write nor the group was saved later on: a store that began read-only
        // does not catch up as one in the Retrying state does.
        Assert.False(reopened.HasKey("Level"));
    }

    [Fact]
    public void Another_writer_holding_the_store_during_play_delays_writes_until_it_lets_go()
    {
        KnownProfile();
        using var store = SqlitePreferenceStore.Open(DbPath, ShortWait);
        using var other = RawSqlite.Raw(DbPath);
        // BEGIN IMMEDIATE takes the write lock at once. Without exclusive locking mode the COMMIT
        // below is enough to release it.
        RawSqlite.Exec(other, "BEGIN IMMEDIATE; UPDATE prefs SET value = value WHERE key = 'money';");
        store.SetInt("money", 10);
        // The write waited 300 milliseconds and failed, but the value stays in memory and is due
        // for another try.
        Assert.Equal(StoreHealth.Retrying, store.Health);
        RawSqlite.Exec(other, "COMMIT;");
        // The next write also carries the delayed money, which is why both keys are in the file at
        // the end.
        using (store.BeginBatch()) store.SetInt("Level", 2);
        Assert.True(store.AllSaved);
        // Closed by hand so that the reads below come from the file; the using statement disposes
        // it a second time, which has to be harmless.
        store.Dispose();
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(10, reopened.GetInt("money", 0));
        Assert.Equal(2, reopened.GetInt("Level", 0));
    }

    [Fact]
    public void A_full_disk_keeps_playing_in_memory_logs_and_tells_once_and_loses_nothing_when_space_returns()
    {
        KnownProfile();
        long pages;
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            pages = store.LimitPages(1); // the cap cannot go below the file: it is held at its current size
            var big = new string('x', 3000);
            for (int i = 0; i < 20; i++)
            {
                // Each round writes about 3000 characters more, so the capped file soon refuses a
                // group; single writes and groups both keep arriving after that.
                using (store.BeginBatch())
                {
                    store.SetInt("Level", i);
                    store.SetString("filler" + i, big);
                }
                store.SetInt("money", 5000 + i);
            }
            Assert.Equal(StoreHealth.Retrying, store.Health);
            Assert.False(store.AllSaved);
            Assert.Equal(19, store.GetInt("Level", 0));
            // Twenty rounds met the full disk, but the log and the player hear of it once, when
            // the trouble starts.
            Assert.Equal(1, _log.Count("cannot be saved right now"));
            Assert.Equal([StorageNoticeKind.StoreCannotSave], Notices().Select(n => n.Kind));

            store.LimitPages(1_000_000);
            // Nothing retries by itself here: this group is the write that brings the held values
            // along, the refused fillers included.
            using (store.BeginBatch()) store.SetInt("Level", 20);
            Assert.Equal(StoreHealth.Saving, store.Health);
            Assert.True(store.AllSaved);
            Assert.Equal(1, _log.Count("saved again"));
        }
        Assert.True(pages > 0);
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(20, reopened.GetInt("Level", 0));
        // The last round set money to 5000 + 19; every filler and the untouched mapData must be
        // there too, so neither new nor old values were lost.
        Assert.Equal(5019, reopened.GetInt("money", 0));
        for (int i = 0; i < 20; i++) Assert.True(reopened.HasKey("filler" + i), "filler" + i);
        Assert.Equal("1,2,3", reopened.GetString("mapData", ""));
    }

    [Fact]
    public void A_group_that_meets_a_full_disk_is_kept_whole_or_not_at_all()
    {
        KnownProfile();
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.LimitPages(1);
            using (store.BeginBatch())
            {
                store.SetInt("Level", 9);
                // 20,000 characters need about five pages of 4096 bytes, while the two numbers
                // around it might fit by themselves; that is what would expose a group saved in
                // part.
                store.SetString("filler", new string('y', 20_000)); // needs pages the cap refuses
                store.SetInt("money", 9);
            }
            // In memory the group did take effect, so play goes on with the new values even though
            // the file refused them.
            Assert.Equal(9, store.GetInt("Level", 0));
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        // The cap was still in force when the store closed, so the file shows the state before the
        // group: no Level, no filler and the old money.
        Assert.False(reopened.HasKey("Level"));
        Assert.False(reopened.HasKey("filler"));
        Assert.Equal(4321, reopened.GetInt("money", 0));
    }
}
