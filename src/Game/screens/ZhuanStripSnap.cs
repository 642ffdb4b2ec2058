using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// Lets the player swipe the shop's detail strip sideways; on release it settles on the nearest card,
/// using the same positions as the cards' "about" buttons.
/// </summary>
public sealed class ZhuanStripSnap : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ZhuangkuaiShangdian? shop;
    public RectTransform? strip;
    public float snapSpeed = 12f;

    private bool _centering;
    private float _target;

    /// <summary>The card index the strip is settling on (or rests on).</summary>
    public int TargetIndex { get; private set; }

    public void Stop() => _centering = false;

    public void OnBeginDrag(PointerEventData eventData) => _centering = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (strip == null) return;
        float scale = Engine.Platform.Screen.Width / 1080f;
        ScreenUtil.SetLocal(strip, new Vector2(strip.LocalPosition.X + eventData.Delta.X / scale, strip.LocalPosition.Y));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (strip == null || shop == null) return;
        int count = Math.Max(1, shop.dicItemSingle.Count);
        float x = strip.LocalPosition.X;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            float d = MathF.Abs(shop.AboutX(i) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        TargetIndex = best;
        _target = shop.AboutX(best);
        _centering = true;
    }

    protected override void Update()
    {
        if (!_centering || strip == null) return;
        var p = strip.LocalPosition;
        float x = p.X + (_target - p.X) * Math.Min(1f, snapSpeed * Time.UnscaledDeltaTime);
        if (MathF.Abs(x - _target) < 0.5f)
        {
            x = _target;
            _centering = false;
        }
        ScreenUtil.SetLocal(strip, new Vector2(x, p.Y));
    }
}
