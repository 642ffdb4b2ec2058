/*
 * Builds a small UI scene for tests: a headless host, an empty active scene and one root canvas
 * with its scaler. The constructor steps no frame, so a test that needs one calls Host.Step()
 * itself. Disposing the world disposes the host.
 */
using System.Numerics;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Util;

/// <summary>A headless host of a given screen size with a root canvas (scale 1 at 1080 × 1920).</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(screenWidth: width, screenHeight: height, application: ZhuankuaiApplication.Info);
        SceneManager.CreateEmptyActive("UI");
        Canvas = SceneObject.Create("Canvas", new RectTransform());
        Scaler = Canvas.AddComponent<CanvasScaler>();
        Canvas.AddComponent<Canvas>();
        SceneManager.ActiveScene!.AddRoot(Canvas);
    }

    public HeadlessHost Host { get; }

    public SceneObject Canvas { get; }

    public CanvasScaler Scaler { get; }

    /// <summary>
    /// Half of the default 1080 × 1920 screen; it is fixed, so it does not follow other sizes
    /// passed to the constructor.
    /// </summary>
    public static readonly Vector2 Centre = new(540, 960);

    public static SceneObject Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create(name, new RectTransform());
        obj.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    public void Dispose() => Host.Dispose();
}
