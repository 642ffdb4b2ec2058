using SQLitePCL;

namespace Zhuankuai.Engine.Storage;

/// <summary>
/// A new store file written whole beside the one it replaces ("prefs.db.seed"), then put in its place. The
/// file it replaces is moved away only once the seed is complete and closed, so a missing store file beside
/// a seed means the seed is finished, and the next open takes it up (<see cref="TakeUpFinished"/>).
/// </summary>
internal static class StoreSeed
{
    private static string SeedOf(string path) => path + ".seed";

    /// <summary>Writes the values into a fresh seed file in one commit, synced; false (and no seed) when the folder takes none.</summary>
    public static bool Write(string path, Dictionary<string, PreferenceValue> values, out string failure)
    {
        Discard(path);
        var seed = SeedOf(path);
        int rc = raw.sqlite3_open_v2(seed, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        using (db)
        {
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_exec(db, "PRAGMA journal_mode=DELETE; PRAGMA synchronous=FULL; " + StoreSchema.Create + " BEGIN;");
            if (rc == raw.SQLITE_OK) rc = Insert(db, values);
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_exec(db, "COMMIT;");
            failure = rc == raw.SQLITE_OK ? string.Empty : $"a new store could not be written beside it ({raw.sqlite3_errmsg(db).utf8_to_string()}, code {rc})";
        }
        if (rc == raw.SQLITE_OK) return true;
        Discard(path);
        return false;
    }

    private static int Insert(sqlite3 db, Dictionary<string, PreferenceValue> values)
    {
        int rc = raw.sqlite3_prepare_v2(db, "INSERT INTO prefs(key, kind, value) VALUES (?1, ?2, ?3);", out var insert);
        using (insert)
        {
            if (rc != raw.SQLITE_OK) return rc;
            foreach (var (key, value) in values)
            {
                raw.sqlite3_bind_text(insert, 1, key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        raw.sqlite3_bind_text(insert, 2, "i");
                        raw.sqlite3_bind_int64(insert, 3, value.Int);
                        break;
                    case PreferenceKind.Float:
                        raw.sqlite3_bind_text(insert, 2, "f");
                        raw.sqlite3_bind_double(insert, 3, value.Float);
                        break;
                    default:
                        raw.sqlite3_bind_text(insert, 2, "s");
                        raw.sqlite3_bind_text(insert, 3, value.Text!);
                        break;
                }
                rc = raw.sqlite3_step(insert);
                raw.sqlite3_reset(insert);
                if (rc != raw.SQLITE_DONE) return rc;
            }
            return raw.SQLITE_OK;
        }
    }

    /// <summary>Puts the finished seed where the store belongs (the file it replaces is already gone).</summary>
    public static bool TakeUp(string path, out string failure)
    {
        try
        {
            File.Move(SeedOf(path), path);
            failure = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = $"the new store could not be put in its place ({e.Message}); it waits beside it";
            return false;
        }
    }

    /// <summary>A seed whose store file is gone was finished before a stop: it becomes the store.</summary>
    public static void TakeUpFinished(string path)
    {
        if (File.Exists(path) || !File.Exists(SeedOf(path)) || File.Exists(SeedOf(path) + "-journal")) return;
        TakeUp(path, out _);
    }

    /// <summary>Removes a seed and its journal; what cannot be removed is left (a later write starts it again).</summary>
    public static void Discard(string path)
    {
        foreach (var name in new[] { SeedOf(path), SeedOf(path) + "-journal" })
        {
            try { File.Delete(name); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
