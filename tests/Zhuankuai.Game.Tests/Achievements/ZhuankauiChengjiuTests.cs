/*
 * Checks how achievements are read from a comma-separated table, unlocked by game counters and
 * kept in one preference string. A nested fixture builds a test world, hands the manager a table
 * and loads it. The tests then call the manager's report methods and read the outcome from the
 * profile's money, the banners recorded by the screen double, the plug-in's commands, the log and
 * the stored string. A test that changes the language type or the stored string after the fixture
 * is built must empty the dictionary and load again, because the first load has already run.
 */
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Tests.Services;

namespace Zhuankuai.Game.Tests.Achievements;

public sealed class ZhuankauiChengjiuTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture(string language = "en", string? table = null)
        {
            World = new ServicesWorld(language: language);
            Screens = TestWorld.Add<AchievementScreensDouble>("AchievementScreens");
            Pictures = Enumerable.Range(1, 20).Select(i => new Sprite(new Texture2D(1, 1), "achievement" + i)).ToArray();
            Screens.AchievementSprites = Pictures;
            Manager = TestWorld.Add<ZhuankauiChengjiu>("Achievements");
            // Only null picks the shipped table; any other string, even an empty one, becomes the
            // table itself. The asset has to be set before the load that follows, which reads the
            // table and then the stored unlocks.
            Manager.achievemetAsset = table == null ? AssetStore.Load<TextAsset>("Data/zhuangkuaiAchievement") : new TextAsset("t", table);
            Manager.LoadDataAchive();
        }

        public ServicesWorld World { get; }

        public AchievementScreensDouble Screens { get; }

        public Sprite[] Pictures { get; }

        public ZhuankauiChengjiu Manager { get; }

        public ZhuanKuaiData Profile => World.Profile;

        /// <summary>
        /// Filters the manager's live dictionary at every read, so a test sees unlocks made since
        /// the last look.
        /// </summary>
        public List<ChengjiuItem> Unlocked => Manager.dicAchievemet.Values.Where(a => !a.locked).ToList();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_shipped_table_holds_ids_1_to_20_with_every_text_in_three_languages()
    {
        foreach (var language in new[] { "en", "zh", "zh-Hant" })
        {
            using var f = new Fixture(language);
            // The fixture has already loaded with the language it was given, so the traditional
            // type is set by hand and the table is loaded again below. Emptying the dictionary
            // first means that the entries checked come from this second load.
            if (language == "zh-Hant") f.World.Localller.lType = ZhuanLocalller.LType.chinesetraditional;
            f.Manager.dicAchievemet.Clear();
            f.Manager.LoadBaseDataAchive();
            Assert.Equal(Enumerable.Range(1, 20), f.Manager.dicAchievemet.Keys.Order());
            Assert.DoesNotContain(f.World.Log.At(LogLevel.Warning), l => l.Contains("Achievement table", StringComparison.Ordinal));
            foreach (var a in f.Manager.dicAchievemet.Values)
            {
                Assert.All(new[] { a.Title, a.TitleCN, a.lockdis, a.unlockdis, a.iosID, a.score }, t => Assert.False(string.IsNullOrWhiteSpace(t)));
                Assert.True(a.money > 0);
                Assert.True(a.locked);
                // The icon name is built from the id, so id 7 gives "achievement7", the same
                // pattern as the sprite names in the fixture.
                Assert.Equal("achievement" + a._id, a.icon);
            }
        }
    }

    [Theory]
    [InlineData("en", "English title", "English locked", "English unlocked")]
    [InlineData("zh", "中文标题", "中文未解锁", "中文已解锁")]
    [InlineData("tw", "繁體標題", "繁體未解鎖", "繁體已解鎖")]
    public void The_language_of_the_text_table_picks_the_columns(string language, string title, string lockdis, string unlockdis)
    {
        // Two heading lines come before the data. Counting from 0, column 0 is the id, 2 the
        // iosID, 3 the score and 5 the money. Columns 6 to 8 hold the simplified title, locked and
        // unlocked texts, and 9 to 11 the traditional ones. English is split: unlocked is column
        // 4, title and locked are 12 and 13.
        const string table = "header\ntypes\n"
            + "7,x,ios7,100,English unlocked,30,中文标题,中文未解锁,中文已解锁,繁體標題,繁體未解鎖,繁體已解鎖,English title,English locked\n";
        using var f = new Fixture(language == "en" ? "en" : "zh", table);
        if (language == "tw")
        {
            f.World.Localller.lType = ZhuanLocalller.LType.chinesetraditional;
            f.Manager.dicAchievemet.Clear();
            f.Manager.LoadBaseDataAchive();
        }
        var a = f.Manager.dicAchievemet[7];
        // TitleCN stays the simplified title in every language, while the other three texts follow
        // the language.
        Assert.Equal((title, lockdis, unlockdis, "中文标题", "ios7", "100", 30), (a.Title, a.lockdis, a.unlockdis, a.TitleCN, a.iosID, a.score, a.money));
    }

    [Fact]
    public void Malformed_lines_are_skipped_repeats_keep_the_first_and_the_first_empty_line_ends_the_table()
    {
        // An id put in front of this gives a full line of 14 columns; the 5 is the money column,
        // which the "five" line spoils.
        const string row = ",x,i,1,eu,5,t,l,u,t,l,u,T,L";
        var table = "header\ntypes\n1" + row + "\nshort,line\nx" + row + "\n2" + row.Replace(",5,", ",five,") + "\n1" + row.Replace("T,L", "Again,L")
            + "\n3" + row + "\n\n4" + row;
        using var f = new Fixture(table: table);
        Assert.Equal([1, 3], f.Manager.dicAchievemet.Keys);
        Assert.Equal("T", f.Manager.dicAchievemet[1].Title);
        // The four warnings are the short line, the id "x", the money "five" and the second id 1.
        // The line with id 4 stands after the empty line, so it is neither loaded nor warned
        // about.
        Assert.Equal(4, f.World.Log.At(LogLevel.Warning).Count(l => l.StartsWith("Achievement table line", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unlock_is_stored_paid_shown_and_reported_once()
    {
        using var f = new Fixture();
        int money = f.Profile.ZhuanKuaiMoney;
        int moneyEvents = 0;
        f.World.Hub.OnMoney += () => moneyEvents++;
        var entry = f.Manager.dicAchievemet[1];

        f.Manager.ReportAchievementLevelZhuankaui(20);
        // The second report meets an entry that is already unlocked, so money, event, banner and
        // command must all stay at one.
        f.Manager.ReportAchievementLevelZhuankaui(20);

        Assert.False(entry.locked);
        Assert.Equal("2026/01/05", entry.doneTime);
        Assert.Equal(money + entry.money, f.Profile.ZhuanKuaiMoney);
        Assert.Equal(1, moneyEvents);
        // Pictures count from 0 and ids from 1, so id 1 shows picture 0.
        Assert.Equal([(1, f.Pictures[0])], f.Screens.Banners);
        Assert.Equal([("AchievementsScore", entry.iosID, entry.score)], f.World.Plugin.Commands.Where(c => c.Func == "AchievementsScore"));
        Assert.Equal(["解锁成就：" + entry.TitleCN], f.World.Plugin.Events.Where(e => e.StartsWith("解锁成就", StringComparison.Ordinal)));
        // Each stored piece is a semicolon followed by id#locked#date, where 0 means unlocked. The
        // "?" default would show up here if nothing had been written.
        Assert.Equal(";1#0#2026/01/05", ZhuankuaiPrefs.ZhuanGetString("achievement", "?"));
    }

    [Fact]
    public void Each_unlock_stores_the_whole_list_with_its_own_date()
    {
        using var f = new Fixture();
        f.Manager.ReportAchievementLevelZhuankaui(20);
        f.Manager.ZHuankauiReportAchievement(9);
        Assert.Equal(";1#0#2026/01/05;9#0#2026/01/05", ZhuankuaiPrefs.ZhuanGetString("achievement", "?"));
        Assert.Equal(("AchievementsScore", f.Manager.dicAchievemet[9].iosID, f.Manager.dicAchievemet[9].score), f.World.Plugin.Commands.Last(c => c.Func == "AchievementsScore"));

        // Moving the clock on a day shows that a later unlock rewrites the string without redating
        // the earlier pieces.
        f.World.Host.Clock.Advance(TimeSpan.FromDays(1));
        f.Manager.ZHuankauiReportAchievement(16);
        Assert.Equal(";1#0#2026/01/05;9#0#2026/01/05;16#0#2026/01/06", ZhuankuaiPrefs.ZhuanGetString("achievement", "?"));
    }

    /// <summary>
    /// Rows give the rule, the counter value set before the call and the id expected, or null for
    /// no unlock. Share and gift add one during the call, so 9 shares become 10 and unlock 16,
    /// while starting from 10 gives 11 and nothing. Login differs from the others: both 7 and 30
    /// unlock 12.
    /// </summary>
    public static TheoryData<string, int, int?> Rules => new()
    {
        { "level", 19, null }, { "level", 20, 1 }, { "level", 150, 5 }, { "level", 1000, 8 }, { "level", 1001, null },
        { "clear", 1, 9 }, { "clear", 2, null }, { "clear", 100, 11 },
        { "login", 6, null }, { "login", 7, 12 }, { "login", 30, 12 },
        { "balls", 10, 13 }, { "balls", 11, null }, { "balls", 20, 14 },
        { "share", 9, 16 }, { "share", 10, null }, { "share", 99, 18 },
        { "gift", 49, 19 }, { "gift", 199, 20 }, { "gift", 50, null },
        { "time", 600, 3 }, { "time", 601, null },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Rules_unlock_only_at_their_exact_counter_values(string rule, int value, int? unlocked)
    {
        using var f = new Fixture();
        var p = f.Profile;
        switch (rule)
        {
            case "level": f.Manager.ReportAchievementLevelZhuankaui(value); break;
            case "clear": p.ZhuanKuaiClearCount = value; f.Manager.ZhuankuaiReportAchievementClear(); break;
            case "login": p.ZhuanKuaiLoginCount = value; f.Manager.ReportAchieveLogin(); break;
            // Owned balls are a comma-separated list, so a value of 10 writes the ids 0 to 9 and
            // the rule has to count entries.
            case "balls": p.ZhuanKuaiPlayerOwnballs = string.Join(",", Enumerable.Range(0, value)); f.Manager.ReportAchievementGetBallZhuankuai(); break;
            case "share": p.ZhuanKuaiShareCount = value; f.Manager.ZhuankuaiReportAchievementShare(); Assert.Equal(value + 1, ZhuankuaiPrefs.ZhuanGetInt("shareCount", 0)); break;
            case "gift": p.ZhuanKuaiPackageCount = value; f.Manager.ReportAchievementGetGift(); Assert.Equal(value + 1, ZhuankuaiPrefs.ZhuanGetInt("packageCount", 0)); break;
            case "time": f.Manager.ReportAchievementTime(value); break;
        }
        // Compares the whole unlocked set, so level 1000 must give 8 without also giving the
        // achievements of lower levels.
        Assert.Equal(unlocked is int id ? [id] : [], f.Unlocked.Select(a => a._id));
    }

    [Fact]
    public void The_stored_string_restores_exactly_its_achievements_with_their_dates()
    {
        using var f = new Fixture();
        // Besides two good pieces, this holds an empty one, one whose id is no number and one
        // whose id is outside the table. The last two must be logged, and none of the three may
        // stop the good ones from loading.
        ZhuankuaiPrefs.ZhuanSetString("achievement", ";3#0#2025/12/01;;7#0#2025/12/24;x#0#bad;99#0#2025/01/01");
        f.Manager.dicAchievemet.Clear();
        f.Manager.LoadDataAchive();

        Assert.Equal([(3, "2025/12/01"), (7, "2025/12/24")], f.Unlocked.Select(a => (a._id, a.doneTime)));
        Assert.True(f.World.Log.Contains("no numeric id"));
        Assert.True(f.World.Log.Contains("1 id(s) are not in the table (first 99)"));

        int money = f.Profile.ZhuanKuaiMoney;
        f.Manager.ReportAchievementLevelZhuankaui(80);
        Assert.Equal(money, f.Profile.ZhuanKuaiMoney);
        // Also proves that restoring the two stored achievements showed no banner.
        Assert.Empty(f.Screens.Banners);

        f.Manager.ReportAchievementLevelZhuankaui(20);
        // The string is rebuilt from the loaded entries: 1 comes before 3 and 7 although it was
        // unlocked last, and the pieces for x and 99 are gone.
        Assert.Equal(";1#0#2026/01/05;3#0#2025/12/01;7#0#2025/12/24", ZhuankuaiPrefs.ZhuanGetString("achievement", "?"));
    }

    [Fact]
    public void With_nothing_stored_everything_stays_locked_and_unknown_ids_unlock_nothing()
    {
        using var f = new Fixture();
        Assert.Empty(f.Unlocked);
        // The ids lie just outside the table's range of 1 to 20 or below zero; the log is checked
        // for 21.
        f.Manager.ZHuankauiReportAchievement(-1);
        f.Manager.ZHuankauiReportAchievement(21);
        Assert.Empty(f.Unlocked);
        Assert.Equal("", ZhuankuaiPrefs.ZhuanGetString("achievement", "?"));
        Assert.True(f.World.Log.Contains("Achievement 21 is not in the table"));
    }

    [Fact]
    public void An_empty_table_asset_leaves_the_table_empty_and_the_list_opens_through_its_screen()
    {
        using var f = new Fixture(table: "");
        Assert.Empty(f.Manager.dicAchievemet);
        // Level 20 would unlock id 1, which this table lacks, so the call has to pass without
        // throwing.
        f.Manager.ReportAchievementLevelZhuankaui(20);
        f.Manager.ShowAchie();
        Assert.Equal(1, f.Screens.Shown);
    }

    [Theory]
    [InlineData("5#0#2026/01/05", 5, false, "2026/01/05")]
    [InlineData("5#1#", 5, true, "")]
    [InlineData("5", 5, false, "")]
    public void Stored_pieces_read_back(string piece, int id, bool locked, string date)
    {
        var item = new ChengjiuItem();
        Assert.True(item.ToInit(piece));
        Assert.Equal((id, locked, date), (item._id, item.locked, item.doneTime));
        // The round trip is checked for pieces with three fields; a bare id compares its output
        // with itself, since writing it out need not give the same text.
        Assert.Equal(piece.Split('#').Length == 3 ? piece : item.ChengtoString(), item.ChengtoString());
    }
}
