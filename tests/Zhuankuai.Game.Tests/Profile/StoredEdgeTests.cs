using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Tests.Board;

namespace Zhuankuai.Game.Tests.Profile;

/// <summary>
/// Stored values at the edges of what legitimate play leaves: the largest is read back as it stands with no
/// warning, one past it is bounded with one. The expected figures come from the game's rules, not from the
/// bounds themselves, so a bound set to a wrong value fails here.
/// </summary>
public sealed class StoredEdgeTests
{
    // The headless clock starts at 2026-01-05 12:00 local time; stamps are seconds from 1970-01-01 local.
    private static readonly long Start = (long)(new DateTime(2026, 1, 5, 12, 0, 0) - new DateTime(1970, 1, 1)).TotalSeconds;
    private const long TwoDays = 48 * 3600;

    private static readonly Dictionary<string, Func<GameScene, long>> Used = new()
    {
        ["PlayerBalls"] = _ => ZhuakuaiStaticData.PlayerBalls,
        ["moneyHistroy"] = s => s.Profile.moneyHistroy,
        ["guidecount"] = s => s.Profile.ZhuanKuaiGuidecount,
        ["getMoneyVedioCount"] = s => s.Profile.getMoneyVedioCount,
        ["Level"] = _ => ZhuakuaiStaticData.Level,
        ["TopLevel"] = _ => ZhuakuaiStaticData.TopLevel,
        ["lastGuideTime"] = s => s.Profile.lastGuideTime,
        ["lastGetMoneyVedioAd"] = s => s.Profile.lastGetMoneyVedioAd,
        // A block's life on the saved board (the known board's block in column 0, row 5).
        ["mapData"] = s => s.Cell(0, 5).Life,
    };

    public static TheoryData<string, long, long, long> Edges => new()
    {
        // key, stored, read as (from, to); read as the stored value means kept, with no warning
        // At level L a game holds at most 2 L - 1 balls (one to start with, two at most from each row).
        { "PlayerBalls", 2 * KnownProfile.Level - 1, 2 * KnownProfile.Level - 1, 2 * KnownProfile.Level - 1 },
        { "PlayerBalls", 2 * KnownProfile.Level, 2 * KnownProfile.Level - 1, 2 * KnownProfile.Level - 1 },
        // The highest coin milestone.
        { "moneyHistroy", 100_000, 100_000, 100_000 },
        { "moneyHistroy", 100_001, 100_000, 100_000 },
        // The rating prompt comes three times.
        { "guidecount", 3, 3, 3 },
        { "guidecount", 4, 3, 3 },
        // Three short waits between coin-store videos, then the long one.
        { "getMoneyVedioCount", 3, 3, 3 },
        { "getMoneyVedioCount", 4, 3, 3 },
        // The level a game stops at.
        { "Level", StoredBounds.LevelMax, StoredBounds.LevelMax, StoredBounds.LevelMax },
        { "Level", StoredBounds.LevelMax + 1L, StoredBounds.LevelMax, StoredBounds.LevelMax },
        { "TopLevel", StoredBounds.LevelMax, StoredBounds.LevelMax, StoredBounds.LevelMax },
        { "TopLevel", StoredBounds.LevelMax + 1L, StoredBounds.LevelMax, StoredBounds.LevelMax },
        // A stamp written before the clock went back by up to two days is kept; a later one reads as now.
        { "lastGuideTime", Start + TwoDays, Start + TwoDays, Start + TwoDays },
        { "lastGuideTime", Start + TwoDays + 60, Start, Start + 5 },
        { "lastGetMoneyVedioAd", Start + 3600, Start + 3600, Start + 3600 },
        { "lastGetMoneyVedioAd", Start + TwoDays + 60, Start, Start + 5 },
        // Lives: at most the highest level times the table's largest factor (2.5).
        { "mapData", StoredBounds.LevelMax * 5L / 2, StoredBounds.LevelMax * 5L / 2, StoredBounds.LevelMax * 5L / 2 },
        { "mapData", StoredBounds.LevelMax * 5L / 2 + 1, StoredBounds.LevelMax * 5L / 2, StoredBounds.LevelMax * 5L / 2 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void The_largest_value_play_leaves_is_kept_and_one_past_it_is_bounded(string key, long stored, long from, long to)
    {
        using var profile = new KnownProfile();
        if (key == "mapData")
            profile.WriteRaw(key, "s", string.Join(";", Enumerable.Range(0, 56).Select(i => i == 5 ? "1," + stored : i is 29 or 54 ? "1,90" : "0,0")));
        else
            profile.WriteRaw(key, "i", stored);
        using var s = new GameScene(profile.Folder);
        Assert.InRange(Used[key](s), from, to);
        var warnings = s.Host.Log.At(LogLevel.Warning).Where(w => w.StartsWith("Stored ", StringComparison.Ordinal) || w.StartsWith("Saved board", StringComparison.Ordinal)).ToList();
        if (from == stored && to == stored) Assert.Empty(warnings);
        else Assert.Single(warnings, w => w.Contains(key == "mapData" ? "Saved board" : "Stored \"" + key + "\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(100_000, 100_000)]
    [InlineData(100_001, 100_000)]
    public void The_ball_count_stops_at_what_a_volley_can_hold(int stored, int used)
    {
        // Level 60 000 allows 119 999 balls by the rule; a volley holds a hundred thousand objects at most.
        using var world = new TestWorld();
        Prefs.SetInt("Level", 60_000);
        Prefs.SetInt("PlayerBalls", stored);
        TestWorld.Add<ZhuanKuaiData>().ZhuanKuaiLoadData();
        Assert.Equal(used, ZhuakuaiStaticData.PlayerBalls);
        Assert.Equal(stored != used, world.Log.Contains("Stored \"PlayerBalls\""));
    }

    [Fact]
    public void A_stamp_after_now_keeps_its_wait_whole()
    {
        // The coin-store video was watched, then the clock went back an hour: the short wait runs from the stamp.
        using var profile = new KnownProfile();
        profile.WriteRaw("getMoneyVedioCount", "i", 0);
        profile.WriteRaw("lastGetMoneyVedioAd", "i", Start + 3600);
        using var s = new GameScene(profile.Folder);
        int wait = s.Profile.LastGetMoneyVedioAdCD;
        Assert.InRange(s.Profile.ADZhuanKuaiMoneyShow(), 3600 + wait - 5, 3600 + wait);
    }
}
