using System.Numerics;
using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Screens;

namespace Zhuankuai.Desktop.Sdk;

/// <summary>
/// The canvas the stand-in draws its overlays on, above everything of the game and kept across scene
/// loads. One modal overlay shows at a time (the rest wait their turn); the banner is not modal.
/// </summary>
internal sealed class SdkOverlayHost : Component
{
    public const string ObjectName = "SdkOverlay";
    public const int SortingOrder = 30000;

    private readonly Queue<Action> _pending = new();

    public SceneObject? Modal { get; private set; }

    public SceneObject? Banner { get; private set; }

    public int Waiting => _pending.Count;

    public static SdkOverlayHost Ensure()
    {
        var existing = SceneObject.FindObjectOfType<SdkOverlayHost>(includeInactive: true);
        if (existing != null && !existing.IsDestroyed) return existing;
        var obj = SceneObject.Create(ObjectName, new RectTransform());
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        var host = obj.AddComponent<SdkOverlayHost>();
        SceneObject.DontDestroyOnLoad(obj);
        return host;
    }

    /// <summary>Opens a modal overlay now, or after the ones before it have closed.</summary>
    public void Enqueue(Action open)
    {
        if (Modal == null) open();
        else _pending.Enqueue(open);
    }

    /// <summary>A full-screen backdrop that takes every pointer event, as the root of a modal overlay.</summary>
    public SceneObject OpenModal(string name)
    {
        var backdrop = SdkUi.Fill(SceneObject, name);
        SdkUi.Fill(backdrop, SdkUi.Backdrop).raycastTarget = true;
        Modal = backdrop.Owner;
        return Modal;
    }

    // After every game update of the frame, so the game's own back key still sees the dialog up and leaves
    // the key to it.
    protected override void LateUpdate()
    {
        if (Modal == null || !Input.GetKeyDown(Key.Escape)) return;
        // Esc is the dialog's way out: cancel where it asks, else close, else its only button.
        Button? way = null;
        foreach (var name in EscapeButtons)
        {
            foreach (var b in Modal.GetComponentsInChildren<Button>())
                if (b.Name == name) way = b;
            if (way != null) break;
        }
        way?.onClick.Invoke();
    }

    private static readonly string[] EscapeButtons = ["cancel", "close", "ok"];

    public void CloseModal()
    {
        if (Modal != null) SceneObject.Destroy(Modal);
        Modal = null;
        if (_pending.Count > 0) _pending.Dequeue()();
    }

    /// <summary>
    /// Opens the banner strip at the bottom edge: in the band the game's screens keep for it when the game
    /// has one (under its dialogs, which dim it), else on this canvas.
    /// </summary>
    public SceneObject OpenBanner()
    {
        CloseBanner();
        var band = SceneObject.FindObjectOfType<BannerBand>();
        var parent = band?.Slot is { Owner.IsDestroyed: false } slot ? slot.Owner : SceneObject;
        float height = BannerBand.Height;
        var strip = SdkUi.Rect(parent, "Banner", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, height / 2), new Vector2(0, height));
        Banner = strip.Owner;
        return Banner;
    }

    public void CloseBanner()
    {
        if (Banner != null) SceneObject.Destroy(Banner);
        Banner = null;
    }
}
