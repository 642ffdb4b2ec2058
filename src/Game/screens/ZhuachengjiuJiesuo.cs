using System.Collections;
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Achievements;

namespace Zhuankuai.Game.Screens;

/// <summary>The unlock banner: slides in with the unlocked achievement, stays two seconds, slides out.</summary>
public sealed class ZhuachengjiuJiesuo : Component, IChengjiuBanner
{
    public ZhuanChengjiuItemView? uiAch;
    public RectTransform? rect;
    public float speed = 1500f;
    public Vector3 target = new(0, 0, 0);
    public Vector3 target2 = new(0, 1400, 0);

    public void ShowChengjiu(ChengjiuItem ach, Sprite? sp)
    {
        uiAch?.ChengjiuRefResh(ach, sp);
        SceneObject.SetActive(true);
        StartRoutine(ShowChengjiuE());
    }

    public IEnumerator ShowChengjiuE()
    {
        Transform.SetAsLastSibling();
        if (rect == null) yield break;
        float step = speed * Time.DeltaTime;
        while (rect.AnchoredPosition.Y > -300)
        {
            MoveLocal(target, step);
            yield return WaitForFixedStep.Instance;
        }
        yield return WaitForSeconds.Shared(2f);
        while (rect.AnchoredPosition.Y < 100)
        {
            MoveLocal(target2, step);
            yield return WaitForFixedStep.Instance;
        }
        SceneObject.SetActive(false);
    }

    private void MoveLocal(Vector3 to, float step)
    {
        var next = ScreenUtil.MoveTowards(rect!.LocalPosition, to, step);
        ScreenUtil.SetLocal(rect, new Vector2(next.X, next.Y));
    }
}
