using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Tests.Board;

namespace Zhuankuai.Game.Tests.Profile;

/// <summary>
/// A known profile with one stored row damaged (out of range, at its type's limits, 64-bit, of the wrong kind,
/// huge or garbage) goes through the real store and the real start-up of the game scene. For every case the
/// game starts, uses a value within its range, plays a turn to its end, and keeps the undamaged values.
/// </summary>
public sealed class DamagedStoredValueTests
{
    private const long Wide = 1L << 40;

    private static readonly long[] Limits = [int.MaxValue, int.MinValue, -1, Wide, -Wide];

    // Each integer key with the range the game reads it within and where the running game holds it.
    private static readonly (string Key, long Min, long Max, Func<GameScene, long> Used)[] IntKeys =
    [
        ("money", 0, int.MaxValue, s => s.Profile.money),
        ("moneyInGame", 0, int.MaxValue, s => s.Profile.moneyInGame),
        ("moneyHistroy", 0, 100_000, s => s.Profile.moneyHistroy),
        ("Level", 0, StoredBounds.LevelMax, _ => ZhuakuaiStaticData.Level),
        ("PlayerBalls", 1, 2 * KnownProfile.Level - 1, _ => ZhuakuaiStaticData.PlayerBalls),
        ("TopLevel", 0, StoredBounds.LevelMax, _ => ZhuakuaiStaticData.TopLevel),
        ("TotalLevel", 0, int.MaxValue, _ => ZhuakuaiStaticData.TotalLevel),
        ("playCount", 0, int.MaxValue, s => s.Profile.playCount),
        ("clearCount", 0, int.MaxValue, s => s.Profile.clearCount),
        ("shareCount", 0, int.MaxValue, s => s.Profile.shareCount),
        ("packageCount", 0, int.MaxValue, s => s.Profile.packageCount),
        ("gameTimeHistory", 0, int.MaxValue, s => s.Profile.gameTimeHistory),
        ("gameTimeInGameHistory", 0, int.MaxValue, s => s.Profile.gameTimeInGameHistory),
        ("relifeCount", 0, int.MaxValue, s => s.Profile.ZhuanKuaiRelifeCount),
        ("relifeVedio", 0, int.MaxValue, s => s.Profile.relifeVedio),
        ("relifeCountHistory", 0, int.MaxValue, s => s.Profile.relifeCountHistory),
        ("startCountHistory", 0, int.MaxValue - 1, s => s.Profile.startCountHistory - 1),
        ("getMoneyVedioCount", 0, 3, s => s.Profile.getMoneyVedioCount),
        ("guidecount", 0, 3, s => s.Profile.ZhuanKuaiGuidecount),
        ("lastGuideTime", 0, Now, s => s.Profile.lastGuideTime),
        ("lastGetMoneyVedioAd", 0, Now, s => s.Profile.lastGetMoneyVedioAd),
    ];

    // Stands for "the clock's now" in the ranges of time stamps.
    private const long Now = long.MaxValue;

    private static readonly (string Key, Func<GameScene, float> Used)[] FloatKeys =
    [
        ("lastVedioAdTime", s => s.Profile.lastVedioAdTime),
        ("lastIncentVedio", s => s.Profile.lastIncentVedio),
        ("lastAdTime", s => s.Profile.LastAdTime),
    ];

    public static TheoryData<string, long> IntCases()
    {
        var data = new TheoryData<string, long>();
        foreach (var k in IntKeys) foreach (var v in Limits) data.Add(k.Key, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(IntCases))]
    public void An_integer_at_its_limits_is_read_within_its_range(string key, long stored)
    {
        var k = IntKeys.Single(e => e.Key == key);
        using var profile = new KnownProfile();
        profile.WriteRaw(key, "i", stored);
        PlayDamaged(profile, key, s =>
        {
            long max = k.Max == Now ? ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds() : k.Max;
            long expected = Math.Clamp(stored, k.Min, max);
            // "Now" moves by a frame or two between the read and this check.
            Assert.InRange(k.Used(s), expected - (k.Max == Now ? 2 : 0), expected);
        });
    }

    public static TheoryData<string, double> FloatCases()
    {
        var data = new TheoryData<string, double>();
        foreach (var k in FloatKeys)
            foreach (var v in new[] { double.PositiveInfinity, double.NegativeInfinity, float.MaxValue, -1, 1e300 })
                data.Add(k.Key, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void A_time_stamp_at_the_float_limits_is_read_between_1970_and_now(string key, double stored)
    {
        var k = FloatKeys.Single(e => e.Key == key);
        using var profile = new KnownProfile();
        profile.WriteRaw(key, "f", stored);
        PlayDamaged(profile, key, s =>
        {
            float used = k.Used(s);
            Assert.InRange(used, 0f, ZhuankuaiDateBase.ZhuanKuaiGetTimeSeconds() + 1f);
            Assert.Equal(stored < 0, used == 0f);
        });
    }

    private static readonly string Megabyte = new('7', 1 << 20);

    public static TheoryData<string, string, string> TextCases => new()
    {
        // key, kind, stored value (a leading "*" repeats the rest to 1 MB)
        { "playerOwnballs", "s", "*0,2,3,5," },
        { "playerOwnballs", "s", Megabyte },
        { "playerOwnballs", "s", "x,,;2;-,3a" },
        { "playerOwnballs", "i", "12" },
        { "playerUseBall", "s", "2,2147483647;" },
        { "playerUseBall", "s", "2,-5;9999,3;" },
        { "playerUseBall", "s", "*2,9;" },
        { "playerUseBall", "s", "garbage;;,;1,2,3" },
        { "mapData", "s", Megabyte },
        { "mapData", "s", "*1,5;" },
        { "mapData", "s", "1,5;1,5;garbage" },
        { "mapData", "i", "7" },
        { "loninTime", "s", Megabyte },
        { "loninTime", "s", "the day before yesterday" },
        { "vedioRelifeDate", "s", Megabyte },
        { "achievement", "s", "*;x#1#2;99#0#d" },
        { "achievement", "s", Megabyte },
        { "money", "s", "a lot" },
        { "Level", "f", "3.5" },
        { "selectBall", "s", "2" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void A_huge_garbage_or_wrong_kind_row_leaves_a_playable_game(string key, string kind, string stored)
    {
        using var profile = new KnownProfile();
        var text = stored.StartsWith('*') ? Repeat(stored[1..], 1 << 20) : stored;
        profile.WriteRaw(key, kind, kind switch
        {
            "i" => long.Parse(text, CultureInfo.InvariantCulture),
            "f" => double.Parse(text, CultureInfo.InvariantCulture),
            _ => text,
        });
        PlayDamaged(profile, key, s =>
        {
            Assert.True(s.Profile.dicBall.ContainsKey(s.Profile.selectBall));
            Assert.InRange(s.Balls.lstFireBall.Count, 0, StoredBounds.BallsMax);
            Assert.InRange(ZhuakuaiStaticData.Level, 0, StoredBounds.LevelMax);
            Assert.InRange(s.Profile.money, 0, int.MaxValue);
        });
    }

    // Each stored switch and where the running game holds it; a damaged one keeps the profile's default (on).
    private static readonly Dictionary<string, Func<GameScene, bool>> Switches = new()
    {
        ["controlTypeDown"] = s => s.Profile.controlTypeDown,
        ["music"] = s => s.Profile.music,
        ["ads"] = s => s.Profile.ads,
    };

    [Theory]
    [InlineData("controlTypeDown", "i", "2147483647")]
    [InlineData("controlTypeDown", "i", "-1")]
    [InlineData("controlTypeDown", "s", "1")]
    [InlineData("music", "i", "2")]
    [InlineData("ads", "f", "1")]
    public void A_switch_that_is_not_0_or_1_keeps_its_default_with_one_warning(string key, string kind, string stored)
    {
        using var profile = new KnownProfile();
        profile.WriteRaw(key, kind, kind switch
        {
            "i" => long.Parse(stored, CultureInfo.InvariantCulture),
            "f" => double.Parse(stored, CultureInfo.InvariantCulture),
            _ => stored,
        });
        // The shot of the check below drags as the default control mode does: it fires only if the mode held.
        PlayDamaged(profile, key, s =>
        {
            Assert.True(Switches[key](s));
            Assert.Single(s.Host.Log.At(LogLevel.Warning), w => w.StartsWith("Stored \"" + key + "\"", StringComparison.Ordinal));
        });
    }

    /// <summary>Every kind (and a number that is no kind) in every cell of the saved board.</summary>
    [Theory]
    [InlineData(0), InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5), InlineData(6)]
    [InlineData(7), InlineData(8), InlineData(9), InlineData(10), InlineData(11), InlineData(12), InlineData(13)]
    [InlineData(14), InlineData(15), InlineData(16), InlineData(17), InlineData(18), InlineData(99)]
    public void A_saved_board_with_one_kind_in_every_cell_keeps_only_what_a_row_step_places(int kind)
    {
        using var profile = new KnownProfile();
        profile.WriteRaw("mapData", "s", string.Join(";", Enumerable.Repeat(kind + ",2147483647", 56)));
        PlayDamaged(profile, "mapData", s =>
        {
            for (int x = 0; x < 7; x++)
                for (int y = 0; y < 8; y++)
                {
                    var cell = s.Cell(x, y).MBlockType;
                    Assert.True(cell == BlockType.Default || s.Grid.IsPlaceable(cell), $"cell ({x}, {y}) holds {cell}");
                    Assert.InRange(s.Cell(x, y).Life, 0, s.Grid.MaxLife());
                }
        }, checkBeforePlay: true);
    }

    /// <summary>Starts the game on the damaged folder, checks the value used, plays one turn to its end, checks what was kept.</summary>
    private static void PlayDamaged(KnownProfile profile, string damagedKey, Action<GameScene> check, bool checkBeforePlay = false)
    {
        using var s = new GameScene(profile.Folder);
        Assert.NotNull(ControllerGameMain.Instance);
        Assert.DoesNotContain(s.Host.Log.At(LogLevel.Error), l => !l.Contains("Saved board is damaged", StringComparison.Ordinal));
        if (!checkBeforePlay) check(s);
        s.Play();
        if (checkBeforePlay) check(s);
        // A saved board with a block on the bottom row continues with the revive offer it was saved with.
        if (s.Profile.mGameState != GameState.GameRelife)
        {
            Assert.True(ZhuakuaiStaticData.CanShot, "the game does not offer a shot");
            s.Shoot(new Vector2(0.2f, 1));
            s.Host.Step(5);
            Assert.False(ZhuakuaiStaticData.CanShot, "the shot was not fired");
            // A volley of thousands takes minutes of game time; the paid recall ends it as a player would.
            if (!s.Host.StepUntil(TurnEnded, 30))
            {
                s.Controller.ZhuanKuaiCollected();
                Assert.True(s.Host.StepUntil(TurnEnded, 30), "the turn never ended, not even after a recall");
            }
        }
        Assert.DoesNotContain(KnownProfile.ChangedKeptValues(damagedKey), changed => !Follows(damagedKey, changed));
        if (damagedKey != "money") Assert.InRange(s.Profile.money, KnownProfile.Money, KnownProfile.Money + 40);
    }

    // Kept values that rightly follow the damaged one: a level raised to the highest raises the best level,
    // and above level 100 the rating prompt is due and a video pick-up may be placed; coins raised to the most report the top milestone; a
    // selected ball no longer owned is replaced.
    private static bool Follows(string damagedKey, string changed) => (damagedKey, changed.Split(' ')[0]) switch
    {
        ("Level", "TopLevel") or ("Level" or "TopLevel", "guidecount" or "lastGuideTime") or ("Level", "lastVedioAdTime") => true,
        ("money", "moneyHistroy") or ("playerOwnballs", "selectBall") => true,
        _ => false,
    };

    private static bool TurnEnded() =>
        ZhuakuaiStaticData.CanShot || ZhuanKuaiData.Instance?.mGameState is GameState.GameRelife or GameState.GameOver;

    private static string Repeat(string piece, int length)
    {
        var text = new System.Text.StringBuilder(length + piece.Length);
        while (text.Length < length) text.Append(piece);
        return text.ToString();
    }
}
