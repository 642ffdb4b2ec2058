using System.Text;
using SQLitePCL;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Storage;

/// <summary>How far a store can keep what is written to it.</summary>
public enum StoreHealth
{
    /// <summary>Every write returned is on disk.</summary>
    Saving,

    /// <summary>Writes fail for now (full, read-only, I/O); values are kept in memory and retried at the next write group.</summary>
    Retrying,

    /// <summary>Another program holds the file: this run read what it could and writes nothing over it.</summary>
    ReadOnly,

    /// <summary>No file could be used at all: values live in memory for this run.</summary>
    MemoryOnly,
}

/// <summary>
/// Preferences in one SQLite file with a write-ahead log and normal sync: a write (or a write group) is
/// committed into the log before the call returns, so a killed process loses nothing written and never
/// leaves the file corrupt; the log is synced into the main file by a checkpoint thread (see
/// <see cref="WalCheckpointer"/>), so the main thread never waits for the disk. Reads come from an
/// in-memory copy loaded at open. Opening sorts SQLite's answer (<see cref="SqliteFaults"/>): only a file
/// SQLite calls damaged is set aside; a lock, a full or read-only disk keep the file as it is.
///
/// The game writes some counters every second, so writes, deletes and write groups run on statements
/// prepared once at open and bound from reused UTF-8 buffers: a write allocates nothing.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>How long opening waits for another program's lock before starting read-only.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(5);

    /// <summary>How long a write during play waits for another program's lock before it is kept for later (a frame's worth).</summary>
    private const int PlayLockWaitMilliseconds = 10;

    private sqlite3? _db;
    private sqlite3_stmt? _update;
    private sqlite3_stmt? _insert;
    private sqlite3_stmt? _delete;
    private sqlite3_stmt? _begin;
    private sqlite3_stmt? _commit;
    private sqlite3_stmt? _rollback;
    private sqlite3_stmt? _checkpoint;
    private WalCheckpointer? _checkpointer;
    private readonly Dictionary<string, PreferenceValue> _cache;
    private byte[] _keyUtf8;
    private byte[] _textUtf8;
    private bool _disposed;

    // Keys whose value in the cache is not on disk yet; always whole write groups, retried in one commit.
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private bool _cannotSaveReported;

    // An open write group: the tokens of its scopes still open, whether it runs, the keys it wrote, and
    // whether its transaction was lost (its writes then wait in _pending).
    private readonly List<int> _openScopes = new();
    private int _nextScope;
    private bool _inGroup;
    private bool _groupFailed;
    private readonly HashSet<string> _groupKeys = new(StringComparer.Ordinal);

    private SqlitePreferenceStore(string path, StoreHealth health, Dictionary<string, PreferenceValue> values, sqlite3? db, WalCheckpointer? checkpointer)
    {
        Path = path;
        Health = health;
        _cache = values;
        SizeBindBuffers(values);
        if (db != null) Attach(db, checkpointer);
    }

    /// <summary>Up to this much room is made at open for the texts already stored (a longer text grows it when written).</summary>
    private const int BindRoomAhead = 1 << 20;
    private const int KeyRoomAtLeast = 128;
    private const int TextRoomAtLeast = 256;

    /// <summary>
    /// Room for the longest key and text already stored, and as much again: a stored list that grows an entry
    /// at a time (the unlocked achievements) would otherwise grow the buffer at its first write of a run,
    /// which may fall in the middle of a volley.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_keyUtf8), nameof(_textUtf8))]
    private void SizeBindBuffers(Dictionary<string, PreferenceValue> values)
    {
        int longestKey = 0, longestText = 0;
        foreach (var (key, value) in values)
        {
            longestKey = Math.Max(longestKey, key.Length);
            if (value.Text != null) longestText = Math.Max(longestText, value.Text.Length);
        }
        _keyUtf8 = new byte[Math.Clamp(2 * Encoding.UTF8.GetMaxByteCount(longestKey), KeyRoomAtLeast, BindRoomAhead)];
        _textUtf8 = new byte[Math.Clamp(2 * Encoding.UTF8.GetMaxByteCount(longestText), TextRoomAtLeast, BindRoomAhead)];
    }

    private void Attach(sqlite3 db, WalCheckpointer? checkpointer)
    {
        _db = db;
        _checkpointer = checkpointer;
        // An update, then an insert when no row had the key: unlike an upsert this needs no key constraint,
        // so a table of an older or foreign writer (same columns, no primary key) is written as well.
        _update = Prepare("UPDATE prefs SET kind = ?2, value = ?3 WHERE key = ?1;");
        _insert = Prepare("INSERT INTO prefs(key, kind, value) VALUES (?1, ?2, ?3);");
        _delete = Prepare("DELETE FROM prefs WHERE key = ?1;");
        _begin = Prepare("BEGIN;");
        _commit = Prepare("COMMIT;");
        _rollback = Prepare("ROLLBACK;");
        _checkpoint = Prepare("PRAGMA wal_checkpoint(PASSIVE);");
    }

    public string Path { get; }

    public StoreHealth Health { get; private set; }

    /// <summary>True when every value written so far is on disk (what a caller may acknowledge).</summary>
    public bool AllSaved => Health == StoreHealth.Saving && _pending.Count == 0 && !_inGroup;

    /// <summary>Opens (or creates) the store. Never throws: whatever the file system answers, a store comes back.</summary>
    public static SqlitePreferenceStore Open(string path) => Open(path, DefaultLockWait);

    /// <inheritdoc cref="Open(string)"/>
    public static SqlitePreferenceStore Open(string path, TimeSpan lockWait) => StoreOpening.Open(path, lockWait);

    /// <summary>
    /// A cap in pages put on every store opened while it is above 0 (1: the size found at open), as if the
    /// disk were that full. Lets the tests fill a disk without a file system of their own.
    /// </summary>
    internal static long PageLimitAtOpen { get; set; }

    internal static SqlitePreferenceStore Saving(string path, sqlite3 db, Dictionary<string, PreferenceValue> values, WalCheckpointer? checkpointer)
    {
        raw.sqlite3_busy_timeout(db, PlayLockWaitMilliseconds);
        var store = new SqlitePreferenceStore(path, StoreHealth.Saving, values, db, checkpointer);
        if (PageLimitAtOpen > 0) store.LimitPages(PageLimitAtOpen);
        return store;
    }

    internal static SqlitePreferenceStore WithoutFile(string path, StoreHealth health, Dictionary<string, PreferenceValue> values, bool reopenable = false) =>
        new(path, health, values, null, null) { Reopenable = reopenable, _readAtOpen = reopenable ? new(values, StringComparer.Ordinal) : new(StringComparer.Ordinal) };

    /// <summary>How often a store kept in memory tries its file again (at a write group's end), at most.</summary>
    private static readonly TimeSpan ReopenInterval = TimeSpan.FromSeconds(10);

    private long _nextReopen;

    /// <summary>
    /// A store kept in memory because its file could not be written (full or read-only disk, a folder in the
    /// way) tries the file again now and then; once it opens, everything this run holds is written there in
    /// one commit (the run started from what the file held) and the store saves again. A locked file and a
    /// damaged one are never tried: nothing is written over them.
    /// </summary>
    private void TryReopen()
    {
        if (Health != StoreHealth.MemoryOnly || !Reopenable || _disposed || _openScopes.Count > 0) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now < _nextReopen) return;
        _nextReopen = now + (long)(ReopenInterval.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        var fresh = StoreOpening.TryReopen(Path);
        if (fresh == null) return;
        var onDisk = fresh._cache;
        if (!SameValues(onDisk, _readAtOpen))
        {
            // Not the file this run started from (another program or copy wrote it meanwhile): leave it be.
            fresh.Dispose();
            Reopenable = false;
            Log.Warning($"The preference store \"{Path}\" can be written again but changed since this run read it; it is left as it is and this run stays in memory.");
            return;
        }
        // Its connection becomes this store's; its statements go.
        fresh._disposed = true;
        fresh.DisposeStatements();
        Attach(fresh._db!, fresh._checkpointer);
        foreach (var key in _cache.Keys) _pending.Add(key);
        foreach (var key in onDisk.Keys)
            if (!_cache.ContainsKey(key)) _pending.Add(key);
        Health = StoreHealth.Retrying;
        _cannotSaveReported = true;
        if (CommitPending()) Log.Info($"The preference store \"{Path}\" can be written again.");
    }

    /// <summary>Set on a store kept in memory whose file may come back (see <see cref="TryReopen"/>).</summary>
    private bool Reopenable { get; set; }

    // What a store kept in memory read at open: its file is taken up again only while it still holds exactly this.
    private Dictionary<string, PreferenceValue> _readAtOpen = new(StringComparer.Ordinal);

    private static bool SameValues(Dictionary<string, PreferenceValue> a, Dictionary<string, PreferenceValue> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (key, value) in a)
            if (!b.TryGetValue(key, out var other) || other != value) return false;
        return true;
    }

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(_db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw new InvalidOperationException($"could not prepare \"{sql}\": {ErrorText(rc)}");
        }
        return stmt;
    }

    public bool HasKey(string key) => _cache.ContainsKey(key);

    /// <summary>
    /// An integer with every bit it was stored with. The cache holds 32 bits (a wider value sits at the
    /// nearest end), so only such a held value is read again from the file, which keeps it whole.
    /// </summary>
    public long GetLong(string key, long defaultValue)
    {
        if (!_cache.TryGetValue(key, out var v) || v.Kind != PreferenceKind.Int) return defaultValue;
        if (v.Int is not (int.MaxValue or int.MinValue) || _db == null || _pending.Contains(key)) return v.Int;
        int rc = raw.sqlite3_prepare_v2(_db, "SELECT value FROM prefs WHERE key = ?1 AND kind = 'i';", out var stmt);
        using (stmt)
        {
            if (rc != raw.SQLITE_OK || BindKey(stmt, key) != raw.SQLITE_OK) return v.Int;
            return raw.sqlite3_step(stmt) == raw.SQLITE_ROW && raw.sqlite3_column_type(stmt, 0) == raw.SQLITE_INTEGER
                ? raw.sqlite3_column_int64(stmt, 0)
                : v.Int;
        }
    }

    public int GetInt(string key, int defaultValue) =>
        _cache.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _cache.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _cache.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Write(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value)
    {
        // SQLite has no NaN; the key keeps what it held rather than the caller failing.
        if (float.IsNaN(value))
        {
            Log.Error($"Preference \"{key}\" cannot hold NaN; it keeps its old value.");
            return;
        }
        Write(key, PreferenceValue.Of(value));
    }

    public void SetString(string key, string value) => Write(key, PreferenceValue.Of(value ?? string.Empty));

    private void Write(string key, PreferenceValue value)
    {
        if (_cache.TryGetValue(key, out var old) && old == value) return;
        _cache[key] = value;
        Persist(key);
    }

    public void DeleteKey(string key)
    {
        if (!_cache.Remove(key)) return;
        Persist(key);
    }

    /// <summary>Puts the cache's state of one key on disk: in the open group, alone, or with what waits.</summary>
    private void Persist(string key)
    {
        if (Health is StoreHealth.ReadOnly or StoreHealth.MemoryOnly) return;
        if (_inGroup)
        {
            if (_groupFailed)
            {
                _pending.Add(key);
                return;
            }
            _groupKeys.Add(key);
            int grc = Store(key);
            if (grc == raw.SQLITE_DONE) return;
            if (SqliteFaults.Classify(grc) == SqliteFault.ValueRefused)
            {
                _groupKeys.Remove(key);
                LogRefused(key, grc);
                return;
            }
            FailGroup(grc);
            return;
        }
        if (_pending.Count > 0)
        {
            // What waits and this write go down together, so each write group stays whole.
            _pending.Add(key);
            CommitPending();
            return;
        }
        int rc = Store(key);
        if (rc == raw.SQLITE_DONE)
        {
            _checkpointer?.MarkDirty();
            if (_cannotSaveReported) ReportSaving(0);
            return;
        }
        if (SqliteFaults.Classify(rc) == SqliteFault.ValueRefused)
        {
            LogRefused(key, rc);
            return;
        }
        _pending.Add(key);
        ReportCannotSave(rc);
    }

    /// <summary>Writes the cache's value of a key, or deletes the key when the cache has none.</summary>
    private int Store(string key)
    {
        if (!_cache.TryGetValue(key, out var value))
        {
            int drc = BindKey(_delete!, key);
            return drc == raw.SQLITE_OK ? Run(_delete!) : drc;
        }
        int rc = Bind(_update!, key, value);
        if (rc != raw.SQLITE_OK) return rc;
        rc = Run(_update!);
        if (rc != raw.SQLITE_DONE || raw.sqlite3_changes(_db) > 0) return rc;
        rc = Bind(_insert!, key, value);
        return rc == raw.SQLITE_OK ? Run(_insert!) : rc;
    }

    private int Bind(sqlite3_stmt stmt, string key, PreferenceValue value)
    {
        int rc = BindKey(stmt, key);
        if (rc == raw.SQLITE_OK) rc = BindValue(stmt, value);
        if (rc != raw.SQLITE_OK) raw.sqlite3_clear_bindings(stmt);
        return rc;
    }

    /// <summary>Commits every waiting key in one transaction; true when they are all on disk.</summary>
    private bool CommitPending()
    {
        int rc = Run(_begin!);
        if (rc != raw.SQLITE_DONE)
        {
            ReportCannotSave(rc);
            return false;
        }
        List<string>? refused = null;
        foreach (var key in _pending)
        {
            rc = Store(key);
            if (rc == raw.SQLITE_DONE) continue;
            if (SqliteFaults.Classify(rc) == SqliteFault.ValueRefused)
            {
                LogRefused(key, rc);
                (refused ??= new()).Add(key);
                continue;
            }
            RollBack();
            ReportCannotSave(rc);
            return false;
        }
        rc = Run(_commit!);
        if (rc != raw.SQLITE_DONE)
        {
            RollBack();
            ReportCannotSave(rc);
            return false;
        }
        int written = _pending.Count - (refused?.Count ?? 0);
        _pending.Clear();
        _checkpointer?.MarkDirty();
        ReportSaving(written);
        return true;
    }

    /// <summary>The group's transaction is lost: what it wrote waits for the next group.</summary>
    private void FailGroup(int rc)
    {
        RollBack();
        foreach (var key in _groupKeys) _pending.Add(key);
        _groupKeys.Clear();
        _groupFailed = true;
        ReportCannotSave(rc);
    }

    private void RollBack()
    {
        if (raw.sqlite3_get_autocommit(_db) == 0) Run(_rollback!);
    }

    private void ReportCannotSave(int rc)
    {
        if (_cannotSaveReported) return;
        _cannotSaveReported = true;
        Health = StoreHealth.Retrying;
        Log.Error($"Preferences cannot be saved right now: {ErrorText(rc)}. The game goes on with the values in memory and saves them at the next write group.");
        StorageStatus.Report(StorageNoticeKind.StoreCannotSave, Path);
    }

    private void ReportSaving(int written)
    {
        if (!_cannotSaveReported) return;
        _cannotSaveReported = false;
        Health = StoreHealth.Saving;
        Log.Info($"Preferences are saved again; {written} waiting values were written.");
        StorageStatus.Resolve(StorageNoticeKind.StoreCannotSave);
    }

    private void LogRefused(string key, int rc) =>
        Log.Error($"Preference \"{key}\" was refused by the store: {ErrorText(rc)}; it keeps its value for this run only.");

    private int BindValue(sqlite3_stmt stmt, PreferenceValue value)
    {
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                raw.sqlite3_bind_text(stmt, 2, "i"u8);
                return raw.sqlite3_bind_int64(stmt, 3, value.Int);
            case PreferenceKind.Float:
                raw.sqlite3_bind_text(stmt, 2, "f"u8);
                return raw.sqlite3_bind_double(stmt, 3, value.Float);
            default:
                raw.sqlite3_bind_text(stmt, 2, "s"u8);
                return BindText(stmt, 3, value.Text!, ref _textUtf8);
        }
    }

    private int BindKey(sqlite3_stmt stmt, string key) => BindText(stmt, 1, key, ref _keyUtf8);

    private static int BindText(sqlite3_stmt stmt, int index, string text, ref byte[] buffer)
    {
        // An empty span would bind as NULL, not as empty text: bind the terminated empty string instead.
        if (text.Length == 0) return raw.sqlite3_bind_text(stmt, index, utf8z.FromSpan("\0"u8));
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (buffer.Length < needed) buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        return raw.sqlite3_bind_text(stmt, index, buffer.AsSpan(0, Encoding.UTF8.GetBytes(text, buffer)));
    }

    /// <summary>Runs a bound statement to its end and makes it ready to bind again.</summary>
    private static int Run(sqlite3_stmt stmt)
    {
        int rc;
        do rc = raw.sqlite3_step(stmt);
        while (rc == raw.SQLITE_ROW);
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        return rc;
    }

    private string ErrorText(int rc) => _db == null ? $"code {rc}" : $"{raw.sqlite3_errmsg(_db).utf8_to_string()} (code {rc})";

    /// <summary>Every write is already committed: a flush retries what waits and has the log synced into the main file.</summary>
    public void Flush()
    {
        // Inside a write group the flush waits: the group's commit makes its writes durable.
        TryReopen();
        if (_inGroup || _db == null || Health is StoreHealth.ReadOnly) return;
        if (_pending.Count > 0 && !CommitPending()) return;
        if (_checkpointer != null)
        {
            _checkpointer.RequestNow();
            return;
        }
        int rc = Run(_checkpoint!);
        if (rc != raw.SQLITE_DONE) Log.Warning($"Preference checkpoint failed: {ErrorText(rc)}");
    }

    public PreferenceBatch BeginBatch()
    {
        if (_openScopes.Count == 0 && _db != null && Health is StoreHealth.Saving or StoreHealth.Retrying)
        {
            _inGroup = true;
            _groupFailed = false;
            int rc = Run(_begin!);
            // Without a transaction the group's writes wait, whole, for the next group.
            if (rc != raw.SQLITE_DONE)
            {
                _groupFailed = true;
                ReportCannotSave(rc);
            }
        }
        int token = ++_nextScope;
        _openScopes.Add(token);
        return new PreferenceBatch(this, token);
    }

    public void EndBatch(int token)
    {
        // Scopes may end in any order; the group commits when the last one open ends.
        if (!_openScopes.Remove(token) || _openScopes.Count > 0 || _disposed) return;
        if (!_inGroup)
        {
            TryReopen();
            return;
        }
        _inGroup = false;
        if (_groupFailed)
        {
            _groupFailed = false;
            return;
        }
        // What waited from earlier groups joins this commit.
        foreach (var key in _pending)
        {
            if (_groupKeys.Contains(key)) continue;
            int src = Store(key);
            if (src == raw.SQLITE_DONE || SqliteFaults.Classify(src) == SqliteFault.ValueRefused) continue;
            FailGroup(src);
            _groupFailed = false;
            return;
        }
        int rc = Run(_commit!);
        if (rc != raw.SQLITE_DONE)
        {
            FailGroup(rc);
            _groupFailed = false;
            return;
        }
        int written = _pending.Count;
        _pending.Clear();
        _groupKeys.Clear();
        _checkpointer?.MarkDirty();
        ReportSaving(written);
    }

    /// <summary>Caps the file at a number of pages, so that writes beyond it fail as on a full disk; returns the cap in force.</summary>
    internal long LimitPages(long pages)
    {
        if (_db == null) return 0;
        raw.sqlite3_prepare_v2(_db, $"PRAGMA max_page_count={pages};", out var stmt);
        using (stmt)
        {
            return raw.sqlite3_step(stmt) == raw.SQLITE_ROW ? raw.sqlite3_column_int64(stmt, 0) : 0;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_db == null) return;
        // A write group still open here was never finished: it is rolled back, as a stop would leave it,
        // and what waits is not written either (it may hold the unfinished group's first writes).
        bool unfinished = _inGroup;
        if (unfinished) RollBack();
        _inGroup = false;
        if (unfinished && _pending.Count > 0)
            Log.Error($"{_pending.Count} preference values were not saved: the store closed inside a write group.");
        else if (_pending.Count > 0 && !CommitPending())
            Log.Error($"{_pending.Count} preference values could not be saved before closing.");
        _checkpointer?.Dispose();
        DisposeStatements();
        _db.Dispose();
    }

    private void DisposeStatements()
    {
        _update?.Dispose();
        _insert?.Dispose();
        _delete?.Dispose();
        _begin?.Dispose();
        _commit?.Dispose();
        _rollback?.Dispose();
        _checkpoint?.Dispose();
    }
}
