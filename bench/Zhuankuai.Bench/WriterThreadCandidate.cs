using Microsoft.Data.Sqlite;

namespace Zhuankuai.Bench;

/// <summary>
/// The other way of keeping preference writes off the frame, measured next to the store: the main
/// thread only queues each write; a writer thread commits the queue in order, one transaction per
/// drain, with full sync (durable against power loss too), and acknowledges what it committed.
/// A write counts as kept only once <see cref="Acknowledged"/> has reached its number.
/// </summary>
internal sealed class WriterThreadCandidate : IDisposable
{
    private readonly object _gate = new();
    private List<(string Key, object Value)> _queue = new(256);
    private List<(string Key, object Value)> _draining = new(256);
    private readonly Thread _thread;
    private readonly SqliteConnection _connection;
    private long _queued;
    private long _acknowledged;
    private bool _stopping;

    public WriterThreadCandidate(string path)
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _connection.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID;");
        _thread = new Thread(Run) { IsBackground = true, Name = "preference writer (candidate)" };
        _thread.Start();
    }

    /// <summary>Number of the last write that is on disk.</summary>
    public long Acknowledged => Interlocked.Read(ref _acknowledged);

    /// <summary>Queues a write; returns its number.</summary>
    public long Set(string key, object value)
    {
        lock (_gate)
        {
            _queue.Add((key, value));
            long n = ++_queued;
            Monitor.Pulse(_gate);
            return n;
        }
    }

    /// <summary>Waits until every queued write is acknowledged.</summary>
    public void WaitForAll()
    {
        long target;
        lock (_gate) target = _queued;
        while (Acknowledged < target) Thread.Sleep(1);
    }

    private void Run()
    {
        using var upsert = _connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        var k = upsert.Parameters.Add("$k", SqliteType.Text);
        var t = upsert.Parameters.Add("$t", SqliteType.Text);
        var v = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        upsert.Prepare();
        while (true)
        {
            long upTo;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0 && _stopping) return;
                (_queue, _draining) = (_draining, _queue);
                upTo = _queued;
            }
            using (var tx = _connection.BeginTransaction())
            {
                upsert.Transaction = tx;
                foreach (var (key, value) in _draining)
                {
                    k.Value = key;
                    t.Value = value is int ? "i" : "s";
                    v.Value = value;
                    upsert.ExecuteNonQuery();
                }
                tx.Commit();
            }
            _draining.Clear();
            Interlocked.Exchange(ref _acknowledged, upTo);
        }
    }

    private void Exec(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
        _connection.Dispose();
    }
}
