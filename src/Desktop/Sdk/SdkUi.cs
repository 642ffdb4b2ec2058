using System.Numerics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Desktop.Sdk;

/// <summary>
/// Small builders for the stand-in's overlays, in canvas units of the 1080-wide canvas. They use the
/// screens' own look: the sliced rounded panel and button sprites, the same palette and type scale, so
/// a break or a store confirmation reads as part of the game.
/// </summary>
internal static class SdkUi
{
    // The screens' palette.
    public static readonly Color Backdrop = Color.FromBytes(0x07, 0x0a, 0x18, 0xd0);
    public static readonly Color PanelColour = Color.FromBytes(0x1d, 0x26, 0x46);
    public static readonly Color RowColour = Color.FromBytes(0x27, 0x33, 0x5d);
    public static readonly Color RuleColour = Color.FromBytes(0x4a, 0x5a, 0x9a);
    public static readonly Color ButtonColour = Color.FromBytes(0x33, 0xc4, 0x6c);
    public static readonly Color QuietButtonColour = Color.FromBytes(0x27, 0x33, 0x5d);
    public static readonly Color TextColour = Color.White;
    public static readonly Color MutedColour = Color.FromBytes(0xa3, 0xae, 0xd6);
    public static readonly Color GoldColour = Color.FromBytes(0xff, 0xc8, 0x3d);
    public static readonly Color PurpleColour = Color.FromBytes(0x8d, 0x5c, 0xf0);

    // The screens' type scale.
    // 45 is the smallest size whose capitals are 28 reference units tall (14 px on a 540 × 960 window).
    public const int TitleSize = 64, HeadSize = 56, ButtonSize = 50, BodySize = 46, SmallSize = 45;

    public const string PanelSprite = "UI/panel";
    public const string ButtonSprite = "UI/button";
    public const string RoundSprite = "UI/button_round";
    public const string FlatSprite = "UI/panel_flat";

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

    /// <summary>A plain colour fill (the backdrop).</summary>
    public static Image Fill(RectTransform rt, Color colour)
    {
        var image = rt.Owner.AddComponent<Image>();
        image.color = colour;
        return image;
    }

    /// <summary>A sprite tinted by a colour, nine-sliced when the sprite has borders; a plain fill when the sprite is missing.</summary>
    public static Image Skin(RectTransform rt, string sprite, Color colour, bool sliced = true)
    {
        var image = Fill(rt, colour);
        image.sprite = AssetStore.Load<Sprite>(sprite);
        if (sliced) image.type = ImageType.Sliced;
        return image;
    }

    /// <summary>The rounded card every modal overlay sits on.</summary>
    public static Image Panel(RectTransform rt) => Skin(rt, PanelSprite, PanelColour);

    public static Text Label(SceneObject parent, string name, string text, int size, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? colour = null, bool bold = false)
    {
        var rt = Centred(parent, name, position, box);
        var label = rt.Owner.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = alignment;
        label.color = colour ?? TextColour;
        label.font = bold ? Fonts.BoldName : Fonts.DefaultName;
        label.lineSpacing = 1.15f;
        label.raycastTarget = false;
        return label;
    }

    public static Image Icon(SceneObject parent, string name, string icon, Vector2 position, float size, Color colour)
    {
        var image = Skin(Centred(parent, name, position, new Vector2(size, size)), "UI/icons/" + icon, colour, sliced: false);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A thin line across a card, under its title.</summary>
    public static void Rule(SceneObject parent, float y, float width)
    {
        var rule = Fill(Centred(parent, "rule", new Vector2(0, y), new Vector2(width, 4)), RuleColour);
        rule.raycastTarget = false;
    }

    /// <summary>A rounded button with a bold label and an optional icon before it; quiet buttons are the secondary choice.</summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 position, Vector2 size, Action onClick,
        bool quiet = false, string? icon = null)
    {
        var rt = Centred(parent, name, position, size);
        var image = Skin(rt, ButtonSprite, quiet ? QuietButtonColour : ButtonColour);
        image.raycastTarget = true;
        var button = rt.Owner.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        if (icon != null)
        {
            float iconSize = MathF.Min(72, size.Y - 44);
            Icon(rt.Owner, "icon", icon, new Vector2(-size.X / 2 + 30 + iconSize / 2, 4), iconSize, TextColour);
            Label(rt.Owner, "Text", text, ButtonSize, new Vector2(iconSize / 2 + 10, 4), new Vector2(size.X - iconSize - 70, size.Y - 20), bold: true);
        }
        else
        {
            Label(rt.Owner, "Text", text, ButtonSize, new Vector2(0, 4), new Vector2(size.X - 40, size.Y - 20), bold: true);
        }
        return button;
    }

    /// <summary>Recolours a button (the rewarded break's close turns green once the reward is earned).</summary>
    public static void Tint(Button button, Color colour)
    {
        if (button.targetGraphic is Image image) image.color = colour;
    }
}
