using System.Numerics;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.TestSupport;

/// <summary>
/// A headless host with an empty scene and a root canvas at the reference resolution (scale 1, so
/// canvas units are pixels and the canvas centre is the screen centre, (540, 960)).
/// </summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
        SceneManager.CreateEmptyActive("UI");
        Canvas = NewCanvas("Canvas", 0);
        Scaler = Canvas.GetComponent<CanvasScaler>()!;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public SceneObject Canvas { get; }

    /// <summary>The root canvas's scaler.</summary>
    public CanvasScaler Scaler { get; }

    public static readonly Vector2 Centre = new(540, 960);

    public SceneObject NewCanvas(string name, int sortingOrder)
    {
        var obj = SceneObject.Create(name, new RectTransform());
        obj.AddComponent<CanvasScaler>();
        obj.AddComponent<Canvas>().sortingOrder = sortingOrder;
        SceneManager.ActiveScene!.AddRoot(obj);
        return obj;
    }

    /// <summary>A rectangle centred on its parent's centre, offset by the given position.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create(name, new RectTransform());
        obj.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A rectangle with a plain image (a raycast target unless told otherwise).</summary>
    public static Image Panel(SceneObject parent, string name, Vector2 position, Vector2 size, bool raycastTarget = true)
    {
        var img = Rect(parent, name, position, size).AddComponent<Image>();
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Button NewButton(SceneObject parent, string name, Vector2 position, Vector2 size, Action onClick)
    {
        var obj = Panel(parent, name, position, size).SceneObject;
        var button = obj.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    public void Dispose() => Host.Dispose();
}
