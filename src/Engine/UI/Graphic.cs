using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic with <see cref="raycastTarget"/> set catches the
/// pointer inside its rectangle, even where it is transparent; one without it lets the pointer through.
/// </summary>
public abstract class Graphic : Component
{
    private static readonly List<Graphic> Fading = new();

    public Color color = Color.White;
    public bool raycastTarget = true;

    private float _fadeAlpha = 1f;
    private float _fadeFrom;
    private float _fadeTo;
    private float _fadeDuration;
    private float _fadeElapsed;
    private bool _fadeRealTime;
    private bool _fading;

    public Color Color { get => color; set => color = value; }

    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The alpha a cross-fade has reached (multiplies the colour's own alpha when drawn).</summary>
    public float CrossFadeAlphaValue => _fadeAlpha;

    /// <summary>
    /// Fades the drawn alpha from where it is to <paramref name="alpha"/> over the duration, in real time
    /// when <paramref name="ignoreTimeScale"/> is set (a paused game still fades), else in game time.
    /// </summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (!(duration > 0))
        {
            _fadeAlpha = alpha;
            StopFade();
            return;
        }
        _fadeFrom = _fadeAlpha;
        _fadeTo = alpha;
        _fadeDuration = duration;
        _fadeElapsed = 0;
        _fadeRealTime = ignoreTimeScale;
        if (!_fading)
        {
            _fading = true;
            Fading.Add(this);
        }
    }

    /// <summary>Sets the cross-fade alpha at once, stopping a running fade.</summary>
    public void SetCrossFadeAlpha(float alpha)
    {
        _fadeAlpha = Math.Clamp(alpha, 0f, 1f);
        StopFade();
    }

    /// <summary>The colour as drawn: own colour, cross-fade and the alpha of enclosing groups.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = color * StateTint;
        return c with { A = c.A * _fadeAlpha * groupAlpha };
    }

    /// <summary>Tint a widget applies for its state (pressed, disabled); multiplies the colour when drawn.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>Whether a screen point hits this graphic for pointer purposes (rectangle test by default).</summary>
    public bool HitTest(Vector2 screenPoint) => HitTest(screenPoint, Transform.LocalToWorldMatrix);

    /// <summary>Hit test with the graphic's local-to-screen matrix already known.</summary>
    protected internal virtual bool HitTest(Vector2 screenPoint, in Matrix4x4 localToWorld) =>
        RectTransform is { } rt && UiTree.Contains(rt, localToWorld, screenPoint);

    /// <summary>Draws the graphic; the painter is already set up for this canvas.</summary>
    protected internal abstract void Draw(UiPainter painter, Color drawColor);

    protected internal override void OnDestroy() => StopFade();

    private void StopFade()
    {
        if (!_fading) return;
        _fading = false;
        Fading.Remove(this);
    }

    /// <summary>Advances every running cross-fade by this frame's real or game time.</summary>
    internal static void TickFades()
    {
        for (int i = Fading.Count - 1; i >= 0; i--)
        {
            var g = Fading[i];
            if (g.IsDestroyed)
            {
                g._fading = false;
                Fading.RemoveAt(i);
                continue;
            }
            g._fadeElapsed += g._fadeRealTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
            float t = Math.Clamp(g._fadeElapsed / g._fadeDuration, 0f, 1f);
            g._fadeAlpha = g._fadeFrom + (g._fadeTo - g._fadeFrom) * t;
            if (t >= 1f)
            {
                g._fading = false;
                Fading.RemoveAt(i);
            }
        }
    }

    internal static void ResetAll() => Fading.Clear();
}
