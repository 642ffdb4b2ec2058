using System.Globalization;
using Microsoft.Data.Sqlite;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Storage;

/// <summary>
/// Preferences in one SQLite file, write-ahead log, full sync: each Set is its own committed
/// transaction, so a crash loses no completed write and never leaves the file corrupt.
/// Reads come from an in-memory copy loaded at open.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const string IntKind = "i";
    private const string FloatKind = "f";
    private const string StringKind = "s";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly Dictionary<string, (string Kind, object Value)> _cache = new(StringComparer.Ordinal);

    // An open write group: its transaction, nesting depth, and the cached values it replaced (to undo a failed commit).
    private SqliteTransaction? _batch;
    private int _batchDepth;
    private readonly Dictionary<string, (string Kind, object Value)?> _batchUndo = new(StringComparer.Ordinal);

    private SqlitePreferenceStore(SqliteConnection connection)
    {
        _connection = connection;
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID;");
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Text);
        _upsert.Parameters.Add("$v", SqliteType.Blob);
        _upsert.Prepare();
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        _delete.Parameters.Add("$k", SqliteType.Text);
        _delete.Prepare();
        LoadAll();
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

    private void LoadAll()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetString(1);
            object? value = kind switch
            {
                IntKind when !reader.IsDBNull(2) => (int)reader.GetInt64(2),
                FloatKind when !reader.IsDBNull(2) => (float)reader.GetDouble(2),
                StringKind when !reader.IsDBNull(2) => reader.GetString(2),
                _ => null,
            };
            if (value == null)
            {
                Log.Warning($"Preference \"{key}\" has an unreadable value of kind \"{kind}\"; it is ignored.");
                continue;
            }
            _cache[key] = (kind, value);
        }
    }

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public int GetInt(string key, int defaultValue) =>
        _cache.TryGetValue(key, out var v) && v.Kind == IntKind ? (int)v.Value : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _cache.TryGetValue(key, out var v) && v.Kind == FloatKind ? (float)v.Value : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _cache.TryGetValue(key, out var v) && v.Kind == StringKind ? (string)v.Value : defaultValue;

    public void SetInt(string key, int value) => Write(key, IntKind, value, (long)value);

    public void SetFloat(string key, float value)
    {
        // SQLite has no NaN; the key keeps what it held rather than the caller failing.
        if (float.IsNaN(value))
        {
            Log.Error($"Preference \"{key}\" cannot hold NaN; it keeps its old value.");
            return;
        }
        Write(key, FloatKind, value, (double)value);
    }

    public void SetString(string key, string value) => Write(key, StringKind, value ?? string.Empty, value ?? string.Empty);

    private void Write(string key, string kind, object cached, object stored)
    {
        if (_cache.TryGetValue(key, out var old) && old.Kind == kind && Equals(old.Value, cached)) return;
        try
        {
            _upsert.Parameters[0].Value = key;
            _upsert.Parameters[1].Value = kind;
            _upsert.Parameters[2].Value = stored;
            _upsert.ExecuteNonQuery();
            RememberForUndo(key);
            _cache[key] = (kind, cached);
        }
        catch (SqliteException e)
        {
            // The value stays as it was on disk; the game keeps running with the old value.
            Log.Error($"Preference \"{key}\" could not be written: {e.Message}");
        }
    }

    public void DeleteKey(string key)
    {
        if (!_cache.ContainsKey(key)) return;
        RememberForUndo(key);
        _cache.Remove(key);
        try
        {
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Error($"Preference \"{key}\" could not be deleted: {e.Message}");
        }
    }

    /// <summary>Every write is already committed; a flush checkpoints the log into the main file.</summary>
    public void Flush()
    {
        // Inside a write group the checkpoint waits: the group's commit makes its writes durable.
        if (_batch != null) return;
        try { Exec("PRAGMA wal_checkpoint(PASSIVE);"); }
        catch (SqliteException e) { Log.Warning($"Preference checkpoint failed: {e.Message}"); }
    }

    public IDisposable BeginBatch()
    {
        if (_batchDepth++ == 0)
        {
            try
            {
                _batch = _connection.BeginTransaction();
                _upsert.Transaction = _batch;
                _delete.Transaction = _batch;
            }
            catch (SqliteException e)
            {
                // Without a transaction the writes still go through one by one.
                Log.Error($"Preference write group could not start: {e.Message}");
                _batch = null;
            }
        }
        return new BatchScope(this);
    }

    private void RememberForUndo(string key)
    {
        if (_batch == null || _batchUndo.ContainsKey(key)) return;
        _batchUndo[key] = _cache.TryGetValue(key, out var old) ? old : null;
    }

    private void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0) return;
        var batch = _batch;
        _batch = null;
        _upsert.Transaction = null;
        _delete.Transaction = null;
        if (batch == null) return;
        try
        {
            batch.Commit();
        }
        catch (SqliteException e)
        {
            Log.Error($"Preference write group could not be committed, its {_batchUndo.Count} values keep their old state: {e.Message}");
            foreach (var (key, old) in _batchUndo)
            {
                if (old.HasValue) _cache[key] = old.Value;
                else _cache.Remove(key);
            }
        }
        finally
        {
            batch.Dispose();
            _batchUndo.Clear();
        }
    }

    private sealed class BatchScope(SqlitePreferenceStore store) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            store.EndBatch();
        }
    }

    public void Dispose()
    {
        // A write group still open here was never finished: it is rolled back, as a stop would leave it.
        _batch?.Dispose();
        _batch = null;
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }
}
