/*
 * Sums up a finished run and offers ways to go on from it. Enabling the screen subscribes it to
 * the ad and purchase events and lays out the offers; disabling it takes the same handlers off
 * again. Each click is reported, acted on and followed by a refresh from ZhuanKuaiData. Video
 * rewards and purchases arrive later through the event hub, and the profile's VedioTypeRelife
 * marks which screen a video result belongs to.
 */
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>The game-over summary: level, best, coins earned and time, with again, home and extras.</summary>
public sealed class ZhuankuaiOver : ZhuanViewBase
{
    public Text? current;
    public Text? best;
    public Text? money;
    public Text? txtTime;
    public SceneObject? btnAds;
    public SceneObject? ads;
    public SceneObject? toplist;

    private SceneObject? _shop;
    /// <summary>
    /// The heights from the template, read once in SetUpScreen before CloseGap first moves the shop
    /// button; reading them later could pick up a moved position.
    /// </summary>
    private float _shopY, _adsY;

    /// <summary>
    /// The profile must exist before this screen is used: unlike the services called with ?., it is
    /// read without a null check.
    /// </summary>
    private static ZhuanKuaiData Data => ZhuanKuaiData.Instance!;

    protected override string[] ClickPaths =>
        ["Image/bottom/home", "Image/bottom/toplist", "Image/bottom/again", "Image/bottom/noads", "Image/btnAds", "Image/shop"];

    protected override void SetUpScreen()
    {
        current = ScreenUtil.Child<Text>(this, "Image/current");
        best = ScreenUtil.Child<Text>(this, "Image/best");
        money = ScreenUtil.Child<Text>(this, "Image/money/money");
        txtTime = ScreenUtil.Child<Text>(this, "Image/totaltime");
        btnAds = ScreenUtil.Child(this, "Image/btnAds");
        ads = ScreenUtil.Child(this, "Image/bottom/noads");
        toplist = ScreenUtil.Child(this, "Image/bottom/toplist");
        _shop = ScreenUtil.Child(this, "Image/shop");
        if (_shop?.Transform is RectTransform shop) _shopY = shop.AnchoredPosition.Y;
        if (btnAds?.Transform is RectTransform ad) _adsY = ad.AnchoredPosition.Y;
    }

    // The shop button moves up into the place of a video offer that is not there, so no hole is left.
    private void CloseGap()
    {
        if (_shop?.Transform is not RectTransform shop) return;
        // With the offer at height 40 and the shop at -60, a visible offer leaves the shop at -60
        // and a hidden one lifts it to 40. Only Y changes.
        float y = btnAds != null && btnAds.ActiveSelf ? _shopY : _adsY;
        shop.AnchoredPosition = new System.Numerics.Vector2(shop.AnchoredPosition.X, y);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var hub = Subscribe();
        if (hub != null)
        {
            hub.OnadsIncentCallBack += OnZhuanVedioCallBack;
            hub.OnPurchaseSucc += OnPurchase;
        }
        ScreenUtil.SetActive(btnAds, Data.ShowNoAdBtn);
        ScreenUtil.SetActive(toplist, Data.ShowNoAdBtn);
        // This comes after btnAds is switched, since CloseGap reads its active state to pick the
        // height.
        CloseGap();
    }

    protected override void OnDisable()
    {
        var hub = Unsubscribe();
        if (hub == null) return;
        hub.OnadsIncentCallBack -= OnZhuanVedioCallBack;
        hub.OnPurchaseSucc -= OnPurchase;
    }

    public override void ZhuanKuaiRefreshUI()
    {
        // The remove-ads button needs both flags: ads still on for this player, and ShowNoAdBtn.
        ScreenUtil.SetActive(ads, Data.ZhuanKuaiAds && Data.ShowNoAdBtn);
        ScreenUtil.SetText(current, ScreenUtil.Int(Data.LevelGameOver));
        ScreenUtil.SetText(best, ScreenUtil.Int(ZhuakuaiStaticData.TopLevel));
        ScreenUtil.SetText(money, ScreenUtil.Int(Data.moneyInGame));
        ScreenUtil.SetDurationText(txtTime, Data.gameTimeInGame);
    }

    public override void OnZhuankauiClick(SceneObject go)
    {
        ZhuankuaiSound.Instance?.ZhuanButtonDown();
        ZhuankuaiReports.ZhuanKuaiEventReport("结算页面点击：" + go.Name);
        // Names here are the last part of each entry in ClickPaths, so "Image/bottom/home" arrives
        // as "home".
        switch (go.Name)
        {
            case "home":
                ZhuankuaiGame.Instance?.MainViewZhuan();
                break;
            case "again":
                // The switch runs behind the fade cover, and ShowUI only starts it, so ReGame is
                // called without waiting for the fade to end.
                ZhuankuaiView.Instance?.ShowUI(ZhuankuaiView.ViewType.v_GameMain, true, false);
                ControllerGameMain.Instance?.ReGame();
                break;
            case "toplist":
                ZhuankuaiDK.Instance?.ZhuanKuaiAchievement();
                break;
            case "facebook":
                ZhuankuaiDK.Instance?.ZhuanKuaiShares(string.Empty);
                break;
            case "btnAds":
                if (ZhuankuaiDK.Instance?.ZhuanKuaiAdIncentivizedAdReady() == true)
                {
                    // The mark is set before the video starts, because OnZhuanVedioCallBack
                    // ignores a result that does not carry it. If no video is ready, nothing is
                    // marked or played.
                    Data.VedioTypeRelife = VedioType.GetMoneyGameOver;
                    ZhuankuaiDK.Instance?.ZhuanKuaiAdIncentivizedAd();
                }
                break;
            case "shop":
                ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Shop, true);
                break;
            case "noads":
                ZhuankuaiDK.Instance?.ZhuanKuaiPay(ZhuankuaiPurchase.Instance?.ZhuaGetPidByID("1") ?? string.Empty);
                break;
        }
        ZhuanKuaiRefreshUI();
    }

    public void OnZhuanVedioCallBack(bool ok)
    {
        // The revive screen listens to the same event, so results of its videos are left alone
        // here.
        if (Data.VedioTypeRelife != VedioType.GetMoneyGameOver) return;
        if (ok)
        {
            ScreenUtil.SetActive(btnAds, false);
            CloseGap();
            // The payout must come first, as it reads the run's coins before the next line
            // replaces them. With 30 earned, 30 more go to the player's money, and the run's total
            // is then built from 30 and 30.
            Data.ZhuanKuaiAddMoney(Data.moneyInGame);
            Data.ZhuanKuaiMoneyInGame = StoredBounds.AddCoins(Data.moneyInGame, Data.moneyInGame);
            ScreenUtil.SetText(money, ScreenUtil.Int(Data.moneyInGame));
        }
        // Clearing the mark after success or failure keeps a later video result from paying again.
        Data.VedioTypeRelife = VedioType.Default;
    }

    public void OnPurchase(string pid)
    {
        // Store product ids are mapped back to the game's own ids; "1" is the product that the
        // noads button buys, and others are ignored here.
        if (ZhuankuaiPurchase.Instance?.ZhuanGetIDbyPid(pid) != "1") return;
        Data.ZhuanKuaiAds = false;
        ScreenUtil.SetActive(ads, Data.ZhuanKuaiAds);
        ZhuankuaiDK.Instance?.ZhuanKuaiAdBannerHide();
    }
}
