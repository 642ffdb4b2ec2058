/*
 * Sells coins and ad removal from a scroll list of rows cloned from a hidden template, and gives
 * coins for a watched video. The outcome of a purchase or a video arrives through hub events,
 * subscribed in OnEnable and dropped in OnDisable; their handlers lift the cover and then pay out.
 * Rows are built at the first enabling and kept until the language changes. The video button
 * follows the cooldown seconds read from Data, at enabling, at each OnTimeHistory event and after
 * a language change while the screen is showing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// The coin store: one row per coin pack of the price table (and the remove-ads product while ads are
/// on), and a video button with its cooldown clock.
/// </summary>
public sealed class ZHuanPurchase : ZhuanViewBase
{
    public SceneObject? panelItem;
    public SceneObject? grid;
    public Text? money;
    public Text? moneyVedio;
    public Text? getmoneyVedio;
    public SceneObject? getMoneyVedioCover;
    public SceneObject? cover;
    public SceneObject? ads;
    public int cdTemp;

    /// <summary>
    /// Cleared only by a language change, so later openings reuse the rows already built.
    /// </summary>
    private bool _rowsBuilt;
    /// <summary>
    /// Holds only the clones made by AddRow. The video row belongs to the screen itself and so
    /// survives a language change.
    /// </summary>
    private readonly List<SceneObject> _rows = new();

    /// <summary>
    /// Read without a null check, so the profile must exist before this screen is set up or
    /// enabled.
    /// </summary>
    private static ZhuanKuaiData Data => ZhuanKuaiData.Instance!;

    /// <summary>
    /// Both paths end in a name that OnZhuankauiClick switches on: "back" and "AdsMoney".
    /// </summary>
    protected override string[] ClickPaths => ["back", "TOOL/ScrollRect/Grid/AdsMoney/AdsMoney"];

    protected override void SetUpScreen()
    {
        panelItem = ScreenUtil.Child(this, "TOOL/Panelitem");
        grid = ScreenUtil.Child(this, "TOOL/ScrollRect/Grid");
        money = ScreenUtil.Child<Text>(this, "money/money");
        moneyVedio = ScreenUtil.Child<Text>(this, "TOOL/ScrollRect/Grid/AdsMoney/price/price");
        getmoneyVedio = ScreenUtil.Child<Text>(this, "TOOL/ScrollRect/Grid/AdsMoney/time");
        getMoneyVedioCover = ScreenUtil.Child(this, "TOOL/ScrollRect/Grid/AdsMoney/cover");
        cover = ScreenUtil.Child(this, "cover");
        ScreenUtil.SetActive(panelItem, false);
        ScreenUtil.SetText(moneyVedio, ScreenUtil.Int(Data.MoneyADvalue));
        var keys = SceneObject.AddComponent<ZhuanListKeys>();
        keys.Scroll = grid?.GetComponentInParent<ScrollRect>();
        keys.Entries = RowsForKeys;
        // The keys rest while the cover is up, as a purchase or video is then waiting for its
        // answer; a missing cover counts as lifted.
        keys.Listening = () => ZhuanListKeys.InFront(this) && !(cover?.ActiveSelf ?? false);
    }

    // The video row and the packs, top to bottom; Enter presses the row's button.
    private List<(SceneObject, SceneObject)> RowsForKeys()
    {
        var rows = new List<(SceneObject, SceneObject)>();
        if (grid == null) return rows;
        foreach (var child in grid.Transform.Children)
        {
            var row = child.Owner;
            // Skips hidden rows, such as the remove-ads row once that product is bought.
            if (!row.ActiveSelf) continue;
            // The video row's button bears the same name as its row; a pack's button is called
            // "Button".
            var button = row.Find(row.Name == "AdsMoney" ? "AdsMoney" : "Button");
            if (button != null) rows.Add((row, button));
        }
        return rows;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_rowsBuilt) BuildRows();
        // The button and cover are brought up to date before the hub is asked for, so this happens
        // even when there is none.
        cdTemp = Data.ADZhuanKuaiMoneyShow();
        RefreshVideoButton();
        ScreenUtil.SetActive(cover, false);
        var hub = Subscribe();
        if (hub == null) return;
        hub.OnPurchaseSucc += ZhuankauiOnPurchase;
        hub.OnadsIncentCallBack += OnVedioCallBack;
        hub.OnTimeHistory += RefreshVideoButton;
    }

    protected override void OnDisable()
    {
        // Removes the same three handlers OnEnable added; one left behind would pay out twice
        // after the next opening.
        var hub = Unsubscribe();
        if (hub == null) return;
        hub.OnPurchaseSucc -= ZhuankauiOnPurchase;
        hub.OnadsIncentCallBack -= OnVedioCallBack;
        hub.OnTimeHistory -= RefreshVideoButton;
    }

    private void BuildRows()
    {
        _rowsBuilt = true;
        var table = ZhuankuaiPurchase.Instance;
        if (table == null || panelItem == null || grid == null) return;
        bool chinese = ZhuanLocalller.Instance?.lType is ZhuanLocalller.LType.chinese or ZhuanLocalller.LType.chinesetraditional;
        foreach (var (id, fields) in table.dicPrice)
        {
            // Field 7 is the highest index read below, so a shorter row is skipped with a warning
            // instead of throwing.
            if (fields.Length < 8)
            {
                Log.Warning("Price table row \"" + id + "\" has " + fields.Length + " fields; it is not listed");
                continue;
            }
            string price = chinese ? fields[7] : fields[6];
            int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var numeric);
            // An id above 1 is a coin pack whose field 1 is the amount; the remove-ads product
            // falls to the other branch and is listed only while ads are on.
            if (numeric > 1)
            {
                AddRow(id, fields[1], price);
            }
            else if (Data.ZhuanKuaiAds)
            {
                ads = AddRow(id, ScreenUtil.GetText("noads") ?? string.Empty, price).SceneObject;
            }
        }
        StartRoutine(ShowListWhenSettled());
    }

    /// <summary>
    /// Clones the template under the grid. The caller has checked that both exist, and the clone is
    /// activated here because the template is kept inactive.
    /// </summary>
    private ZhuankuaiPurchaseItem AddRow(string id, string moneyText, string price)
    {
        var row = SceneObject.Instantiate(panelItem!, grid!.Transform);
        _rows.Add(row);
        row.Transform.LocalScale = Vector3.One;
        row.Transform.LocalPosition = Vector3.Zero;
        row.SetActive(true);
        var item = row.GetComponent<ZhuankuaiPurchaseItem>() ?? row.AddComponent<ZhuankuaiPurchaseItem>();
        item.SetZhuanData(id, moneyText, price, this);
        return item;
    }

    /// <summary>
    /// Activates the grid's parent one fixed step after the rows were added, not within the same
    /// call.
    /// </summary>
    private IEnumerator ShowListWhenSettled()
    {
        yield return WaitForFixedStep.Instance;
        grid?.Transform.Parent?.SceneObject.SetActive(true);
    }

    // Pack rows carry the price text of the language they were built in.
    protected override void OnLanguageChanged()
    {
        foreach (var row in _rows) SceneObject.Destroy(row);
        _rows.Clear();
        // The remove-ads row was among those just destroyed, so the reference to it must go too.
        ads = null;
        _rowsBuilt = false;
        // A hidden screen stops here; with _rowsBuilt false, its next OnEnable builds the rows in
        // the new language.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        BuildRows();
        RefreshVideoButton();
        ZhuanKuaiRefreshUI();
    }

    public override void ZhuanKuaiRefreshUI() => ScreenUtil.SetText(money, ScreenUtil.Int(Data.ZhuanKuaiMoney));

    /// <summary>
    /// Shows the cooldown or, once it has run out, whether a video can be had. With 90 seconds left
    /// the label reads 00:01:30 under the cover; at 0 the cover goes only if an ad is ready.
    /// </summary>
    public void RefreshVideoButton()
    {
        int t = Data.ADZhuanKuaiMoneyShow();
        cdTemp = t;
        if (t > 0)
        {
            ScreenUtil.SetDurationText(getmoneyVedio, t);
            ScreenUtil.SetActive(getMoneyVedioCover, true);
            return;
        }
        // With the cover already down the button is on offer and its text stands, so nothing is
        // looked up again.
        if (getMoneyVedioCover == null || !getMoneyVedioCover.ActiveSelf) return;
        if (ZhuankuaiDK.Instance?.ZhuanKuaiAdIncentivizedAdReady() == true)
        {
            ScreenUtil.SetText(getmoneyVedio, ScreenUtil.GetText("GetMoneyvedio"));
            getMoneyVedioCover.SetActive(false);
        }
        else
        {
            // The cover stays up here, so the next refresh asks again whether an ad is ready.
            ScreenUtil.SetText(getmoneyVedio, ScreenUtil.GetText("noadstosee"));
        }
    }

    public override void OnZhuankauiClick(SceneObject go)
    {
        switch (go.Name)
        {
            case "back":
                ControllerGameMain.Instance?.ZhuanKuaimPauseGame(false);
                ZhuankuaiView.Instance?.ShowPop(ZhuankuaiView.ViewType.v_Purchase, false);
                ZhuankuaiMessage.Instance?.OnBuy?.Invoke();
                break;
            case "AdsMoney":
                // Both conditions are checked again at the click, since the button's look is only
                // as fresh as its last refresh.
                if (Data.ADZhuanKuaiMoneyShow() <= 0 && ZhuankuaiDK.Instance?.ZhuanKuaiAdIncentivizedAdReady() == true)
                {
                    Data.ADZhuanKuaiMoneyCount();
                    ScreenUtil.SetActive(cover, true);
                    // Must be set before the ad starts: OnVedioCallBack pays only when it finds
                    // this value.
                    Data.VedioTypeRelife = VedioType.MoneyShop;
                    ZhuankuaiDK.Instance?.ZhuanKuaiAdIncentivizedAd();
                }
                break;
        }
        ZhuanKuaiRefreshUI();
        base.OnZhuankauiClick(go);
    }

    /// <summary>Covers the store while a purchase is with the store.</summary>
    public void ZhuankauiBuy() => ScreenUtil.SetActive(cover, true);

    /// <summary>
    /// Grants what was paid for. The cover is lifted first, so each early return leaves the store
    /// usable; an empty pid or "-1" grants nothing.
    /// </summary>
    public void ZhuankauiOnPurchase(string pid)
    {
        ScreenUtil.SetActive(cover, false);
        if (string.IsNullOrEmpty(pid) || pid == "-1") return;
        var table = ZhuankuaiPurchase.Instance;
        if (table == null) return;
        var id = table.ZhuanGetIDbyPid(pid);
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var numeric)) return;
        if (numeric > 1)
        {
            // The amount comes from the price table, not from the row on screen: with "500" in
            // field 1, 500 coins are added. Without a readable amount nothing is credited and a
            // warning is logged.
            if (!table.dicPrice.TryGetValue(id, out var fields) || fields.Length < 2
                || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins))
            {
                Log.Warning("Purchase of \"" + pid + "\" has no coin amount in the price table; nothing credited");
                return;
            }
            Data.ZhuanKuaiAddMoney(coins);
            ZhuanKuaiRefreshUI();
            ZhuankuaiMessage.Instance?.OnMoney?.Invoke();
        }
        else if (numeric == 1)
        {
            // Besides hiding the present row, this keeps BuildRows from listing the product again.
            Data.ZhuanKuaiAds = false;
            ScreenUtil.SetActive(ads, false);
            ZhuankuaiDK.Instance?.ZhuanKuaiAdBannerHide();
        }
    }

    public void OnVedioCallBack(bool watched)
    {
        ScreenUtil.SetActive(cover, false);
        // The event also reports videos started for other purposes; those are left to their own
        // listeners.
        if (Data.VedioTypeRelife != VedioType.MoneyShop) return;
        if (watched)
        {
            Data.ZhuanKuaiAddMoney(Data.MoneyADvalue);
            ZhuanKuaiRefreshUI();
            ZhuankuaiMessage.Instance?.OnMoney?.Invoke();
            ZhuankuaiSound.Instance?.ZhuanPlayBuy();
        }
        // Reset whether or not the video was watched to the end, so a repeated callback cannot pay
        // a second time.
        Data.VedioTypeRelife = VedioType.Default;
    }
}
