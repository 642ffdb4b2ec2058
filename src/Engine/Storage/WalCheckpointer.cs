using SQLitePCL;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Storage;

/// <summary>
/// Copies the store's write-ahead log into the main file on a thread of its own, through a second
/// connection. Commits on the main thread then only append to the log, and the sync to the disk — what
/// makes writes survive a power cut and keeps the log short — happens here, a few seconds later at most.
///
/// The checkpoints here never wait for the main thread's writes (passive), so in a burst of writes they
/// never catch up with the log's end and the log would grow without bound: the main connection therefore
/// checkpoints itself once its log passes <see cref="MainThreadCheckpointPages"/> (it is the only writer,
/// so its checkpoint always reaches the end and the next commit starts the log from its beginning), and
/// the log file is cut back to <see cref="LogSizeLimitBytes"/> when it starts again. Once a checkpoint here
/// reaches the log's end and the writes have paused for a round, the file is truncated to nothing, without
/// waiting for a writer.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    /// <summary>Longest time a written value waits before it is synced into the main file.</summary>
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Pages in the log after which the main connection checkpoints at its next commit (16 MB with 4 KB
    /// pages). Only a burst of writes gets there: the checkpoints here keep the log of ordinary play short.
    /// </summary>
    public const int MainThreadCheckpointPages = 4096;

    /// <summary>Length the log file is cut back to when it starts again from its beginning.</summary>
    public const long LogSizeLimitBytes = 1024 * 1024;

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
        // A connection finds the log only at its first read: until then its checkpoints do nothing (and say -1 frames).
        raw.sqlite3_busy_timeout(db, 1000);
        rc = raw.sqlite3_exec(db, "SELECT count(*) FROM sqlite_master;");
        if (rc != raw.SQLITE_OK)
        {
            Log.Warning($"Preference checkpoints stay on the main thread: a second connection could not read the store (code {rc}).");
            db.Dispose();
            return null;
        }
        // A passive checkpoint never waits; the truncating one must not wait either (it would hold up the writer).
        raw.sqlite3_busy_timeout(db, 0);
        return new WalCheckpointer(db);
    }

    // Commits so far, written by the main thread only: a round that sees the same count as the last saw a pause.
    private long _committed;
    private long _committedAtLastRound;

    /// <summary>
    /// Something was committed: checkpoint within the interval. A burst of writes is not hurried here: the main
    /// connection's own checkpoint bounds the log then, and checkpoints from here would only compete with it
    /// for the disk. Allocates nothing.
    /// </summary>
    public void MarkDirty()
    {
        Volatile.Write(ref _dirty, true);
        Volatile.Write(ref _committed, _committed + 1);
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
            long committed = Volatile.Read(ref _committed);
            bool paused = committed == _committedAtLastRound;
            _committedAtLastRound = committed;
            if (!Volatile.Read(ref _dirty) && !_logLeft) continue;
            Volatile.Write(ref _dirty, false);
            int rc = raw.sqlite3_wal_checkpoint_v2(_db, null, raw.SQLITE_CHECKPOINT_PASSIVE, out int frames, out int copied);
            if (rc == raw.SQLITE_OK)
            {
                _failureLogged = false;
                _logLeft = frames > 0;
                // Truncating takes the writer's lock: only in a pause, and only with nothing left to copy, so the
                // lock is held for a moment and a write that comes just then waits for no disk.
                if (_logLeft && paused && copied == frames && Volatile.Read(ref _committed) == committed) Truncate();
                continue;
            }
            // Try again at the next round; say so once per run of failures. The main connection checkpointing
            // at the same moment (in a burst) is no failure.
            Volatile.Write(ref _dirty, true);
            if (_failureLogged || (rc & 0xFF) == raw.SQLITE_BUSY) continue;
            _failureLogged = true;
            Log.Warning($"Preference checkpoint failed: {raw.sqlite3_errmsg(_db).utf8_to_string()} (code {rc}); the log keeps the writes and it is retried.");
        }
    }

    // Frames left in the log file after the last round's checkpoint: truncated at a later round.
    private bool _logLeft;

    /// <summary>
    /// Empties the log file, everything in it being in the main file already. A writer holding the log makes
    /// it give up at once (no wait): the next round tries again.
    /// </summary>
    private void Truncate()
    {
        if (raw.sqlite3_wal_checkpoint_v2(_db, null, raw.SQLITE_CHECKPOINT_TRUNCATE, out _, out _) == raw.SQLITE_OK) _logLeft = false;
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
