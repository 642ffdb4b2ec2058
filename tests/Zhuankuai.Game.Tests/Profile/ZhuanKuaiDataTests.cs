/*
 * Exercises the player profile against a temporary store and a clock set by the test: the login
 * streak, the text form of the balls in use, starting and saving a game, and the counting of play
 * time. A profile is created inside a TestWorld and, where stored values matter, filled with
 * ZhuanKuaiLoadData before it is used. Tests of a restart open two worlds in turn over one
 * KeptFolder. Game state is split between the ZhuanKuaiData instance and the static
 * ZhuakuaiStaticData, so the save and reset tests look at both.
 */
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Tests.Profile;

public sealed class ZhuanKuaiDataTests
{
    private static ZhuanKuaiData Profile() => TestWorld.Add<ZhuanKuaiData>("Profile");

    [Fact]
    public void First_start_gives_the_initial_profile_and_a_login_of_today()
    {
        using var world = new TestWorld(clockStart: new DateTime(2026, 3, 10, 9, 30, 0));
        var data = Profile();
        Assert.Same(data, ZhuanKuaiData.Instance);
        data.ZhuanKuaiLoadData();

        // The count goes from nothing to 1 on the first day, and the date is kept as
        // year/month/day text, both in the field and in the store.
        Assert.Equal(1, data.ZhuanKuaiCalcLogin());
        Assert.Equal(1, data.loginCount);
        Assert.Equal("2026/03/10", data.loninTime);
        Assert.Equal("2026/03/10", Prefs.GetString("loninTime", ""));
        Assert.Equal("0", data.playerOwnballs);
        Assert.Equal(0, data.selectBall);
        Assert.Equal(1, data.StartLevel);
        // No save call comes before this check, so loading and the login count alone must leave
        // these keys in the store.
        foreach (var key in new[] { "TopLevel", "TotalLevel", "selectBall", "loginCount", "playCount", "clearCount", "shareCount",
                     "packageCount", "playerUseBall", "Level", "PlayerBalls", "mapData", "startX", "startY", "controlTypeDown", "playerOwnballs" })
            Assert.True(Prefs.HasKey(key), key);
    }

    // Each start is (days after the first start, hour of day); the counts follow the start order.
    public static TheoryData<int[], int[]> LoginRuns => new()
    {
        { [0, 1, 2], [1, 2, 3] },
        { [0, 1, 2, 2], [1, 2, 3, 3] },
        { [0, 2], [1, 1] },
        { [0, 1, 4, 5], [1, 2, 1, 2] },
        { [0, 0, 1], [1, 1, 2] },
    };

    /// <summary>
    /// Days are compared by calendar date and not by elapsed hours. In the run 0, 1 the starts are
    /// 27 February 22:00 and 28 February 01:00, three hours apart, and the count rises to 2. In the
    /// run 0, 2 the second start is 1 March 01:00, only 27 hours later, yet a whole date was
    /// skipped and the count falls back to 1. A second start on the same date leaves the count as
    /// it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoginRuns))]
    public void Consecutive_days_raise_the_login_count_and_gaps_reset_it(int[] days, int[] counts)
    {
        using var folder = new KeptFolder();
        var first = new DateTime(2026, 2, 27, 8, 0, 0); // runs over the end of February
        for (int i = 0; i < days.Length; i++)
        {
            // A start late in the evening and one early in the morning are still one day apart.
            var at = first.AddDays(days[i]).AddHours(i % 2 == 0 ? 14 : -7);
            // Disposed at the end of each pass, so the next start opens the folder after the
            // previous one has let go of it, and the count can carry over only through the store.
            using var world = new TestWorld(folder.Path, clockStart: at);
            var data = Profile();
            data.ZhuanKuaiLoadData();
            Assert.Equal(counts[i], data.ZhuanKuaiCalcLogin());
            Assert.Equal(counts[i], Prefs.GetInt("loginCount", 0));
            Assert.True(world.Log.Contains("login count: " + counts[i]));
        }
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("2026/13/45")]
    [InlineData("")]
    public void Unreadable_login_date_restarts_the_streak_with_a_warning(string stored)
    {
        using var world = new TestWorld(clockStart: new DateTime(2026, 3, 10, 9, 0, 0));
        // The keys are set before the load, which is what brings them into the profile. The stored
        // count of 5 would give 5 or 6 if the bad date were taken as today or yesterday; 1 shows
        // that the streak was dropped.
        Prefs.SetString("loninTime", stored);
        Prefs.SetInt("loginCount", 5);
        var data = Profile();
        data.ZhuanKuaiLoadData();

        Assert.Equal(1, data.ZhuanKuaiCalcLogin());
        // The bad text is replaced by today's date, so the next start has a readable date to
        // compare with.
        Assert.Equal("2026/03/10", Prefs.GetString("loninTime", ""));
        Assert.True(world.Log.Contains("is not a date"));
    }

    /// <summary>
    /// A stored date two days ahead, as after the device clock was set back, counts as a gap: the 5
    /// is dropped and the streak starts again at 1.
    /// </summary>
    [Fact]
    public void Login_date_in_the_future_restarts_the_streak()
    {
        using var world = new TestWorld(clockStart: new DateTime(2026, 3, 10, 9, 0, 0));
        Prefs.SetString("loninTime", "2026/03/12");
        Prefs.SetInt("loginCount", 5);
        var data = Profile();
        data.ZhuanKuaiLoadData();
        Assert.Equal(1, data.ZhuanKuaiCalcLogin());
    }

    /// <summary>
    /// Entries end with a semicolon and hold two numbers split by a comma; the last semicolon may
    /// be missing, as in "4,2". An entry with one part, three parts, an empty part or a non-number
    /// is skipped without losing those after it, so "1,2,3;4,5;" still gives 4 to 5. When a key
    /// comes twice the first value stays: "2,3;2,9;" gives 2 to 3.
    /// </summary>
    [Theory]
    [InlineData("2,3;5,1;", new[] { 2, 3, 5, 1 })]
    [InlineData("", new int[0])]
    [InlineData("7", new int[0])]
    [InlineData("4,2", new[] { 4, 2 })]
    [InlineData("1,2,3;4,5;", new[] { 4, 5 })]
    [InlineData(",3;6,1;", new[] { 6, 1 })]
    [InlineData("x,3;6,1;", new[] { 6, 1 })]
    [InlineData("2,3;2,9;", new[] { 2, 3 })]
    public void Balls_in_use_text_is_read_back_skipping_what_is_malformed(string text, int[] pairs)
    {
        using var world = new TestWorld();
        var map = ZhuanKuaiData.ZhuanKuaiStringToDic(text);
        var expected = new List<KeyValuePair<int, int>>();
        // The expected map is a flat array because attribute arguments cannot hold pairs; it is
        // read two at a time, so its length must be even.
        for (int i = 0; i < pairs.Length; i += 2) expected.Add(new(pairs[i], pairs[i + 1]));
        Assert.Equal(expected, map.ToList());
    }

    /// <summary>
    /// The keys 2, 5, 0 are out of numeric order, so sorting on either side would fail the test.
    /// Dictionary does not promise an order, but one that is filled without removals lists its
    /// entries as they were added.
    /// </summary>
    [Fact]
    public void Balls_in_use_map_round_trips_in_its_order()
    {
        var map = new Dictionary<int, int> { [2] = 3, [5] = 1, [0] = 12 };
        var text = ZhuanKuaiData.ZhuanKuaiDciToString(map);
        Assert.Equal("2,3;5,1;0,12;", text);
        Assert.Equal(map.ToList(), ZhuanKuaiData.ZhuanKuaiStringToDic(text).ToList());
        Assert.Equal("", ZhuanKuaiData.ZhuanKuaiDciToString(new Dictionary<int, int>()));
    }

    /// <summary>
    /// Empty text has to count as 0, although a plain split on commas would give one empty part and
    /// so 1.
    /// </summary>
    [Theory]
    [InlineData("0", 1)]
    [InlineData("0,3,7", 3)]
    [InlineData("", 0)]
    public void Owned_count(string owned, int count)
    {
        using var world = new TestWorld();
        var data = Profile();
        data.ZhuanKuaiPlayerOwnballs = owned;
        Assert.Equal(count, data.ZhuanKuaiOwnedCount());
        Assert.Equal(owned, Prefs.GetString("playerOwnballs", "?"));
    }

    /// <summary>
    /// Values outside the range are moved to the nearer limit, 12 to 10 and 1 to 2.5, while 6
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(12f, 10f)]
    [InlineData(1f, 2.5f)]
    [InlineData(6f, 6f)]
    public void Aim_length_stays_within_its_limits(float written, float kept)
    {
        using var world = new TestWorld();
        var data = Profile();
        data.CurrentLength = written;
        Assert.Equal(kept, data.CurrentLength);
    }

    /// <summary>
    /// A new game has to clear what the last one left, so the static state is filled with leftovers
    /// first. With StartLevel 50 the stored level is one lower, 49, while the player gets 50 balls.
    /// </summary>
    [Fact]
    public void New_game_from_level_fifty_sets_level_balls_board_and_launch_point_and_stores_them()
    {
        using var world = new TestWorld();
        var data = Profile();
        data.ZhuanKuaiLoadData();
        data.dicBall[0] = new ZhuanInfo { id = 0, size = "20" };
        ZhuakuaiStaticData.mapData = "some-board";
        ZhuakuaiStaticData.Level = 12;
        ZhuakuaiStaticData.PlayerBallsFire = 9;
        ZhuakuaiStaticData.PlayerBallOnGround = 4;
        ZhuakuaiStaticData.sX = 1.5f;
        data.StartLevel = 50;

        data.ReSetData();

        Assert.Equal(49, ZhuakuaiStaticData.Level);
        Assert.Equal(50, ZhuakuaiStaticData.PlayerBalls);
        Assert.Equal("", ZhuakuaiStaticData.mapData);
        Assert.Equal(0, ZhuakuaiStaticData.PlayerBallsFire);
        Assert.Equal(0, ZhuakuaiStaticData.PlayerBallOnGround);
        Assert.True(ZhuakuaiStaticData.CanShot);
        Assert.Equal(4f, ZhuakuaiStaticData.StartX);
        // Compared to five decimals because the sum is made in float and need not match to the
        // last bit.
        Assert.Equal(0.25f + 0.51f, ZhuakuaiStaticData.StartY, 5);
        Assert.Equal(49, Prefs.GetInt("Level", 0));
        Assert.Equal(50, Prefs.GetInt("PlayerBalls", 0));
        // The fallback "x" tells a stored empty board from a missing key.
        Assert.Equal("", Prefs.GetString("mapData", "x"));
        Assert.Equal(4f, Prefs.GetFloat("startX", 0));
        Assert.Equal(0.76f, Prefs.GetFloat("startY", 0), 5);
    }

    [Fact]
    public void Saved_game_is_loaded_back_after_a_restart()
    {
        using var folder = new KeptFolder();
        using (new TestWorld(folder.Path))
        {
            var data = Profile();
            data.ZhuanKuaiLoadData();
            data.ReSetData();
            ZhuakuaiStaticData.Level = 7;
            ZhuakuaiStaticData.mapData = "board-7";
            ZhuakuaiStaticData.PlayerBalls = 9;
            ZhuakuaiStaticData.TopLevel = 30;
            ZhuakuaiStaticData.TotalLevel = 120;
            ZhuakuaiStaticData.StartX = 2.25f;
            data.selectBall = 3;
            // The values above are assigned directly, so these two calls are what carries them to
            // the store.
            ZhuanKuaiData.ZhuanKuaiSaveMaData();
            ZhuanKuaiData.ZhuanKuaiSaveData();
            // Set after the last save call, so these two depend on their property setters to be
            // stored.
            data.ZhuanKuaiControlTypeDown = false;
            data.ZhuanKuaiPlayerUseBall = "3,9;";
        }
        using (new TestWorld(folder.Path))
        {
            // The static state would outlive the first world within one process; 0 here proves it
            // was cleared, so the 7 below must come from the store.
            Assert.Equal(0, ZhuakuaiStaticData.Level);
            var data = Profile();
            data.ZhuanKuaiLoadData();
            Assert.Equal(7, ZhuakuaiStaticData.Level);
            Assert.Equal("board-7", ZhuakuaiStaticData.mapData);
            Assert.Equal(9, ZhuakuaiStaticData.PlayerBalls);
            Assert.Equal(30, ZhuakuaiStaticData.TopLevel);
            Assert.Equal(120, ZhuakuaiStaticData.TotalLevel);
            // The launch point saved from StartX comes back in sX. StartY was not touched after
            // ReSetData, so the 0.635 in sY is the height the reset left.
            Assert.Equal(2.25f, ZhuakuaiStaticData.sX);
            Assert.Equal(0.635f, ZhuakuaiStaticData.sY, 5);
            Assert.Equal(3, data.selectBall);
            Assert.False(data.controlTypeDown);
            Assert.Equal("3,9;", data.playerUseBall);
        }
    }

    /// <summary>
    /// Unlike the selectBall field in the test above, the property needs no save call before the
    /// restart.
    /// </summary>
    [Fact]
    public void Selecting_a_ball_is_stored_at_once()
    {
        using var folder = new KeptFolder();
        using (new TestWorld(folder.Path))
        {
            Profile().ZhuanKuaiSelectBall = 4;
        }
        using (new TestWorld(folder.Path))
        {
            var data = Profile();
            data.ZhuanKuaiLoadData();
            Assert.Equal(4, data.selectBall);
        }
    }

    /// <summary>
    /// The sum runs 0.4, 0.8, 1.2: the third frame passes one second, counts it and sets the sum
    /// back to zero, dropping 0.2. If the rest were carried over, the next second would come around
    /// frame 5 instead of 6, and the check inside the loop would catch it.
    /// </summary>
    [Fact]
    public void Frames_of_four_tenths_count_a_second_on_every_third_frame_and_drop_the_remainder()
    {
        using var world = new TestWorld();
        var data = Profile();
        var hub = ZhuankuaiMessage.Instance!;
        int history = 0, inGame = 0;
        hub.OnTimeHistory += () => history++;
        hub.OnTimeInGame += () => inGame++;
        data.updateingame = true;

        for (int frame = 1; frame <= 6; frame++)
        {
            data.ZhuanKuaiCountTime(0.4f);
            int expected = frame / 3;
            Assert.Equal(expected, data.InGameTime);
            Assert.Equal(expected, history);
        }
        Assert.Equal(2, data.GameTimeHistory);
        Assert.Equal(2, data.GameTimeInGame);
        Assert.Equal(2, inGame);
        Assert.Equal(2, Prefs.GetInt("gameTimeHistory", 0));
        Assert.Equal(2, Prefs.GetInt("gameTimeInGame", 0));
        // Exactly zero, since the sum is reset and not reduced by one.
        Assert.Equal(0f, data.cosTime);
    }

    /// <summary>
    /// The profile counts when the host steps, with no direct call. A frame of 0.25 is exact in
    /// binary, so four frames make one full second: eight give 2, and four more give 3.
    /// </summary>
    [Fact]
    public void Play_time_follows_real_frame_time_not_the_game_time_scale()
    {
        using var world = new TestWorld();
        var data = Profile();
        world.Host.FrameDelta = 0.25f;
        Engine.Timing.Time.TimeScale = 0; // paused: running time still counts, game time does not matter

        world.Host.Step(8);
        Assert.Equal(2, data.GameTimeHistory);
        Assert.Equal(0, data.GameTimeInGame); // not in a game

        // From here on the same second raises both counters; the earlier two seconds are not added
        // to the game afterwards.
        data.updateingame = true;
        world.Host.Step(4);
        Assert.Equal(3, data.GameTimeHistory);
        Assert.Equal(1, data.GameTimeInGame);
    }
}
