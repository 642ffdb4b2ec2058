/*
 * Tests the rules that limit offers, adverts and rewarded videos by level, play time, date and
 * count. A test builds a ServicesWorld, sets the static levels or the profile's counters, asks
 * ZhuanKuaiAD or the profile, and reads the outcome from the recorded game calls and plugin
 * traffic. A video result enters through Plugin.CallBack and is checked after a Host.Step. The
 * listener pays only if VedioTypeRelife, one slot shared by all purposes, holds its own purpose.
 * Waiting periods are simulated by moving the host's clock.
 */
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Tests.Services;

public sealed class AdPacingTests
{
    /// <summary>
    /// Builds a world and tells it whether a rewarded video is ready, since the offers depend on
    /// that. The caller owns the world and must dispose it.
    /// </summary>
    private static ServicesWorld World(bool videoReady = true)
    {
        var w = new ServicesWorld();
        w.Plugin.RewardedReady(videoReady);
        return w;
    }

    private static SimulatedClock Clock(ServicesWorld w) => w.Host.Clock;

    /// <summary>
    /// One minute and 40 seconds after the start of 1970 gives 60 + 40 = 100. The second case shows
    /// that a part of a second is not cut off: 12:00:00.600 gives the same stamp as 12:00:01.
    /// </summary>
    [Fact]
    public void Time_stamps_count_local_seconds_from_1970()
    {
        using var w = World();
        Clock(w).Set(new DateTime(1970, 1, 1, 0, 1, 40));
        Assert.Equal(100, ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds());
        Clock(w).Set(new DateTime(2026, 1, 5, 12, 0, 0, 600));
        Assert.Equal((int)(new DateTime(2026, 1, 5, 12, 0, 1) - new DateTime(1970, 1, 1)).TotalSeconds, ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds());
    }

    /// <summary>
    /// The cases sit on both sides of each limit: a best level of 50 passes and 49 fails, a current
    /// level of 49 passes and 50 fails. A refused offer must leave no trace, neither a pause, a box
    /// nor an event.
    /// </summary>
    [Theory]
    [InlineData(50, 1, true, true)]
    [InlineData(49, 1, true, false)]
    [InlineData(80, 50, true, false)]
    [InlineData(80, 49, true, true)]
    [InlineData(50, 1, false, false)]
    public void The_skip_offer_needs_a_best_level_of_50_a_lower_level_and_a_ready_video(int top, int level, bool ready, bool shown)
    {
        using var w = World(ready);
        var ad = ZhuanKuaiAD.Instance!;
        ZhuakuaiStaticData.TopLevel = top;
        ZhuakuaiStaticData.Level = level;

        Assert.Equal(shown, ad.ZhuanKuaiMoveSkip());
        Assert.Equal(shown, w.Game.Box != null);
        Assert.Equal(shown, w.Plugin.Events.Contains("跳关界面弹出"));
        Assert.Equal(shown ? ["pause", "box"] : [], w.Game.Calls);
    }

    /// <summary>
    /// After a refusal the second call returns false although levels and video are unchanged, so
    /// the player is not asked again in the same game.
    /// </summary>
    [Fact]
    public void A_declined_skip_offer_resumes_play_and_comes_back_only_with_the_next_game()
    {
        using var w = World();
        var ad = ZhuanKuaiAD.Instance!;
        ZhuakuaiStaticData.TopLevel = 50;
        ZhuakuaiStaticData.Level = 1;

        Assert.True(ad.ZhuanKuaiMoveSkip());
        Assert.Equal(w.Localller.GetText("moveskip"), w.Game.Box!.Value.Text);
        w.Game.Answer(false);
        Assert.Equal(["pause", "box", "resume"], w.Game.Calls);
        Assert.False(ad.ZhuanKuaiMoveSkip());

        // Sets by hand the flag that allows the offer again, in place of starting another game.
        ad.showMoveSkip = true;
        Assert.True(ad.ZhuanKuaiMoveSkip());
    }

    /// <summary>
    /// Saying yes stores SkipLevel as the purpose and requests the video. The answer's last digit
    /// decides: 1 starts a new game, 0 does not. Both answers clear the purpose and report the
    /// result to the plugin.
    /// </summary>
    [Theory]
    [InlineData("adsIncentivizedAd|1", true)]
    [InlineData("adsIncentivizedAd|0", false)]
    public void A_watched_skip_video_starts_a_new_game_at_level_50(string answer, bool skipped)
    {
        using var w = World();
        var ad = ZhuanKuaiAD.Instance!;
        ZhuakuaiStaticData.TopLevel = 60;
        ZhuakuaiStaticData.Level = 3;
        ad.ZhuanKuaiMoveSkip();
        w.Game.Answer(true);
        Assert.Equal(VedioType.SkipLevel, w.Profile.VedioTypeRelife);
        Assert.Contains("adsIncentivizedAd", w.Plugin.Sent);

        w.Plugin.CallBack(answer);
        w.Host.Step();

        Assert.Equal(skipped, w.Game.Calls.Contains("regame"));
        // The level is recorded while the new game starts. The profile's StartLevel is already
        // back at 1 when the step ends, so that later games begin normally.
        if (skipped) Assert.Equal(50, w.Game.StartLevelAtReGame);
        Assert.Equal(1, w.Profile.StartLevel);
        Assert.Equal(VedioType.Default, w.Profile.VedioTypeRelife);
        // The offer paused the game, so the last pause or resume must be a resume whether or not
        // the video was watched.
        Assert.Equal("resume", w.Game.Calls.Last(c => c is "pause" or "resume"));
        Assert.Contains("奖励视屏：SkipLevel_" + (skipped ? "1" : "0"), w.Plugin.Events);
    }

    /// <summary>
    /// The limit is ShowIncentVedioCount times 1200 and must be exceeded. With count 1, 1200 fails
    /// and 1201 passes; the offer raises the count to 2, so 2400 fails and 2401 passes. A declined
    /// offer uses up its turn as well.
    /// </summary>
    [Fact]
    public void The_coin_offer_comes_after_each_further_1200_seconds_of_running_time()
    {
        using var w = World();
        var ad = ZhuanKuaiAD.Instance!;
        w.Profile.InGameTime = 1200;
        Assert.False(ad.ZhuanKuaiMoveGetMoeny());
        Assert.Equal(1, w.Profile.ShowIncentVedioCount);

        w.Profile.InGameTime = 1201;
        Assert.True(ad.ZhuanKuaiMoveGetMoeny());
        Assert.Equal(w.Localller.GetText("movemoney"), w.Game.Box!.Value.Text);
        Assert.Contains("游戏内金币界面弹出", w.Plugin.Events);
        Assert.Equal(ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds(), w.Profile.ZhuanKuaiLastIncentVedio);
        w.Game.Answer(false);

        Assert.False(ad.ZhuanKuaiMoveGetMoeny());
        w.Profile.InGameTime = 2400;
        Assert.False(ad.ZhuanKuaiMoveGetMoeny());
        w.Profile.InGameTime = 2401;
        Assert.True(ad.ZhuanKuaiMoveGetMoeny());
        Assert.Equal(3, w.Profile.ShowIncentVedioCount);
    }

    /// <summary>
    /// 5000 seconds is well past the first limit of 1200, but the count stays at 1. Raising it
    /// without a video would push the next offer back for nothing.
    /// </summary>
    [Fact]
    public void The_coin_offer_waits_for_a_ready_video_without_using_up_its_turn()
    {
        using var w = World(videoReady: false);
        w.Profile.InGameTime = 5000;
        Assert.False(ZhuanKuaiAD.Instance!.ZhuanKuaiMoveGetMoeny());
        Assert.Equal(1, w.Profile.ShowIncentVedioCount);
    }

    /// <summary>
    /// A result of another kind neither pays, clears the slot nor detaches the listener. The
    /// matching one pays 100, raises OnData once, resets the slot to Default and ends the
    /// listening.
    /// </summary>
    [Fact]
    public void Each_video_result_reaches_only_the_listener_of_its_own_purpose()
    {
        using var w = World();
        var ad = ZhuanKuaiAD.Instance!;
        w.Profile.InGameTime = 1201;
        int money = w.Profile.ZhuanKuaiMoney;
        int refreshes = 0;
        w.Hub.OnData += () => refreshes++;
        ad.ZhuanKuaiMoveGetMoeny();
        w.Game.Answer(true);
        Assert.Equal(VedioType.GetMoneyInGame, w.Profile.VedioTypeRelife);

        // Another screen's video ends first (say the coin store reused the slot): not this offer's reward.
        w.Profile.VedioTypeRelife = VedioType.MoneyShop;
        w.Hub.OnadsIncentCallBack!(true);
        Assert.Equal(money, w.Profile.ZhuanKuaiMoney);
        Assert.Equal(VedioType.MoneyShop, w.Profile.VedioTypeRelife);

        w.Profile.VedioTypeRelife = VedioType.GetMoneyInGame;
        w.Plugin.CallBack("adsIncentivizedAd|1");
        w.Host.Step();
        Assert.Equal(money + 100, w.Profile.ZhuanKuaiMoney);
        Assert.Equal(1, refreshes);
        Assert.Equal(VedioType.Default, w.Profile.VedioTypeRelife);

        // The offer stopped listening: a later video of its own kind pays nothing more.
        w.Profile.VedioTypeRelife = VedioType.GetMoneyInGame;
        // The null check is needed here because the callback may be empty once the offer has
        // detached. In the earlier direct call the listener had to be there still.
        w.Hub.OnadsIncentCallBack?.Invoke(true);
        Assert.Equal(money + 100, w.Profile.ZhuanKuaiMoney);
    }

    /// <summary>
    /// Calls the answer handler directly, without a box. Two yes answers must not attach two
    /// listeners, which would pay 200, and the second result must find none left.
    /// </summary>
    [Fact]
    public void Answering_yes_twice_before_the_video_reports_pays_once()
    {
        using var w = World();
        var ad = ZhuanKuaiAD.Instance!;
        int money = w.Profile.ZhuanKuaiMoney;
        ad.ZhuanKuaiGetMoenyCallBack(true);
        ad.ZhuanKuaiGetMoenyCallBack(true);
        w.Plugin.CallBack("adsIncentivizedAd|1");
        w.Plugin.CallBack("adsIncentivizedAd|1");
        w.Host.Step();
        Assert.Equal(money + 100, w.Profile.ZhuanKuaiMoney);
    }

    /// <summary>
    /// Destroying the game object takes away the message box. ZhuanKuaiMoveSkip still returns true,
    /// so the refusal shows only in the log and in the purpose staying Default.
    /// </summary>
    [Fact]
    public void Without_a_message_box_an_offer_is_declined_so_the_game_is_not_left_paused()
    {
        using var w = World();
        SceneObject.Destroy(w.Game.SceneObject);
        w.Host.Step();
        ZhuakuaiStaticData.TopLevel = 50;
        ZhuakuaiStaticData.Level = 1;
        Assert.True(ZhuanKuaiAD.Instance!.ZhuanKuaiMoveSkip());
        Assert.True(w.Log.Contains("the offer is declined"));
        Assert.Equal(VedioType.Default, w.Profile.VedioTypeRelife);
    }

    /// <summary>
    /// The lock depends on a stored count: 3 gives 36000 seconds, lower values give 300. The first
    /// video ever makes the count 1, so the first cycle runs 1, 2, 3 with two short locks. Later
    /// cycles run 0, 1, 2, 3 with three.
    /// </summary>
    [Fact]
    public void Coin_store_video_cycles_three_short_locks_then_a_long_one()
    {
        using var w = World();
        var p = w.Profile;
        Assert.Equal(0, p.ADZhuanKuaiMoneyShow());
        var locks = new List<int>();
        for (int video = 0; video < 7; video++)
        {
            p.ADZhuanKuaiMoneyCount();
            locks.Add(p.ADZhuanKuaiMoneyShow());
            // Advancing by exactly the remaining time must bring the lock to 0, so it ends on that
            // second and not one later.
            Clock(w).Advance(p.ADZhuanKuaiMoneyShow());
            Assert.Equal(0, p.ADZhuanKuaiMoneyShow());
        }
        // The video after the long lock starts the next cycle at count 0.
        Assert.Equal([300, 300, 36000, 300, 300, 300, 36000], locks);

        Assert.Equal(3, ZhuankuaiPrefs.ZhuanGetInt("getMoneyVedioCount", -1));
        // The long lock has just run out. Moving the clock back by 35900 seconds leaves 100 of its
        // 36000 elapsed, which shows that the method returns the time left and not the full
        // length.
        Clock(w).Advance(-36000 + 100);
        Assert.Equal(36000 - 100, p.ADZhuanKuaiMoneyShow());
    }

    /// <summary>
    /// Seven days are 7 x 86400 = 604800 seconds: one second less keeps the prompt back, the full
    /// time releases it. The third prompt comes a week later. Four more weeks bring no fourth, so
    /// the limit is the stored count and not the wait.
    /// </summary>
    [Fact]
    public void The_rating_prompt_needs_best_level_100_waits_seven_days_and_shows_three_times_at_most()
    {
        using var w = World();
        var p = w.Profile;
        ZhuakuaiStaticData.TopLevel = 99;
        p.ShowZhuanKuaiGuid();
        Assert.Equal(0, w.Plugin.Count("Guide"));

        ZhuakuaiStaticData.TopLevel = 100;
        p.ShowZhuanKuaiGuid();
        Assert.Equal(1, w.Plugin.Count("Guide"));
        Assert.Contains("评论引导", w.Plugin.Events);
        Clock(w).Advance(604799);
        p.ShowZhuanKuaiGuid();
        Assert.Equal(1, w.Plugin.Count("Guide"));
        Clock(w).Advance(1);
        p.ShowZhuanKuaiGuid();
        Assert.Equal(2, w.Plugin.Count("Guide"));
        Clock(w).Advance(604800);
        p.ShowZhuanKuaiGuid();
        Clock(w).Advance(604800 * 4);
        p.ShowZhuanKuaiGuid();
        Assert.Equal(3, w.Plugin.Count("Guide"));
        Assert.Equal(3, ZhuankuaiPrefs.ZhuanGetInt("guidecount", 0));
    }

    /// <summary>
    /// The limit of 300 seconds must be exceeded. AdNative obeys the same rule as AdsShow and sends
    /// nothing to the plugin before then.
    /// </summary>
    [Theory]
    [InlineData(300, false)]
    [InlineData(301, true)]
    public void Native_ads_start_after_five_minutes_of_total_play(int seconds, bool shown)
    {
        using var w = World();
        w.Profile.gameTimeHistory = seconds;
        Assert.Equal(shown, w.Profile.AdsShow);
        w.Bridge.AdNative();
        Assert.Equal(shown, w.Plugin.Sent.Contains("adsNative"));
    }

    /// <summary>
    /// A used revive counts only on its own day: one revive today blocks the offer, one dated
    /// yesterday does not. A ready video is needed in either case, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(true, 0, true, true)]
    [InlineData(true, 1, true, false)]
    [InlineData(false, 1, true, true)]
    [InlineData(false, 0, false, false)]
    public void Revive_by_video_once_per_game_and_again_on_a_new_day(bool today, int videoRevives, bool ready, bool offered)
    {
        using var w = World(ready);
        w.Profile.ZhuanKuaiVedioRelifeDate = today ? Engine.Timing.Clock.ShortDate(Clock(w).Now) : Engine.Timing.Clock.ShortDate(Clock(w).Now.AddDays(-1));
        w.Profile.ZhuanKuaiRelifeVedio = videoRevives;
        Assert.Equal(offered, w.Profile.ZhuanKuaiRelifeVeido());
    }

    /// <summary>
    /// Two separate stamps are set to the same moment, one for video pick-ups and one for advert
    /// spacing. Both refuse at 899 seconds and allow at exactly 900.
    /// </summary>
    [Fact]
    public void Video_pick_ups_and_the_spacing_rule_wait_900_seconds()
    {
        // A start time that a float stamp holds exactly (a multiple of 128 s), so the rule itself is seen.
        using var w = new ServicesWorld(clockStart: new DateTime(1970, 1, 1).AddSeconds(128L * 13809488));
        // The stamp here is 128 x 13809488 = 1767614464. Between 2^30 and 2^31 neighbouring floats
        // lie 128 apart, so another start time could be rounded by up to 64 seconds and blur the
        // step from 899 to 900.
        var p = w.Profile;
        p.ZhuanKuaiLastVedioAdTime = ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds();
        p.LastAdTime = ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds();
        Clock(w).Advance(899);
        Assert.False(p.ADZhuanKuaiVedioShow());
        Assert.False(p.ADShow());
        Clock(w).Advance(1);
        Assert.True(p.ADZhuanKuaiVedioShow());
        Assert.True(p.ADShow());
    }
}
