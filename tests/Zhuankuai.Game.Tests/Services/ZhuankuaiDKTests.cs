/*
 * Tests the bridge between the game and its plug-in, with RecordingPlugin standing at the far end
 * of the wire. Each test builds its own ServicesWorld, calls the bridge or ZhuankuaiDK, and reads
 * what arrived in the double's Commands and Queries. For the way back it posts an answer with
 * CallBack and steps the host, because an answer is only handled on the next frame; the effects
 * then show in the profile, the hub's events and the recorded game calls. Delays are driven by
 * StepSeconds, not by real time. PlatformInfo.Identity is static and outlives a world, so tests
 * that change it restore it in a finally block.
 */
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Tests.Services;

public sealed class ZhuankuaiDKTests
{
    /// <summary>
    /// Each row holds the arguments, the two values expected on the wire and the expected log text.
    /// Missing values travel as "strNull". Three arguments do not fit the two places, so neither is
    /// filled: a, b, c goes out as strNull, strNull, while the log still lists all three.
    /// </summary>
    public static TheoryData<object?[]?, string, string, string> ArgumentLists => new()
    {
        { null, "strNull", "strNull", "Buy:" },
        { Array.Empty<object?>(), "strNull", "strNull", "Buy:" },
        { new object?[] { "p1" }, "p1", "strNull", "Buy:p1," },
        { new object?[] { "dunvale_00", 120 }, "dunvale_00", "120", "Buy:dunvale_00,120," },
        { new object?[] { "a", "b", "c" }, "strNull", "strNull", "Buy:a,b,c," },
        { new object?[] { 1.5f }, "1.5", "strNull", "Buy:1.5," },
    };

    /// <summary>
    /// Single() also proves that one call produces one command. A lone argument fills the first
    /// place and leaves "strNull" in the second, so "p1" arrives as ("Buy", "p1", "strNull").
    /// </summary>
    [Theory]
    [MemberData(nameof(ArgumentLists))]
    public void Commands_carry_the_name_and_exactly_two_values_and_are_logged_first(object?[]? args, string first, string second, string logLine)
    {
        using var w = new ServicesWorld();
        ZhuankuaiDK.ControllerSDKCall(ZhuanKuaiFunc.Buy, args);
        Assert.Equal(("Buy", first, second), w.Plugin.Commands.Single());
        Assert.Contains(logLine, w.Log.At(LogLevel.Info));
    }

    /// <summary>
    /// The answer is compared as exact text: " 1" with a leading space and "true" both count as not
    /// ready, and so does the empty string, which the double returns for a function missing from
    /// its table.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData(" 1", false)]
    [InlineData("true", false)]
    public void Only_the_answer_1_counts_as_ready(string answer, bool ready)
    {
        using var w = new ServicesWorld();
        w.Plugin.Answers["adsVideoAdReady"] = answer;
        w.Plugin.Answers["adsIncentivizedAdReady"] = answer;
        Assert.Equal(ready, w.Bridge.ZhuanKuaiAdVideoAdReady());
        Assert.Equal(ready, w.Bridge.ZhuanKuaiAdIncentivizedAdReady());
        // The video was asked about first, so its query is at index 0. Readiness goes through the
        // call that returns a string, which is why Commands stays empty.
        Assert.Equal(("adsVideoAdReady", "strNull", "strNull"), w.Plugin.Queries[0]);
        Assert.Empty(w.Plugin.Commands);
    }

    /// <summary>
    /// With no plug-in class registered, nothing throws. A rewarded video still has to answer its
    /// listeners, otherwise a caller waiting for the result would hang.
    /// </summary>
    [Fact]
    public void Without_a_plug_in_commands_and_queries_fail_quietly_and_videos_report_not_watched()
    {
        using var w = new ServicesWorld(withPlugin: false);
        var results = new List<bool>();
        w.Hub.OnadsIncentCallBack += results.Add;

        w.Bridge.ZhuanKuaiEventReport("x");
        Assert.False(w.Bridge.ZhuanKuaiAdIncentivizedAdReady());
        w.Bridge.ZhuanKuaiAdIncentivizedAd();

        Assert.Equal([false], results);
        // One report, one readiness query and one video request each miss the plug-in at least
        // once. The bound is a minimum because the video request may try more than one call.
        Assert.True(w.Log.Count("not find func") >= 3);
        // The music is switched on although no video ever ran, so a failed request does not leave
        // the game silent.
        Assert.Contains(w.Game.Calls, c => c == "music on");
    }

    [Fact]
    public void A_plug_in_registered_after_a_failed_look_up_gets_the_next_command()
    {
        // A missing class is not looked up for every message, but a host that registers it later is heard.
        using var w = new ServicesWorld(withPlugin: false);
        w.Bridge.ZhuanKuaiEventReport("before");
        w.Bridge.ZhuanKuaiEventReport("before again");
        // Both messages are logged as undelivered, one line for each, even though the second needs
        // no fresh look-up.
        Assert.Equal(2, w.Log.Count("not find func"));

        // Registering the class has to undo the remembered failure. The count of two below shows
        // that the third report was delivered and not logged as lost.
        PluginClasses.Register(ZhuankuaiDK.PluginClassName, w.Plugin);
        w.Bridge.ZhuanKuaiEventReport("after");
        Assert.Equal(("EventStatic", "after", "strNull"), w.Plugin.Commands.Single());
        Assert.Equal(2, w.Log.Count("not find func"));
    }

    /// <summary>
    /// The object's name is part of the protocol: the plug-in addresses its answers to
    /// "ControllerSDK", so renaming the object would cut them off.
    /// </summary>
    [Fact]
    public void The_bridge_takes_the_name_ControllerSDK_and_initialises_the_plug_in_a_second_later()
    {
        using var w = new ServicesWorld();
        Assert.Equal("ControllerSDK", w.Bridge.SceneObject.Name);
        Assert.Same(w.Bridge.SceneObject, SceneObject.FindByName("ControllerSDK"));
        // 0.9 s is just short of the one-second delay, and 0.9 + 0.2 = 1.1 s is just past it. The
        // order matters too: init goes out before initAD.
        w.Host.StepSeconds(0.9f);
        Assert.Empty(w.Plugin.Commands);
        w.Host.StepSeconds(0.2f);
        Assert.Equal(["init", "initAD"], w.Plugin.Sent);
    }

    /// <summary>
    /// The flag is cleared after the world is built but before the second has passed, so it must be
    /// read when the delayed start runs and not when the bridge is created.
    /// </summary>
    [Fact]
    public void Without_ads_the_start_up_sends_init_only()
    {
        using var w = new ServicesWorld();
        w.Profile.ZhuanKuaiAds = false;
        w.Host.StepSeconds(1.1f);
        Assert.Equal(["init"], w.Plugin.Sent);
    }

    /// <summary>
    /// Only the two-part message "Share|1" pays. A missing value, a third part, different case and
    /// a number in place of the name are all refused, and "adsNoAds|1" shows that a success of
    /// another function earns no coins.
    /// </summary>
    [Theory]
    [InlineData("Share|1", 10)]
    [InlineData("Share|0", 0)]
    [InlineData("Share", 0)]
    [InlineData("Share|1|1", 0)]
    [InlineData("share|1", 0)]
    [InlineData("18|1", 0)]
    [InlineData("", 0)]
    [InlineData("adsNoAds|1", 0)]
    public void Share_answers_pay_ten_coins_only_for_an_exact_success(string message, int coins)
    {
        using var w = new ServicesWorld();
        int before = w.Profile.ZhuanKuaiMoney;
        w.Plugin.CallBack(message);
        // Nothing is paid before the step, because the message is still waiting for the next
        // frame.
        Assert.Equal(before, w.Profile.ZhuanKuaiMoney);
        w.Host.Step();
        Assert.Equal(before + coins, w.Profile.ZhuanKuaiMoney);
        // The share event is tied to the payment: it is reported when coins were paid and absent
        // in every other row.
        Assert.Equal(coins > 0, w.Plugin.Events.Contains("成功发送分享次数"));
    }

    /// <summary>
    /// Follows one rewarded video from request to answer. The request silences the music and sends
    /// the command; the answer, handled a frame later, informs the listeners and brings the music
    /// back.
    /// </summary>
    [Fact]
    public void Answers_arrive_between_frames_never_inside_the_call()
    {
        using var w = new ServicesWorld();
        var results = new List<bool>();
        w.Hub.OnadsIncentCallBack += results.Add;
        w.Plugin.RewardedReady(true);
        // The place the video was asked from is kept in the profile and comes back in the event
        // text after the answer, as "MoneyShop" joined to the answer value 1.
        w.Profile.VedioTypeRelife = VedioType.MoneyShop;

        w.Bridge.ZhuanKuaiAdIncentivizedAd();
        Assert.Contains("adsIncentivizedAd", w.Plugin.Sent);
        Assert.Equal(["music off"], w.Game.Calls);
        // The time is stored when the video is requested, not when it has been watched; no answer
        // has arrived yet at this point.
        Assert.Equal(ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds(), w.Profile.ZhuanKuaiLastIncentVedio);
        Assert.Contains("ad：奖励视屏", w.Plugin.Events);

        // CallBack only queues the message. The empty list before the step and the single true
        // after it prove that listeners are not run from inside the plug-in's call.
        w.Plugin.CallBack("adsIncentivizedAd|1");
        Assert.Empty(results);
        w.Host.Step();
        Assert.Equal([true], results);
        Assert.Equal(["music off", "music on"], w.Game.Calls);
        Assert.Contains("奖励视屏：MoneyShop_1", w.Plugin.Events);
    }

    /// <summary>
    /// Here false comes from the bridge itself, inside the call and without a frame step, since no
    /// plug-in answer will follow. The music is only switched on and never off, because nothing was
    /// shown.
    /// </summary>
    [Fact]
    public void A_rewarded_video_that_is_not_ready_answers_not_watched_at_once()
    {
        using var w = new ServicesWorld();
        var results = new List<bool>();
        w.Hub.OnadsIncentCallBack += results.Add;
        w.Plugin.RewardedReady(false);

        w.Bridge.ZhuanKuaiAdIncentivizedAd();

        Assert.Equal([false], results);
        Assert.DoesNotContain("adsIncentivizedAd", w.Plugin.Sent);
        Assert.Equal(["music on"], w.Game.Calls);
    }

    /// <summary>
    /// With ads off, a rewarded video counts as watched, so the player still gets the reward, while
    /// the other ad calls do nothing.
    /// </summary>
    [Fact]
    public void With_ads_off_videos_are_granted_at_once_and_no_ad_is_sent()
    {
        using var w = new ServicesWorld();
        w.Profile.ZhuanKuaiAds = false;
        var results = new List<bool>();
        w.Hub.OnadsIncentCallBack += results.Add;

        w.Bridge.ZhuanKuaiAdIncentivizedAd();
        w.Bridge.ZhuanKuaiAdVideoAd();
        w.Bridge.ZhuanKuaiAdInterstitialAd();
        w.Bridge.AdVideoAdFetch();
        w.Bridge.AdNative();
        w.Bridge.ZhuanKuaiAdBanner();
        // 26 s covers both the one-second start-up and the 25 s banner delay, so a banner that was
        // wrongly scheduled would show up in the commands.
        w.Host.StepSeconds(26);

        Assert.Equal([true], results);
        Assert.Equal(["init"], w.Plugin.Sent.Where(f => f != "EventStatic"));
        Assert.Empty(w.Plugin.Queries);
        // The double has no entry for this query and would answer with the empty string, which
        // means not ready. The true therefore comes from the ads flag.
        Assert.True(w.Bridge.ZhuanKuaiAdIncentivizedAdReady());
    }

    /// <summary>
    /// The same call takes both paths in turn. Not ready sends no command and switches the music
    /// on; ready sends the command, reports the event and switches the music off.
    /// </summary>
    [Fact]
    public void Plain_video_not_ready_answers_itself_and_a_ready_one_silences_the_music()
    {
        using var w = new ServicesWorld();
        w.Plugin.Answers["adsVideoAdReady"] = "0";
        w.Bridge.ZhuanKuaiAdVideoAd();
        Assert.DoesNotContain("adsVideoAd", w.Plugin.Sent);
        Assert.Equal(["music on"], w.Game.Calls);

        w.Plugin.Answers["adsVideoAdReady"] = "1";
        w.Bridge.ZhuanKuaiAdVideoAd();
        Assert.Contains("adsVideoAd", w.Plugin.Sent);
        Assert.Contains("ad：视频弹出", w.Plugin.Events);
        Assert.Equal(["music on", "music off"], w.Game.Calls);
    }

    /// <summary>
    /// The delay depends on what came before: 25 s for a banner asked for by the game, 300 s for
    /// the one that follows a close.
    /// </summary>
    [Fact]
    public void The_banner_comes_25_seconds_after_a_start_and_300_seconds_after_it_was_closed()
    {
        using var w = new ServicesWorld();
        // Gets the start-up out of the way before the banner is requested. After that, 24.5 s is
        // still too early and 25.5 s is late enough.
        w.Host.StepSeconds(1.1f);
        w.Bridge.ZhuanKuaiAdBanner();
        w.Host.StepSeconds(24.5f);
        Assert.Equal(0, w.Plugin.Count("adsBanner"));
        w.Host.StepSeconds(1);
        Assert.Equal(1, w.Plugin.Count("adsBanner"));

        // The close message has an empty second part and is still accepted. The 300 s run from the
        // frame that handles it: one banner after 299 s, the second by 301 s.
        w.Plugin.CallBack("adsBannerHide|");
        w.Host.Step();
        Assert.Contains("Banner关闭", w.Plugin.Events);
        w.Host.StepSeconds(299);
        Assert.Equal(1, w.Plugin.Count("adsBanner"));
        w.Host.StepSeconds(2);
        Assert.Equal(2, w.Plugin.Count("adsBanner"));
    }

    /// <summary>
    /// 10 s + 30 s goes well past the 25 s delay, so a count of zero means the pending banner was
    /// cancelled and not merely late.
    /// </summary>
    [Fact]
    public void Hiding_the_banner_before_it_is_due_calls_it_off()
    {
        using var w = new ServicesWorld();
        w.Host.StepSeconds(1.1f);
        w.Bridge.ZhuanKuaiAdBanner();
        w.Host.StepSeconds(10);
        w.Bridge.ZhuanKuaiAdBannerHide(); // the player went home from a short game
        w.Host.StepSeconds(30);
        Assert.Equal(0, w.Plugin.Count("adsBanner"));

        // A new game schedules it afresh, once.
        w.Bridge.ZhuanKuaiAdBanner();
        // A repeated request while one is pending must not add a second banner; after 26 s the
        // count is one.
        w.Bridge.ZhuanKuaiAdBanner();
        w.Host.StepSeconds(26);
        Assert.Equal(1, w.Plugin.Count("adsBanner"));
    }

    /// <summary>
    /// Unlike the two video kinds, an interstitial is sent without asking whether it is ready. The
    /// test view opens only while the profile's Debug flag is set, and the event is reported in
    /// either case.
    /// </summary>
    [Fact]
    public void Interstitials_go_out_without_a_readiness_query_and_the_test_switch_opens_the_test_view()
    {
        using var w = new ServicesWorld();
        w.Bridge.ZhuanKuaiAdInterstitialAd();
        Assert.Contains("adsInterstitialAd", w.Plugin.Sent);
        Assert.Empty(w.Plugin.Queries);
        Assert.Contains("ad：插屏弹出", w.Plugin.Events);
        Assert.DoesNotContain("ad test", w.Game.Calls);

        w.Profile.Debug = true;
        w.Bridge.ZhuanKuaiAdInterstitialAd();
        Assert.Contains("ad test", w.Game.Calls);

        // The value after the separator is not looked at for this function: any answer ends the ad
        // and turns the music on again.
        w.Plugin.CallBack("adsInterstitialAd|whatever");
        w.Host.Step();
        Assert.Equal("music on", w.Game.Calls[^1]);
    }

    /// <summary>
    /// Pins the wire names, which differ from the method names in several cases, such as
    /// ZhuanKuaiGoods sending "Good". The argument of ZhuanKuaiReStore is dropped, so "strNull"
    /// goes out in its place.
    /// </summary>
    [Fact]
    public void Scores_restore_and_platform_screens_use_their_function_names()
    {
        using var w = new ServicesWorld();
        w.Bridge.ZhuanKuaiReportScore("dunvale_00", "42");
        w.Bridge.ZhuanKuaiReStore("ignored");
        w.Bridge.ZhuanKuaiAchievementsScore("zk_ach_level20", "100");
        w.Bridge.ZhuanKuaiGameCenters();
        w.Bridge.ZhuanKuaiAchievement();
        w.Bridge.ZhuanKuaiGoods();
        w.Bridge.ZhuanKuaiGuides();
        w.Bridge.MainP();

        // Event reports travel as commands too, so they are filtered out here and checked on their
        // own below. MainP appears only among the events, while scores and restore appear only
        // among the commands.
        var calls = w.Plugin.Commands.Where(c => c.Func != "EventStatic").ToList();
        Assert.Equal([
            ("LeaderboardsScore", "dunvale_00", "42"),
            ("Restore", "strNull", "strNull"),
            ("AchievementsScore", "zk_ach_level20", "100"),
            ("GameCenter", "strNull", "strNull"),
            ("Achievements", "strNull", "strNull"),
            ("Good", "strNull", "strNull"),
            ("Guide", "strNull", "strNull"),
        ], calls);
        Assert.Equal(["GameCenter", "Achievements", "点赞", "评论引导", "主页facebook"], w.Plugin.Events);
    }

    /// <summary>
    /// A purchase has two halves: the request sends the product id and reports the start, and
    /// listeners hear of it only once the plug-in's answer has been handled.
    /// </summary>
    [Fact]
    public void A_purchase_reports_its_start_and_its_success_reaches_the_listeners_with_the_product_id()
    {
        using var w = new ServicesWorld();
        var bought = new List<string>();
        w.Hub.OnPurchaseSucc += bought.Add;
        var pid = w.Prices.ZhuaGetPidByID("2");

        w.Bridge.ZhuanKuaiPay(pid);
        Assert.Contains(("Buy", pid, "strNull"), w.Plugin.Commands);
        Assert.Contains("购买：" + pid, w.Plugin.Events);
        Assert.Empty(bought);

        w.Plugin.CallBack("Buy|" + pid);
        w.Host.Step();
        Assert.Equal([pid], bought);
        Assert.Contains("购买：" + pid + " _完成", w.Plugin.Events);
        // This product is not the one that removes ads, so buying it leaves them on.
        Assert.True(w.Profile.ZhuanKuaiAds);
    }

    /// <summary>
    /// With DebugMoney set, listeners are told before ZhuanKuaiPay returns, with no frame step. The
    /// command is still sent, so the count of one at the end belongs to the first purchase and the
    /// empty id adds none.
    /// </summary>
    [Fact]
    public void The_money_test_switch_succeeds_a_purchase_inside_the_call_and_an_empty_id_sends_nothing()
    {
        using var w = new ServicesWorld();
        w.Profile.DebugMoney = true;
        var bought = new List<string>();
        w.Hub.OnPurchaseSucc += bought.Add;
        w.Bridge.ZhuanKuaiPay("zk_android_coins500");
        Assert.Equal(["zk_android_coins500"], bought);

        w.Bridge.ZhuanKuaiPay("");
        Assert.Equal(1, w.Plugin.Count("Buy"));
    }

    /// <summary>
    /// The bridge has its own id "00" for removing ads. With a third part the id is no longer read:
    /// "Buy|00|x" reaches the listeners as an empty id and leaves ads on, while "Buy|00" switches
    /// them off.
    /// </summary>
    [Fact]
    public void A_purchase_of_the_bridge_ads_id_switches_ads_off_and_two_separators_deliver_an_empty_id()
    {
        using var w = new ServicesWorld();
        var bought = new List<string>();
        w.Hub.OnPurchaseSucc += bought.Add;
        w.Plugin.CallBack("Buy|00|x");
        w.Host.Step();
        Assert.Equal([""], bought);
        Assert.True(w.Profile.ZhuanKuaiAds);

        w.Plugin.CallBack("Buy|00");
        w.Host.Step();
        Assert.False(w.Profile.ZhuanKuaiAds);
    }

    [Fact]
    public void Restored_products_credit_coin_packs_switch_ads_off_and_ignore_unknown_ids()
    {
        using var w = new ServicesWorld();
        int money = w.Profile.ZhuanKuaiMoney;
        int moneyEvents = 0;
        w.Hub.OnMoney += () => moneyEvents++;
        // Lets the start-up commands go out and clears them, so that the check below sees only
        // what the restore answers caused.
        w.Host.StepSeconds(1.1f);
        w.Plugin.Commands.Clear();

        // Both messages are handled in the same step. The unknown id changes nothing, so the 1200
        // coins and the single money event come from product "3" alone.
        w.Plugin.CallBack("Restore|unknown_product");
        w.Plugin.CallBack("Restore|" + w.Prices.ZhuaGetPidByID("3"));
        w.Host.Step();
        Assert.Equal(money + 1200, w.Profile.ZhuanKuaiMoney);
        Assert.Equal(1, moneyEvents);
        Assert.True(w.Profile.ZhuanKuaiAds);
        Assert.DoesNotContain(w.Plugin.Commands, c => c.Func != "EventStatic");

        w.Plugin.CallBack("Restore|" + w.Prices.ZhuaGetPidByID("1"));
        w.Host.Step();
        Assert.False(w.Profile.ZhuanKuaiAds);
        // Switching ads off also takes down a banner that may be showing. The coins stay as they
        // were, since product "1" is not a coin pack.
        Assert.Contains("adsBannerHide", w.Plugin.Sent);
        Assert.Equal(money + 1200, w.Profile.ZhuanKuaiMoney);
    }

    /// <summary>
    /// An empty path means the stock picture. It is copied into the data folder by a routine, so
    /// two frames pass before the command with the path of the copy is checked.
    /// </summary>
    [Fact]
    public void Sharing_the_stock_picture_copies_it_first_and_sends_the_copy()
    {
        using var w = new ServicesWorld();
        // The double slash is deliberate here: the path is compared as text with what the bridge
        // sends, so a normalised path would not match.
        var target = w.Host.DataFolder + "//share.jpg";
        w.Bridge.ZhuanKuaiShares("");
        Assert.Contains("分享", w.Plugin.Events);
        w.Host.Step(2);

        Assert.Equal(("Share", target, "strNull"), w.Plugin.Commands.Single(c => c.Func == "Share"));
        Assert.Equal(File.ReadAllBytes(ZhuankuaiDK.AppContentPath() + "share.jpg"), File.ReadAllBytes(target));
    }

    [Fact]
    public void Sharing_when_the_copy_exists_sends_at_once_and_copies_nothing()
    {
        using var w = new ServicesWorld();
        var target = w.Host.DataFolder + "//share.jpg";
        // These three bytes differ from the stock picture, so a copy that ran anyway would
        // overwrite them and fail the last check. The command is read before any step, which shows
        // that it went out at once.
        File.WriteAllBytes(target, [1, 2, 3]);
        w.Bridge.ZhuanKuaiShares("");
        Assert.Equal(("Share", target, "strNull"), w.Plugin.Commands.Single(c => c.Func == "Share"));
        w.Host.Step(2);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
    }

    [Fact]
    public void The_copy_reads_a_packaged_file_on_the_phone_platform()
    {
        using var w = new ServicesWorld();
        var package = Path.Combine(w.Host.DataFolder, "game.apk");
        // The block has to end before the copy starts, because the archive is complete on disk
        // only after it has been disposed.
        using (var zip = System.IO.Compression.ZipFile.Open(package, System.IO.Compression.ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry("assets/share.jpg").Open();
            entry.Write([9, 8, 7]);
        }
        PlatformInfo.Identity = RuntimePlatform.Android;
        try
        {
            var target = Path.Combine(w.Host.DataFolder, "copied.jpg");
            w.Bridge.StartRoutine(w.Bridge.CopyFile("jar:file://" + package + "!/assets/share.jpg", target));
            w.Host.Step(2);
            Assert.Equal([9, 8, 7], File.ReadAllBytes(target));

            // A missing entry must leave no target file behind, not even an empty one, and must be
            // logged.
            w.Bridge.StartRoutine(w.Bridge.CopyFile("jar:file://" + package + "!/assets/missing.jpg", target + "2"));
            w.Host.Step(2);
            Assert.False(File.Exists(target + "2"));
            Assert.True(w.Log.Contains("holds no"));
        }
        finally
        {
            PlatformInfo.Identity = RuntimePlatform.Other;
        }
    }

    /// <summary>
    /// TrimEnd keeps the expected path to a single slash at the join, whether or not the content
    /// root ends with one.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Other, "/StreamingAssets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/Raw/")]
    public void Content_path_follows_the_platform(RuntimePlatform platform, string tail)
    {
        using var w = new ServicesWorld();
        PlatformInfo.Identity = platform;
        try
        {
            Assert.Equal(Engine.Assets.AssetStore.ContentRoot.TrimEnd('/') + tail, ZhuankuaiDK.AppContentPath());
        }
        finally
        {
            PlatformInfo.Identity = RuntimePlatform.Other;
        }
    }

    /// <summary>
    /// 1500 coins report the milestone 1000, the last full thousand passed. The second report
    /// enters through ZhuankuaiReports, so it also proves that this route leads to the plug-in.
    /// </summary>
    [Fact]
    public void Profile_milestones_and_other_reports_reach_the_plug_in_as_events()
    {
        using var w = new ServicesWorld();
        w.Profile.ZhuanKuaiMoney = 1500;
        ZhuankuaiReports.ZhuanKuaiEventReport("视屏道具出现");
        Assert.Equal(["玩家金币数量:1000", "视屏道具出现"], w.Plugin.Events);
    }

    /// <summary>
    /// 599 s reports nothing and 600 s reports ten minutes. A jump to 2500 coins reports 2000 only,
    /// without 1000 first, and 2600 stays in the same thousand and reports nothing.
    /// </summary>
    [Fact]
    public void Play_time_and_coin_milestones_go_out_once_with_their_log_lines()
    {
        using var w = new ServicesWorld();
        w.Profile.GameTimeHistory = 599;
        w.Profile.GameTimeHistory = 600;
        w.Profile.ZhuanKuaiMoney = 2500;
        w.Profile.ZhuanKuaiMoney = 2600;

        Assert.Equal(["游戏总时长：00:10:00", "玩家金币数量:2000"], w.Plugin.Events);
        Assert.Contains("EventStatic:游戏总时长：00:10:00,", w.Log.At(LogLevel.Info));
        Assert.Contains("EventStatic:玩家金币数量:2000,", w.Log.At(LogLevel.Info));
    }

    /// <summary>
    /// Neither message may throw out of the frame step: one names an object that does not exist,
    /// the other a function the protocol does not know. Each leaves its own log line.
    /// </summary>
    [Fact]
    public void A_message_for_a_missing_object_or_a_bad_answer_is_logged_and_the_game_goes_on()
    {
        using var w = new ServicesWorld();
        PluginMessages.Send("Nobody", "ControllerSDKCallBack", "Share|1");
        w.Plugin.CallBack("NotAFunction|1");
        w.Host.Step();
        Assert.True(w.Log.Contains("no such active object"));
        Assert.True(w.Log.Contains("not an answer of the protocol"));
    }
}
