using System.Numerics;
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Engine.UI;

/// <summary>
/// What a graphic draws with: the host's surface plus the transform of the graphic being drawn.
/// Canvas world space is screen pixels, so a widget's local-to-world matrix maps straight to the screen.
/// </summary>
public sealed class UiPainter
{
    private int _clipDepth;
    private ScreenRect[] _clips = new ScreenRect[8];

    internal UiPainter() { }

    public IDrawSurface Surface { get; private set; } = null!;

    /// <summary>Local (widget) space to screen pixels for the graphic being drawn.</summary>
    public Matrix4x4 LocalToScreen { get; internal set; } = Matrix4x4.Identity;

    internal void Begin(IDrawSurface surface)
    {
        Surface = surface;
        _clipDepth = 0;
    }

    internal void End()
    {
        while (_clipDepth > 0) PopClip();
        Surface = null!;
    }

    internal void PushClip(ScreenRect rect)
    {
        Surface.PushClip(rect);
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clipDepth * 2);
        _clips[_clipDepth] = _clipDepth == 0 ? rect : rect.Intersect(_clips[_clipDepth - 1]);
        _clipDepth++;
    }

    /// <summary>Whether a screen rectangle can show at all under the clipping in force (scroll lists skip hidden rows).</summary>
    internal bool MayShow(float x0, float y0, float x1, float y1)
    {
        if (_clipDepth == 0) return true;
        var c = _clips[_clipDepth - 1];
        return x1 >= c.X && x0 <= c.XMax && y1 >= c.Y && y0 <= c.YMax;
    }

    internal void PopClip()
    {
        if (_clipDepth == 0) return;
        Surface.PopClip();
        _clipDepth--;
    }

    /// <summary>Draws a texture region over a rectangle given in widget-local units (uv origin top-left).</summary>
    public void DrawLocalRect(Texture2D texture, float x0, float y0, float x1, float y1, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color)
    {
        if (color.A <= 0 || x1 <= x0 || y1 <= y0) return;
        var m = LocalToScreen;
        var quad = new Quad
        {
            BottomLeft = Project(x0, y0, m),
            BottomRight = Project(x1, y0, m),
            TopRight = Project(x1, y1, m),
            TopLeft = Project(x0, y1, m),
            UvTopLeft = uvTopLeft,
            UvBottomRight = uvBottomRight,
            Color = color,
        };
        Surface.DrawQuad(texture, quad);
    }

    /// <summary>A plain coloured rectangle in widget-local units.</summary>
    public void FillLocalRect(float x0, float y0, float x1, float y1, Color color) =>
        DrawLocalRect(WhiteTexture.Instance, x0, y0, x1, y1, Vector2.Zero, Vector2.One, color);

    private static Vector2 Project(float x, float y, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }
}
