/*
 * Checks that content files and fonts can be prepared ahead of use without changing what a later
 * load returns. The file test writes a small content folder, waits for the prefetch to complete
 * and then loads through AssetStore, changing a file in between to tell prefetched data from data
 * on disk. The font test compares a measurement from fonts loaded on first use with one from
 * preloaded fonts. Both work on static state, so they release or reset it in their finally blocks.
 */
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;

namespace Zhuankuai.Engine.Tests.Loading;

public sealed class AssetPrefetchTests
{
    // A 2 × 1 PNG: one red, one half-transparent blue pixel.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    [Fact]
    public async Task Files_read_ahead_are_taken_once_then_read_from_disk_and_broken_ones_still_log_on_load()
    {
        var content = Path.Combine(Path.GetTempPath(), "zhuankuai-prefetch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Data"));
        Directory.CreateDirectory(Path.Combine(content, "Sprites"));
        File.WriteAllText(Path.Combine(content, "Data", "table.txt"), "read ahead");
        File.WriteAllBytes(Path.Combine(content, "Sprites", "dot.png"), Png);
        File.WriteAllBytes(Path.Combine(content, "Sprites", "broken.png"), [1, 2, 3]);
        try
        {
            using var host = new HeadlessHost(contentRoot: content);
            AssetPrefetch.Start(content);
            await AssetPrefetch.Completion.WaitAsync(TimeSpan.FromSeconds(30));
            // Changed on disk after it was read ahead: the load gets what was read ahead, so nothing was read twice.
            File.WriteAllText(Path.Combine(content, "Data", "table.txt"), "on disk");
            Assert.Equal("read ahead", AssetStore.Load<TextAsset>("Data/table")!.Text);
            var dot = AssetStore.Load<Texture2D>("Sprites/dot")!;
            Assert.Equal((2, 1, "dot"), (dot.Width, dot.Height, dot.Name));
            // The three bytes are no picture, yet waiting for the prefetch above did not throw.
            // The failure shows only here, as null and a log line.
            Assert.Null(AssetStore.Load<Texture2D>("Sprites/broken"));
            Assert.Contains(host.Log.Lines, l => l.Message.Contains("Sprites/broken", StringComparison.Ordinal));

            // A prefetched file is handed out once; after that (or after a release) the disk is read.
            Assert.False(AssetPrefetch.TryTake<string>(Path.Combine(content, "Data", "table.txt"), out _));
            AssetPrefetch.Start(content);
            await AssetPrefetch.Completion.WaitAsync(TimeSpan.FromSeconds(30));
            AssetPrefetch.Release();
            // The store may still hold the TextAsset from the first load, with the text "read
            // ahead", so it has to forget it before the file is loaded again.
            AssetStore.ClearCache();
            Assert.Equal("on disk", AssetStore.Load<TextAsset>("Data/table")!.Text);
        }
        finally
        {
            AssetPrefetch.Release();
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public async Task Fonts_preloaded_on_a_worker_come_with_their_first_glyph_page_and_draw_as_fonts_loaded_on_first_use()
    {
        using var host = new HeadlessHost();
        try
        {
            Fonts.Reset();
            // Kept as the reference width. It has to be taken before the preload, while the fonts
            // still load on demand.
            float firstUse = Fonts.Default.MeasureWidth("Zhuankuai 砖块", 40);
            Assert.Empty(Fonts.AtlasPages); // measuring rasterises nothing
            // Preload leaves loaded fonts alone, so the ones just used must be dropped for it to
            // do any work.
            Fonts.Reset();
            await Fonts.Preload().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(Fonts.IsLoaded);
            Assert.Single(Fonts.AtlasPages);
            Assert.Equal(firstUse, Fonts.Default.MeasureWidth("Zhuankuai 砖块", 40));
            // Fonts already loaded on the main thread are left as they are.
            await Fonts.Preload().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Single(Fonts.AtlasPages);
        }
        finally
        {
            Fonts.Reset();
        }
    }
}
