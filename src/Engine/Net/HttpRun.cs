using System.Net.Http.Headers;
using System.Text;

namespace Zhuankuai.Engine.Net;

/// <summary>
/// What every request of one engine run shares: a cancellation that ends them all when the engine shuts
/// down, and a run number so that a reply of a finished run never reaches the next one.
/// </summary>
internal static class HttpRun
{
    private static CancellationTokenSource _cancel = new();
    private static int _generation;

    // Parsed at the first request, not at start: the header parser is most of the HTTP library, which a
    // run that never goes online need not load.
    private static string? _userAgentText;

    public static int Generation => Volatile.Read(ref _generation);

    /// <summary>Whether the current run is being cancelled (the engine shuts down).</summary>
    public static bool Cancelled => _cancel.IsCancellationRequested;

    /// <summary>A cancellation of its own for one request, ended with the run as well.</summary>
    public static CancellationTokenSource LinkedCancellation() => CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);

    /// <summary>
    /// What requests call themselves from now on ("Name/1.0", as the host's options say); an empty or
    /// malformed value sends none (with a log line) rather than failing every request.
    /// </summary>
    public static void UseUserAgent(string? userAgent) => Volatile.Write(ref _userAgentText, userAgent);

    private static ProductInfoHeaderValue[] ParseUserAgent(string? userAgent)
    {
        var parsed = new List<ProductInfoHeaderValue>();
        using var request = new HttpRequestMessage();
        if (!string.IsNullOrWhiteSpace(userAgent) && request.Headers.UserAgent.TryParseAdd(userAgent))
            parsed.AddRange(request.Headers.UserAgent);
        else
            Platform.Log.Warning("The HTTP user agent is empty or malformed; requests go without one.");
        return parsed.ToArray();
    }

    /// <summary>Wraps a client's handler so that every request carries the run's user agent.</summary>
    public static HttpMessageHandler WithUserAgent(HttpMessageHandler inner) => new UserAgentHandler(inner);

    /// <summary>Ends every request of the run; the engine calls it when it shuts down.</summary>
    public static void CancelAll()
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

    private sealed class UserAgentHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        // The text last parsed and what it gave; parsed again only when the run's text changes.
        private static (string? Text, ProductInfoHeaderValue[] Products)? _parsed;
        private static readonly object Gate = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.Headers.UserAgent.Count == 0)
                foreach (var product in Products()) request.Headers.UserAgent.Add(product);
            return base.SendAsync(request, cancellationToken);
        }

        private static ProductInfoHeaderValue[] Products()
        {
            var text = Volatile.Read(ref _userAgentText);
            lock (Gate)
            {
                if (_parsed is not { } parsed || !string.Equals(parsed.Text, text, StringComparison.Ordinal))
                    _parsed = parsed = (text, ParseUserAgent(text));
                return parsed.Products;
            }
        }
    }
}
