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
        slides.Free().Start();
    }

    /// <summary>Size of the banner during play, and the height of its centre above the bottom edge (canvas units).</summary>
    public const float PlayScale = 0.8f;
    public const float PlayCentreAboveBottom = 138f;

    private static bool InPlay => ZhuanKuaiData.Instance?.mGameState == GameState.InGame;

    private static readonly WaitForSeconds Hold = WaitForSeconds.Shared(2f);

    // A banner's run; a second unlock while one shows runs a second one alongside. One clear can unlock
    // two or three at once (a level reached, blocks cleared, balls held), so three are made ahead.
    private readonly ReusableRoutines<Slide> slides;

    public ZhuachengjiuJiesuo()
    {
        slides = new ReusableRoutines<Slide>(() => new Slide(this), ahead: 3);
    }

    /// <summary>
    /// In, two seconds shown, out. During play it rises from below the bottom edge into the band under the
    /// floor line and goes back down; over the menus it comes down from the top and goes back up. One
    /// reusable object, as an unlock can fall in the middle of a volley.
    /// </summary>
    private sealed class Slide : ReusableRoutine
    {
        private enum Phase { Begin, PlayIn, PlayOut, MenuIn, MenuOut, Done }

        private readonly ZhuachengjiuJiesuo _banner;
        private Phase _phase;
        private float _step;
        private Vector3 _below;
        private Vector3 _shown;

        public Slide(ZhuachengjiuJiesuo banner) => _banner = banner;

        public void Start() => Run(_banner);

        protected override void Rewind() => _phase = Phase.Begin;

        public override bool MoveNext()
        {
            var b = _banner;
            switch (_phase)
            {
                case Phase.Begin:
                    b.PlaceInDrawOrder();
                    if (b.rect == null) return Stop();
                    _step = b.speed * Time.DeltaTime;
                    if (InPlay)
                    {
                        b.rect.LocalScale = new Vector3(PlayScale, PlayScale, 1);
                        float bottom = b.rect.ParentRect.Y;
                        _below = new Vector3(0, bottom - b.rect.SizeDelta.Y, 0);
                        // Above the advert banner's band when one is up, like the buttons beside it.
                        float band = b.Transform.Parent?.Owner.GetComponent<BannerBand>() is { Reserved: true } ? BannerBand.Height : 0f;
                        _shown = new Vector3(0, bottom + PlayCentreAboveBottom + band, 0);
                        ScreenUtil.SetLocal(b.rect, new Vector2(_below.X, _below.Y));
                        _phase = Phase.PlayIn;
                        goto case Phase.PlayIn;
                    }
                    b.rect.LocalScale = Vector3.One;
                    _phase = Phase.MenuIn;
                    goto case Phase.MenuIn;
                case Phase.PlayIn:
                    if (b.rect!.LocalPosition.Y < _shown.Y) return Move(_shown);
                    _phase = Phase.PlayOut;
                    Current = Hold;
                    return true;
                case Phase.PlayOut:
                    if (b.rect!.LocalPosition.Y > _below.Y) return Move(_below);
                    // Back above the top edge at full size, where the next banner over the menus starts.
                    b.rect.LocalScale = Vector3.One;
                    ScreenUtil.SetLocal(b.rect, new Vector2(0, b.target2.Y));
                    b.SceneObject.SetActive(false);
                    return Stop();
                case Phase.MenuIn:
                    if (b.rect!.AnchoredPosition.Y > -300) return Move(b.target);
                    _phase = Phase.MenuOut;
                    Current = Hold;
                    return true;
                case Phase.MenuOut:
                    if (b.rect!.AnchoredPosition.Y < 100) return Move(b.target2);
                    b.SceneObject.SetActive(false);
                    return Stop();
                default:
                    return false;
            }
        }

        private bool Move(Vector3 to)
        {
            _banner.MoveLocal(to, _step);
            Current = WaitForFixedStep.Instance;
            return true;
        }

        private bool Stop()
        {
            _phase = Phase.Done;
            return false;
        }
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

    private void MoveLocal(Vector3 to, float step)
    {
        var next = ScreenUtil.MoveTowards(rect!.LocalPosition, to, step);
        ScreenUtil.SetLocal(rect, new Vector2(next.X, next.Y));
    }
}
