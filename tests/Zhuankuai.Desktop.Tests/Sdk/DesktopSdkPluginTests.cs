/*
 * Drives the desktop SDK plugin through the game's own bridge, or directly through its Nv7CallIOS
 * entry points, and checks what comes back. Each test builds a StandInWorld, makes a call, steps
 * the host so that frames run, presses buttons on the overlay shown, and then reads the recorded
 * answers, the log or the files in the SDK folder. Time moves only as the tests step the host or
 * advance its clock, so countdowns and dates can be compared exactly. Worlds given the same folder
 * share their saved records, which is how a restart is played out.
 */
using Zhuankuai.Desktop.Sdk;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Desktop.Tests.Sdk;

public sealed class DesktopSdkPluginTests
{
    /// <summary>
    /// With TimeScale at 0 the countdown must still run; if it used scaled time it would stay at 5
    /// s and the player could never earn the reward in a paused game.
    /// </summary>
    [Fact]
    public void A_rewarded_break_watched_to_the_end_pays_even_while_the_game_is_paused()
    {
        using var w = new StandInWorld();
        w.Profile.VedioTypeRelife = VedioType.MoneyShop;
        Assert.True(w.Bridge.ZhuanKuaiAdIncentivizedAdReady());
        w.Bridge.ZhuanKuaiAdIncentivizedAd();
        Time.TimeScale = 0;
        w.Host.Step();
        Assert.Equal("RewardedBreak", w.Modal?.Name);
        Assert.Contains("Reward in 5 s", StandInWorld.Texts(w.Modal));

        // Just past the 5 second countdown, so the reward is earned before the overlay is closed.
        w.Host.StepSeconds(5.1f);
        Assert.Contains("Reward earned! You can close this now.", StandInWorld.Texts(w.Modal));
        w.Press(w.Modal, "close");

        Assert.Equal([true], w.Videos);
        Assert.Null(w.Modal);
        // Exactly two audio calls, false when the break takes over and true when it gives the
        // sound back; a missing second call would leave the game silent.
        Assert.Equal([false, true], w.Audio.Calls);
        Assert.Contains("奖励视屏：MoneyShop_1", w.AnalyticsTexts());
    }

    /// <summary>
    /// Closing after 2 of the 5 seconds, with 3 still to go, must answer false rather than nothing,
    /// so the caller is not left waiting.
    /// </summary>
    [Fact]
    public void A_rewarded_break_closed_early_reports_not_watched()
    {
        using var w = new StandInWorld();
        w.Bridge.ZhuanKuaiAdIncentivizedAd();
        w.Host.StepSeconds(2);
        Assert.Contains("Reward in 3 s", StandInWorld.Texts(w.Modal));
        w.Press(w.Modal, "close");
        Assert.Equal([false], w.Videos);
    }

    [Theory]
    [InlineData("interstitial", "InterstitialBreak")]
    [InlineData("video", "VideoBreak")]
    public void Short_breaks_answer_when_closed_and_breaks_queue_behind_each_other(string kind, string overlay)
    {
        using var w = new StandInWorld();
        if (kind == "interstitial") w.Bridge.ZhuanKuaiAdInterstitialAd();
        else w.Bridge.ZhuanKuaiAdVideoAd();
        w.Bridge.ZhuanKuaiAdIncentivizedAd();
        w.Host.Step();
        Assert.Equal(overlay, w.Modal?.Name);
        // Waiting counts only the breaks behind the one on screen: two were asked for, one is
        // shown, one waits.
        Assert.Equal(1, StandInWorld.Overlay!.Waiting);

        w.Press(w.Modal, "close");
        // Closing the first break brings up the queued one without a new request from the game.
        Assert.Equal("RewardedBreak", w.Modal?.Name);
        Assert.Contains(true, w.Audio.Calls);
    }

    [Fact]
    public void The_banner_sits_along_the_bottom_and_closing_it_brings_it_back_five_minutes_later()
    {
        using var w = new StandInWorld();
        w.Bridge.ZhuanKuaiAdBanner();
        w.Host.StepSeconds(25.5f);
        Assert.NotNull(w.Banner);
        // Corners 0 and 2 lie diagonally opposite, so the first gives the bottom edge and their X
        // difference the width. Both are compared to one decimal place.
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        ((Engine.UI.RectTransform)w.Banner!.Transform).GetWorldCorners(corners);
        Assert.Equal(0, corners[0].Y, 1);
        Assert.Equal(Screen.Width, corners[2].X - corners[0].X, 1);

        w.Press(w.Banner, "close");
        Assert.Null(w.Banner);
        Assert.Contains("Banner关闭", w.AnalyticsTexts());
        // One second more than the 300 seconds after which a closed banner returns.
        w.Host.StepSeconds(301);
        Assert.NotNull(w.Banner);

        // Hiding takes effect within the call; no frame is stepped before the check.
        w.Bridge.ZhuanKuaiAdBannerHide();
        Assert.Null(w.Banner);
    }

    [Fact]
    public void Buying_asks_with_the_product_and_its_price_and_keeps_a_receipt_of_the_ad_removal()
    {
        using var w = new StandInWorld();
        var pid = w.Prices.ZhuaGetPidByID("1");
        w.Bridge.ZhuanKuaiPay(pid);
        w.Host.Step();
        Assert.Contains("Buy Remove ads for $2.99?", StandInWorld.Texts(w.Modal));
        w.Press(w.Modal, "ok");
        Assert.Equal([pid], w.Purchases);
        // The receipt is checked in memory and then in receipts.json, since only the file outlives
        // the process and lets a later restore find the purchase.
        Assert.Equal([pid], w.Plugin.Records.Receipts);
        Assert.Contains(pid, File.ReadAllText(Path.Combine(w.SdkFolder, "receipts.json")));
    }

    /// <summary>
    /// The same pack is cancelled and then bought, so the answers must arrive in that order: "-1"
    /// first, then the product id. A coin pack is spent once, and a kept receipt would let a
    /// restore replay it.
    /// </summary>
    [Fact]
    public void A_cancelled_purchase_answers_minus_one_and_coin_packs_leave_no_receipt()
    {
        using var w = new StandInWorld(language: "zh");
        var pack = w.Prices.ZhuaGetPidByID("3");
        w.Bridge.ZhuanKuaiPay(pack);
        w.Host.Step();
        Assert.Contains("以 12元 购买 1200 金币？", StandInWorld.Texts(w.Modal));
        w.Press(w.Modal, "cancel");
        w.Bridge.ZhuanKuaiPay(pack);
        w.Press(w.Modal, "ok");
        Assert.Equal(["-1", pack], w.Purchases);
        Assert.Empty(w.Plugin.Records.Receipts);
    }

    [Fact]
    public void An_unknown_product_fails_between_frames()
    {
        using var w = new StandInWorld();
        w.Plugin.Nv7CallIOS("Buy", "not_a_product", "strNull");
        // Nothing may be answered inside the call itself; the "-1" comes with the next frame, so
        // the caller is never re-entered while it is still making its request.
        Assert.Empty(w.Purchases);
        w.Host.Step();
        Assert.Equal(["-1"], w.Purchases);
        Assert.Null(w.Modal);
    }

    /// <summary>
    /// Two worlds are opened in turn on one folder. The first is disposed before the second starts,
    /// so what the second knows can only come from disk.
    /// </summary>
    [Fact]
    public void Restore_replays_every_kept_product_one_message_each_after_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zhuankuai-sdk-" + Guid.NewGuid().ToString("N"));
        try
        {
            string pid;
            using (var w = new StandInWorld(folder))
            {
                pid = w.Prices.ZhuaGetPidByID("1");
                w.Bridge.ZhuanKuaiPay(pid);
                w.Press(w.Modal, "ok");
                // No screen of the game is open here to grant the product, so advertising stays on and
                // only a restore brings the purchase in (the screens' own flow is tested end to end).
                Assert.True(w.Profile.ZhuanKuaiAds);
                // A second receipt, for a product the price table lacks, shows that restore goes
                // on past an entry it cannot match.
                w.Plugin.Records.AddReceipt("zk_android_other");
            }
            using (var w = new StandInWorld(folder))
            {
                Assert.True(w.Profile.ZhuanKuaiAds);
                // Drops the start-up lines, so the matches below can only come from the restore.
                w.Log.Clear();
                w.Bridge.ZhuanKuaiReStore();
                w.Host.Step();
                Assert.False(w.Profile.ZhuanKuaiAds);
                // Restoring does not use receipts up; both stay for another restore.
                Assert.Equal(2, w.Plugin.Records.Receipts.Count);
                Assert.True(w.Log.Contains("restored 2 product(s)"));
                Assert.True(w.Log.Contains("Restored product \"zk_android_other\" is not in the price table"));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_leaderboard_keeps_scores_best_first_and_lists_each_board_by_name_with_its_best()
    {
        using var w = new StandInWorld();
        foreach (var top in new[] { 10, 30, 20 })
        {
            ZhuakuaiStaticData.TopLevel = top;
            w.Bridge.ZhuanKuaiReportScore("dunvale_00", top.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // A score that is not a number is logged and dropped, so the list below still holds just
        // three.
        w.Bridge.ZhuanKuaiReportScore("dunvale_00", "lots");
        Assert.Equal([30L, 20L, 10L], w.Plugin.Records.Scores("dunvale_00").Select(s => s.Score));
        Assert.Equal("2026-01-05 12:00", w.Plugin.Records.Scores("dunvale_00")[0].Date);
        Assert.True(w.Log.Contains("is not a board and a number"));

        w.Bridge.ZhuanKuaiGameCenters();
        w.Host.Step();
        var rows = StandInWorld.Texts(w.Modal);
        // One row per board, under its name, with the best score only.
        Assert.Equal(["Leaderboard", "Best level", "30", "Best on 2026-01-05 12:00"], rows.Take(4));
        // This compares whole texts, so the "20" inside "2026-01-05" does not count as a match.
        Assert.DoesNotContain("20", rows);
        Assert.DoesNotContain("dunvale_00", rows);
        w.Press(w.Modal, "close");
        Assert.Null(w.Modal);
        Assert.Contains("GameCenter", w.AnalyticsTexts());
    }

    /// <summary>
    /// The same achievement is reported at 12:00 and again an hour later. It stays a single record
    /// with the first time, which is why the list shows 12:00 and not 13:00.
    /// </summary>
    [Fact]
    public void Achievements_are_kept_once_and_listed()
    {
        using var w = new StandInWorld();
        w.Bridge.ZhuanKuaiAchievement();
        w.Host.Step();
        Assert.Contains("No achievements yet", StandInWorld.Texts(w.Modal));
        w.Press(w.Modal, "close");

        w.Bridge.ZhuanKuaiAchievementsScore("zk_ach_level20", "100");
        w.Host.Clock.Advance(3600);
        w.Bridge.ZhuanKuaiAchievementsScore("zk_ach_level20", "100");
        w.Bridge.ZhuanKuaiAchievementsScore("zk_ach_clear1", "100");
        Assert.Equal(["zk_ach_level20", "zk_ach_clear1"], w.Plugin.Records.Achievements.Select(a => a.Id));
        w.Bridge.ZhuanKuaiAchievement();
        w.Host.Step();
        var texts = StandInWorld.Texts(w.Modal);
        Assert.Equal(["Achievements", "First Steps", "Unlocked", "Reported 2026-01-05 12:00", "Clean Sweep"], texts.Take(5));
        // Ids and percentages must not reach the player when an achievement is known and complete:
        // it shows its title and "Unlocked" instead.
        Assert.DoesNotContain(texts, t => t.Contains("zk_ach_") || t.Contains('%'));
        w.Press(w.Modal, "close");
        // A report short of the whole shows how far it got; an id the table does not know shows as itself.
        w.Bridge.ZhuanKuaiAchievementsScore("zk_ach_unknown", "40");
        w.Bridge.ZhuanKuaiAchievement();
        w.Host.Step();
        Assert.Contains("40% done", StandInWorld.Texts(w.Modal));
        Assert.Contains("zk_ach_unknown", StandInWorld.Texts(w.Modal));
    }

    [Fact]
    public void Sharing_saves_the_stock_picture_to_the_pictures_folder_and_pays_the_share()
    {
        using var w = new StandInWorld();
        int money = w.Profile.ZhuanKuaiMoney;
        w.Bridge.ZhuanKuaiShares("");
        w.Host.Step(3);
        var saved = Assert.Single(Directory.GetFiles(w.PicturesFolder));
        // Byte for byte the same, so the picture is copied and not encoded again.
        Assert.Equal(File.ReadAllBytes(AssetStore.FullPath("StreamingAssets/share.jpg")), File.ReadAllBytes(saved));
        // A share pays 10 coins, and the prompt overlay follows it.
        Assert.Equal(money + 10, w.Profile.ZhuanKuaiMoney);
        Assert.Equal("Prompt", w.Modal?.Name);
        Assert.Contains("成功发送分享次数", w.AnalyticsTexts());
    }

    /// <summary>
    /// Three ways to have no picture: a path where no file exists, a file holding only the text
    /// "hello", and the bare word "strNull" passed on as it is.
    /// </summary>
    [Theory]
    [InlineData("missing.jpg")]
    [InlineData("not-a-picture.jpg")]
    [InlineData("strNull")]
    public void An_unreadable_picture_is_not_shared(string name)
    {
        using var w = new StandInWorld();
        int money = w.Profile.ZhuanKuaiMoney;
        var path = name == "strNull" ? name : Path.Combine(w.Host.DataFolder, name);
        if (name.StartsWith("not", StringComparison.Ordinal)) File.WriteAllText(path, "hello");
        w.Plugin.Nv7CallIOS("Share", path, "strNull");
        w.Host.Step();
        Assert.Equal(money, w.Profile.ZhuanKuaiMoney);
        // The pictures folder may not exist at all, and GetFiles would throw on it, so its
        // existence is tested first.
        Assert.False(Directory.Exists(w.PicturesFolder) && Directory.GetFiles(w.PicturesFolder).Length > 0);
    }

    /// <summary>
    /// Both prompts are requested before a frame runs, so they queue like the breaks: the like
    /// message appears only once the rating prompt is closed.
    /// </summary>
    [Fact]
    public void Rating_and_like_prompts_are_small_overlays_that_close()
    {
        using var w = new StandInWorld();
        w.Bridge.ZhuanKuaiGuides();
        w.Bridge.ZhuanKuaiGoods();
        w.Host.Step();
        Assert.Contains("Enjoying Zhuankuai?", StandInWorld.Texts(w.Modal));
        w.Press(w.Modal, "cancel");
        Assert.Contains("Thanks for the like!", StandInWorld.Texts(w.Modal));
        w.Press(w.Modal, "ok");
        Assert.Null(w.Modal);
    }

    /// <summary>
    /// The first text holds a line break and quotes. Unless they are escaped, the log would have
    /// three lines instead of two and could no longer be read line by line.
    /// </summary>
    [Fact]
    public void Analytics_events_are_one_JSON_line_each_whatever_their_text()
    {
        using var w = new StandInWorld();
        w.Bridge.ZhuanKuaiEventReport("line\nbreak \"quoted\"");
        w.Bridge.ZhuanKuaiEventReport("打开界面:v_Start");
        var lines = File.ReadAllLines(Path.Combine(w.SdkFolder, "analytics.log"));
        Assert.Equal(2, lines.Length);
        Assert.Equal(["line\nbreak \"quoted\"", "打开界面:v_Start"], w.AnalyticsTexts());
        Assert.Contains("\"time\":\"2026-01-05T12:00:00\"", lines[0]);
    }

    [Fact]
    public void Start_up_calls_and_unknown_functions_are_logged()
    {
        using var w = new StandInWorld();
        w.Host.StepSeconds(1.1f);
        Assert.True(w.Log.Contains("SDK stand-in: init"));
        Assert.True(w.Log.Contains("SDK stand-in: initAD"));
        w.Plugin.Nv7CallIOS("Teleport", "strNull", "strNull");
        // The variant that returns a string answers "0" for a function it does not know, rather
        // than throwing.
        Assert.Equal("0", w.Plugin.Nv7CallIOSBackString("Teleport", "strNull", "strNull"));
        Assert.True(w.Log.Contains("unknown function \"Teleport\""));
    }

    /// <summary>
    /// The broken file has to be in place before the world opens. It is renamed rather than
    /// overwritten, so its content can still be looked at, and the world is disposed at the end of
    /// the try block, before the folder is deleted.
    /// </summary>
    [Fact]
    public void An_unreadable_record_file_is_set_aside_and_the_store_starts_empty()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zhuankuai-sdk-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "sdk"));
            File.WriteAllText(Path.Combine(folder, "sdk", "receipts.json"), "{ not json");
            using var w = new StandInWorld(folder);
            Assert.Empty(w.Plugin.Records.Receipts);
            Assert.Single(Directory.GetFiles(Path.Combine(folder, "sdk"), "receipts.json.unreadable-*"));
            Assert.True(w.Log.Contains("cannot be read"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
