using System.Numerics;
using Zhuankuai.Engine.Rendering;

namespace Zhuankuai.Engine.UI;

public enum ImageType
{
    Simple,

    /// <summary>Nine pieces: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only part of the picture shows, by <see cref="Image.fillAmount"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Shows a sprite in the rectangle, tinted by the colour. An override sprite, when set, is shown instead
/// of the sprite (screens swap pictures that way and keep the original). Without any sprite the
/// rectangle is filled with the plain colour.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public Sprite? overrideSprite;
    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    public bool fillCenter = true;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Filling starts at the left (horizontal) or bottom (vertical) edge when 0, the other edge when 1.</summary>
    public int fillOrigin;

    public float fillAmount = 1f;

    /// <summary>The sprite drawn: the override when there is one.</summary>
    public Sprite? ActiveSprite => overrideSprite ?? sprite;

    /// <summary>Resizes the rectangle to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is not { } s || RectTransform is not { } rt) return;
        rt.SetSizeWithCurrentAnchors(0, s.Region.Width);
        rt.SetSizeWithCurrentAnchors(1, s.Region.Height);
    }

    protected internal override void Draw(UiPainter painter, Color drawColor)
    {
        if (RectTransform is not { } rt) return;
        var r = rt.LocalRect;
        var s = ActiveSprite;
        if (s == null)
        {
            if (type == ImageType.Filled) DrawFilled(painter, r, WhiteTexture.Instance, Vector2.Zero, Vector2.One, drawColor);
            else painter.FillLocalRect(r.X, r.Y, r.XMax, r.YMax, drawColor);
            return;
        }
        var tex = s.Texture;
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        var (sx, sy, sw, sh) = s.Region;
        var uv0 = new Vector2(sx * iw, sy * ih);
        var uv1 = new Vector2((sx + sw) * iw, (sy + sh) * ih);
        if (preserveAspect && type != ImageType.Sliced) r = FitAspect(r, sw, sh);
        switch (type)
        {
            case ImageType.Sliced when s.Border != Vector4.Zero:
                DrawSliced(painter, r, s, drawColor);
                break;
            case ImageType.Filled:
                DrawFilled(painter, r, tex, uv0, uv1, drawColor);
                break;
            default:
                painter.DrawLocalRect(tex, r.X, r.Y, r.XMax, r.YMax, uv0, uv1, drawColor);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = w / h;
        if (r.Width / r.Height > aspect)
        {
            float nw = r.Height * aspect;
            return new Rect(r.X + (r.Width - nw) * 0.5f, r.Y, nw, r.Height);
        }
        float nh = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - nh) * 0.5f, r.Width, nh);
    }

    private void DrawFilled(UiPainter painter, Rect r, Texture2D tex, Vector2 uv0, Vector2 uv1, Color c)
    {
        float amount = Math.Clamp(fillAmount, 0f, 1f);
        if (amount <= 0) return;
        float x0 = r.X, x1 = r.XMax, y0 = r.Y, y1 = r.YMax;
        float u0 = uv0.X, u1 = uv1.X, vTop = uv0.Y, vBottom = uv1.Y;
        if (fillMethod == FillMethod.Horizontal)
        {
            if (fillOrigin == 0)
            {
                x1 = x0 + r.Width * amount;
                u1 = u0 + (u1 - u0) * amount;
            }
            else
            {
                x0 = x1 - r.Width * amount;
                u0 = u1 - (u1 - u0) * amount;
            }
        }
        else
        {
            // Texture rows run from the top, so the bottom of the picture is the larger v.
            if (fillOrigin == 0)
            {
                y1 = y0 + r.Height * amount;
                vTop = vBottom - (vBottom - vTop) * amount;
            }
            else
            {
                y0 = y1 - r.Height * amount;
                vBottom = vTop + (vBottom - vTop) * amount;
            }
        }
        painter.DrawLocalRect(tex, x0, y0, x1, y1, new Vector2(u0, vTop), new Vector2(u1, vBottom), c);
    }

    private void DrawSliced(UiPainter painter, Rect r, Sprite s, Color c)
    {
        // Border is (left, bottom, right, top) in sprite pixels; one sprite pixel is one canvas unit.
        var b = s.Border;
        float left = b.X, bottom = b.Y, right = b.Z, top = b.W;
        // Shrink the borders evenly when the rectangle is smaller than they are.
        float sx = left + right > r.Width && left + right > 0 ? r.Width / (left + right) : 1f;
        float sy = bottom + top > r.Height && bottom + top > 0 ? r.Height / (bottom + top) : 1f;
        float[] xs = _xs, ys = _ys, us = _us, vs = _vs;
        xs[0] = r.X; xs[1] = r.X + left * sx; xs[2] = r.XMax - right * sx; xs[3] = r.XMax;
        ys[0] = r.Y; ys[1] = r.Y + bottom * sy; ys[2] = r.YMax - top * sy; ys[3] = r.YMax;
        var tex = s.Texture;
        var (rx, ry, rw, rh) = s.Region;
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        us[0] = rx * iw; us[1] = (rx + left) * iw; us[2] = (rx + rw - right) * iw; us[3] = (rx + rw) * iw;
        // v grows downwards: the bottom edge of the picture is the region's last row.
        vs[0] = (ry + rh) * ih; vs[1] = (ry + rh - bottom) * ih; vs[2] = (ry + top) * ih; vs[3] = ry * ih;
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                painter.DrawLocalRect(tex, xs[i], ys[j], xs[i + 1], ys[j + 1],
                    new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j]), c);
            }
        }
    }

    private readonly float[] _xs = new float[4], _ys = new float[4], _us = new float[4], _vs = new float[4];
}

/// <summary>Shows a whole texture (or a part of it by <see cref="uvRect"/>), such as a video frame or a downloaded picture.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;

    /// <summary>Part of the texture shown: x, y from the bottom-left, in 0..1.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    protected internal override void Draw(UiPainter painter, Color drawColor)
    {
        if (RectTransform is not { } rt) return;
        var r = rt.LocalRect;
        var tex = texture ?? WhiteTexture.Instance;
        // uvRect is y up; texture coordinates run from the top.
        var uvTopLeft = new Vector2(uvRect.X, 1f - uvRect.YMax);
        var uvBottomRight = new Vector2(uvRect.XMax, 1f - uvRect.Y);
        painter.DrawLocalRect(tex, r.X, r.Y, r.XMax, r.YMax, uvTopLeft, uvBottomRight, drawColor);
    }
}
