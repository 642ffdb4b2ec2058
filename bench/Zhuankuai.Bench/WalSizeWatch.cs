using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Zhuankuai.Bench;

/// <summary>
/// Samples the size of a store's write-ahead log from a thread of its own, about every millisecond, and
/// keeps the largest seen. Reads the length through one open handle, so sampling allocates nothing on
/// the thread being timed and makes no garbage that would pause it.
/// </summary>
internal sealed class WalSizeWatch : IDisposable
{
    private readonly string _walPath;
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _largest;
    private long _last;

    public WalSizeWatch(string databasePath)
    {
        _walPath = databasePath + "-wal";
        _thread = new Thread(Run) { IsBackground = true, Name = "wal size watch" };
        _thread.Start();
    }

    public long Largest => Interlocked.Read(ref _largest);

    public long Last => Interlocked.Read(ref _last);

    private void Run()
    {
        SafeFileHandle? handle = null;
        try
        {
            while (!_stop)
            {
                if (handle == null && File.Exists(_walPath))
                {
                    try { handle = File.OpenHandle(_walPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
                    catch (IOException) { }
                }
                if (handle != null)
                {
                    long length = RandomAccess.GetLength(handle);
                    Interlocked.Exchange(ref _last, length);
                    if (length > _largest) Interlocked.Exchange(ref _largest, length);
                }
                Thread.Sleep(1);
            }
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>Waits until the log is at most <paramref name="bytes"/> long; the time it took, or null after the time-out.</summary>
    public TimeSpan? WaitUntilAtMost(long bytes, TimeSpan timeout)
    {
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start) < timeout)
        {
            if (Last <= bytes) return Stopwatch.GetElapsedTime(start);
            Thread.Sleep(10);
        }
        return null;
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    public static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}
