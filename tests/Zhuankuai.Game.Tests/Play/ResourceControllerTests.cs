/*
 * Checks that ResourceController finds content by gluing a name onto a fixed prefix, and gives
 * null when nothing is there. The constructor writes three small JSON files into a folder of its
 * own, which the tests hand to TestWorld as the content root. xUnit makes a new instance per test,
 * so the tests share no files.
 */
using Zhuankuai.Game.Play;

namespace Zhuankuai.Game.Tests.Play;

public sealed class ResourceControllerTests : IDisposable
{
    private readonly KeptFolder _content = new();

    public ResourceControllerTests()
    {
        Write("View/zhuangkuaiv_Start.json", "{ \"name\": \"v_Start\" }");
        Write("UIPrefabs/zhuangkuaiPanel.json", "{ \"name\": \"Panel\" }");
        Write("Prefab/block/zhuangkuaiCube.json", "{ \"name\": \"Cube\" }");
    }

    private void Write(string relative, string text)
    {
        var file = Path.Combine(_content.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Names_are_appended_to_the_prefixes_without_a_separator()
    {
        using var world = new TestWorld(contentRoot: _content.Path);
        var resources = ResourceController.Instance!;

        Assert.Equal("View/zhuangkuai", resources.ResViewPath);
        Assert.Equal("Prefab/block/zhuangkuai", resources.blockDatapath);
        Assert.Equal("v_Start", resources.ResourceLoadUIGameObj("v_Start")?.Name);
        Assert.Equal("Panel", resources.ResourceLoadUIViews("Panel")?.Name);
        Assert.Equal("Cube", resources.ResourceLoadBlocks("Cube")?.Name);
    }

    [Fact]
    public void Missing_assets_give_null()
    {
        using var world = new TestWorld(contentRoot: _content.Path);
        var resources = ResourceController.Instance!;

        Assert.Null(resources.ResourceLoadUIGameObj("v_Nothing"));
        Assert.Null(resources.ResourceLoadUIViews("v_Start")); // a view kind is not a panel name
        // The prefix already ends in the start of the file name, so the slash gives
        // Prefab/block/zhuangkuai/Cube, which was not written, while plain Cube gives
        // Prefab/block/zhuangkuaiCube.
        Assert.Null(resources.ResourceLoadBlocks("/Cube"));
        Assert.Null(resources.LoadSprites("Textures/none"));
    }
}
