using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Rendering.Text;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>A component that draws immediate-mode labels every frame, after the canvases.</summary>
public interface IOnGui
{
    void OnGUI();
}

/// <summary>How an immediate-mode label looks.</summary>
public sealed class GuiStyle
{
    public int fontSize = 14;
    public Color textColor = Color.White;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    public string font = Fonts.DefaultName;

    /// <summary>A plain panel behind the text; none when its alpha is 0.</summary>
    public Color background = Color.Clear;

    /// <summary>Space between the rectangle's left and right edges and the text, in pixels.</summary>
    public float padding;
}

/// <summary>
/// Immediate-mode labels, drawn by components implementing <see cref="IOnGui"/> from their OnGUI.
/// Rectangles are in screen pixels with the origin at the top-left and y down, as such code expects.
/// <see cref="color"/> tints every label and is reset to white before each frame's OnGUI calls.
/// </summary>
public static class ImmediateGui
{
    private static readonly List<IOnGui> Clients = new();
    private static readonly TextLayout Layout = new();
    private static IDrawSurface? _surface;
    private static bool _subscribed;

    /// <summary>Tint of what is drawn next.</summary>
    public static Color color = Color.White;

    internal static void Install()
    {
        Clients.Clear();
        color = Color.White;
        if (_subscribed) return;
        _subscribed = true;
        Lifecycle.ComponentEnabled += c =>
        {
            if (c is IOnGui g && !Clients.Contains(g)) Clients.Add(g);
        };
        Lifecycle.ComponentDisabled += c =>
        {
            if (c is IOnGui g) Clients.Remove(g);
        };
        Lifecycle.ComponentDestroyed += c =>
        {
            if (c is IOnGui g) Clients.Remove(g);
        };
    }

    internal static void DrawAll(IDrawSurface surface)
    {
        _surface = surface;
        try
        {
            for (int i = 0; i < Clients.Count; i++)
            {
                var client = Clients[i];
                if (client is Component { IsActiveAndEnabled: false }) continue;
                color = Color.White;
                try { client.OnGUI(); }
                catch (Exception e) { Log.Error($"OnGUI of {client} failed: {e}"); }
            }
        }
        finally
        {
            _surface = null;
        }
    }

    /// <summary>Draws a label in a rectangle (x, y from the top-left of the screen, y down).</summary>
    public static void Label(Rect position, string text, GuiStyle? style = null)
    {
        var surface = _surface;
        if (surface == null || string.IsNullOrEmpty(text)) return;
        style ??= DefaultStyle;
        var font = Fonts.Get(style.font) ?? Fonts.Default;
        int size = Math.Max(1, style.fontSize);
        float screenTop = surface.Height - position.Y;
        if (style.background.A > 0)
        {
            var bg = style.background * color;
            surface.DrawQuad(WhiteTexture.Instance, Quad.Rectangle(new ScreenRect(position.X, screenTop - position.Height, position.Width, position.Height), bg));
        }
        var tint = style.textColor * color;
        if (tint.A <= 0) return;
        float inset = Math.Clamp(style.padding, 0, position.Width / 2);
        float textLeft = position.X + inset, textWidth = position.Width - 2 * inset;
        Layout.Build(text, font, size, style.wordWrap ? textWidth : 0);
        var lines = Layout.Lines;
        float blockHeight = font.TextHeight(lines.Count, size);
        int row = (int)style.alignment / 3, column = (int)style.alignment % 3;
        float top = row switch
        {
            0 => screenTop,
            1 => screenTop - (position.Height - blockHeight) * 0.5f,
            _ => screenTop - position.Height + blockHeight,
        };
        var align = column switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
        float step = font.LineHeight(size);
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, length) = lines[i];
            if (length == 0) continue;
            font.DrawAt(surface, text.AsSpan(start, length), size, new Vector2(textLeft, top - i * step), tint, align, textWidth);
        }
    }

    private static readonly GuiStyle DefaultStyle = new();

    internal static void ResetAll()
    {
        Clients.Clear();
        color = Color.White;
    }
}
