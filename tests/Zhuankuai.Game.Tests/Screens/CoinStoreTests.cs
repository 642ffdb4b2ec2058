/*
 * Tests the coin store: its rows and prices, purchases, the remove-ads product and the rewarded
 * video with its lock times. OpenStore shows the pop-up on a settled scene, and Rows reads the
 * products from its grid. A purchase or video is played in two halves: a click sends a command to
 * the plugin, then CallBack delivers the platform's answer, and a few frames are stepped before
 * the results are checked. Some tests raise the hub event directly and check at once. Profile
 * flags that shape the list have to be set before the store is first shown.
 */
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class CoinStoreTests
{
    private static ZHuanPurchase OpenStore(ScreenScene s)
    {
        s.Views.ShowPop(ViewType.v_Purchase, true);
        s.Host.Step(3);
        return s.View<ZHuanPurchase>(ViewType.v_Purchase);
    }

    /// <summary>
    /// Inactive rows are included, so a product that is merely hidden still counts; only one that
    /// was not created is missing.
    /// </summary>
    private static List<ZhuankuaiPurchaseItem> Rows(ZHuanPurchase store) =>
        store.grid!.GetComponentsInChildren<ZhuankuaiPurchaseItem>(includeInactive: true).ToList();

    [Theory]
    [InlineData("en", "$0.99", "$2.99")]
    [InlineData("zh", "6元", "18元")]
    public void Rows_follow_the_price_table_with_the_language_price_column(string language, string firstPack, string noAds)
    {
        using var s = new ScreenScene(language);
        s.Settle();
        var store = OpenStore(s);
        var rows = Rows(store);
        // The ids also fix the order: rows[0] is the remove-ads product and rows[1] the 500 coin
        // pack, which the checks below rely on.
        Assert.Equal(["1", "2", "3", "4", "5", "6"], rows.Select(r => r.id));
        Assert.Equal(noAds, rows[0].price!.text);
        Assert.Equal(firstPack, rows[1].price!.text);
        Assert.Equal("500", rows[1].money!.text);
        Assert.True(rows[0].txtads!.ActiveSelf);
        Assert.False(rows[0].txtmoney!.ActiveSelf);
        // The store keeps the row object itself in ads, which is how it can hide that row after a
        // purchase.
        Assert.Same(rows[0].SceneObject, store.ads);
        Assert.True(store.grid!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal("100", store.moneyVedio!.text);
    }

    [Fact]
    public void Store_first_shown_with_ads_off_never_gets_the_remove_ads_row()
    {
        using var s = new ScreenScene();
        s.Settle();
        // The flag has to change before OpenStore, because the first showing decides whether row 1
        // exists. Later changes only hide it, as the remove-ads purchase test shows.
        s.Profile.ZhuanKuaiAds = false;
        var store = OpenStore(s);
        Assert.Equal(["2", "3", "4", "5", "6"], Rows(store).Select(r => r.id));
        Assert.Null(store.ads);
    }

    [Fact]
    public void Coin_pack_is_credited_once_when_the_store_reports_it()
    {
        using var s = new ScreenScene();
        s.Settle();
        var store = OpenStore(s);
        int before = s.Profile.money;
        int moneyEvents = 0;
        s.Hub.OnMoney += () => moneyEvents++;

        // Id 5 is the 6500 coin pack. The click only raises the cover and sends the Buy command;
        // the coins arrive with the callback below.
        var pack = Rows(store).Single(r => r.id == "5");
        s.Click(pack.SceneObject.Find("Button")!);
        Assert.True(store.cover!.ActiveSelf);
        Assert.Contains(s.Plugin.Commands, c => c.Func == "Buy" && c.First == "zk_android_coins6500");

        s.Plugin.CallBack("Buy|zk_android_coins6500");
        s.Host.Step(2);
        Assert.Equal(before + 6500, s.Profile.money);
        Assert.Equal((before + 6500).ToString(System.Globalization.CultureInfo.InvariantCulture), store.money!.text);
        // The balance alone could hide a repeated notification, so the events are counted too.
        Assert.Equal(1, moneyEvents);
        Assert.False(store.cover.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("zk_nobody_sells_this")]
    public void Failed_or_unknown_purchase_only_lifts_the_cover(string result)
    {
        using var s = new ScreenScene();
        s.Settle();
        var store = OpenStore(s);
        int before = s.Profile.money;
        store.ZhuankauiBuy();
        // The result goes straight to the hub, not through the plugin, so the effects are checked
        // without stepping a frame.
        s.Hub.OnPurchaseSucc!(result);
        Assert.False(store.cover!.ActiveSelf);
        Assert.Equal(before, s.Profile.money);
        Assert.True(s.Profile.ads);
    }

    [Fact]
    public void Remove_ads_purchase_hides_its_row_and_the_banner()
    {
        using var s = new ScreenScene();
        s.Settle();
        var store = OpenStore(s);
        s.Plugin.CallBack("Buy|zk_android_noads");
        s.Host.Step(2);
        Assert.False(s.Profile.ads);
        // The row is switched off but not destroyed, so store.ads still refers to it.
        Assert.False(store.ads!.ActiveSelf);
        Assert.Contains("adsBannerHide", s.Plugin.Sent);
    }

    [Fact]
    public void Video_button_locks_five_minutes_twice_then_ten_hours_and_starts_a_new_cycle()
    {
        using var s = new ScreenScene(plugin: p => p.RewardedReady(true));
        s.Settle();
        var store = OpenStore(s);
        var button = store.SceneObject.Find("TOOL/ScrollRect/Grid/AdsMoney/AdsMoney")!;
        Assert.False(store.getMoneyVedioCover!.ActiveSelf);
        // Counts 1 and 2 lock for 300 s, count 3 for 36000 s; the next video starts the cycle again at 0.
        var locks = new[] { 300, 300, 36000, 300 };
        // The label is read about a second after the reward, so both sides of the turn are
        // allowed: 300 s shows as 00:05:00 or 00:04:5x, 36000 s as 10:00:00 or 09:59:5x.
        var expected = new[] { "^00:0[45]:", "^00:0[45]:", "^(10:00:00|09:59:)", "^00:0[45]:" };
        for (int round = 0; round < 4; round++)
        {
            int before = s.Profile.money;
            s.Click(button);
            Assert.True(store.cover!.ActiveSelf);
            // The purpose is recorded before the video starts, since its result comes back through
            // an event that the revive screen also listens to.
            Assert.Equal(VedioType.MoneyShop, s.Profile.VedioTypeRelife);
            s.Plugin.CallBack("adsIncentivizedAd|1");
            // The clock is read once a second.
            s.Host.StepSeconds(1.1f);
            Assert.Equal(before + 100, s.Profile.money);
            Assert.False(store.cover.ActiveSelf);
            Assert.Equal(VedioType.Default, s.Profile.VedioTypeRelife);
            Assert.True(store.getMoneyVedioCover.ActiveSelf, "round " + round);
            // Up to three seconds may have passed since the lock began, so round 0 accepts 297 to
            // 300.
            Assert.InRange(store.cdTemp, locks[round] - 3, locks[round]);
            Assert.Matches(expected[round], store.getmoneyVedio!.text);

            // Pressing while locked does nothing.
            s.Click(button);
            Assert.False(store.cover.ActiveSelf);

            // Only the clock jumps here; the store notices the end of the lock at its next
            // reading, which the 1.1 s below make room for.
            s.Host.Clock.Advance(locks[round]);
            s.Host.StepSeconds(1.1f);
            Assert.False(store.getMoneyVedioCover.ActiveSelf);
            Assert.Equal(ScreenTexts.Get("GetMoneyvedio"), store.getmoneyVedio.text);
        }
    }

    [Fact]
    public void Video_button_without_a_video_says_so_and_stays_covered()
    {
        using var s = new ScreenScene(plugin: p => p.RewardedReady(false));
        s.Settle();
        s.Profile.ZhuanKuaiGetMoneyVedioCount = 0;
        // At count 0 the lock is 300 s, so 100 s already gone leave 200. Advancing the clock by
        // 200 ends the lock, and from then on only the missing video keeps the button covered.
        s.Profile.ZhuanKuaiLastGetMoneyVedioAd = Zhuankuai.Game.Profile.ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds() - 100;
        var store = OpenStore(s);
        Assert.True(store.getMoneyVedioCover!.ActiveSelf);
        s.Host.Clock.Advance(200);
        s.Host.StepSeconds(1.1f);
        Assert.True(store.getMoneyVedioCover.ActiveSelf);
        Assert.Equal(ScreenTexts.Get("noadstosee"), store.getmoneyVedio!.text);
    }

    [Fact]
    public void Revive_video_result_is_not_taken_by_the_store()
    {
        using var s = new ScreenScene();
        s.Settle();
        var store = OpenStore(s);
        int before = s.Profile.money;
        // The result event is shared, so the store must check the purpose. It also has to leave
        // the value as it is, or the revive screen could no longer recognise its own video.
        s.Profile.VedioTypeRelife = VedioType.Relife;
        s.Hub.OnadsIncentCallBack!(true);
        Assert.Equal(before, s.Profile.money);
        Assert.Equal(VedioType.Relife, s.Profile.VedioTypeRelife);
        Assert.False(store.cover!.ActiveSelf);
    }

    [Fact]
    public void Back_resumes_closes_and_tells_the_listeners()
    {
        using var s = new ScreenScene();
        s.Settle();
        var store = OpenStore(s);
        int buys = 0;
        s.Hub.OnBuy += () => buys++;
        s.Click(store, "back");
        Assert.False(store.Active);
        Assert.Equal(1, buys);
    }
}
