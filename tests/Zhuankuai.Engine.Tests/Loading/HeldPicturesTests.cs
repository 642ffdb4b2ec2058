/*
 * Checks which loaded pictures AssetStore reports as still holding their pixels. The test loads
 * two pictures, a text file and a missing name from a temporary content folder, collects the held
 * pictures, drops the pixels of one and collects again.
 */
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Engine.Tests.Loading;

public sealed class HeldPicturesTests
{
    // A 2 × 1 PNG: one red, one half-transparent blue pixel.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    [Fact]
    public void Loaded_pictures_that_still_hold_their_pixels_are_listed_once_each()
    {
        var content = Path.Combine(Path.GetTempPath(), "zhuankuai-held-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Sprites"));
        File.WriteAllBytes(Path.Combine(content, "Sprites", "dot.png"), Png);
        // The same bytes under another name must still give a separate texture, since both are
        // expected in the list.
        File.WriteAllBytes(Path.Combine(content, "Sprites", "ring.png"), Png);
        File.WriteAllText(Path.Combine(content, "Sprites", "notes.txt"), "not a picture");
        try
        {
            using var host = new HeadlessHost(contentRoot: content);
            // A sprite caches its picture under the same path: one texture, listed once.
            var dot = AssetStore.Load<Sprite>("Sprites/dot")!.Texture;
            Assert.Same(dot, AssetStore.Load<Texture2D>("Sprites/dot"));
            var ring = AssetStore.Load<Texture2D>("Sprites/ring")!;
            Assert.NotNull(AssetStore.Load<TextAsset>("Sprites/notes"));
            Assert.Null(AssetStore.Load<Texture2D>("Sprites/missing"));

            // The list already contains dot, so a count of 2 after collecting shows that dot was
            // not added a second time and that the text asset and the failed load added nothing.
            var held = new List<Texture2D> { dot };
            AssetStore.CollectHeldPictures(held);
            Assert.Equal(2, held.Count);
            Assert.Contains(ring, held);

            // Once on the GPU a picture gives up its pixels and is not listed again.
            Assert.True(ring.DropPixels());
            // Without this, ring would still be in the list from the first collection.
            held.Clear();
            AssetStore.CollectHeldPictures(held);
            Assert.Equal([dot], held);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
