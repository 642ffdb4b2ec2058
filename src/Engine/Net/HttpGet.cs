using System.Net.Http.Headers;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Net;

/// <summary>
/// One HTTP GET. It starts when created, runs off the main thread, and completes on the main thread
/// at the start of a frame: then <see cref="IsDone"/> turns true, the reply fields are filled and
/// <see cref="Completed"/> fires. Everything that costs time happens before that, on the request's own
/// thread: reading the body (up to a size limit), decoding its text, decoding a picture (within the
/// picture limits), the caller's <see cref="HttpGetOptions.Work"/> and premultiplying the picture's colours. A routine can <c>yield return</c>
/// it to wait for the reply. Nothing here throws at the caller: every failure ends as <see cref="Error"/> text.
/// </summary>
public sealed class HttpGet : CustomWait
{
    public const float DefaultTimeoutSeconds = 15f;

    /// <summary>Largest reply read unless a request says otherwise: far above any text answer, far below a memory problem.</summary>
    public const long DefaultMaxReplyBytes = 4 * 1024 * 1024;

    private readonly CancellationTokenSource _cancel;
    private readonly int _startedInGeneration;
    private readonly HttpGetOptions _options;
    private bool _done;
    private volatile bool _aborted;

    public HttpGet(string url, float timeoutSeconds = DefaultTimeoutSeconds)
        : this(url, new HttpGetOptions { TimeoutSeconds = timeoutSeconds })
    {
    }

    public HttpGet(string url, HttpGetOptions options)
    {
        url ??= string.Empty;
        _options = options ?? new HttpGetOptions();
        Url = _options.SecretAddress ? WithoutQuery(url) : url;
        TimeoutSeconds = float.IsFinite(_options.TimeoutSeconds) && _options.TimeoutSeconds > 0 ? _options.TimeoutSeconds : DefaultTimeoutSeconds;
        _startedInGeneration = HttpRun.Generation;
        _cancel = HttpRun.LinkedCancellation();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Only web addresses: a file: address taken from a reply must not read the disk.
            Deliver(new Outcome { Error = "Malformed or unsupported URL (only http and https are requested)" });
            return;
        }
        _ = Task.Run(() => RunAsync(uri));
    }

    /// <summary>Starts a GET; the same as the constructor, for call sites that read better this way.</summary>
    public static HttpGet Send(string url, float timeoutSeconds = DefaultTimeoutSeconds) => new(url, timeoutSeconds);

    /// <summary>The address requested (up to its path for a secret one). It may carry a query: never log it whole.</summary>
    public string Url { get; }

    public float TimeoutSeconds { get; }

    public override bool IsDone => _done;

    /// <summary>Why the request failed (no reply, time-out, HTTP error status, too large); null on success or while running.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => _done && Error == null;

    /// <summary>The reply grew past <see cref="HttpGetOptions.MaxReplyBytes"/>; the rest was not read.</summary>
    public bool TooLarge { get; private set; }

    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply body (also kept for an HTTP error status); empty while running or without a reply.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The reply body as text, in the charset the reply names (UTF-8 otherwise).</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>
    /// The reply decoded as a PNG or JPEG picture, its colours premultiplied (<see cref="Texture2D.PremultipliedAlpha"/>;
    /// <see cref="HttpGetOptions.Work"/> saw them straight); null when it is not one or is over the picture limits.
    /// </summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Why a reply that looks like a picture gave none (over the limits, damaged); null otherwise.</summary>
    public string? PictureRefusal { get; private set; }

    /// <summary>What <see cref="HttpGetOptions.Work"/> returned; null without it or when the request failed.</summary>
    public object? Result { get; private set; }

    /// <summary>The managed thread that read and decoded the reply (and ran the work); 0 when nothing was read.</summary>
    public int WorkThreadId { get; private set; }

    /// <summary>Raised once on the main thread when the request finishes, whatever the outcome.</summary>
    public event Action<HttpGet>? Completed;

    /// <summary>Raised on the main thread for every finished request, before its own <see cref="Completed"/> (diagnostics).</summary>
    public static event Action<HttpGet>? AnyCompleted;

    /// <summary>Gives up on the request; it completes with an error at the next frame.</summary>
    public void Abort()
    {
        if (_done) return;
        _aborted = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync(Uri uri)
    {
        var outcome = new Outcome();
        _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            using var reply = await HttpClients.For(_options.FollowRedirects)
                .GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            outcome.Status = (int)reply.StatusCode;
            var body = await ReadLimitedAsync(reply.Content, _options.MaxReplyBytes, _cancel.Token).ConfigureAwait(false);
            if (body == null)
            {
                outcome.TooLarge = true;
                outcome.Error = $"The reply is larger than {_options.MaxReplyBytes} bytes; it was not read further";
            }
            else
            {
                outcome.Body = body;
                // Everything below runs on this thread, after the last wait: the main thread gets it ready-made.
                outcome.WorkThreadId = Environment.CurrentManagedThreadId;
                outcome.Text = _options.DecodeText ? HttpRun.DecodeText(body, reply.Content.Headers.ContentType?.CharSet) : string.Empty;
                if (IsImage(reply.Content.Headers.ContentType) || PictureHeader.LooksLikePicture(body))
                    outcome.Texture = PictureHeader.TryDecode(body, string.Empty, out outcome.PictureRefusal);
                if (!reply.IsSuccessStatusCode)
                    outcome.Error = $"HTTP/{reply.Version} {outcome.Status} {Printable(reply.ReasonPhrase)}".TrimEnd();
                else if (_options.Work != null)
                    outcome.Result = _options.Work(new HttpReply(outcome.Status, body, outcome.Text, outcome.Texture, outcome.PictureRefusal));
                // After the work, which may store the straight colours: the frame that first draws the
                // picture then only copies it.
                outcome.Texture?.PremultiplyAlpha();
            }
        }
        catch (OperationCanceledException)
        {
            if (HttpRun.Cancelled) return; // the engine shut down: nobody waits any more
            outcome.Error = _aborted ? "Request aborted" : $"Request timed out after {TimeoutSeconds:0.###} s";
        }
        catch (HttpRequestException e)
        {
            outcome.Error = e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
                ? $"{e.Message} ({inner.Message})"
                : e.Message;
        }
        catch (Exception e)
        {
            // Whatever goes wrong, the request completes: a waiting routine must never hang on it.
            outcome.Error = e.Message;
        }
        Deliver(outcome);
    }

    /// <summary>The whole body, or null as soon as it grows past the limit (the rest is never read).</summary>
    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, long limit, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is long announced && announced > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // Room for the announced length at once: a large body (a picture, a video) then leaves no trail of
        // doubled buffers and no final copy behind it for a full collection to sweep.
        int room = content.Headers.ContentLength is long declared and > 0 and <= int.MaxValue ? (int)declared : 0;
        using var kept = new MemoryStream(room);
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > limit) return null;
            kept.Write(chunk, 0, read);
        }
        return kept.Length == kept.Capacity ? kept.GetBuffer() : kept.ToArray();
    }

    private void Deliver(Outcome outcome)
    {
        FrameLoop.Post(() =>
        {
            if (_startedInGeneration != HttpRun.Generation) return;
            StatusCode = outcome.Status;
            Bytes = outcome.Body ?? [];
            Text = outcome.Text ?? string.Empty;
            Texture = outcome.Texture;
            PictureRefusal = outcome.PictureRefusal;
            Result = outcome.Result;
            WorkThreadId = outcome.WorkThreadId;
            TooLarge = outcome.TooLarge;
            Error = outcome.Error;
            _done = true;
            _cancel.Dispose();
            AnyCompleted?.Invoke(this);
            Completed?.Invoke(this);
        });
    }

    /// <summary>Characters of a server's reason phrase kept in the error text (it goes into logs).</summary>
    private const int ReasonCharacters = 80;

    private static string Printable(string? reason)
    {
        if (string.IsNullOrEmpty(reason)) return string.Empty;
        var chars = (reason.Length > ReasonCharacters ? reason[..ReasonCharacters] : reason).ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    private static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    private static bool IsImage(MediaTypeHeaderValue? type) =>
        type?.MediaType != null && type.MediaType.StartsWith("image/", StringComparison.OrdinalIgnoreCase);

    private sealed class Outcome
    {
        public int Status;
        public byte[]? Body;
        public string? Text;
        public string? Error;
        public Texture2D? Texture;
        public string? PictureRefusal;
        public object? Result;
        public int WorkThreadId;
        public bool TooLarge;
    }
}
