using System.Net;
using System.Net.Sockets;

namespace Zhuankuai.TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 for tests that talk to peers: a table of routes by path, and a handler
/// for every other request (404 unless set). Each request is answered on its own task, so a slow answer
/// never holds up the next.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    private readonly CancellationTokenSource _stop = new();

    public LocalHttpServer()
    {
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The server's address, with its trailing slash.</summary>
    public string BaseUrl { get; }

    public int RequestCount;

    /// <summary>Cancelled when the server is disposed; delays and long answers end with it.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <summary>Answers every request whose path has no route.</summary>
    public Func<HttpListenerContext, Task> Otherwise { get; set; } = context =>
    {
        context.Response.StatusCode = 404;
        context.Response.Close();
        return Task.CompletedTask;
    };

    public void Route(string path, Func<HttpListenerContext, Task> handler) => _routes[path] = handler;

    public void Route(string path, int status, string contentType, byte[] body, int delayMs = 0) => Route(path, async context =>
    {
        if (delayMs > 0) await Task.Delay(delayMs, _stop.Token);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    });

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref RequestCount);
            _ = Task.Run(async () =>
            {
                try
                {
                    var handler = _routes.TryGetValue(context.Request.Url!.AbsolutePath, out var routed) ? routed : Otherwise;
                    await handler(context);
                }
                // The client gave up, or the server is closing; nothing to answer.
                catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException) { }
            });
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _listener.Stop();
        _listener.Close();
        _stop.Dispose();
    }
}
