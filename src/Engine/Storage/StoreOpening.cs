using System.Globalization;
using SQLitePCL;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Storage;

/// <summary>
/// Opens the preference file and decides, by what SQLite answers, what happens to it: a store that
/// saves; a damaged file set aside under a name a person can find and a new one started; a locked file
/// read as far as it can be and never written; a file on a full, read-only or failing disk read as far
/// as it can be, kept in memory; a file that opens but is not in the store's form (<see cref="StoreSchema"/>)
/// read as far as it can be, set aside like a damaged one, and a new store started with what was read.
/// Busy waiting is set before anything touches the file.
/// </summary>
internal static class StoreOpening
{
    /// <summary>Longest stored text read back; anything longer is not a preference the game wrote (the saved board is a few hundred bytes).</summary>
    internal const int MaxTextBytes = 16 * 1024 * 1024;

    static StoreOpening() => Batteries_V2.Init();

    public static SqlitePreferenceStore Open(string path, TimeSpan lockWait)
    {
        int waitMs = (int)Math.Clamp(lockWait.TotalMilliseconds, 0, int.MaxValue);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemory(path, StoreHealth.MemoryOnly, new(), $"its folder cannot be used ({e.Message})");
        }
        if (Directory.Exists(path)) return InMemory(path, StoreHealth.MemoryOnly, new(), "a folder stands where the file belongs; it is left as it is");

        StoreSeed.TakeUpFinished(path);
        var fault = TryOpenForWriting(path, waitMs, out var store, out var reason, out var foreign);
        if (store != null) return store;
        switch (fault)
        {
            case SqliteFault.Unreadable:
                return SetAsideAndStartAgain(path, waitMs, reason);
            case SqliteFault.Foreign:
                return ReplaceForeign(path, waitMs, foreign!, reason, out var failure)
                    ?? InMemory(path, StoreHealth.MemoryOnly, foreign!, failure);
            case SqliteFault.Locked:
            {
                // The lock was waited for already; reading only tries once more, briefly.
                var values = ReadWhatCan(path, Math.Min(waitMs, 500), allowImmutable: false);
                Log.Error($"The preference store \"{path}\" is locked by another program ({reason}); this run starts read-only with the {values.Count} values it could read and writes nothing over it.");
                StorageStatus.Report(StorageNoticeKind.StoreLocked, path);
                return SqlitePreferenceStore.WithoutFile(path, StoreHealth.ReadOnly, values);
            }
            default:
                return InMemory(path, StoreHealth.MemoryOnly, ReadWhatCan(path, waitMs, allowImmutable: true), reason);
        }
    }

    private static SqlitePreferenceStore InMemory(string path, StoreHealth health, Dictionary<string, PreferenceValue> values, string reason)
    {
        Log.Error($"The preference store \"{path}\" cannot be written ({reason}); this run starts with the {values.Count} values it could read, keeps changes in memory and tries the file again now and then.");
        StorageStatus.Report(StorageNoticeKind.StoreCannotSave, path);
        return SqlitePreferenceStore.WithoutFile(path, health, values, reopenable: true);
    }

    /// <summary>A store on the file if it can now be written (it saves), else null. Waits for no lock.</summary>
    public static SqlitePreferenceStore? TryReopen(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        if (Directory.Exists(path)) return null;
        StoreSeed.TakeUpFinished(path);
        var fault = TryOpenForWriting(path, 0, out var store, out var reason, out var foreign);
        // A foreign file left in place because its folder took no new file then: replaced now that it can be.
        if (fault == SqliteFault.Foreign) store = ReplaceForeign(path, 0, foreign!, reason, out _);
        return store;
    }

    /// <summary>
    /// Sets a foreign file aside under the damaged files' name and puts a store in the store's form with
    /// what was read from it in its place: the new file is written whole beside it first, so a stop at any
    /// moment leaves either the foreign file or the new one (see <see cref="StoreSeed"/>). Null when the
    /// folder takes no new file (<paramref name="failure"/> says why); the foreign file is then left as it is.
    /// </summary>
    private static SqlitePreferenceStore? ReplaceForeign(string path, int waitMs, Dictionary<string, PreferenceValue> values, string reason, out string failure)
    {
        if (!StoreSeed.Write(path, values, out failure)) return null;
        var aside = AsideName(path);
        try
        {
            MoveWithSides(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StoreSeed.Discard(path);
            failure = $"it is not in the form this game writes ({reason}) and could not be set aside ({e.Message})";
            return null;
        }
        if (!StoreSeed.TakeUp(path, out failure)) return null;
        Log.Error($"The preference store \"{path}\" was not in the form this game writes ({reason}); the {values.Count} values it held that could be read were kept, the file was kept as \"{aside}\" and a new store started with them.");
        StorageStatus.Report(StorageNoticeKind.StoreForeign, aside);
        TryOpenForWriting(path, waitMs, out var store, out var again, out _);
        if (store == null) failure = again;
        return store;
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".unreadable-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    private static void MoveWithSides(string path, string aside)
    {
        File.Move(path, aside);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, aside + side);
    }

    private static SqliteFault TryOpenForWriting(string path, int waitMs, out SqlitePreferenceStore? store, out string reason,
        out Dictionary<string, PreferenceValue>? foreign)
    {
        store = null;
        foreign = null;
        int rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        try
        {
            if (rc != raw.SQLITE_OK) return Fail(db, rc, out reason);
            // Before anything reads the file, so that another program's lock is waited for.
            raw.sqlite3_busy_timeout(db, waitMs);
            rc = QueryText(db, "PRAGMA quick_check;", out var check);
            if (rc != raw.SQLITE_OK) return Fail(db, rc, out reason);
            if (check != "ok")
            {
                reason = "integrity check: " + Printable(check);
                return SqliteFault.Unreadable;
            }
            if (raw.sqlite3_db_readonly(db, "main") == 1)
            {
                reason = "the file or its folder is read-only";
                return SqliteFault.CannotWrite;
            }
            // Read before changing anything, so that a file of another form is left exactly as it was.
            rc = StoreSchema.IsOurs(db, out bool ours, out var why);
            if (rc != raw.SQLITE_OK) return Fail(db, rc, out reason);
            if (!ours)
            {
                foreign = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
                ReadForeign(db, foreign);
                reason = why;
                return SqliteFault.Foreign;
            }
            var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            rc = QueryText(db, "SELECT count(*) FROM sqlite_master WHERE name = 'prefs';", out var tables);
            if (rc == raw.SQLITE_OK && tables != "0") rc = Load(db, values);
            string? journal = null;
            if (rc == raw.SQLITE_OK) rc = QueryText(db, "PRAGMA journal_mode=WAL;", out journal);
            if (rc == raw.SQLITE_OK) rc = QueryText(db, "PRAGMA synchronous=NORMAL;", out _);
            if (rc == raw.SQLITE_OK) rc = QueryText(db, StoreSchema.Create, out _);
            if (rc != raw.SQLITE_OK) return Fail(db, rc, out reason);

            // Commits then only append to the log; the checkpoint thread syncs it into the file.
            var checkpointer = string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase) ? WalCheckpointer.Start(path) : null;
            if (checkpointer != null)
            {
                QueryText(db, FormattableString.Invariant($"PRAGMA wal_autocheckpoint={WalCheckpointer.MainThreadCheckpointPages};"), out _);
                QueryText(db, FormattableString.Invariant($"PRAGMA journal_size_limit={WalCheckpointer.LogSizeLimitBytes};"), out _);
            }
            try
            {
                store = SqlitePreferenceStore.Saving(path, db, values, checkpointer);
            }
            catch (InvalidOperationException e)
            {
                // A table whose statements do not prepare (columns of another program): not ours to write.
                checkpointer?.Dispose();
                reason = e.Message;
                return SqliteFault.CannotWrite;
            }
            reason = string.Empty;
            return SqliteFault.None;
        }
        finally
        {
            if (store == null) db?.Dispose();
        }
    }

    private static SqliteFault Fail(sqlite3? db, int rc, out string reason)
    {
        reason = db == null ? $"code {rc}" : $"{raw.sqlite3_errmsg(db).utf8_to_string()} (code {rc})";
        var fault = SqliteFaults.Classify(rc);
        return fault is SqliteFault.None or SqliteFault.ValueRefused ? SqliteFault.CannotWrite : fault;
    }

    private static SqlitePreferenceStore SetAsideAndStartAgain(string path, int waitMs, string reason)
    {
        var aside = AsideName(path);
        try
        {
            MoveWithSides(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preference store \"{path}\" could not be read ({reason}) and could not be set aside ({e.Message}); it is left as it is and this run keeps its values in memory.");
            StorageStatus.Report(StorageNoticeKind.StoreUnreadable, path);
            return SqlitePreferenceStore.WithoutFile(path, StoreHealth.MemoryOnly, new(StringComparer.Ordinal));
        }
        Log.Error($"The preference store \"{path}\" could not be read ({reason}); it was kept as \"{aside}\" and a new one started.");
        StorageStatus.Report(StorageNoticeKind.StoreUnreadable, aside);
        TryOpenForWriting(path, waitMs, out var store, out var again, out _);
        return store ?? InMemory(path, StoreHealth.MemoryOnly, new(StringComparer.Ordinal), again);
    }

    /// <summary>Every row that can be read, from a connection that writes nothing; empty when none opens.</summary>
    private static Dictionary<string, PreferenceValue> ReadWhatCan(string path, int waitMs, bool allowImmutable)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (ReadInto(path, raw.SQLITE_OPEN_READONLY, waitMs, values) == raw.SQLITE_OK || !allowImmutable) return values;
        // A read-only folder may refuse the log's shared-memory file; an immutable read needs none.
        string uri;
        try { uri = new Uri(System.IO.Path.GetFullPath(path)).AbsoluteUri + "?immutable=1"; }
        catch (UriFormatException) { return values; }
        ReadInto(uri, raw.SQLITE_OPEN_READONLY | raw.SQLITE_OPEN_URI, waitMs, values);
        return values;
    }

    private static int ReadInto(string name, int flags, int waitMs, Dictionary<string, PreferenceValue> values)
    {
        if (!File.Exists(name) && (flags & raw.SQLITE_OPEN_URI) == 0) return raw.SQLITE_CANTOPEN;
        int rc = raw.sqlite3_open_v2(name, out var db, flags, null);
        using (db)
        {
            if (rc != raw.SQLITE_OK) return rc;
            raw.sqlite3_busy_timeout(db, waitMs);
            rc = StoreSchema.IsOurs(db, out bool ours, out _);
            if (rc != raw.SQLITE_OK) return rc;
            if (ours) return Load(db, values);
            ReadForeign(db, values);
            return raw.SQLITE_OK;
        }
    }

    private static void ReadForeign(sqlite3 db, Dictionary<string, PreferenceValue> values)
    {
        StoreSchema.ReadForeign(db, values, out int skipped, out int held);
        if (skipped > 0) Log.Warning($"{skipped} values of a preference file of another form could not be read and are ignored.");
        if (held > 0) Log.Warning($"{held} numbers of a preference file of another form were beyond what a preference holds and were read as the nearest one.");
    }

    /// <summary>
    /// Reads every row into the map. Rows without a key or kind, of an unknown kind or without a value are
    /// skipped; an integer beyond 32 bits is held at the nearest 32-bit value; each is logged once per open.
    /// </summary>
    private static int Load(sqlite3 db, Dictionary<string, PreferenceValue> values)
    {
        int rc = raw.sqlite3_prepare_v2(db, "SELECT key, kind, value FROM prefs;", out var stmt);
        using (stmt)
        {
            if (rc != raw.SQLITE_OK) return rc;
            int skipped = 0, held = 0;
            string? firstSkipped = null, firstHeld = null;
            while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
            {
                if (raw.sqlite3_column_type(stmt, 0) == raw.SQLITE_NULL || raw.sqlite3_column_type(stmt, 1) == raw.SQLITE_NULL)
                {
                    skipped++;
                    firstSkipped ??= "(no key or kind)";
                    continue;
                }
                var key = raw.sqlite3_column_text(stmt, 0).utf8_to_string();
                var value = StoreSchema.ReadValue(stmt, 2, raw.sqlite3_column_text(stmt, 1).utf8_to_string(), byStoredType: false, out bool wasHeld);
                if (value == null)
                {
                    skipped++;
                    firstSkipped ??= "\"" + Printable(key) + "\"";
                    continue;
                }
                if (wasHeld)
                {
                    held++;
                    firstHeld ??= "\"" + Printable(key) + "\"";
                }
                values[key] = value.Value;
            }
            if (skipped > 0) Log.Warning($"{skipped} stored preferences could not be read and are ignored (first: {firstSkipped}).");
            if (held > 0) Log.Warning($"{held} stored numbers were beyond what a preference holds and were read as the nearest one (first: {firstHeld}).");
            return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
        }
    }

    /// <summary>Runs a statement to its end; the first column of its first row comes back as text.</summary>
    private static int QueryText(sqlite3 db, string sql, out string? first)
    {
        first = null;
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        using (stmt)
        {
            if (rc != raw.SQLITE_OK) return rc;
            while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                first ??= raw.sqlite3_column_text(stmt, 0).utf8_to_string();
            return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
        }
    }

    internal static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var cut = text.Length > 80 ? text[..80] + "…" : text;
        return string.Create(cut.Length, cut, (span, s) =>
        {
            for (int i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }
}
