/*
 * Tests the stored game data: defaults on a first run, moving older keys over, the revive price,
 * milestone reports and duration text. Create supplies a fresh world, a ZhuankuaiDateBase and a
 * list that collects the reports. Tests put values into Prefs before ZhuanKuaiLoadData to play an
 * existing store, or assign a property and check the field, the store and the reports. Assigning a
 * lower-case field sets up a state without going through a property setter.
 */
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Tests.Profile;

public sealed class ZhuankuaiDateBaseTests
{
    private static readonly string[] LoadedKeys =
    [
        "lastGuideTime", "gameTimeHistory", "gameTimeInGame", "lastVedioAdTime", "lastIncentVedio", "getMoneyVedioCount",
        "lastGetMoneyVedioAd", "startCountHistory", "relifeCountHistory", "gameTimeInGameHistory", "moneyInGame", "money",
        "music", "sound", "musicSound", "mGameState", "ads", "relifeVedio", "vedioRelifeDate", "moneyHistroy",
    ];

    /// <summary>
    /// The report sink is static, so each call points it at a new list and a test sees its own
    /// reports. The caller owns the world and must dispose it; since a deconstructed variable
    /// cannot be declared with using, the tests hand it to a second one, _w.
    /// </summary>
    private static (TestWorld World, ZhuankuaiDateBase Data, List<string> Reports) Create()
    {
        var world = new TestWorld();
        var reports = new List<string>();
        ZhuankuaiReports.Sink = reports.Add;
        return (world, TestWorld.Add<ZhuankuaiDateBase>("Data"), reports);
    }

    [Fact]
    public void First_run_load_keeps_the_initial_values_and_creates_every_key()
    {
        var (world, data, _) = Create();
        using var _w = world;
        data.ZhuanKuaiLoadData();

        Assert.Equal(1000, data.ZhuanKuaiMoney);
        Assert.True(data.music && data.sound && data.musicSound && data.ads);
        Assert.Equal(GameState.Start, data.ZhuanKuaiMGameState);
        foreach (var key in LoadedKeys) Assert.True(Prefs.HasKey(key), key);
        // The fallback 0 differs from the default of 1000, so this passes only when the load has
        // stored the value.
        Assert.Equal(1000, Prefs.GetInt("money", 0));
        Assert.Equal(1, Prefs.GetInt("ads", 0));
    }

    /// <summary>
    /// No musicSound key exists, so the load takes the value of sound, here off, and stores it as
    /// 0. The -1 fallback below tells that stored 0 from a missing key.
    /// </summary>
    [Fact]
    public void Stored_values_are_loaded_and_master_switch_defaults_to_the_sound_switch()
    {
        var (world, data, _) = Create();
        using var _w = world;
        Prefs.SetInt("money", 42);
        Prefs.SetInt("sound", 0);
        Prefs.SetInt("mGameState", (int)GameState.InGame);
        Prefs.SetString("vedioRelifeDate", "2026/01/04");
        data.ZhuanKuaiLoadData();

        Assert.Equal(42, data.money);
        Assert.False(data.sound);
        Assert.False(data.musicSound);
        Assert.Equal(0, Prefs.GetInt("musicSound", -1));
        Assert.Equal(GameState.InGame, data.mGameState);
        Assert.Equal("2026/01/04", data.vedioRelifeDate);
    }

    /// <summary>
    /// A number that the load does not accept as a GameState leaves the field at Start, so play
    /// does not begin in an undefined state.
    /// </summary>
    [Fact]
    public void Unknown_stored_game_state_is_logged_and_not_used()
    {
        var (world, data, _) = Create();
        using var _w = world;
        Prefs.SetInt("mGameState", 42);
        data.ZhuanKuaiLoadData();
        Assert.Equal(GameState.Start, data.mGameState);
        Assert.True(world.Log.Contains("Stored game state 42"));
    }

    /// <summary>
    /// The price starts at 100 and doubles up to 800 at three revives, then rises by 400 each time:
    /// 40 revives cost 800 + 37 * 400 = 15600. A negative count is priced like 0.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 200)]
    [InlineData(2, 400)]
    [InlineData(3, 800)]
    [InlineData(4, 1200)]
    [InlineData(5, 1600)]
    [InlineData(6, 2000)]
    [InlineData(40, 15600)]
    [InlineData(-3, 100)]
    public void Revive_price_doubles_up_to_the_cap_then_rises_by_steps(int revives, int price)
    {
        var (world, data, _) = Create();
        using var _w = world;
        data.ZhuanKuaiRelifeCount = revives;
        Assert.Equal(price, data.ZhuanKuaiRelifeCost);
    }

    /// <summary>
    /// Nothing is loaded here: asking for the price reads the count from the store itself and
    /// refreshes the field.
    /// </summary>
    [Fact]
    public void Revive_count_is_read_back_from_the_store()
    {
        var (world, data, _) = Create();
        using var _w = world;
        Prefs.SetInt("relifeCount", 2);
        Assert.Equal(400, data.ZhuanKuaiRelifeCost);
        Assert.Equal(2, data.relifeCount);
    }

    /// <summary>
    /// The highest milestone reached is kept in moneyHistroy, not the coin count. 1500 reports
    /// 1000; 1800 gives 1000 again, 9000 falls in a band without a milestone and 600 gives only
    /// 500, so none of them reports. 120000 reaches 100000 and reports once more.
    /// </summary>
    [Fact]
    public void Coin_milestones_are_reported_once_each_and_only_upwards()
    {
        var (world, data, reports) = Create();
        using var _w = world;
        data.money = 400;
        data.ZhuanKuaiMoney = 1500;
        Assert.Equal(["玩家金币数量:1000"], reports);
        Assert.Equal(1000, data.moneyHistroy);
        Assert.Equal(1000, Prefs.GetInt("moneyHistroy", 0));

        data.ZhuanKuaiMoney = 1800;
        data.ZhuanKuaiMoney = 9000;
        data.ZhuanKuaiMoney = 600;
        Assert.Single(reports);

        data.ZhuanKuaiMoney = 120000;
        Assert.Equal("玩家金币数量:100000", reports[^1]);
        Assert.Equal(120000, Prefs.GetInt("money", 0));
    }

    /// <summary>
    /// The result is the milestone of the band the coins lie in, and 0 means none. The bands have
    /// gaps: 8000 to 9999 and 20000 to 99999 give 0, so it is not simply the highest milestone
    /// passed.
    /// </summary>
    [Theory]
    [InlineData(499, 0)]
    [InlineData(500, 500)]
    [InlineData(1999, 1000)]
    [InlineData(4999, 2000)]
    [InlineData(7999, 5000)]
    [InlineData(8000, 0)]
    [InlineData(9999, 0)]
    [InlineData(10000, 10000)]
    [InlineData(20000, 0)]
    [InlineData(99999, 0)]
    [InlineData(100000, 100000)]
    public void Coin_milestone_bands(int coins, int milestone) => Assert.Equal(milestone, ZhuankuaiDateBase.MoneyMilestone(coins));

    /// <summary>
    /// A report needs the exact second: 3601 jumps past 60, 300 and 3600 and reports nothing. This
    /// suits a counter that grows by one. 360000 seconds are 100 hours, written as 4 days and 4
    /// hours. The value is stored whether or not it is reported.
    /// </summary>
    [Theory]
    [InlineData(60, "游戏总时长：00:01:00")]
    [InlineData(300, "游戏总时长：00:05:00")]
    [InlineData(3600, "游戏总时长：01:00:00")]
    [InlineData(7200, "游戏总时长：02:00:00")]
    [InlineData(360000, "游戏总时长：4:04:00:00")]
    [InlineData(363600, "游戏总时长：4:05:00:00")]
    [InlineData(3601, null)]
    [InlineData(1200, null)]
    [InlineData(0, null)]
    public void Play_time_milestones(int seconds, string? report)
    {
        var (world, data, reports) = Create();
        using var _w = world;
        data.GameTimeHistory = seconds;
        Assert.Equal(report == null ? [] : [report], reports);
        Assert.Equal(seconds, Prefs.GetInt("gameTimeHistory", -1));
    }

    /// <summary>
    /// The day part appears from 86400 seconds on and is not padded: 90061 is one day, one hour,
    /// one minute and one second.
    /// </summary>
    [Theory]
    [InlineData(59, "00:00:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "1:00:00:00")]
    [InlineData(90061, "1:01:01:01")]
    [InlineData(0, "00:00:00")]
    [InlineData(int.MaxValue, "24855:03:14:07")]
    public void Duration_text(int seconds, string text)
    {
        Assert.Equal(text, ZhuankuaiDateBase.SecondToStri(seconds));
        // The longest text, for int.MaxValue, takes 14 characters, so 24 are enough. WriteDuration
        // returns how many it wrote, and the slice cuts off the unused rest.
        Span<char> chars = stackalloc char[24];
        Assert.Equal(text, chars[..ZhuankuaiDateBase.WriteDuration(seconds, chars)].ToString());
    }

    [Fact]
    public void Longer_game_raises_the_longest_game_and_shorter_one_does_not()
    {
        var (world, data, _) = Create();
        using var _w = world;
        data.gameTimeInGameHistory = 100;
        data.GameTimeInGame = 120;
        Assert.Equal(120, Prefs.GetInt("gameTimeInGameHistory", 0));
        // A shorter game still replaces the time of the current game in the store, while the
        // longest stays at 120.
        data.GameTimeInGame = 5;
        Assert.Equal(120, data.gameTimeInGameHistory);
        Assert.Equal(5, Prefs.GetInt("gameTimeInGame", 0));
    }

    /// <summary>
    /// The old coins are added to the 1000 a new profile starts with. The old key is then set to 0,
    /// as otherwise each later load would add the 300 again. The two board keys differ only in the
    /// case of their first letter, so the store has to tell case apart.
    /// </summary>
    [Fact]
    public void Older_release_coins_and_board_move_to_the_current_keys()
    {
        var (world, data, _) = Create();
        using var _w = world;
        Prefs.SetInt("PlayerMoney", 300);
        Prefs.SetString("MapData", "old-board");
        data.ZhuanKuaiLoadData();

        Assert.Equal(1300, data.money);
        Assert.Equal(1300, Prefs.GetInt("money", 0)); // stored, not only held in memory
        Assert.Equal(0, Prefs.GetInt("PlayerMoney", -1));
        Assert.Equal("old-board", Prefs.GetString("mapData", ""));
        Assert.Equal("", Prefs.GetString("MapData", "x"));
    }

    /// <summary>
    /// With a board under both keys the current one wins, and the older text stays where it was
    /// instead of being emptied.
    /// </summary>
    [Fact]
    public void Older_board_does_not_replace_a_current_one()
    {
        var (world, data, _) = Create();
        using var _w = world;
        Prefs.SetString("MapData", "old-board");
        Prefs.SetString("mapData", "new-board");
        data.ZhuanKuaiLoadData();
        Assert.Equal("new-board", Prefs.GetString("mapData", ""));
        Assert.Equal("old-board", Prefs.GetString("MapData", ""));
    }

    /// <summary>
    /// No save call is made, so the setters alone must store the values. Sound is left alone and
    /// must still be on, which shows that switching music off does not touch it.
    /// </summary>
    [Fact]
    public void Settings_survive_a_restart()
    {
        using var folder = new KeptFolder();
        using (new TestWorld(folder.Path))
        {
            var data = TestWorld.Add<ZhuankuaiDateBase>();
            data.ZhuanKuaiLoadData();
            data.ZhuanKuaiMusic = false;
            data.ZhuanKuaiMoney = 77;
            data.ZhuanKuaiMGameState = GameState.GamePause;
            data.ZhuanKuaiLastIncentVedio = 1234567f;
        }
        using (new TestWorld(folder.Path))
        {
            var data = TestWorld.Add<ZhuankuaiDateBase>();
            data.ZhuanKuaiLoadData();
            Assert.False(data.music);
            Assert.True(data.sound);
            Assert.Equal(77, data.money);
            Assert.Equal(GameState.GamePause, data.mGameState);
            Assert.Equal(1234567f, data.lastIncentVedio);
        }
    }
}
