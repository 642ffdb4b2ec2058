using Zhuankuai.Engine.Assets;

namespace Zhuankuai.Engine.Tests.Loading;

/// <summary>The content root is found next to the program, and inside a macOS application bundle.</summary>
public sealed class ContentRootTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zk-root-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    // Folders that exist, the program's folder, the root expected (all relative to the test's folder).
    [InlineData("flat/assets", "flat", "flat/assets")]
    [InlineData("Z.app/Contents/MacOS|Z.app/Contents/Resources/assets", "Z.app/Contents/MacOS", "Z.app/Contents/Resources/assets")]
    // A folder beside the program wins over a bundle's.
    [InlineData("Z.app/Contents/MacOS/assets|Z.app/Contents/Resources/assets", "Z.app/Contents/MacOS", "Z.app/Contents/MacOS/assets")]
    // Neither: the folder beside the program, so the message about missing content names where it looked first.
    [InlineData("bare", "bare", "bare/assets")]
    public void TheRootIsBesideTheProgramElseInTheBundlesResources(string existing, string program, string expected)
    {
        foreach (var folder in existing.Split('|')) Directory.CreateDirectory(Path.Combine(_dir, folder));
        var root = AssetStore.ContentRootFor(Path.Combine(_dir, program));
        Assert.Equal(Path.GetFullPath(Path.Combine(_dir, expected)), Path.GetFullPath(root));
    }
}
