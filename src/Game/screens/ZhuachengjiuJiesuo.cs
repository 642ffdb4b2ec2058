using System.Collections;
using System.Numerics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// The unlock banner: slides in with the unlocked achievement, stays two seconds, slides out. Over the
/// menus it comes down from the top; during play it rises, a little smaller, into the band under the
/// floor line, so it never covers the level, the coins or the top row of the board. There it is drawn
/// under the game view, so the recall and speed-up buttons in that band stay in sight over its ends (it
/// takes no clicks either way).
/// </summary>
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
        StartRoutine(Slide());
    }

    /// <summary>Size of the banner during play, and the height of its centre above the bottom edge (canvas units).</summary>
    public const float PlayScale = 0.8f;
    public const float PlayCentreAboveBottom = 138f;

    private static bool InPlay => ZhuanKuaiData.Instance?.mGameState == GameState.InGame;

    private static readonly WaitForSeconds Hold = WaitForSeconds.Shared(2f);

    /// <summary>
    /// In, two seconds shown, out. During play it rises from below the bottom edge into the band under the
    /// floor line and goes back down; over the menus it comes down from the top and goes back up. A second
    /// unlock while one shows runs a second slide alongside.
    /// </summary>
    private IEnumerator Slide()
    {
        PlaceInDrawOrder();
        if (rect == null) yield break;
        float step = speed * Time.DeltaTime;
        if (InPlay)
        {
            rect.LocalScale = new Vector3(PlayScale, PlayScale, 1);
            float bottom = rect.ParentRect.Y;
            var below = new Vector3(0, bottom - rect.SizeDelta.Y, 0);
            // Above the advert banner's band when one is up, like the buttons beside it.
            float band = Transform.Parent?.Owner.GetComponent<BannerBand>() is { Reserved: true } ? BannerBand.Height : 0f;
            var shown = new Vector3(0, bottom + PlayCentreAboveBottom + band, 0);
            ScreenUtil.SetLocal(rect, new Vector2(below.X, below.Y));
            while (rect.LocalPosition.Y < shown.Y) yield return Move(shown, step);
            yield return Hold;
            while (rect.LocalPosition.Y > below.Y) yield return Move(below, step);
            // Back above the top edge at full size, where the next banner over the menus starts.
            rect.LocalScale = Vector3.One;
            ScreenUtil.SetLocal(rect, new Vector2(0, target2.Y));
        }
        else
        {
            rect.LocalScale = Vector3.One;
            while (rect.AnchoredPosition.Y > -300) yield return Move(target, step);
            yield return Hold;
            while (rect.AnchoredPosition.Y < 100) yield return Move(target2, step);
        }
        SceneObject.SetActive(false);
    }

    // Over the menus it is drawn above everything; during play just under the game view.
    private void PlaceInDrawOrder()
    {
        var game = InPlay && ZhuankuaiView.Instance?.dicUI.TryGetValue(ZhuankuaiView.ViewType.v_GameMain, out var view) == true ? view.Transform : null;
        if (game == null || game.Parent != Transform.Parent)
        {
            Transform.SetAsLastSibling();
            return;
        }
        int below = game.GetSiblingIndex(), mine = Transform.GetSiblingIndex();
        Transform.SetSiblingIndex(mine < below ? below - 1 : below);
    }

    /// <summary>One step towards a place; the slide goes on at the next physics step.</summary>
    private WaitForFixedStep Move(Vector3 to, float step)
    {
        var next = ScreenUtil.MoveTowards(rect!.LocalPosition, to, step);
        ScreenUtil.SetLocal(rect, new Vector2(next.X, next.Y));
        return WaitForFixedStep.Instance;
    }
}
