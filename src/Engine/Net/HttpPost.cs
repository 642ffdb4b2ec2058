using System.Net;
using System.Text;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Net;

/// <summary>
/// One HTTP POST of form fields (application/x-www-form-urlencoded). For requests that carry secrets:
/// the fields travel in the body, never in the address, so they do not end up in server or proxy logs.
/// Like <see cref="HttpGet"/> it runs off the main thread, completes on the main thread at the start of
/// a frame, can be waited for in a routine, and never throws at the caller.
/// </summary>
public sealed class HttpPost : CustomWait
{
    private static readonly HttpClient Client = CreateClient();

    private readonly int _startedInGeneration;
    private bool _done;

    public HttpPost(string url, IEnumerable<KeyValuePair<string, string>> fields, float timeoutSeconds = HttpGet.DefaultTimeoutSeconds)
    {
        Url = url ?? string.Empty;
        var timeout = float.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? timeoutSeconds : HttpGet.DefaultTimeoutSeconds;
        _startedInGeneration = HttpRun.Generation;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Deliver(0, [], null, "Malformed or unsupported URL (only http and https are requested)");
            return;
        }
        var body = new FormUrlEncodedContent(fields.ToList());
        var cancel = HttpRun.LinkedCancellation();
        _ = Task.Run(() => RunAsync(uri, body, cancel, timeout));
    }

    public string Url { get; }

    public override bool IsDone => _done;

    /// <summary>Why the request failed (no reply, time-out, HTTP error status); null on success or while running.</summary>
    public string? Error { get; private set; }

    public int StatusCode { get; private set; }

    public byte[] Bytes { get; private set; } = [];

    /// <summary>The reply body as text (UTF-8 unless the reply names its charset).</summary>
    public string Text { get; private set; } = string.Empty;

    public event Action<HttpPost>? Completed;

    private async Task RunAsync(Uri uri, HttpContent body, CancellationTokenSource cancel, float timeout)
    {
        int status = 0;
        byte[] bytes = [];
        string? charset = null;
        string? error = null;
        cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        try
        {
            using (body)
            using (var reply = await Client.PostAsync(uri, body, cancel.Token).ConfigureAwait(false))
            {
                status = (int)reply.StatusCode;
                bytes = await reply.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
                charset = reply.Content.Headers.ContentType?.CharSet;
                if (!reply.IsSuccessStatusCode) error = $"HTTP/{reply.Version} {status} {reply.ReasonPhrase}".TrimEnd();
            }
        }
        catch (OperationCanceledException)
        {
            if (HttpRun.Cancelled) return;
            error = $"Request timed out after {timeout:0.###} s";
        }
        catch (Exception e)
        {
            // Whatever goes wrong, the request completes: a waiting routine must never hang on it.
            error = e.Message;
        }
        finally
        {
            cancel.Dispose();
        }
        Deliver(status, bytes, charset, error);
    }

    private void Deliver(int status, byte[] bytes, string? charset, string? error)
    {
        FrameLoop.Post(() =>
        {
            if (_startedInGeneration != HttpRun.Generation) return;
            StatusCode = status;
            Bytes = bytes;
            Text = HttpRun.DecodeText(bytes, charset);
            Error = error;
            _done = true;
            Completed?.Invoke(this);
        });
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            // A redirect would turn the POST into a GET with the fields dropped, or resend them elsewhere.
            AllowAutoRedirect = false,
        };
        var client = new HttpClient(HttpRun.WithUserAgent(handler)) { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = 1024 * 1024 };
        return client;
    }
}
