/*
 * Exercises form posts against a local server. The /form route records the body and address it
 * receives and answers with the method and content type, while /moved redirects to it. Post sends
 * the fields and steps the host until the request completes, after which a test compares the
 * client's result with what the server recorded.
 */
using System.Net;
using System.Text;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Net;

public sealed class HttpPostTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// Stays empty unless /form is reached, which is how a test tells that the fields were not
    /// delivered there.
    /// </summary>
    private string _received = string.Empty;
    private string _receivedUrl = string.Empty;

    public HttpPostTests()
    {
        SceneManager.CreateEmptyActive("Net");
        _server.Route("/form", async context =>
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            // The body is recorded before the reply is written, so it is in place by the time a
            // client has its answer.
            _received = await reader.ReadToEndAsync();
            _receivedUrl = context.Request.RawUrl ?? string.Empty;
            var body = Encoding.UTF8.GetBytes(context.Request.HttpMethod + " " + context.Request.ContentType);
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        });
        _server.Route("/moved", context =>
        {
            // A 307 asks the client to repeat the same method and body at the new address, so
            // following it would hand the fields to /form.
            context.Response.StatusCode = 307;
            context.Response.RedirectLocation = _server.BaseUrl + "form";
            context.Response.Close();
            return Task.CompletedTask;
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    private HttpPost Post(string url, params (string, string)[] fields)
    {
        var post = new HttpPost(url, fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        Assert.True(RealTime.StepUntil(_host, () => post.IsDone), "the request never completed");
        return post;
    }

    [Fact]
    public void Fields_travel_percent_encoded_in_the_body_and_not_in_the_address()
    {
        var post = Post(_server.BaseUrl + "form", ("id", "login"), ("value", "a@b.cn;密码 1&x=y"));
        Assert.Null(post.Error);
        Assert.Equal(200, post.StatusCode);
        Assert.Equal("POST application/x-www-form-urlencoded", post.Text);
        Assert.Equal("/form", _receivedUrl);
        // The body is split before it is decoded, which works only if the & and = inside a value
        // were encoded. Sent raw, "1&x=y" would break into a further field named x.
        var fields = _received.Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => WebUtility.UrlDecode(p[1]));
        Assert.Equal("login", fields["id"]);
        Assert.Equal("a@b.cn;密码 1&x=y", fields["value"]);
    }

    /// <summary>
    /// "missing" has no route, so the server answers 404 by itself.
    /// </summary>
    [Theory]
    [InlineData("moved", "307")]
    [InlineData("missing", "404")]
    public void A_redirect_or_an_error_status_is_an_error_and_the_fields_go_nowhere_else(string path, string status)
    {
        var post = Post(_server.BaseUrl + path, ("value", "secret"));
        Assert.NotNull(post.Error);
        Assert.Contains(status, post.Error, StringComparison.Ordinal);
        Assert.Equal(string.Empty, _received);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Only_web_addresses_are_posted_to(string url)
    {
        var post = Post(url, ("value", "secret"));
        Assert.StartsWith("Malformed or unsupported URL", post.Error, StringComparison.Ordinal);
        Assert.Equal(0, _server.RequestCount);
    }

    [Fact]
    public void A_refused_connection_completes_with_an_error()
    {
        int port;
        // The server is disposed as soon as its port is read, which leaves an address where
        // nothing listens.
        using (var gone = new LocalHttpServer()) port = gone.Port;
        var post = Post("http://127.0.0.1:" + port + "/form", ("value", "secret"));
        Assert.NotNull(post.Error);
        Assert.DoesNotContain("secret", post.Error, StringComparison.Ordinal);
    }
}
