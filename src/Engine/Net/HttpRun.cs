using System.Text;
using Zhuankuai.Engine.Hosting;

namespace Zhuankuai.Engine.Net;

/// <summary>
/// What every request of one engine run shares: a cancellation that ends them all when the engine shuts
/// down, and a run number so that a reply of a finished run never reaches the next one.
/// </summary>
internal static class HttpRun
{
    private static CancellationTokenSource _cancel = new();
    private static int _generation;

    static HttpRun()
    {
        EngineRuntime.ShuttingDown += CancelAll;
    }

    public static int Generation => Volatile.Read(ref _generation);

    /// <summary>Whether the current run is being cancelled (the engine shuts down).</summary>
    public static bool Cancelled => _cancel.IsCancellationRequested;

    /// <summary>A cancellation of its own for one request, ended with the run as well.</summary>
    public static CancellationTokenSource LinkedCancellation() => CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);

    private static void CancelAll()
    {
        Interlocked.Increment(ref _generation);
        var old = Interlocked.Exchange(ref _cancel, new CancellationTokenSource());
        old.Cancel();
        old.Dispose();
    }

    /// <summary>Reply text in the charset the reply names (UTF-8 otherwise), without a byte-order mark.</summary>
    public static string DecodeText(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { }
        }
        var text = encoding.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
