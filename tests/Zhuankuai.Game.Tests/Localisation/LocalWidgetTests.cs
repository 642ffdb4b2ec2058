/*
 * Exercises the two components that localise a widget: LocalText, which replaces a label's text
 * from the table, and LocalImage, which puts a translated picture over the original. The label
 * tests feed a two-row table held in memory, while the picture test builds a small content folder
 * on disk and points the world at it. In each test the world comes first, since the table, the
 * labels and the pictures are added to its active scene.
 */
using System.Numerics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Tests.Services;

namespace Zhuankuai.Game.Tests.Localisation;

public sealed class LocalWidgetTests
{
    /// <summary>
    /// The third line names the columns, with one column per language after the key, and the data
    /// rows start on the fifth line.
    /// </summary>
    private const string Table = "texts\nignored\nid,key,english,chinese\nignored\n1,hello,Hello,你好\n2,Play,Play game,开始游戏\n";

    private static ZhuanLocalller TextTable(string language = "en")
    {
        // The language is chosen before the table component is created, so the table cannot load
        // under another one.
        PlatformInfo.OverrideLanguage(language);
        return ServicesWorld.AddInactive<ZhuanLocalller>("Local", l => l.localtext = new TextAsset("t", Table));
    }

    private static (Text Label, LocalText Local) Label(string sceneText, string key)
    {
        var obj = SceneObject.Create("titlelocal", new RectTransform());
        SceneManager.ActiveScene!.AddRoot(obj);
        var label = obj.AddComponent<Text>();
        label.text = sceneText;
        var local = obj.AddComponent<LocalText>();
        // The key is set only after the component has been added, so a test steps a frame or
        // enables the object again before it reads the label.
        local.key = key;
        return (label, local);
    }

    /// <summary>
    /// Only an empty key falls back to the label's own text: "Play" with "" finds the Play row.
    /// Three spaces count as a key, so "Hello" is not looked up and the label goes blank, as it
    /// does for the unknown key "missing".
    /// </summary>
    [Theory]
    [InlineData("", "hello", "你好")]
    [InlineData("Play", "", "开始游戏")]
    [InlineData("whatever", "missing", "")]
    [InlineData("Hello", "   ", "")]
    public void A_label_shows_the_text_of_its_key_or_of_its_own_text(string sceneText, string key, string shown)
    {
        using var world = new TestWorld();
        TextTable("zh");
        var (label, _) = Label(sceneText, key);
        world.Host.Step();
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void A_label_takes_its_text_again_when_enabled_and_does_nothing_without_a_table()
    {
        using var world = new TestWorld();
        var (label, local) = Label("x", "hello");
        world.Host.Step();
        Assert.Equal("x", label.text);

        // The table arrives after the label has started, so only switching the object off and on
        // can make it look again. No frame is stepped before the check, and the key wins over the
        // text "changed".
        TextTable();
        label.SceneObject.SetActive(false);
        label.text = "changed";
        label.SceneObject.SetActive(true);
        Assert.Equal("Hello", label.text);
        Assert.Equal("hello", local.key);
    }

    [Fact]
    public void A_picture_with_a_localised_version_shows_it_as_an_override_and_takes_its_size()
    {
        // A fresh GUID in the folder name keeps concurrent or aborted runs from sharing files.
        var root = Path.Combine(Path.GetTempPath(), "zhuankuai-local-image-" + Guid.NewGuid().ToString("N"));
        try
        {
            var balls = Path.Combine(TextTableCoverageTests.RepositoryRoot(), "assets", "Textures", "Balls");
            Directory.CreateDirectory(Path.Combine(root, "Pics"));
            Directory.CreateDirectory(Path.Combine(root, "Localization", "chinese"));
            File.Copy(Path.Combine(balls, "zhuangkuaiBalls_sun.png"), Path.Combine(root, "Pics", "title.png"));
            File.Copy(Path.Combine(balls, "zhuangkuaiBalls_moon.png"), Path.Combine(root, "Pics", "title_cn.png"));
            // This template is the link between the two pictures: it lies in the language's folder
            // under the name title, and its SpriteRenderer names the sprite to show instead.
            File.WriteAllText(Path.Combine(root, "Localization", "chinese", "title.json"),
                "{ \"name\": \"title\", \"components\": [ { \"type\": \"SpriteRenderer\", \"Sprite\": \"Pics/title_cn\" } ] }");
            // Declared inside the try, the world is disposed before the finally block deletes its
            // content folder.
            using var world = new TestWorld(contentRoot: root);
            TextTable("zh");

            Picture("title", out var image, out var rect);
            Assert.Equal("title_cn", image.overrideSprite?.Name);
            Assert.Equal("title", image.sprite?.Name);
            Assert.Equal(new Vector2(image.overrideSprite!.Region.Width, image.overrideSprite.Region.Height), rect.SizeDelta);

            // With no template and no picture called "other", Load falls back to a blank 2 by 2
            // sprite; the size staying 33 by 44 shows that the rectangle is resized only along
            // with an override.
            Picture("other", out var other, out var otherRect);
            Assert.Null(other.overrideSprite);
            Assert.Equal(new Vector2(33, 44), otherRect.SizeDelta);

            Sprite? Load(string name) => AssetStore.Load<Sprite>("Pics/" + name) ?? new Sprite(new Texture2D(2, 2), name);

            void Picture(string name, out Image img, out RectTransform rt)
            {
                rt = new RectTransform();
                var obj = SceneObject.Create(name, rt);
                // The object is built inactive, so that sprite and size are in place before
                // LocalImage is first enabled.
                obj.SetActive(false);
                SceneManager.ActiveScene!.AddRoot(obj);
                rt.SizeDelta = new Vector2(33, 44);
                img = obj.AddComponent<Image>();
                img.sprite = Load(name);
                obj.AddComponent<LocalImage>();
                obj.SetActive(true);
                world.Host.Step();
            }
        }
        finally
        {
            // Clean-up is best effort: an IOException here must not replace the result of the
            // test.
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }
}
