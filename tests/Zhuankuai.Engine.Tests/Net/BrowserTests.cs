using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Net;

namespace Zhuankuai.Engine.Tests.Net;

public sealed class BrowserTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("https://example.com/app?id=1", "https://example.com/app?id=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("  https://example.com/a b  ", "https://example.com/a%20b")] // one escaped argument, never shell text
    public void Web_addresses_open(string url, string opened)
    {
        Assert.True(Browser.Open(url));
        Assert.Equal([opened], _host.OpenedUrls);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_with_a_log_line(string? url)
    {
        Assert.False(Browser.Open(url));
        Assert.Empty(_host.OpenedUrls);
        Assert.Contains(_host.Log.Lines, l => l.Message.Contains("only http and https", StringComparison.Ordinal));
    }
}
