using System.Collections;
using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Screens;

/// <summary>Slides the start screen's upper and lower panels in from off screen and back out.</summary>
public sealed class ZhuanMoveOut : Component
{
    public RectTransform? top;
    public RectTransform? bot;
    public float speed = 2000f;
    public Vector3 target = new(0, 1800, 0);
    public Vector3 target2 = new(0, -1200, 0);

    private Routine? _slide;

    public void Init(RectTransform rctop, RectTransform rcbot)
    {
        top = rctop;
        bot = rcbot;
    }

    public void MoveIn()
    {
        InitInStartPointZhuankaui();
        StopRoutine(_slide);
        _slide = StartRoutine(MoveInAsycZhuankaui());
    }

    public void MoveOut()
    {
        InitOutStartPointZhuankaui();
        StopRoutine(_slide);
        _slide = StartRoutine(MoveOutAsycZhuankaui());
    }

    public void InitInStartPointZhuankaui()
    {
        if (top != null) top.AnchoredPosition = new Vector2(0, 1400);
        if (bot != null) bot.AnchoredPosition = new Vector2(0, -1200);
    }

    public void InitOutStartPointZhuankaui()
    {
        if (top != null) top.AnchoredPosition = Vector2.Zero;
        if (bot != null) bot.AnchoredPosition = Vector2.Zero;
    }

    public IEnumerator MoveInAsycZhuankaui()
    {
        yield return WaitForSeconds.Shared(0.5f);
        if (top == null || bot == null) yield break;
        float step = speed * Time.DeltaTime;
        while (top.AnchoredPosition.Y > 0 || bot.AnchoredPosition.Y < 0)
        {
            MoveLocal(top, Vector3.Zero, step);
            MoveLocal(bot, Vector3.Zero, step);
            yield return WaitForFixedStep.Instance;
        }
    }

    public IEnumerator MoveOutAsycZhuankaui()
    {
        if (top == null || bot == null) yield break;
        float step = speed * Time.DeltaTime;
        while (top.AnchoredPosition.Y < 1400 || bot.AnchoredPosition.Y > -1200)
        {
            MoveLocal(top, target, step);
            MoveLocal(bot, target2, step);
            yield return WaitForFixedStep.Instance;
        }
    }

    /// <summary>
    /// Moves a panel's position toward a target by at most a step. The panels are anchored at their
    /// parent's centre, so the anchored position is the local position and moving it keeps the two equal.
    /// </summary>
    private static void MoveLocal(RectTransform rt, Vector3 target, float step)
    {
        var current = new Vector3(rt.AnchoredPosition, 0);
        var next = ScreenUtil.MoveTowards(current, target, step);
        rt.AnchoredPosition = new Vector2(next.X, next.Y);
    }
}
