/*
 * Runs the start screen: it shows the coins and the chosen ball, and sends each button to the
 * game, a pop-up or a platform service. The base class calls SetUpScreen once to find the widgets
 * and add the sliding panels. Each time the screen is enabled it slides in, subscribes to the
 * message hub and re-reads the shown values; disabling it unsubscribes. Clicks arrive in
 * OnZhuankauiClick and are told apart by object name, while purchases come back later through the
 * hub.
 */
using System.Globalization;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Account;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>The first screen: coins, the ball in use, start, settings, shop, store and the extras.</summary>
public sealed class ZhuanKuaiStart : ZhuanViewBase
{
    public Text? money;
    public InputField? input;
    public Image? ballselect;
    public SceneObject? ads;
    public SceneObject? toplist;
    public ZhuanMoveOut? moveout;

    /// <summary>
    /// Looked up on each use and assumed to be present, so the data object must exist before this
    /// screen is set up.
    /// </summary>
    private static ZhuanKuaiData Data => ZhuanKuaiData.Instance!;

    /// <summary>
    /// The last part of each path is the name that OnZhuankauiClick switches on, so renaming an
    /// object means changing both the path and its case label.
    /// </summary>
    protected override string[] ClickPaths =>
    [
        "BG/top/ButtonStar", "BG/top/Set", "BG/top/userinfo", "BG/bot/bottom/Shop", "BG/bot/bottom/share",
        "BG/bot/bottom/noads", "BG/bot/bottom/GameCenter", "BG/top/purchase/purchase", "BG/bot/bottom/achievement",
    ];

    protected override void SetUpScreen()
    {
        money = ScreenUtil.Child<Text>(this, "BG/top/purchase/money");
        input = ScreenUtil.Child<InputField>(this, "BG/top/InputField");
        ballselect = ScreenUtil.Child<Image>(this, "BG/bot/balls/ballselect");
        ads = ScreenUtil.Child(this, "BG/bot/bottom/noads");
        toplist = ScreenUtil.Child(this, "BG/bot/bottom/GameCenter");

        if (input != null)
        {
            // Set before the listener is added, so this assignment does not reach OnLevelTyped and
            // a debug start level stays as it was until someone types.
            input.text = "1";
            if (Data.DebugLevel)
            {
                input.SceneObject.SetActive(true);
                input.onValueChanged.AddListener(OnLevelTyped);
            }
            else
            {
                input.SceneObject.SetActive(false);
                Data.StartLevel = 1;
            }
        }
        else if (!Data.DebugLevel)
        {
            // Without a level field the start level must still be forced to 1 outside debug mode.
            Data.StartLevel = 1;
        }

        moveout = SceneObject.AddComponent<ZhuanMoveOut>();
        var top = ScreenUtil.Child(this, "BG/top")?.Transform as RectTransform;
        var bot = ScreenUtil.Child(this, "BG/bot")?.Transform as RectTransform;
        moveout.top = top;
        moveout.bot = bot;
    }

    private static void OnLevelTyped(string text)
    {
        // Anything but a whole number leaves the start level as it is.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) Data.StartLevel = level;
    }

    protected override void Start() => ScreenUtil.SetText(money, ScreenUtil.Int(Data.ZhuanKuaiMoney));

    protected override void OnEnable()
    {
        // Must come first: it runs the one-time set-up if that has not happened yet, and the lines
        // below need the widgets and moveout it creates.
        base.OnEnable();
        moveout?.MoveIn();
        var hub = Subscribe();
        if (hub != null)
        {
            hub.OnPurchaseSucc += OnZhuankauiPurchaseS;
            hub.OnMoney += OnZhuankauiMoney;
            hub.OnSelectBall += OnSelectBallChange;
        }
        // Hub events reach this screen only while it is enabled, so coins or a ball changed in the
        // meantime are picked up here by calling the handlers directly.
        OnZhuankauiMoney();
        OnSelectBallChange();
        // The remove-ads button needs both flags: ads still on and the button allowed. The
        // GameCenter button follows the second flag alone.
        ScreenUtil.SetActive(ads, Data.ZhuanKuaiAds && Data.ShowNoAdBtn);
        ScreenUtil.SetActive(toplist, Data.ShowNoAdBtn);
    }

    protected override void OnDisable()
    {
        // Gives back the hub subscribed to in OnEnable, or null if there was none or it has been
        // destroyed, in which case there is nothing to detach.
        var hub = Unsubscribe();
        if (hub == null) return;
        hub.OnPurchaseSucc -= OnZhuankauiPurchaseS;
        hub.OnMoney -= OnZhuankauiMoney;
        hub.OnSelectBall -= OnSelectBallChange;
    }

    public override void OnZhuankauiClick(SceneObject go)
    {
        ZhuankuaiReports.ZhuanKuaiEventReport("主界面点击" + go.Name);
        base.OnZhuankauiClick(go);
        var view = ZhuankuaiView.Instance;
        switch (go.Name)
        {
            case "ButtonStar":
                moveout?.MoveOut();
                ZhuankuaiGame.Instance?.StartGame();
                ZhuankuaiDK.Instance?.ZhuanKuaiAdBanner();
                Data.ZhuanKuaiPlayCount = StoredBounds.Increment(Data.playCount);
                break;
            case "Shop":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Shop, true);
                break;
            case "Set":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Set, true);
                break;
            case "GameCenter":
                ZhuankuaiDK.Instance?.ZhuanKuaiGameCenters();
                break;
            case "Good":
                ZhuankuaiDK.Instance?.ZhuanKuaiGoods();
                break;
            case "purchase":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Purchase, true);
                break;
            case "achievement":
                ZhuankauiChengjiu.Instance?.ShowAchie();
                break;
            case "noads":
                // Product "1" is remove-ads. Its id is translated to the pid that the payment call
                // takes, and OnZhuankauiPurchaseS translates the pid back when the purchase
                // succeeds.
                ZhuankuaiDK.Instance?.ZhuanKuaiPay(ZhuankuaiPurchase.Instance?.ZhuaGetPidByID("1") ?? string.Empty);
                break;
            case "share":
                ZhuankuaiDK.Instance?.ZhuanKuaiShares(string.Empty);
                break;
            case "userinfo":
                UIManagers.Instance?.ShowUser();
                break;
        }
    }

    public void OnZhuankauiPurchaseS(string pid)
    {
        // The hub reports every product's purchase, so others are ignored here. A missing purchase
        // object yields null, which also differs from "1" and returns.
        if (ZhuankuaiPurchase.Instance?.ZhuanGetIDbyPid(pid) != "1") return;
        Data.ZhuanKuaiAds = false;
        ScreenUtil.SetActive(ads, Data.ZhuanKuaiAds);
        ZhuankuaiDK.Instance?.ZhuanKuaiAdBannerHide();
    }

    public void OnZhuankauiMoney() => ScreenUtil.SetText(money, ScreenUtil.Int(Data.ZhuanKuaiMoney));

    public void OnSelectBallChange()
    {
        if (ballselect == null) return;
        // A selected ball that is not in the dictionary leaves the picture as it is.
        if (Data.dicBall.TryGetValue(Data.selectBall, out var ball)) ballselect.overrideSprite = ball.mSprite;
    }
}
