using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Desktop.Sdk;

/// <summary>Small builders for the stand-in's overlays (rectangles in canvas units of a 1080-wide canvas).</summary>
internal static class SdkUi
{
    public static readonly Color Backdrop = new(0, 0, 0, 0.72f);
    public static readonly Color PanelColour = Color.FromBytes(0x24, 0x2b, 0x45);
    public static readonly Color ButtonColour = Color.FromBytes(0x3a, 0x86, 0xff);
    public static readonly Color QuietButtonColour = Color.FromBytes(0x55, 0x5d, 0x7a);
    public static readonly Color TextColour = Color.White;

    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rt = new RectTransform();
        var obj = SceneObject.Create(name, rt);
        obj.Transform.SetParent(parent.Transform, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform Fill(SceneObject parent, string name) => Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>A rectangle of a fixed size centred on a point relative to the parent's centre.</summary>
    public static RectTransform Centred(SceneObject parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    public static Image Panel(RectTransform rt, Color colour)
    {
        var image = rt.Owner.AddComponent<Image>();
        image.color = colour;
        return image;
    }

    public static Text Label(SceneObject parent, string name, string text, int size, Vector2 position, Vector2 box, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Centred(parent, name, position, box);
        var label = rt.Owner.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = alignment;
        label.color = TextColour;
        label.raycastTarget = false;
        return label;
    }

    public static Button Button(SceneObject parent, string name, string text, Vector2 position, Vector2 size, Action onClick, bool quiet = false)
    {
        var rt = Centred(parent, name, position, size);
        var image = Panel(rt, quiet ? QuietButtonColour : ButtonColour);
        var button = rt.Owner.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        Label(rt.Owner, "Text", text, 44, Vector2.Zero, size);
        return button;
    }
}
