/*
 * Exercises HttpGet end to end against a local HTTP server: decoding of text, bytes and pictures,
 * then redirects, error replies, timeouts, aborts and shutdown. Each test has its own HeadlessHost
 * and server, with the common routes registered in the constructor and special ones added by the
 * test. A request completes only as the host steps frames, so a test creates one and then steps
 * the host until IsDone, through Get or by hand. Failures are read from Error and StatusCode
 * rather than caught as exceptions.
 */
using System.Collections;
using System.Text;
using StbImageWriteSharp;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Engine.Tests.Net;

public sealed class HttpGetTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the shutdown test disposes this host and puts a new one here; Dispose
    /// then releases whichever is current.
    /// </summary>
    private HeadlessHost _host = new();
    private readonly LocalHttpServer _server = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so a route added inside one test is not seen
    /// by another.
    /// </summary>
    public HttpGetTests()
    {
        SceneManager.CreateEmptyActive("Net");
        _server.Route("/text", 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("\"2\" 砖块"));
        // 0xE9 is é in ISO-8859-1 but an incomplete sequence in UTF-8, so this reads as "café"
        // only if the charset in the header is honoured.
        _server.Route("/latin1", 200, "text/plain; charset=iso-8859-1", [0x63, 0x61, 0x66, 0xE9]);
        _server.Route("/bytes", 200, "application/octet-stream", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
        _server.Route("/missing", 404, "text/plain", Encoding.UTF8.GetBytes("no such page"));
        // The 3 s delay outlasts the 0.3 s limit of the timeout test but not the 10 s limits of
        // the abort and shutdown tests, so each ends for the reason it checks.
        _server.Route("/slow", 200, "text/plain", Encoding.UTF8.GetBytes("late"), delayMs: 3000);
        _server.Route("/notapicture", 200, "image/png", Encoding.UTF8.GetBytes("this is not a PNG"));
        Redirect("/moved", "/text");
        Redirect("/tofile", "file:///etc/passwd");
    }

    /// <summary>
    /// A target with a leading slash becomes an absolute address on this server: "/text" turns into
    /// BaseUrl + "text". Anything else goes into the Location header unchanged, which is how the
    /// file: target gets through.
    /// </summary>
    private void Redirect(string from, string to) => _server.Route(from, context =>
    {
        context.Response.StatusCode = 302;
        context.Response.RedirectLocation = to.StartsWith('/') ? _server.BaseUrl + to.TrimStart('/') : to;
        context.Response.Close();
        return Task.CompletedTask;
    });

    /// <summary>
    /// The closed-port test has already disposed the server by the time this runs, so disposing
    /// LocalHttpServer twice has to stay harmless.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Steps the host until the request is done and fails the test if that does not happen. The
    /// request returned may itself have failed, so callers check Error or Succeeded themselves.
    /// </summary>
    private HttpGet Get(string path, float timeout = HttpGet.DefaultTimeoutSeconds)
    {
        var request = new HttpGet(_server.BaseUrl + path.TrimStart('/'), timeout);
        Assert.True(RealTime.StepUntil(_host, () => request.IsDone), "the request never completed");
        return request;
    }

    [Theory]
    [InlineData("text", "\"2\" 砖块")]
    [InlineData("latin1", "café")]
    public void Text_replies_decode_in_their_charset(string path, string expected)
    {
        var request = Get(path);
        Assert.Null(request.Error);
        Assert.True(request.Succeeded);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(expected, request.Text);
    }

    [Fact]
    public void Binary_replies_arrive_byte_for_byte()
    {
        var request = Get("bytes");
        Assert.Null(request.Error);
        // The body holds each byte value from 0 to 255 once, so any text conversion or newline
        // handling on the way would show.
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), request.Bytes);
        Assert.Null(request.Texture);
    }

    [Theory]
    [InlineData("png", "image/png")]
    [InlineData("jpg", "image/jpeg")]
    [InlineData("png", "application/octet-stream")] // decoded on demand when the reply does not say it is a picture
    public void Picture_replies_decode_to_a_texture(string format, string contentType)
    {
        var picture = new Texture2D(4, 2);
        for (int i = 0; i < 8; i++)
        {
            // Pixel i lies in column i % 4 and its four bytes start at i * 4. For i = 5 that is
            // column 1, in the left half, so bytes 20 to 23 get red and full alpha.
            bool leftHalf = i % 4 < 2;
            picture.Pixels[i * 4] = leftHalf ? (byte)255 : (byte)0;
            picture.Pixels[i * 4 + 2] = leftHalf ? (byte)0 : (byte)255;
            picture.Pixels[i * 4 + 3] = 255;
        }
        byte[] body;
        if (format == "png")
        {
            using var png = new MemoryStream();
            new ImageWriter().WritePng(picture.Pixels, 4, 2, ColorComponents.RedGreenBlueAlpha, png);
            body = png.ToArray();
        }
        else body = DataFiles.EncodeJpeg(picture, 100);
        _server.Route("/picture", 200, contentType, body);

        var texture = Get("picture").Texture;

        Assert.NotNull(texture);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        var left = texture.GetPixel(0, 0);
        var right = texture.GetPixel(3, 1);
        // The limits are loose because JPEG is lossy even at quality 100. The two samples are
        // opposite corners, one from the red half and one from the blue.
        Assert.True(left.R > 0.8f && left.B < 0.2f, $"left pixel {left}");
        Assert.True(right.B > 0.8f && right.R < 0.2f, $"right pixel {right}");
    }

    [Fact]
    public void A_translucent_picture_reaches_the_frame_premultiplied_while_the_work_sees_it_straight()
    {
        // One pixel each: opaque red, half-transparent white, clear green.
        byte[] straight = [255, 0, 0, 255, 255, 255, 255, 128, 0, 255, 0, 0];
        using var png = new MemoryStream();
        new ImageWriter().WritePng(straight, 3, 1, ColorComponents.RedGreenBlueAlpha, png);
        _server.Route("/translucent", 200, "image/png", png.ToArray());
        byte[]? seenByWork = null;
        var request = new HttpGet(_server.BaseUrl + "translucent", new HttpGetOptions
        {
            Work = reply =>
            {
                // Cloned so that a later change to the same pixel array cannot alter what the work
                // is recorded as having seen.
                seenByWork = (byte[])reply.Texture!.Pixels.Clone();
                return null;
            },
        });
        Assert.True(RealTime.StepUntil(_host, () => request.IsDone), "the request never completed");

        Assert.Equal(straight, seenByWork);
        Assert.True(request.Texture!.PremultipliedAlpha);
        // Colour is scaled by alpha / 255: white at alpha 128 becomes 128 in each channel, opaque
        // red stays as it was, and green at alpha 0 becomes all zeros.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 128, 128, 128, 128, 0, 0, 0, 0 }, request.Texture.Pixels);
    }

    [Fact]
    public void A_reply_that_claims_to_be_a_picture_but_is_not_gives_no_texture()
    {
        var request = Get("notapicture");
        // The transfer itself went well, so a failed decode shows only as a null Texture, and the
        // body can still be read as text.
        Assert.Null(request.Error);
        Assert.Null(request.Texture);
        Assert.Equal("this is not a PNG", request.Text);
    }

    [Fact]
    public void An_error_status_gives_error_text_and_keeps_the_body()
    {
        var request = Get("missing");
        Assert.False(request.Succeeded);
        // The server did answer, so the status and body are kept beside the error. A request that
        // got no reply reports status 0 instead.
        Assert.Equal(404, request.StatusCode);
        Assert.NotNull(request.Error);
        Assert.Contains("404", request.Error);
        Assert.Equal("no such page", request.Text);
    }

    [Fact]
    public void Redirects_are_followed_between_web_addresses_only()
    {
        var moved = Get("moved");
        Assert.Null(moved.Error);
        Assert.Equal("\"2\" 砖块", moved.Text);

        // Not followed, and the request still completes (an odd Location header once left it hanging).
        var toFile = Get("tofile");
        Assert.False(toFile.Succeeded);
        Assert.NotNull(toFile.Error);
        // On Unix-like systems /etc/passwd normally has a "root:" entry, so finding that text
        // would mean the local file had been read.
        Assert.DoesNotContain("root:", toFile.Text);
    }

    [Fact]
    public void A_slow_server_times_out_with_error_text()
    {
        var request = Get("slow", timeout: 0.3f);
        Assert.NotNull(request.Error);
        Assert.Contains("timed out", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_closed_port_fails_with_error_text()
    {
        // The port is read before the server goes away, which leaves an address where nothing
        // should be listening.
        int port = _server.Port;
        _server.Dispose();
        var request = new HttpGet($"http://127.0.0.1:{port}/text", 5f);
        Assert.True(RealTime.StepUntil(_host, () => request.IsDone));
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_web_addresses_are_requested(string url)
    {
        var request = new HttpGet(url);
        Assert.False(request.IsDone); // completion always comes with a frame, never inside the call
        // One frame is enough here, since a rejected address has no network reply to wait for.
        _host.Step();
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Completion_comes_on_the_main_thread_between_frames_and_resumes_a_waiting_routine()
    {
        var runner = SceneObject.CreateInScene("Runner").AddComponent<Runner>();
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        bool completedInFrame = false;
        var seen = new List<string>();

        runner.StartRoutine(Fetch());
        // StartRoutine runs Fetch up to its first yield at once, so "sent" is there before any
        // frame has been stepped.
        Assert.Equal(["sent"], seen);
        Assert.True(RealTime.StepUntil(_host, () => seen.Count == 2));
        Assert.Equal(["sent", "\"2\" 砖块"], seen);
        Assert.Equal(mainThread, completedOn);
        Assert.True(completedInFrame);

        IEnumerator Fetch()
        {
            var request = new HttpGet(_server.BaseUrl + "text");
            // Subscribing after construction misses nothing, because completion waits for a frame.
            // The handler records the thread and the InFrame flag at the moment it is called.
            request.Completed += r =>
            {
                completedOn = Environment.CurrentManagedThreadId;
                completedInFrame = FrameLoop.InFrame;
            };
            seen.Add("sent");
            yield return request;
            seen.Add(request.Text);
        }
    }

    [Fact]
    public void Frames_go_on_while_a_request_is_outstanding()
    {
        var request = new HttpGet(_server.BaseUrl + "slow", 10f);
        // These steps take far less than the server's 3 s delay, so a request still pending
        // afterwards shows that stepping did not block on it.
        for (int i = 0; i < 30; i++) _host.Step();
        Assert.False(request.IsDone);
        request.Abort();
        Assert.True(RealTime.StepUntil(_host, () => request.IsDone));
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void A_reply_arriving_after_shutdown_never_reaches_the_next_run()
    {
        var request = new HttpGet(_server.BaseUrl + "slow", 10f);
        int completions = 0;
        request.Completed += _ => completions++;
        _host.Dispose();
        _host = new HeadlessHost();
        // 3.5 s gives the delayed reply time to arrive while the new host is running, and stays
        // below the request's own 10 s limit, so neither a reply nor a timeout may complete it.
        RealTime.StepFor(_host, 3.5);
        Assert.False(request.IsDone);
        Assert.Equal(0, completions);
    }

    /// <summary>
    /// Adds nothing to Component; the test only needs one on a scene object to own the routine.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
