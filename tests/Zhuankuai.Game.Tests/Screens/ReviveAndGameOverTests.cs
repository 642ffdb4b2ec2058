/*
 * Checks the revive screen's countdown and its ways to revive (coins, video, remove-ads purchase),
 * then the offers on the game over screen. OpenRevive starts a game and brings the screen up
 * through the controller, without losing a turn first. Clicks go through the pointer, while the
 * recording plug-in plays the platform: it logs what the game sends, and CallBack delivers the
 * answer. Results are read from the profile, the view's fields and that log.
 */
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class ReviveAndGameOverTests
{
    /// <summary>
    /// Returns before any frame has run with the screen open, so a test that needs the fresh count
    /// must step once first.
    /// </summary>
    private static ZhuankuaiRelife OpenRevive(ScreenScene s)
    {
        s.Settle();
        ZhuankuaiGame.Instance!.StartGame();
        s.Settle();
        s.Controller.ZhuanKuaiShowRelifeView();
        return s.View<ZhuankuaiRelife>(ViewType.v_Relife);
    }

    [Fact]
    public void Countdown_reads_four_to_zero_then_ends_the_game()
    {
        using var s = new ScreenScene();
        var relife = OpenRevive(s);
        s.Host.Step();
        Assert.Equal("4", relife.txtTime!.text);
        var seen = new List<string> { "4" };
        // The predicate also records: it notes each change of text before it looks for game over,
        // so the "-1" is in the list when the wait ends. Five changes about a second apart fit
        // within the limit of 7.
        Assert.True(s.Host.StepUntil(() =>
        {
            if (seen[^1] != relife.txtTime.text) seen.Add(relife.txtTime.text);
            return s.Views.dicUI.TryGetValue(ViewType.v_GameOver, out var v) && v.Active;
        }, 7));
        Assert.Equal(["4", "3", "2", "1", "0", "-1"], seen);
    }

    [Fact]
    public void Second_opening_shows_the_old_count_for_one_frame_then_four()
    {
        using var s = new ScreenScene();
        var relife = OpenRevive(s);
        // The count reads 4 on the first frame and drops by one each second, so 2.05 seconds is
        // just past the change to 2.
        s.Host.StepSeconds(2.05f);
        Assert.Equal("2", relife.txtTime!.text);
        s.Views.ShowPop(ViewType.v_Relife, false);
        s.Views.ShowPop(ViewType.v_Relife, true);
        Assert.Equal("2", relife.txtTime.text);
        s.Host.Step();
        Assert.Equal("4", relife.txtTime.text);
    }

    [Fact]
    public void A_countdown_set_shorter_starts_from_its_length_at_the_next_opening()
    {
        using var s = new ScreenScene();
        var relife = OpenRevive(s);
        // The first number shown is one less than countFrom, so 2 gives 1, 0, -1. The screen is
        // already open here, hence the close and reopen before the new length counts.
        relife.countFrom = 2;
        s.Views.ShowPop(ViewType.v_Relife, false);
        s.Views.ShowPop(ViewType.v_Relife, true);
        s.Host.Step();
        var seen = new List<string> { relife.txtTime!.text };
        Assert.True(s.Host.StepUntil(() =>
        {
            if (seen[^1] != relife.txtTime.text) seen.Add(relife.txtTime.text);
            return s.Views.dicUI.TryGetValue(ViewType.v_GameOver, out var v) && v.Active;
        }, 7));
        Assert.Equal(["1", "0", "-1"], seen);
    }

    [Fact]
    public void Countdown_freezes_while_paused()
    {
        using var s = new ScreenScene();
        var relife = OpenRevive(s);
        s.Host.Step();
        s.Controller.ZhuanKuaimPauseGame(true);
        // Eight seconds is longer than the whole countdown, so a count that still ran would have
        // ended the game by now.
        s.Host.StepSeconds(8f);
        Assert.Equal("4", relife.txtTime!.text);
        Assert.True(relife.Active);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void Coin_revive_needs_the_price_and_pays_once(int money, bool revives)
    {
        using var s = new ScreenScene();
        var relife = OpenRevive(s);
        s.Host.Step();
        s.Profile.ZhuanKuaiMoney = money;
        // Only this first press uses the pointer. Click throws for an object that is not showing,
        // so the repeat below calls the handler directly.
        s.Click(relife, "Image/btns/ButtonReLife_jinbi");
        // A double click: the second press finds the revive paid for (the screen itself is gone at once).
        relife.OnZhuankauiClick(relife.SceneObject.Find("Image/btns/ButtonReLife_jinbi")!);
        // The price is 100: a balance of 100 ends at 0 with one revive and one event, even after
        // two presses, while 99 stays 99 with neither.
        Assert.Equal(revives ? 0 : money, s.Profile.money);
        Assert.Equal(revives ? 1 : 0, s.Profile.ZhuanKuaiRelifeCount);
        Assert.Equal(revives ? 1 : 0, s.Plugin.Events.Count(e => e == "金币复活"));
        if (revives) return;
        // Too few coins with the store offer on: the countdown stops, the game pauses, the store opens;
        // closing the store resumes and starts the count again.
        Assert.False(relife.cutdown);
        Assert.Equal(GameState.GamePause, s.Profile.mGameState);
        var store = s.View<ZHuanPurchase>(ViewType.v_Purchase);
        Assert.True(store.Active);
        s.Click(store, "back");
        Assert.True(relife.cutdown);
        Assert.Equal("4", relife.txtTime!.text);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Video_revive_with_ads_off_revives_at_once_and_counts_as_the_days_video()
    {
        using var s = new ScreenScene();
        // Set before the screen opens, because which of the two buttons shows is checked straight
        // after opening.
        s.Profile.ZhuanKuaiAds = false;
        var relife = OpenRevive(s);
        Assert.True(relife.btnrelife!.ActiveSelf);
        Assert.False(relife.btnrelifefree!.ActiveSelf);
        s.Host.Step();
        s.Click(relife.btnrelife);
        Assert.False(relife.cutdown);
        // No plug-in answer is delivered in this test, so the click alone must count the video and
        // stamp today's date.
        Assert.Equal(1, s.Profile.relifeVedio);
        Assert.Equal(Clock.ShortDate(Clock.Now), s.Profile.vedioRelifeDate);
        s.Settle();
        Assert.Equal(["v_GameMain"], s.Showing());
    }

    [Fact]
    public void Video_result_for_another_purpose_does_not_revive()
    {
        using var s = new ScreenScene(plugin: p => p.RewardedReady(true));
        var relife = OpenRevive(s);
        s.Host.Step();
        // VedioTypeRelife says what the running video is for. A successful result that arrives
        // while it is MoneyShop must leave the revive screen and its count alone.
        s.Profile.VedioTypeRelife = VedioType.MoneyShop;
        s.Hub.OnadsIncentCallBack!(true);
        Assert.True(relife.cutdown);
        Assert.True(relife.Active);
        Assert.Equal(0, s.Profile.relifeVedio);
    }

    [Fact]
    public void Watched_revive_video_revives_and_a_skipped_one_resumes_the_count()
    {
        using var s = new ScreenScene(plugin: p => p.RewardedReady(true));
        var relife = OpenRevive(s);
        s.Host.Step();
        s.Click(relife.btnrelife!);
        Assert.Equal(GameState.GamePause, s.Profile.mGameState);
        Assert.Contains("adsIncentivizedAd", s.Plugin.Sent);
        // The number after the bar is the outcome: 0 for a skipped video, 1 for a watched one.
        s.Plugin.CallBack("adsIncentivizedAd|0");
        s.Host.Step(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(relife.cutdown);
        // Only a change is checked, since the number left depends on how many frames have run;
        // 1.05 seconds is enough for one drop.
        string left = relife.txtTime!.text;
        s.Host.StepSeconds(1.05f);
        Assert.NotEqual(left, relife.txtTime.text);
        // The purpose is cleared after the skipped video, and the next click has to set it again
        // before the watched result can revive.
        Assert.Equal(VedioType.Default, s.Profile.VedioTypeRelife);

        s.Click(relife.btnrelife!);
        s.Plugin.CallBack("adsIncentivizedAd|1");
        s.Host.Step(2);
        Assert.False(relife.cutdown);
        Assert.Equal(1, s.Profile.relifeVedio);
    }

    [Fact]
    public void Remove_ads_purchase_on_the_revive_screen_revives()
    {
        using var s = new ScreenScene(plugin: p => p.RewardedReady(true));
        var relife = OpenRevive(s);
        Assert.True(relife.btnrelifefree!.ActiveSelf);
        s.Host.Step();
        s.Click(relife.btnrelifefree);
        Assert.Contains(s.Plugin.Commands, c => c.Func == "Buy" && c.First == "zk_android_noads");
        // The purchase takes effect with this answer, not with the click. It turns ads off, hides
        // the button and the banner, and the revive it gives is counted in relifeVedio like a
        // video.
        s.Plugin.CallBack("Buy|zk_android_noads");
        s.Host.Step(2);
        Assert.False(s.Profile.ads);
        Assert.False(relife.btnrelifefree.ActiveSelf);
        Assert.Contains("adsBannerHide", s.Plugin.Sent);
        Assert.Equal(1, s.Profile.relifeVedio);
    }

    [Fact]
    public void Double_coins_video_on_game_over_pays_the_game_coins_again()
    {
        using var s = new ScreenScene(plugin: p => p.RewardedReady(true));
        s.Settle();
        // Both amounts are set before the screen opens, as its text is read at once. The watched
        // video adds the 12 again to each: 500 becomes 512 in the profile and 12 becomes 24 for
        // the game.
        s.Profile.ZhuanKuaiMoneyInGame = 12;
        s.Profile.ZhuanKuaiMoney = 500;
        s.Views.ShowPop(ViewType.v_GameOver, true);
        var over = s.View<ZhuankuaiOver>(ViewType.v_GameOver);
        Assert.True(over.btnAds!.ActiveSelf);
        Assert.Equal("12", over.money!.text);
        s.Host.Step();
        s.Click(over.btnAds);
        Assert.Equal(VedioType.GetMoneyGameOver, s.Profile.VedioTypeRelife);
        s.Plugin.CallBack("adsIncentivizedAd|1");
        s.Host.Step(2);
        Assert.Equal(512, s.Profile.money);
        Assert.Equal(24, s.Profile.moneyInGame);
        Assert.Equal("24", over.money.text);
        Assert.False(over.btnAds.ActiveSelf);
        // The shop button takes the place of the spent offer: no hole in the layout.
        var shop = (Zhuankuai.Engine.UI.RectTransform)over.SceneObject.Find("Image/shop")!.Transform;
        Assert.Equal(((Zhuankuai.Engine.UI.RectTransform)over.btnAds.Transform).AnchoredPosition, shop.AnchoredPosition);
        Assert.Contains("结算页面点击：btnAds", s.Plugin.Events);
    }

    [Fact]
    public void Game_over_shop_opens_over_it_and_toplist_opens_the_platform_achievements()
    {
        using var s = new ScreenScene();
        s.Settle();
        s.Views.ShowPop(ViewType.v_GameOver, true);
        var over = s.View<ZhuankuaiOver>(ViewType.v_GameOver);
        s.Host.Step();
        s.Click(over, "Image/bottom/toplist");
        Assert.Contains("Achievements", s.Plugin.Sent);
        s.Click(over, "Image/shop");
        // No game was started, so the start screen is still at the bottom of the drawing order,
        // and the shop comes last, on top.
        Assert.Equal(["v_Start", "v_GameOver", "v_Shop"], s.Showing());
    }
}
