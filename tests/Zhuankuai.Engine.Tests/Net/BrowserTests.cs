/*
 * Checks that only web addresses are opened and that an address reaches the system opener
 * unchanged. BrowserTests goes through Browser.Open with a headless host that records addresses,
 * while SystemBrowserTests runs Browser.SystemLauncher against a small script placed first on the
 * search path.
 */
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

/// <summary>The system opener on Linux, with a stand-in xdg-open on the search path that records its arguments.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SystemBrowserTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zhuankuai-opener-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The search path belongs to the whole process, so the old value is kept for Dispose to
    /// restore.
    /// </summary>
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public SystemBrowserTests()
    {
        Directory.CreateDirectory(_folder);
        var opener = Path.Combine(_folder, "xdg-open");
        // Writes the number of arguments and then each argument on its own line, into args.txt
        // beside the script.
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"$(dirname \"$0\")/args.txt\"\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", _folder + Path.PathSeparator + _path);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_never_as_shell_text()
    {
        // A shell would expand these parts: ${IFS} to blanks, and $(id) and the backquotes to the
        // output of a command.
        Assert.True(Browser.TryParseWebAddress("https://example.com/a?x=1;touch${IFS}/tmp/owned&y=$(id)`id`", out var uri));
        Assert.True(Browser.SystemLauncher(uri));
        var args = Path.Combine(_folder, "args.txt");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The launcher may return before the script has run, and the file can exist before it is
        // fully written, so this waits for both lines.
        while (!File.Exists(args) || File.ReadAllLines(args).Length < 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "the opener never ran");
            Thread.Sleep(10);
        }
        Assert.Equal(["1", uri.AbsoluteUri], File.ReadAllLines(args));
        // The file would exist if a shell had run the touch command in the address.
        Assert.False(File.Exists("/tmp/owned"));
    }
}
