/*
 * Drives a countdown that ends in game over unless the player revives by paying coins, watching a
 * video or buying the removal of ads. OnEnable hooks the screen to the message hub and picks the
 * buttons, ZhuanKuaiRefreshUI restarts the count and Update ticks it down. Clicks either revive at
 * once or start an ad or a purchase, whose answer comes back through a hub event. The cutdown flag
 * gates the ticking, alife gates the clicks, and Data.VedioTypeRelife ties an ad result to this
 * screen.
 */
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>The revive offer: a countdown (five seconds) with coin, video and remove-ads revives.</summary>
public sealed class ZhuankuaiRelife : ZhuanViewBase
{
    public Text? txtTime;
    public Text? txtCoin;
    public SceneObject? btnrelife;
    public SceneObject? btnrelifefree;
    /// <summary>
    /// Lets clicks act; a coin revive clears it so that a second click cannot charge again, and
    /// OnEnable sets it back.
    /// </summary>
    public bool alife = true;
    public float timecutdown = 1f;
    /// <summary>Seconds the countdown starts from, each time the screen opens or the coin store closes.</summary>
    public int countFrom = 5;
    /// <summary>Seconds left.</summary>
    public int count;
    public bool cutdown = true;

    /// <summary>
    /// ZhuankauiReSet writes count to the label before reassigning it, so the first reset needs a
    /// real value here.
    /// </summary>
    public ZhuankuaiRelife() => count = countFrom;

    private static ZhuanKuaiData Data => ZhuanKuaiData.Instance!;

    /// <summary>
    /// The last segment of each path is the object name that OnZhuankauiClick switches on, so the
    /// two must change together.
    /// </summary>
    protected override string[] ClickPaths => ["Image/btns/ButtonReLife_jinbi", "Image/btns/ButtonReLife_shipin", "Image/ButtonReLife_Free"];

    protected override void SetUpScreen()
    {
        txtTime = ScreenUtil.Child<Text>(this, "Image/Time/Time");
        txtCoin = ScreenUtil.Child<Text>(this, "Image/btns/ButtonReLife_jinbi/Text");
        btnrelife = ScreenUtil.Child(this, "Image/btns/ButtonReLife_shipin");
        btnrelifefree = ScreenUtil.Child(this, "Image/ButtonReLife_Free");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        alife = true;
        var hub = Subscribe();
        if (hub != null)
        {
            hub.OnBuy += OnZhuanBuyCoin;
            hub.OnadsIncentCallBack += ZhuankauiOnVedioADCallBack;
            hub.OnPurchaseSucc += ZhuankauiOnPurchaseSuccess;
        }
        bool video = Data.ZhuanKuaiRelifeVeido();
        ScreenUtil.SetActive(btnrelife, video);
        ScreenUtil.SetActive(btnrelifefree, Data.ZhuanKuaiAds && video);
    }

    protected override void OnDisable()
    {
        // Mirrors the three handlers added in OnEnable; one left attached would be added a second
        // time on the next opening.
        var hub = Unsubscribe();
        if (hub == null) return;
        hub.OnBuy -= OnZhuanBuyCoin;
        hub.OnadsIncentCallBack -= ZhuankauiOnVedioADCallBack;
        hub.OnPurchaseSucc -= ZhuankauiOnPurchaseSuccess;
    }

    public override void ZhuanKuaiRefreshUI() => ZhuankauiReSet();

    public void ZhuankauiReSet()
    {
        ScreenUtil.SetText(txtTime, ScreenUtil.Int(count));
        // A full second already counted makes the next Update tick without waiting.
        timecutdown = 1f;
        count = countFrom;
        cutdown = true;
        ScreenUtil.SetText(txtCoin, ScreenUtil.Int(Data.ZhuanKuaiRelifeCost));
    }

    /// <summary>
    /// From 5, the first tick shows 4 at once, then about one number a second down to 0; the tick
    /// after that makes count -1 and ends the game. The timer restarts at 0 and drops any excess,
    /// so one long frame costs a single tick.
    /// </summary>
    protected override void Update()
    {
        timecutdown += Time.DeltaTime;
        if (timecutdown < 1f || !cutdown) return;
        timecutdown = 0f;
        count -= 1;
        ZhuankuaiSound.Instance?.ZhuanPlayCountDown();
        ScreenUtil.SetText(txtTime, ScreenUtil.Int(count));
        if (count < 0) GameOver();
    }

    private void GameOver()
    {
        // The controller hides this screen; stop ticking in case it is not there to do so.
        cutdown = false;
        ControllerGameMain.Instance?.ZhuanKuaiGameOver();
    }

    public override void OnZhuankauiClick(SceneObject go)
    {
        base.OnZhuankauiClick(go);
        if (!alife) return;
        switch (go.Name)
        {
            case "ButtonReLife_jinbi":
            {
                // Read once, so the amount checked, deducted and announced to the hub is the same.
                int price = Data.ZhuanKuaiRelifeCost;
                if (Data.money < price)
                {
                    if (Data.ShowNoAdBtn)
                    {
                        // OnZhuanBuyCoin undoes both steps: it lifts the pause and restarts the
                        // countdown.
                        cutdown = false;
                        Pause(true);
                    }
                    ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Purchase, true);
                    break;
                }
                alife = false;
                cutdown = false;
                Data.ZhuanKuaiAddMoney(-price);
                ControllerGameMain.Instance?.ZhuanKuaiRelifeSucc();
                ZhuankuaiReports.ZhuanKuaiEventReport("金币复活");
                Data.ZhuanKuaiRelifeCount = StoredBounds.Increment(Data.ZhuanKuaiRelifeCount);
                var hub = ZhuankuaiMessage.Instance;
                hub?.OnMoneyC?.Invoke(-price);
                hub?.OnData?.Invoke();
                break;
            }
            case "ButtonReLife_shipin":
                if (Data.ZhuanKuaiAds)
                {
                    // Set before the ad is requested, because ZhuankauiOnVedioADCallBack ignores
                    // results without this mark.
                    Data.VedioTypeRelife = VedioType.Relife;
                    Pause(true);
                    ZhuankuaiDK.Instance?.ZhuanKuaiAdIncentivizedAd();
                }
                else
                {
                    Zhuankauirelife();
                }
                break;
            case "ButtonReLife_Free":
                Pause(true);
                ZhuankuaiDK.Instance?.ZhuanKuaiPay(ZhuankuaiPurchase.Instance?.ZhuaGetPidByID("1") ?? string.Empty);
                break;
        }
    }

    private static void Pause(bool pause)
    {
        ControllerGameMain.Instance?.ZhuanKuaimPauseGame(pause);
    }

    public void ZhuankauiOnVedioADCallBack(bool ok)
    {
        if (Data.VedioTypeRelife != VedioType.Relife) return;
        if (ok) Zhuankauirelife();
        else Pause(false);
        Data.VedioTypeRelife = VedioType.Default;
    }

    public void ZhuankauiOnPurchaseSuccess(string pid)
    {
        // Id "1" is the product that ButtonReLife_Free pays for; any other purchase only lifts the
        // pause.
        if (ZhuankuaiPurchase.Instance?.ZhuanGetIDbyPid(pid) == "1")
        {
            Data.ZhuanKuaiAds = false;
            ScreenUtil.SetActive(btnrelifefree, Data.ZhuanKuaiAds);
            ZhuankuaiDK.Instance?.ZhuanKuaiAdBannerHide();
            Zhuankauirelife();
        }
        else
        {
            Pause(false);
        }
    }

    public void OnZhuanBuyCoin()
    {
        Pause(false);
        ZhuankauiReSet();
    }

    /// <summary>
    /// Shared by the video and remove-ads revives: no coins are taken, but the date and the raised
    /// video count are stored.
    /// </summary>
    public void Zhuankauirelife()
    {
        cutdown = false;
        ControllerGameMain.Instance?.ZhuanKuaiRelifeSucc();
        Data.ZhuanKuaiVedioRelifeDate = Clock.ShortDate(Clock.Now);
        Data.ZhuanKuaiRelifeVedio = Data.relifeVedio + 1;
    }
}
