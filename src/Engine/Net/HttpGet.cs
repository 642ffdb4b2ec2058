using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Net;

/// <summary>
/// One HTTP GET. It starts when created, runs off the main thread, and completes on the main thread
/// at the start of a frame: then <see cref="IsDone"/> turns true, the reply fields are filled and
/// <see cref="Completed"/> fires. A routine can <c>yield return</c> it to wait for the reply. Nothing
/// here throws at the caller: every failure ends as <see cref="Error"/> text.
/// </summary>
public sealed class HttpGet : CustomWait
{
    public const float DefaultTimeoutSeconds = 15f;

    /// <summary>Largest reply body kept in memory; a longer one fails the request.</summary>
    public const int MaxReplyBytes = 64 * 1024 * 1024;

    private static readonly HttpClient Client = CreateClient();

    private readonly CancellationTokenSource _cancel;
    private readonly int _startedInGeneration;
    private string? _charset;
    private string? _text;
    private Texture2D? _texture;
    private bool _textureDecoded;
    private bool _done;
    private volatile bool _aborted;

    public HttpGet(string url, float timeoutSeconds = DefaultTimeoutSeconds)
    {
        Url = url ?? string.Empty;
        TimeoutSeconds = float.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds;
        _startedInGeneration = HttpRun.Generation;
        _cancel = HttpRun.LinkedCancellation();
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Only web addresses: a file: address taken from a reply must not read the disk.
            Deliver(new Outcome { Error = "Malformed or unsupported URL (only http and https are requested)" });
            return;
        }
        _ = Task.Run(() => RunAsync(uri));
    }

    /// <summary>Starts a GET; the same as the constructor, for call sites that read better this way.</summary>
    public static HttpGet Send(string url, float timeoutSeconds = DefaultTimeoutSeconds) => new(url, timeoutSeconds);

    public string Url { get; }

    public float TimeoutSeconds { get; }

    public override bool IsDone => _done;

    /// <summary>Why the request failed (no reply, time-out, HTTP error status); null on success or while running.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => _done && Error == null;

    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply body (also kept for an HTTP error status); empty while running or without a reply.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The reply body as text, in the charset the reply names (UTF-8 otherwise).</summary>
    public string Text => _text ??= HttpRun.DecodeText(Bytes, _charset);

    /// <summary>The reply decoded as a PNG or JPEG picture; null when it is not one.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (!_textureDecoded && _done)
            {
                _texture = TryDecodeImage(Bytes);
                _textureDecoded = true;
            }
            return _texture;
        }
    }

    /// <summary>Raised once on the main thread when the request finishes, whatever the outcome.</summary>
    public event Action<HttpGet>? Completed;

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
            using var reply = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, _cancel.Token).ConfigureAwait(false);
            outcome.Status = (int)reply.StatusCode;
            outcome.Body = await reply.Content.ReadAsByteArrayAsync(_cancel.Token).ConfigureAwait(false);
            outcome.Charset = reply.Content.Headers.ContentType?.CharSet;
            if (!reply.IsSuccessStatusCode)
                outcome.Error = $"HTTP/{reply.Version} {outcome.Status} {reply.ReasonPhrase}".TrimEnd();
            else if (IsImage(reply.Content.Headers.ContentType))
            {
                // Decode pictures here, off the main thread.
                outcome.Texture = TryDecodeImage(outcome.Body);
                outcome.TextureDecoded = true;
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

    private void Deliver(Outcome outcome)
    {
        FrameLoop.Post(() =>
        {
            if (_startedInGeneration != HttpRun.Generation) return;
            StatusCode = outcome.Status;
            Bytes = outcome.Body ?? [];
            _charset = outcome.Charset;
            Error = outcome.Error;
            if (outcome.TextureDecoded)
            {
                _texture = outcome.Texture;
                _textureDecoded = true;
            }
            _done = true;
            _cancel.Dispose();
            Completed?.Invoke(this);
        });
    }

    private static bool IsImage(MediaTypeHeaderValue? type) =>
        type?.MediaType != null && type.MediaType.StartsWith("image/", StringComparison.OrdinalIgnoreCase);

    private static Texture2D? TryDecodeImage(byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        try { return Texture2D.TryDecode(bytes); }
        catch (Exception)
        {
            // The decoder reports some malformed files with a bare exception; a bad picture is just no picture.
            return null;
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxAutomaticRedirections = 5,
        };
        var client = new HttpClient(HttpRun.WithUserAgent(handler))
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request has its own time-out
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
        return client;
    }

    private sealed class Outcome
    {
        public int Status;
        public byte[]? Body;
        public string? Charset;
        public string? Error;
        public Texture2D? Texture;
        public bool TextureDecoded;
    }
}
