/*
 * Drives a headless Chromium over its DevTools WebSocket to load one page and report its console
 * problems and element sizes. Open starts the browser, learns the debugging address from its error
 * output, connects to the page's own socket and wraps it in a Session. The Session's Read loop
 * must be running before the first Call, since it completes the replies that calls wait for and
 * raises the events that Open collects. The browser and its temporary profile are removed at the
 * end, whether or not the load succeeded.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zhuankuai.Game.Tests.Report;

/// <summary>What a page did in the browser: its console's errors and warnings, and the drawn size of each element asked for.</summary>
public sealed record PageLoad(List<string> ConsoleProblems, List<(string Id, double Width, double Height)> Sizes);

/// <summary>
/// Opens a local page in headless Chromium (Debian's package) and reads, through the DevTools protocol, what
/// its console said while it loaded and the laid-out size of the elements a selector picks.
/// </summary>
public static class HeadlessChromium
{
    /// <summary>
    /// Tries the names in order of preference, each across all PATH folders, so chromium in the
    /// last folder still wins over google-chrome in the first. Returns null when none exists. The
    /// colon split expects a Unix-style PATH.
    /// </summary>
    public static string? Find() =>
        new[] { "chromium", "chromium-browser", "google-chrome" }
            .Select(name => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists))
            .FirstOrDefault(p => p != null);

    public static async Task<PageLoad> Open(string file, string selector, TimeSpan timeout)
    {
        var browser = Find() ?? throw new InvalidOperationException("no chromium on PATH (tools/setup/install-test-deps installs it)");
        // A profile folder of its own keeps this run apart from any browser the user already has
        // open, and lets it be deleted afterwards.
        var profile = Directory.CreateTempSubdirectory("zhuankuai-chromium-");
        var info = new ProcessStartInfo(browser) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--remote-debugging-port=0",
                     "--user-data-dir=" + profile.FullName, "about:blank" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // One timeout covers the whole exchange: the wait for the address, the connection, the
        // calls and the page load share this token.
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            // The browser was started with port 0 and so picks a free port itself; its printed
            // address is the way to learn which.
            var browserSocket = await DevToolsAddress(process, cancel.Token);
            var port = new Uri(browserSocket).Port;
            using var http = new HttpClient();
            var pages = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list", cancel.Token))!.AsArray();
            // The printed address belongs to the browser as a whole, while the Page and Runtime
            // calls below need the socket of a page target, here the initial about:blank tab.
            var page = pages.First(p => (string?)p!["type"] == "page")!;
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri((string)page["webSocketDebuggerUrl"]!), cancel.Token);
            var session = new Session(socket);
            var problems = new List<string>();
            // Subscribed before the reader starts and the domains are enabled, so no early event
            // is missed. Plain console.log output is ignored; errors, warnings, failed asserts,
            // uncaught exceptions and the browser's own log entries are kept.
            session.Event += (method, p) =>
            {
                if (method == "Runtime.consoleAPICalled" && (string?)p["type"] is "error" or "warning" or "assert")
                    problems.Add("console." + p["type"] + ": " + p["args"]?.ToJsonString());
                else if (method == "Runtime.exceptionThrown")
                    problems.Add("exception: " + p["exceptionDetails"]?.ToJsonString());
                else if (method == "Log.entryAdded" && (string?)p["entry"]?["level"] is "error" or "warning")
                    problems.Add("log: " + p["entry"]!["text"] + " " + p["entry"]!["url"]);
            };
            // Started without awaiting, because it runs until the socket closes and the calls
            // below depend on it for their replies.
            var reading = session.Read(cancel.Token);
            await session.Call("Runtime.enable", null, cancel.Token);
            await session.Call("Log.enable", null, cancel.Token);
            await session.Call("Page.enable", null, cancel.Token);
            // The wait is registered before navigating; a fast local page could otherwise fire its
            // load event before anyone was waiting for it.
            var loaded = session.Next("Page.loadEventFired");
            await session.Call("Page.navigate", new JsonObject { ["url"] = new Uri(file).AbsoluteUri }, cancel.Token);
            await loaded.WaitAsync(cancel.Token);
            // A frame after the load, so the layout the sizes come from is the drawn one.
            var result = await session.Call("Runtime.evaluate", new JsonObject
            {
                ["expression"] = $"new Promise(r => requestAnimationFrame(() => r(JSON.stringify([...document.querySelectorAll({JsonSerializer.Serialize(selector)})].map(e => {{ const b = e.getBoundingClientRect(); return [e.id, b.width, b.height]; }})))))",
                ["awaitPromise"] = true,
                ["returnByValue"] = true,
            }, cancel.Token);
            // The script returns a JSON string rather than an object, so it is parsed a second
            // time: [["a",10,20]] becomes ("a", 10, 20).
            var sizes = JsonNode.Parse((string)result["result"]!["value"]!)!.AsArray()
                .Select(s => ((string)s![0]!, (double)s[1]!, (double)s[2]!)).ToList();
            // Sends the close frame without waiting for the browser's answer, which the reader may
            // still receive.
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            _ = reading;
            return new PageLoad(problems, sizes);
        }
        finally
        {
            // Reached on success, timeout or error alike. The process must have exited before its
            // profile folder is deleted, since it keeps files open there; an IOException from the
            // deletion does not fail the test.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            try { profile.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<string> DevToolsAddress(Process process, CancellationToken cancel)
    {
        while (await process.StandardError.ReadLineAsync(cancel) is { } line)
        {
            int at = line.IndexOf("ws://", StringComparison.Ordinal);
            if (line.StartsWith("DevTools listening on", StringComparison.Ordinal) && at >= 0)
            {
                // Keep draining the browser's log so it never blocks on a full pipe.
                _ = process.StandardError.ReadToEndAsync(CancellationToken.None);
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return line[at..].Trim();
            }
        }
        throw new InvalidOperationException("chromium ended without opening its DevTools port");
    }

    /// <summary>Calls and events over one DevTools connection.</summary>
    private sealed class Session(ClientWebSocket socket)
    {
        private int _id;
        private readonly Dictionary<int, TaskCompletionSource<JsonNode>> _calls = new();
        private readonly Dictionary<string, TaskCompletionSource> _waits = new();
        /// <summary>
        /// Guards the id counter and both dictionaries, which callers and the read loop use from
        /// different threads.
        /// </summary>
        private readonly Lock _gate = new();

        public event Action<string, JsonNode>? Event;

        /// <summary>
        /// Sends one request and waits for the reply with the same id, which Read matches up. An
        /// error reply surfaces here as an InvalidOperationException.
        /// </summary>
        public async Task<JsonNode> Call(string method, JsonObject? parameters, CancellationToken cancel)
        {
            // Continuations run elsewhere, so the caller's code after the await cannot hold up the
            // read loop that completes it.
            var done = new TaskCompletionSource<JsonNode>(TaskCreationOptions.RunContinuationsAsynchronously);
            int id;
            lock (_gate)
            {
                id = ++_id;
                // Registered before sending, so that even an immediate reply finds its entry.
                _calls[id] = done;
            }
            var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
            await socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, cancel);
            return await done.Task.WaitAsync(cancel);
        }

        /// <summary>
        /// Completes at the next event of this name and then forgets it. One waiter is held per
        /// name: a second call before the event replaces the first.
        /// </summary>
        public Task Next(string method)
        {
            var wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_gate) _waits[method] = wait;
            return wait.Task;
        }

        public async Task Read(CancellationToken cancel)
        {
            var buffer = new byte[1 << 16];
            var text = new MemoryStream();
            try
            {
                while (socket.State == WebSocketState.Open)
                {
                    var r = await socket.ReceiveAsync(buffer, cancel);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    text.Write(buffer, 0, r.Count);
                    // A message may arrive in several frames or exceed the 64 KB buffer, so pieces
                    // collect in the stream until the last one.
                    if (!r.EndOfMessage) continue;
                    var node = JsonNode.Parse(text.ToArray())!;
                    text.SetLength(0);
                    // Replies carry an id, events a method name instead.
                    if (node["id"] is { } id)
                    {
                        TaskCompletionSource<JsonNode>? call;
                        lock (_gate) _calls.Remove((int)id, out call);
                        if (node["error"] is { } error) call?.TrySetException(new InvalidOperationException(error.ToJsonString()));
                        else call?.TrySetResult(node["result"] ?? new JsonObject());
                    }
                    else if ((string?)node["method"] is { } method)
                    {
                        // Handlers run before the waiter is released, so problems reported ahead
                        // of the load event are already listed when Open continues.
                        Event?.Invoke(method, node["params"] ?? new JsonObject());
                        TaskCompletionSource? wait;
                        lock (_gate) _waits.Remove(method, out wait);
                        wait?.TrySetResult();
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        }
    }
}
