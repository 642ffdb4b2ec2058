/*
 * Tests the picture cache against a local HTTP server. GetImage returns the cache path at once,
 * named by a hash of the address, and the file arrives later while the host is stepped.
 */
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Game.Promotion;
using Zhuankuai.Game.Tests.Account;
using static Zhuankuai.Game.Tests.Account.ServiceServer;
using static Zhuankuai.Game.Tests.Promotion.PushFiles;

namespace Zhuankuai.Game.Tests.Promotion;

public sealed class AsyncImageDownloadTests
{
    [Fact]
    public void Picture_is_cached_under_a_stable_name_and_fetched_only_once()
    {
        using var server = new ServiceServer { Handler = r => r.Path == "/pic.png" ? Bytes(Jpeg(8, 8), "image/jpeg") : Reply.Text("no", 404) };
        using var world = new TestWorld();
        var cache = AsyncImageDownload.Instance!;
        Assert.True(Directory.Exists(cache.path));
        Assert.Equal(world.Host.DataFolder + "/ImageCache/", cache.path);
        var url = server.BaseUrl + "/pic.png";

        var file = cache.GetImage(url);
        Assert.Equal(cache.path + AsyncImageDownload.Hash(url) + ".jpg", file);
        Assert.Same(file, file);
        // Asked again before the file is there; the single request counted below shows that the
        // running download is shared.
        cache.GetImage(url);
        Assert.True(RealTime.StepUntil(world.Host, () => File.Exists(file)));
        Assert.NotNull(Texture2D.TryDecode(File.ReadAllBytes(file)));
        Assert.Equal(file, cache.GetImage(url));
        // Leaves time for an unwanted second request to reach the server before the requests are
        // counted.
        RealTime.StepFor(world.Host, 0.3);
        Assert.Single(server.To("/pic.png"));

        cache.GetImage(server.BaseUrl + "/missing.png");
        // The server answers other paths with 404, which must end in a log line and not in an
        // exception.
        Assert.True(RealTime.StepUntil(world.Host, () => world.Log.Lines.Any(l => l.Message.StartsWith("DownloadImage error:", StringComparison.Ordinal))));
        cache.GetImage(server.BaseUrl + "/not-a-picture");
        Assert.True(RealTime.StepUntil(world.Host, () => world.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains("404", StringComparison.Ordinal))));

        cache.textureCache["x"] = new Texture2D(1, 1);
        cache.ClearTextureCache();
        Assert.Empty(cache.textureCache);
    }

    /// <summary>
    /// string.GetHashCode differs between .NET processes, so names built from it would miss the
    /// files cached by an earlier launch.
    /// </summary>
    [Theory]
    [InlineData("", 2166136261u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void Name_hash_is_fnv1a_so_it_stays_the_same_across_launches(string text, uint expected) =>
        Assert.Equal(expected, AsyncImageDownload.Hash(text));
}
