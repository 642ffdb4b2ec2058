using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zhuankuai.Engine.Hosting;

namespace Zhuankuai.Game.Tests.Account;

/// <summary>A real HTTP server on 127.0.0.1 standing in for the promotion server and the account service.</summary>
internal sealed class ServiceServer : IDisposable
{
    public sealed record Received(string Method, string Path, string Query, string RawUrl, string Body);

    public sealed record Reply(int Status, byte[] Body, string ContentType)
    {
        public static Reply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");
    }

    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<Received> _requests = new();

    public ServiceServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = "http://127.0.0.1:" + Port;
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseUrl { get; }

    /// <summary>Answers a request; the default answers 404.</summary>
    public Func<Received, Reply> Handler { get; set; } = _ => Reply.Text("not here", 404);

    public List<Received> Requests => _requests.ToList();

    public List<Received> To(string path) => _requests.Where(r => r.Path == path).ToList();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                string body;
                using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
                var url = context.Request.Url!;
                var received = new Received(context.Request.HttpMethod, url.AbsolutePath, url.Query, context.Request.RawUrl ?? string.Empty, body);
                _requests.Enqueue(received);
                var reply = Handler(received);
                context.Response.StatusCode = reply.Status;
                context.Response.ContentType = reply.ContentType;
                await context.Response.OutputStream.WriteAsync(reply.Body).ConfigureAwait(false);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client gave up; nothing to answer.
            }
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }

    /// <summary>The form fields of a POST body.</summary>
    public static Dictionary<string, string> Form(string body) =>
        body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p.Length > 1 ? p[1] : string.Empty));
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
