/*
 * Supplies the promotion tests with a small engine holding only the promotion object, and with the
 * replies their servers send. PushRig writes the settings, starts a headless host, copies the
 * promotion template into an empty scene and steps once; tests then drive it through Push, Move
 * and Page. PushFiles builds catalogue rows, a plain picture and a short video that ffmpeg makes
 * on first use.
 */
using System.Diagnostics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Promotion;
using Zhuankuai.Game.Tests.Account;
using static Zhuankuai.Game.Tests.Account.ServiceServer;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Promotion;

/// <summary>
/// The promotion template on its own in a headless engine, its server address pointing at a local
/// server (or at nothing). Passing the same folder twice simulates a relaunch.
/// </summary>
internal sealed class PushRig : IDisposable
{
    /// <summary>
    /// The settings must be on disk before the host is created. With a null server nothing is
    /// written, so whatever the folder already holds applies. configure acts on the loaded
    /// template, not on the copy, so its changes are in place before the copy's first step.
    /// </summary>
    public PushRig(ServiceServer? server, string folder, string language = "en", Action<XPush>? configure = null)
    {
        if (server != null) Settings.Write(folder, promotion: server.BaseUrl);
        Host = new HeadlessHost(folder, language: language, application: ZhuankuaiApplication.Info);
        SceneManager.CreateEmptyActive("Test");
        var template = AssetStore.Load<SceneObject>("Prefab/UI/zhuangkuaiPush")!;
        configure?.Invoke(template.GetComponent<XPush>()!);
        Root = SceneObject.Instantiate(template);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public SceneObject Root { get; }

    public XPush Push => XPush.Instance!;

    public XPushMove Move => Push.pushMove!;

    public XPushPage Page => Push.pushPage!;

    public string Cache(string name) => Path.Combine(Host.DataFolder, XPush.CacheFolder, name);

    public void Dispose() => Host.Dispose();
}

/// <summary>What the test server serves for the promotion.</summary>
internal static class PushFiles
{
    /// <summary>
    /// Made once and shared, as starting ffmpeg for each test would be slow. Callers get the same
    /// array and must not change it.
    /// </summary>
    private static readonly Lazy<byte[]> VideoBytes = new(MakeVideo);

    /// <summary>A one-second 64 x 36 test-pattern video.</summary>
    public static byte[] Video => VideoBytes.Value;

    public static byte[] Jpeg(int width = 40, int height = 60)
    {
        // Four bytes per pixel: 40 x 60 needs 9600. Every pixel has the same opaque colour.
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 200;
            pixels[i + 1] = 60;
            pixels[i + 2] = 30;
            pixels[i + 3] = 255;
        }
        return DataFiles.EncodeJpeg(new Texture2D(width, height, pixels));
    }

    public static Reply Bytes(byte[] bytes, string type) => new(200, bytes, type);

    /// <summary>A catalogue row as the server writes it: quoted, fields joined by ";".</summary>
    public static string Row(string isOpen, string isOpenPage, string move, string pic, string url = "https://store.example.org/game") =>
        "\"" + string.Join(";", isOpen, isOpenPage, "Brick Party", "砖块派对", url, move, pic) + "\"";

    /// <summary>
    /// Needs ffmpeg on the search path. The Guid in the name keeps test processes running side by
    /// side from overwriting each other's file.
    /// </summary>
    private static byte[] MakeVideo()
    {
        var file = Path.Combine(Path.GetTempPath(), "zhuankuai-push-" + Guid.NewGuid().ToString("N") + ".mp4");
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc=size=64x36:rate=10", "-t", "1", "-pix_fmt", "yuv420p", "-y", file })
            start.ArgumentList.Add(a);
        using (var ffmpeg = Process.Start(start)!)
        {
            // Reads the error stream to its end before waiting; the other way round, a full pipe
            // would block ffmpeg and the wait would never return.
            var errors = ffmpeg.StandardError.ReadToEnd();
            ffmpeg.WaitForExit();
            if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
        }
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    }
}
