using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Zhuankuai.Engine.Hosting;

namespace Zhuankuai.Game.Tests.Account;

/// <summary>
/// A real HTTP server on 127.0.0.1 standing in for the promotion server and the account service, and for
/// the ways a peer goes wrong: slow answers, redirects, bodies far larger than any answer.
/// </summary>
internal sealed class ServiceServer : IDisposable
{
    public sealed record Received(string Method, string Path, string Query, string RawUrl, string Body);

    /// <summary>
    /// An answer: status, body and type; optionally after a delay, with a redirect target, or with the
    /// body sent <see cref="Repeat"/> times over without announcing its length.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, string ContentType, int DelayMs = 0, string? Location = null, int Repeat = 1)
    {
        public static Reply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

        public static Reply Html(string html, int status = 200) => new(status, Encoding.UTF8.GetBytes(html), "text/html; charset=utf-8");

        public static Reply Redirect(string location) => new(302, [], "text/plain", Location: location);
    }

    private readonly LocalHttpServer _server = new();
    private readonly ConcurrentQueue<Received> _requests = new();

    public ServiceServer()
    {
        BaseUrl = _server.BaseUrl.TrimEnd('/');
        _server.Otherwise = Serve;
    }

    public int Port => _server.Port;

    /// <summary>The server's address, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Answers a request; the default answers 404.</summary>
    public Func<Received, Reply> Handler { get; set; } = _ => Reply.Text("not here", 404);

    public List<Received> Requests => _requests.ToList();

    public List<Received> To(string path) => _requests.Where(r => r.Path == path).ToList();

    private async Task Serve(HttpListenerContext context)
    {
        string body;
        using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
        var url = context.Request.Url!;
        var received = new Received(context.Request.HttpMethod, url.AbsolutePath, url.Query, context.Request.RawUrl ?? string.Empty, body);
        _requests.Enqueue(received);
        var reply = Handler(received);
        var stopping = _server.Stopping;
        if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, stopping).ConfigureAwait(false);
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = reply.ContentType;
        if (reply.Location != null) context.Response.RedirectLocation = reply.Location;
        if (reply.Repeat > 1) context.Response.SendChunked = true;
        for (int i = 0; i < reply.Repeat && !stopping.IsCancellationRequested; i++)
            await context.Response.OutputStream.WriteAsync(reply.Body, stopping).ConfigureAwait(false);
        context.Response.Close();
    }

    public void Dispose() => _server.Dispose();

    /// <summary>The query fields of a request, percent-decoded as UTF-8.</summary>
    public static Dictionary<string, string> Query(Received r) =>
        r.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p.Length > 1 ? p[1] : string.Empty));

    /// <summary>
    /// The account service as its clients must speak to it, and nothing else: a GET of "/api/UserLogin"
    /// with exactly the query keys "id" (a request kind) and "value", and no body. Anything else is
    /// refused with 400; the answer to a well-formed request comes from <paramref name="answer"/>.
    /// </summary>
    public static Func<Received, Reply> StrictAccountService(Func<string, string, string> answer) => r =>
    {
        if (r.Method != "GET" || r.Path != "/api/UserLogin" || r.Body.Length > 0) return Reply.Text("bad request", 400);
        var fields = Query(r);
        if (fields.Count != 2 || !fields.TryGetValue("id", out var id) || !fields.TryGetValue("value", out var value)) return Reply.Text("bad request", 400);
        if (id is not ("login" or "Regist" or "SedEmail")) return Reply.Text("bad request", 400);
        return Reply.Text(answer(id, value));
    };
}

/// <summary>A data folder whose settings name the local server, for a scene to read at start.</summary>
internal static class Settings
{
    public static void Write(string dataFolder, string? promotion = null, string? account = null)
    {
        Directory.CreateDirectory(dataFolder);
        var parts = new List<string>();
        if (promotion != null) parts.Add("\"promotionUrl\": \"" + promotion + "\"");
        if (account != null) parts.Add("\"accountUrl\": \"" + account + "\"");
        File.WriteAllText(Path.Combine(dataFolder, "settings.json"), "{ " + string.Join(", ", parts) + " }");
    }
}
