using SQLitePCL;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Storage;

/// <summary>
/// Copies the store's write-ahead log into the main file on a thread of its own, through a second
/// connection. Commits on the main thread then only append to the log (no sync, no checkpoint), and the
/// sync to the disk — what makes writes survive a power cut and keeps the log short — happens here, a
/// few seconds later at most.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    /// <summary>Longest time a written value waits before it is synced into the main file.</summary>
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(3);

    private readonly object _gate = new();
    private readonly sqlite3 _db;
    private readonly Thread _thread;
    private bool _dirty;
    private bool _now;
    private bool _stopping;
    private bool _failureLogged;

    private WalCheckpointer(sqlite3 db)
    {
        _db = db;
        _thread = new Thread(Run) { IsBackground = true, Name = "preference checkpoint" };
        _thread.Start();
    }

    /// <summary>Starts one on the store file; null (the caller checkpoints itself) when no second connection opens.</summary>
    public static WalCheckpointer? Start(string path)
    {
        int rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_NOMUTEX, null);
        if (rc != raw.SQLITE_OK)
        {
            Log.Warning($"Preference checkpoints stay on the main thread: a second connection did not open (code {rc}).");
            db?.Dispose();
            return null;
        }
        raw.sqlite3_busy_timeout(db, 1000);
        return new WalCheckpointer(db);
    }

    /// <summary>Commits after which the log is checkpointed at once, so a burst of writes keeps it short.</summary>
    private const int CommitsPerCheckpoint = 500;

    private int _commits;

    /// <summary>Something was committed: checkpoint within the interval (at once after a burst). Allocates nothing.</summary>
    public void MarkDirty()
    {
        Volatile.Write(ref _dirty, true);
        if (++_commits < CommitsPerCheckpoint) return;
        _commits = 0;
        RequestNow();
    }

    /// <summary>Checkpoint as soon as possible (the game asked for a flush).</summary>
    public void RequestNow()
    {
        lock (_gate)
        {
            _now = true;
            Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            lock (_gate)
            {
                if (!_stopping && !_now) Monitor.Wait(_gate, Interval);
                if (_stopping) return;
                _now = false;
            }
            if (!Volatile.Read(ref _dirty)) continue;
            Volatile.Write(ref _dirty, false);
            int rc = raw.sqlite3_wal_checkpoint_v2(_db, null, raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);
            if (rc == raw.SQLITE_OK)
            {
                _failureLogged = false;
                continue;
            }
            // Try again at the next round; say so once per run of failures.
            Volatile.Write(ref _dirty, true);
            if (_failureLogged) continue;
            _failureLogged = true;
            Log.Warning($"Preference checkpoint failed: {raw.sqlite3_errmsg(_db).utf8_to_string()} (code {rc}); the log keeps the writes and it is retried.");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
        _db.Dispose();
    }
}
