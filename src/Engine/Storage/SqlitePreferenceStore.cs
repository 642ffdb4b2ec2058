using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Storage;

/// <summary>
/// Preferences in one SQLite file, write-ahead log, full sync: each Set is its own committed
/// transaction, so a crash loses no completed write and never leaves the file corrupt.
/// Reads come from an in-memory copy loaded at open.
///
/// The game writes some counters every second, so writes, deletes and write groups run on statements
/// prepared once at open and bound from reused UTF-8 buffers: a write allocates nothing.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const string IntKind = "i";
    private const string FloatKind = "f";
    private const string StringKind = "s";

    /// <summary>How long a write waits for a lock held by another process before it fails.</summary>
    private const int BusyTimeoutMilliseconds = 30_000;

    private readonly SqliteConnection _connection;
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _upsert;
    private readonly sqlite3_stmt _delete;
    private readonly sqlite3_stmt _begin;
    private readonly sqlite3_stmt _commit;
    private readonly sqlite3_stmt _rollback;
    private readonly sqlite3_stmt _checkpoint;
    private readonly Dictionary<string, PreferenceValue> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _wideInts = new(StringComparer.Ordinal);
    private byte[] _keyUtf8 = new byte[128];
    private byte[] _textUtf8 = new byte[256];
    private bool _disposed;

    // An open write group: the tokens of its scopes still open, whether its transaction is running,
    // and the cached values it replaced (to undo a failed commit).
    private readonly List<int> _openScopes = new();
    private int _nextScope;
    private bool _inTransaction;
    private readonly Dictionary<string, PreferenceValue?> _batchUndo = new(StringComparer.Ordinal);

    private SqlitePreferenceStore(SqliteConnection connection)
    {
        _connection = connection;
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID;");
        LoadAll();
        _db = connection.Handle!;
        raw.sqlite3_busy_timeout(_db, BusyTimeoutMilliseconds);
        _upsert = Prepare("INSERT INTO prefs(key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;");
        _delete = Prepare("DELETE FROM prefs WHERE key = ?1;");
        _begin = Prepare("BEGIN;");
        _commit = Prepare("COMMIT;");
        _rollback = Prepare("ROLLBACK;");
        _checkpoint = Prepare("PRAGMA wal_checkpoint(PASSIVE);");
    }

    public string Path { get; private init; } = string.Empty;

    /// <summary>Opens (or creates) the store. A file that is not a readable store is kept aside and a fresh one started.</summary>
    public static SqlitePreferenceStore Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            return OpenCore(path);
        }
        catch (SqliteException e)
        {
            var aside = path + ".broken-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error($"Preference store {path} could not be opened ({e.Message}); it was moved to {aside} and a new one started.");
            SqliteConnection.ClearAllPools();
            File.Move(path, aside);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(path + side)) File.Move(path + side, aside + side);
            return OpenCore(path);
        }
    }

    private static SqlitePreferenceStore OpenCore(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        try
        {
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new SqliteException($"integrity check failed: {result}", 11);
            }
            return new SqlitePreferenceStore(connection) { Path = path };
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Exec(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(_db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw new SqliteException($"could not prepare \"{sql}\": {ErrorText()}", rc);
        }
        return stmt;
    }

    private void LoadAll()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetString(1);
            PreferenceValue? value = kind switch
            {
                IntKind when !reader.IsDBNull(2) => PreferenceValue.Of(Narrow(key, reader.GetInt64(2))),
                FloatKind when !reader.IsDBNull(2) => PreferenceValue.Of((float)reader.GetDouble(2)),
                StringKind when !reader.IsDBNull(2) => PreferenceValue.Of(reader.GetString(2)),
                _ => null,
            };
            if (value == null)
            {
                Log.Warning($"Preference \"{key}\" has an unreadable value of kind \"{kind}\"; it is ignored.");
                continue;
            }
            _cache[key] = value.Value;
        }
    }

    /// <summary>A stored integer beyond 32 bits is kept whole for GetLong; GetInt sees it saturated, never its low bits.</summary>
    private int Narrow(string key, long value)
    {
        if (value is >= int.MinValue and <= int.MaxValue) return (int)value;
        _wideInts[key] = value;
        return value < 0 ? int.MinValue : int.MaxValue;
    }

    public long GetLong(string key, long defaultValue)
    {
        if (!_cache.TryGetValue(key, out var v) || v.Kind != PreferenceKind.Int) return defaultValue;
        return _wideInts.TryGetValue(key, out var wide) ? wide : v.Int;
    }

    public bool HasKey(string key) => _cache.ContainsKey(key);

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
        int rc = BindKey(_upsert, key);
        if (rc == raw.SQLITE_OK) rc = BindValue(value);
        if (rc == raw.SQLITE_OK) rc = Run(_upsert);
        else raw.sqlite3_clear_bindings(_upsert);
        if (rc != raw.SQLITE_DONE)
        {
            // The value stays as it was on disk; the game keeps running with the old value.
            Log.Error($"Preference \"{key}\" could not be written: {ErrorText(rc)}");
            return;
        }
        RememberForUndo(key);
        _cache[key] = value;
        _wideInts.Remove(key);
    }

    private int BindValue(PreferenceValue value)
    {
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                raw.sqlite3_bind_text(_upsert, 2, "i"u8);
                return raw.sqlite3_bind_int64(_upsert, 3, value.Int);
            case PreferenceKind.Float:
                raw.sqlite3_bind_text(_upsert, 2, "f"u8);
                return raw.sqlite3_bind_double(_upsert, 3, value.Float);
            default:
                raw.sqlite3_bind_text(_upsert, 2, "s"u8);
                return BindText(_upsert, 3, value.Text!, ref _textUtf8);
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

    private string ErrorText(int rc) => $"{ErrorText()} (code {rc})";

    private string ErrorText() => raw.sqlite3_errmsg(_db).utf8_to_string();

    public void DeleteKey(string key)
    {
        if (!_cache.ContainsKey(key)) return;
        RememberForUndo(key);
        _cache.Remove(key);
        _wideInts.Remove(key);
        int rc = BindKey(_delete, key);
        rc = rc == raw.SQLITE_OK ? Run(_delete) : rc;
        if (rc != raw.SQLITE_DONE) Log.Error($"Preference \"{key}\" could not be deleted: {ErrorText(rc)}");
    }

    /// <summary>Every write is already committed; a flush checkpoints the log into the main file.</summary>
    public void Flush()
    {
        // Inside a write group the checkpoint waits: the group's commit makes its writes durable.
        if (_inTransaction) return;
        int rc = Run(_checkpoint);
        if (rc != raw.SQLITE_DONE) Log.Warning($"Preference checkpoint failed: {ErrorText(rc)}");
    }

    public PreferenceBatch BeginBatch()
    {
        if (_openScopes.Count == 0)
        {
            int rc = Run(_begin);
            _inTransaction = rc == raw.SQLITE_DONE;
            // Without a transaction the writes still go through one by one.
            if (!_inTransaction) Log.Error($"Preference write group could not start: {ErrorText(rc)}");
        }
        int token = ++_nextScope;
        _openScopes.Add(token);
        return new PreferenceBatch(this, token);
    }

    private void RememberForUndo(string key)
    {
        if (!_inTransaction || _batchUndo.ContainsKey(key)) return;
        _batchUndo[key] = _cache.TryGetValue(key, out var old) ? old : null;
    }

    public void EndBatch(int token)
    {
        // Scopes may end in any order; the group commits when the last one open ends.
        if (!_openScopes.Remove(token) || _openScopes.Count > 0 || _disposed) return;
        if (!_inTransaction) return;
        _inTransaction = false;
        int rc = Run(_commit);
        if (rc != raw.SQLITE_DONE)
        {
            Log.Error($"Preference write group could not be committed, its {_batchUndo.Count} values keep their old state: {ErrorText(rc)}");
            if (raw.sqlite3_get_autocommit(_db) == 0) Run(_rollback);
            foreach (var (key, old) in _batchUndo)
            {
                if (old.HasValue) _cache[key] = old.Value;
                else _cache.Remove(key);
            }
        }
        _batchUndo.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A write group still open here was never finished: it is rolled back, as a stop would leave it.
        if (_inTransaction) Run(_rollback);
        _inTransaction = false;
        _upsert.Dispose();
        _delete.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _checkpoint.Dispose();
        _connection.Dispose();
    }
}
