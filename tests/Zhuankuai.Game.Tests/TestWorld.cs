using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests;

/// <summary>A headless engine with an empty active scene. Passing the same data folder twice simulates a restart.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(string? dataFolder = null, DateTime? clockStart = null, string? contentRoot = null)
    {
        Host = new HeadlessHost(dataFolder, clockStart: clockStart, contentRoot: contentRoot, application: ZhuankuaiApplication.Info);
        SceneManager.CreateEmptyActive("Test");
    }

    public HeadlessHost Host { get; }

    public Engine.Platform.CaptureLogSink Log => Host.Log;

    public static T Add<T>(string name = "Obj") where T : Component, new() => SceneObject.CreateInScene(name).AddComponent<T>();

    public void Dispose() => Host.Dispose();
}

/// <summary>A data folder that outlives several worlds (restarts) and is deleted at the end.</summary>
internal sealed class KeptFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zhuankuai-game-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
