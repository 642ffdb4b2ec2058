/*
 * Exercises HTTP GET requests against a local server, along with the picture-header and cache-name
 * helpers. The constructor opens an empty scene and registers the routes that the request tests
 * name by path. Get starts a request and steps the host until it is done, so the assertions that
 * follow read a finished result. The header tests feed built PNG bytes or an encoded JPEG straight
 * to PictureHeader, and the cache tests work below the host's data folder. xUnit makes a new
 * instance for each case, so host and server are not shared between cases.
 */
using System.Buffers.Binary;
using System.Text;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Engine.Tests.Net;

/// <summary>What a request reads at most, where it reads it, and what it keeps of its address.</summary>
public sealed class HttpLimitsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _server = new();

    public HttpLimitsTests()
    {
        SceneManager.CreateEmptyActive("Net");
        _server.Route("/small", 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("\"2\""));
        // 65536 bytes, twice the 32768-byte limit that the size test sets.
        _server.Route("/announced", 200, "text/plain", new byte[64 * 1024]);
        _server.Route("/chunked", async context =>
        {
            // No length given: the client only finds out by reading.
            context.Response.SendChunked = true;
            var chunk = new byte[16 * 1024];
            // 64 chunks of 16 KiB make 1 MiB, far past the 32 KiB limit, so the client has to stop
            // partway through.
            for (int i = 0; i < 64; i++) await context.Response.OutputStream.WriteAsync(chunk);
            context.Response.Close();
        });
        // Only 33 bytes are sent, though they claim 10000 × 10000 pixels. There is no pixel data
        // to decode, so a refusal can rest on the header alone.
        _server.Route("/bomb", 200, "application/octet-stream", PngHeader(10_000, 10_000));
        _server.Route("/hop", context =>
        {
            context.Response.StatusCode = 302;
            context.Response.RedirectLocation = _server.BaseUrl + "small";
            context.Response.Close();
            return Task.CompletedTask;
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The path goes straight after BaseUrl, which already ends in a slash, so callers pass "small"
    /// and not "/small". A failed request also counts as done and is returned for the caller to
    /// inspect; only one that never finishes fails here.
    /// </summary>
    private HttpGet Get(string path, HttpGetOptions options)
    {
        var request = new HttpGet(_server.BaseUrl + path, options);
        Assert.True(RealTime.StepUntil(_host, () => request.IsDone), "the request never completed");
        return request;
    }

    [Theory]
    [InlineData("announced")]
    [InlineData("chunked")]
    public void A_reply_past_the_limit_fails_without_being_kept(string path)
    {
        var request = Get(path, new HttpGetOptions { MaxReplyBytes = 32 * 1024 });
        Assert.True(request.TooLarge);
        Assert.Equal("The reply is larger than 32768 bytes; it was not read further", request.Error);
        // A reply cut short leaves nothing partial behind: both the bytes and the text are empty.
        Assert.Empty(request.Bytes);
        Assert.Equal(string.Empty, request.Text);
    }

    [Fact]
    public void Reading_decoding_and_the_callers_work_happen_off_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        int workedOn = 0;
        var request = Get("small", new HttpGetOptions
        {
            Work = reply =>
            {
                // Written on the thread that runs the callback and read below only after Get has
                // seen the request complete.
                workedOn = Environment.CurrentManagedThreadId;
                return reply.Text.Trim('"');
            },
        });
        Assert.Null(request.Error);
        // Result holds what the callback returned, with the quotes trimmed off, while Text keeps
        // the reply as it was sent.
        Assert.Equal("2", request.Result);
        Assert.Equal("\"2\"", request.Text);
        // An id that was never set would be 0 and would also differ from the main thread's, so
        // zero is ruled out first.
        Assert.NotEqual(0, request.WorkThreadId);
        Assert.NotEqual(main, request.WorkThreadId);
        Assert.Equal(request.WorkThreadId, workedOn);
    }

    [Fact]
    public void A_picture_that_would_be_huge_is_refused_from_its_header()
    {
        var request = Get("bomb", new HttpGetOptions());
        // A refused picture is not a failed request: Error stays null and the reason appears in
        // PictureRefusal.
        Assert.Null(request.Error);
        Assert.Null(request.Texture);
        Assert.Equal("it is 10000 × 10000, larger than 4096 pixels a side or 4194304 pixels", request.PictureRefusal);
    }

    [Fact]
    public void A_secret_address_is_kept_only_up_to_its_path_and_never_follows_a_redirect()
    {
        // The query holds the word that must not leak. With redirects off, the 302 is the final
        // answer and is reported as an error, whose text is then searched for that word.
        var request = Get("hop?id=login&value=a%3Bpassword", new HttpGetOptions { SecretAddress = true, FollowRedirects = false });
        Assert.Equal(_server.BaseUrl + "hop", request.Url);
        Assert.Equal(302, request.StatusCode);
        Assert.NotNull(request.Error);
        Assert.DoesNotContain("password", request.Error, StringComparison.Ordinal);
        // The same route with default options does follow the redirect and ends at the small
        // reply, which shows that the route itself works.
        Assert.Equal("\"2\"", Get("hop", new HttpGetOptions()).Text);
    }

    /// <summary>
    /// Both limits are inclusive. 2048 × 2048 is exactly 4194304 pixels and passes; 2049 × 2048 is
    /// 4196352 and fails, though each side is under 4096. 4096 × 1 passes, and 4097 fails on either
    /// side however few the pixels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1440, 2560, true)]
    [InlineData(2048, 2048, true)]
    [InlineData(2049, 2048, false)]
    [InlineData(4096, 1, true)]
    [InlineData(4097, 1, false)]
    [InlineData(1, 4097, false)]
    [InlineData(100_000, 1, false)]
    public void Picture_headers_give_the_size_before_any_decoding(int width, int height, bool allowed)
    {
        // Reading the size succeeds even for pictures that are too large; only Refusal judges it,
        // and null means allowed.
        Assert.True(PictureHeader.TryReadSize(PngHeader(width, height), out var w, out var h));
        Assert.Equal((width, height), (w, h));
        Assert.Equal(allowed, PictureHeader.Refusal(PngHeader(width, height)) == null);
    }

    [Fact]
    public void Jpeg_headers_give_their_size_too()
    {
        // Unequal sides, so that swapped width and height would show.
        var jpeg = DataFiles.EncodeJpeg(new Texture2D(37, 21));
        Assert.True(PictureHeader.TryReadSize(jpeg, out var w, out var h));
        Assert.Equal((37, 21), (w, h));
        Assert.False(PictureHeader.TryReadSize("GIF89a......"u8, out _, out _));
        // A file cut off before its size gives false and does not throw.
        Assert.False(PictureHeader.TryReadSize(jpeg.AsSpan(0, 20), out _, out _));
    }

    /// <summary>
    /// The boundary lies between 120 and 121 characters: up to 120 the name is stored as it is,
    /// from 121 under a digest.
    /// </summary>
    [Theory]
    [InlineData(120, false)]
    [InlineData(121, true)]
    [InlineData(251, true)]
    [InlineData(255, true)]
    [InlineData(300, true)]
    public void Long_cache_names_are_stored_under_a_digest_that_fits_with_the_temporary_suffix(int length, bool digested)
    {
        // The four characters of the extension count towards the length, so 121 means 117 letters
        // plus ".mp4".
        var name = new string('n', length - 4) + ".mp4";
        var stored = CacheNames.StoredName(name);
        Assert.Equal(digested, stored != name);
        Assert.True(stored.Length <= CacheNames.MaxNameLength);
        Assert.EndsWith(".mp4", stored, StringComparison.Ordinal);
        var cache = Path.Combine(_host.DataFolder, "cache");
        var path = CacheNames.PathIn(cache, name);
        Assert.NotNull(path);
        Assert.True(DataFiles.WriteBytes(path, [1, 2, 3]));
        // Written through PathIn but read back through StoredName, so the two must agree on where
        // the file lies.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(cache, stored)));
        Assert.Equal(stored, CacheNames.StoredName(name)); // the same name on every launch
    }

    /// <summary>
    /// The second column is a prefix that must stay unsafe once 300 letters follow it. Hence ".."
    /// is paired with "../": "..xxx" would be an ordinary file name.
    /// </summary>
    [Theory]
    [InlineData("..", "../")]
    [InlineData("a/../../b", "a/../../b")]
    [InlineData("..\\..\\b", "..\\..\\b")]
    [InlineData("a\0b", "a\0b")]
    [InlineData("/etc/passwd", "/etc/passwd")]
    [InlineData("C:\\x", "C:\\x")]
    public void Unsafe_names_are_refused_however_long(string name, string longStart)
    {
        var cache = Path.Combine(_host.DataFolder, "cache");
        Assert.Null(CacheNames.PathIn(cache, name));
        // A digest would make any name safe to store; an unsafe one is refused before it gets one.
        Assert.Null(CacheNames.PathIn(cache, longStart + new string('x', 300)));
    }

    /// <summary>The start of a PNG file: signature and header chunk, enough to tell its size.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // 8 bytes of signature, 4 of chunk length, 4 of chunk type, 13 of header data and 4 of
        // checksum. The checksum stays zero, so these bytes only suit a reader that does not
        // verify it.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG stores its numbers with the high byte first: 10000 becomes 00 00 27 10. Width sits
        // at offset 16, right after the chunk type, and height follows at 20.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
