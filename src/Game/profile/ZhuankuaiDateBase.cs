using System.Globalization;
using System.Runtime.CompilerServices;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Profile;

/// <summary>
/// The persisted settings and counters the whole game shares. Every property setter writes its key at
/// once; nothing is batched. The ad-pacing decisions on these counters live in the other part of this class.
/// </summary>
public partial class ZhuankuaiDateBase : Component
{
    public GameState mGameState = GameState.Start;
    public VedioType VedioTypeRelife = VedioType.Default;

    /// <summary>Seconds the app has run in this launch (not stored).</summary>
    public int InGameTime;

    /// <summary>Number of the next in-play coin offer (not stored).</summary>
    public int ShowIncentVedioCount = 1;

    public int moneyHistroy;
    public int gameTimeHistory;
    public int gameTimeInGame;
    public int gameTimeInGameHistory;
    public int relifeCountHistory;
    public int startCountHistory;

    public int ADSpaceCD = 900;
    public int ADIncenttimeCD = 1200;
    public int LastVedioAdCD = 900;
    public int LastGetMoneyVedioAdCD = 300;
    public int LastGetMoneyVedioAdCDLong = 36000;
    public int GuideCD = 604800;

    public int getMoneyVedioCount;
    public int lastGetMoneyVedioAd;
    public int lastGuideTime;
    public float lastAdTime;
    public float lastVedioAdTime;
    public float lastIncentVedio;
    public string vedioRelifeDate = string.Empty;
    public int guidecount;

    /// <summary>Level at which the last game ended (not stored).</summary>
    public int LevelGameOver;

    public int relifeCost = 100;
    public int relifeCostAdd = 400;
    public int relifeCostMax = 800;
    public int relifeCount;
    public int relifeVedio;

    public int money = 1000;
    public int moneyInGame;
    public bool music = true;
    public bool sound = true;
    public bool musicSound = true;
    public bool ads = true;

    public GameState ZhuanKuaiMGameState { get => mGameState; set => Store(ref mGameState, value); }

    /// <summary>The coins, never below 0; a new high checks the coin milestones.</summary>
    public int ZhuanKuaiMoney
    {
        get => money;
        set
        {
            Store(ref money, Math.Max(0, value));
            if (moneyHistroy < money) ReportMoney(money);
        }
    }

    /// <summary>Adds coins (a negative amount pays); the sum stays within 0 and the most coins instead of wrapping.</summary>
    public void ZhuanKuaiAddMoney(int amount) => ZhuanKuaiMoney = StoredBounds.AddCoins(money, amount);

    public int ZhuanKuaiMoneyHistroy { get => moneyHistroy; set => Store(ref moneyHistroy, value); }

    public int ZhuanKuaiMoneyInGame { get => moneyInGame; set => Store(ref moneyInGame, value); }

    public bool ZhuanKuaiMusic { get => music; set => Store(ref music, value); }

    public bool ZhuanKuaiSound { get => sound; set => Store(ref sound, value); }

    /// <summary>Master audio switch; nothing in the game turns it off, but it is stored like the others.</summary>
    public bool ZhuanKuaiMusicSound { get => musicSound; set => Store(ref musicSound, value); }

    public bool ZhuanKuaiAds { get => ads; set => Store(ref ads, value); }

    /// <summary>Revives in the current game; reading refreshes the field from the store.</summary>
    public int ZhuanKuaiRelifeCount
    {
        get => relifeCount = ZhuankuaiPrefs.ZhuanGetInt(nameof(relifeCount), relifeCount, 0, int.MaxValue);
        set => Store(ref relifeCount, value);
    }

    public int ZhuanKuaiRelifeVedio { get => relifeVedio; set => Store(ref relifeVedio, value); }

    public string ZhuanKuaiVedioRelifeDate { get => vedioRelifeDate; set => Store(ref vedioRelifeDate, value); }

    public int ZhuanKuaiRelifeCountHistory { get => relifeCountHistory; set => Store(ref relifeCountHistory, value); }

    public int ZhuanKuaiStartCountHistory { get => startCountHistory; set => Store(ref startCountHistory, value); }

    /// <summary>Total running seconds over all launches; every write checks the play-time milestones.</summary>
    public int GameTimeHistory
    {
        get => gameTimeHistory;
        set
        {
            Store(ref gameTimeHistory, value);
            ReportTime();
        }
    }

    /// <summary>Seconds of play in the current game; also raises the longest game when passed.</summary>
    public int GameTimeInGame
    {
        get => gameTimeInGame;
        set
        {
            Store(ref gameTimeInGame, value);
            if (gameTimeInGameHistory < value) ZhuanKuaiGameTimeInGameHistory = value;
        }
    }

    public int ZhuanKuaiGameTimeInGameHistory { get => gameTimeInGameHistory; set => Store(ref gameTimeInGameHistory, value); }

    public float ZhuanKuaiLastVedioAdTime { get => lastVedioAdTime; set => Store(ref lastVedioAdTime, value); }

    public float ZhuanKuaiLastIncentVedio { get => lastIncentVedio; set => Store(ref lastIncentVedio, value); }

    public int ZhuanKuaiGetMoneyVedioCount { get => getMoneyVedioCount; set => Store(ref getMoneyVedioCount, value); }

    public int ZhuanKuaiLastGetMoneyVedioAd { get => lastGetMoneyVedioAd; set => Store(ref lastGetMoneyVedioAd, value); }

    public int ZhuanKuaiLastGuideTime { get => lastGuideTime; set => Store(ref lastGuideTime, value); }

    /// <summary>Rating prompts shown; reading refreshes the field from the store.</summary>
    public int ZhuanKuaiGuidecount
    {
        get => guidecount = ZhuankuaiPrefs.ZhuanGetInt(nameof(guidecount), guidecount, 0, StoredBounds.GuidePromptsMax);
        set => Store(ref guidecount, value);
    }

    /// <summary>Time stamp of the last ad; reading returns the stored value.</summary>
    public float LastAdTime
    {
        get => ZhuankuaiPrefs.ZhuanGetStamp(nameof(lastAdTime), lastAdTime, Math.Max(0, ZhuanKuaiGetTimeSeconds()));
        set => Store(ref lastAdTime, value);
    }

    // Write-through for the properties above: the field takes the value and the key is written in the
    // same step. The key is the field's own name as the call names it, so the two cannot drift apart.
    protected static void Store(ref int field, int value, [CallerArgumentExpression(nameof(field))] string key = "")
    {
        field = value;
        ZhuankuaiPrefs.ZhuanSetInt(key, value);
    }

    protected static void Store(ref float field, float value, [CallerArgumentExpression(nameof(field))] string key = "")
    {
        field = value;
        ZhuankuaiPrefs.ZhuanSetFloat(key, value);
    }

    protected static void Store(ref bool field, bool value, [CallerArgumentExpression(nameof(field))] string key = "")
    {
        field = value;
        ZhuankuaiPrefs.ZhuanSetBool(key, value);
    }

    /// <summary>A null text is stored as the empty text.</summary>
    protected static void Store(ref string field, string? value, [CallerArgumentExpression(nameof(field))] string key = "")
    {
        field = value ?? string.Empty;
        ZhuankuaiPrefs.ZhuanSetString(key, field);
    }

    protected static void Store(ref GameState field, GameState value, [CallerArgumentExpression(nameof(field))] string key = "")
    {
        field = value;
        ZhuankuaiPrefs.ZhuanSetInt(key, (int)value);
    }

    /// <summary>
    /// The revive price for the revives already taken in this game: the base doubled per revive up to
    /// the cap, then a fixed step per revive. Large or negative stored counts cannot overflow it.
    /// </summary>
    public int ZhuanKuaiRelifeCost
    {
        get
        {
            int n = Math.Max(0, ZhuanKuaiRelifeCount);
            long doubled = n < 62 ? (long)relifeCost << n : long.MaxValue;
            if (relifeCost >= 0 && doubled >= 0 && doubled <= relifeCostMax) return (int)doubled;
            long stepped = (long)relifeCostAdd * (n - 1);
            return (int)Math.Clamp(stepped, int.MinValue, int.MaxValue);
        }
    }

    /// <summary>Reads the settings and counters back, each with its current value as the default.</summary>
    public virtual void ZhuanKuaiLoadData()
    {
        int now = Math.Max(0, ZhuanKuaiGetTimeSeconds());
        lastGuideTime = ZhuankuaiPrefs.ZhuanGetStamp("lastGuideTime", lastGuideTime, now);
        gameTimeHistory = ZhuankuaiPrefs.ZhuanGetInt("gameTimeHistory", gameTimeHistory, 0, int.MaxValue);
        gameTimeInGame = ZhuankuaiPrefs.ZhuanGetInt("gameTimeInGame", gameTimeInGame, 0, int.MaxValue);
        lastVedioAdTime = ZhuankuaiPrefs.ZhuanGetStamp("lastVedioAdTime", lastVedioAdTime, now);
        lastIncentVedio = ZhuankuaiPrefs.ZhuanGetStamp("lastIncentVedio", lastIncentVedio, now);
        getMoneyVedioCount = ZhuankuaiPrefs.ZhuanGetInt("getMoneyVedioCount", getMoneyVedioCount, 0, StoredBounds.MoneyVideoCycleMax);
        lastGetMoneyVedioAd = ZhuankuaiPrefs.ZhuanGetStamp("lastGetMoneyVedioAd", lastGetMoneyVedioAd, now);
        startCountHistory = ZhuankuaiPrefs.ZhuanGetInt("startCountHistory", startCountHistory, 0, int.MaxValue);
        relifeCountHistory = ZhuankuaiPrefs.ZhuanGetInt("relifeCountHistory", relifeCountHistory, 0, int.MaxValue);
        gameTimeInGameHistory = ZhuankuaiPrefs.ZhuanGetInt("gameTimeInGameHistory", gameTimeInGameHistory, 0, int.MaxValue);
        moneyInGame = ZhuankuaiPrefs.ZhuanGetInt("moneyInGame", moneyInGame, 0, StoredBounds.CoinsMax);
        money = ZhuankuaiPrefs.ZhuanGetInt("money", money, 0, StoredBounds.CoinsMax);
        music = ZhuankuaiPrefs.ZhuanGetBool("music", music);
        sound = ZhuankuaiPrefs.ZhuanGetBool("sound", sound);
        musicSound = ZhuankuaiPrefs.ZhuanGetBool("musicSound", sound);
        mGameState = ReadGameState();
        ads = ZhuankuaiPrefs.ZhuanGetBool("ads", ads);
        relifeVedio = ZhuankuaiPrefs.ZhuanGetInt("relifeVedio", relifeVedio, 0, int.MaxValue);
        vedioRelifeDate = ReadDate("vedioRelifeDate", vedioRelifeDate);
        moneyHistroy = ZhuankuaiPrefs.ZhuanGetInt("moneyHistroy", moneyHistroy, 0, StoredBounds.MoneyMilestoneMax);
        ZhuanKuailoadOldData();
    }

    /// <summary>A stored short date; a text far longer than any date is not one and reads as the default.</summary>
    protected static string ReadDate(string key, string value)
    {
        var text = ZhuankuaiPrefs.ZhuanGetString(key, value);
        if (text.Length <= StoredBounds.DateTextMax) return text;
        StoredBounds.Report(key, text, "is too long for a date", "\"" + value + "\"");
        return value;
    }

    private GameState ReadGameState()
    {
        int stored = ZhuankuaiPrefs.ZhuanGetInt("mGameState", (int)mGameState);
        if (Enum.IsDefined(typeof(GameState), stored)) return (GameState)stored;
        Engine.Platform.Log.Warning("Stored game state " + stored + " is not a known state; " + mGameState + " is used.");
        return mGameState;
    }

    /// <summary>
    /// Carries the coins and the board of the older release over to the current keys. The new value is
    /// written before the old key is emptied, so stopping in between never loses either.
    /// </summary>
    protected void ZhuanKuailoadOldData()
    {
        int oldMoney = ZhuankuaiPrefs.ZhuanGetInt("PlayerMoney", 0, 0, StoredBounds.CoinsMax);
        if (oldMoney > 0)
        {
            money = StoredBounds.AddCoins(money, oldMoney);
            ZhuankuaiPrefs.ZhuanSetInt("money", money);
            ZhuankuaiPrefs.ZhuanSetInt("PlayerMoney", 0);
        }
        string oldMap = ZhuankuaiPrefs.ZhuanGetString("MapData", string.Empty);
        string map = ZhuankuaiPrefs.ZhuanGetString("mapData", string.Empty);
        if (map.Length == 0 && oldMap.Length != 0)
        {
            ZhuankuaiPrefs.ZhuanSetString("mapData", oldMap);
            ZhuankuaiPrefs.ZhuanSetString("MapData", string.Empty);
        }
    }

    /// <summary>Reports the highest coin milestone reached, once per milestone.</summary>
    public void ReportMoney(int money)
    {
        int milestone = MoneyMilestone(money);
        if (milestone > moneyHistroy)
        {
            ZhuankuaiReports.ZhuanKuaiEventReport("玩家金币数量:" + milestone.ToString(CultureInfo.InvariantCulture));
            ZhuanKuaiMoneyHistroy = milestone;
        }
    }

    internal static int MoneyMilestone(int m) => m switch
    {
        >= StoredBounds.MoneyMilestoneMax => StoredBounds.MoneyMilestoneMax,
        >= 20000 => 0,
        >= 10000 => 10000,
        >= 8000 => 0,
        >= 5000 => 5000,
        >= 2000 => 2000,
        >= 1000 => 1000,
        >= 500 => 500,
        _ => 0,
    };

    /// <summary>Reports the total play time at 1, 5, 10, 30 and 60 minutes and then every hour.</summary>
    public void ReportTime()
    {
        int t = gameTimeHistory;
        if (!IsTimeMilestone(t)) return;
        ZhuankuaiReports.ZhuanKuaiEventReport("游戏总时长：" + SecondToStri(t));
    }

    private static bool IsTimeMilestone(int t) => t == 60 || t == 300 || t == 600 || t == 1800 || (t >= 3600 && t % 3600 == 0);

    /// <summary>Duration text: hh:mm:ss, with "d:" in front from one day on.</summary>
    public static string SecondToStri(int time) =>
        time is >= 0 and < 86400 ? FormatWithinDay(time) : FormatAnyDuration(time);

    /// <summary>
    /// Writes the duration text of <see cref="SecondToStri"/> into <paramref name="into"/> (at least 24
    /// characters) and returns its length; no string is made for a time of zero or more.
    /// </summary>
    public static int WriteDuration(int time, Span<char> into)
    {
        if (time < 0)
        {
            var text = SecondToStri(time);
            text.AsSpan().CopyTo(into);
            return text.Length;
        }
        int at = 0;
        if (time >= 86400)
        {
            (time / 86400).TryFormat(into, out at, default, CultureInfo.InvariantCulture);
            into[at++] = ':';
            time %= 86400;
        }
        WriteWithinDay(into[at..], time);
        return at + 8;
    }

    private static string FormatWithinDay(int time) => string.Create(8, time, static (span, t) => WriteWithinDay(span, t));

    private static void WriteWithinDay(Span<char> span, int t)
    {
        WriteTwoDigits(span, t / 3600);
        span[2] = ':';
        WriteTwoDigits(span[3..], t % 3600 / 60);
        span[5] = ':';
        WriteTwoDigits(span[6..], t % 60);
    }

    private static void WriteTwoDigits(Span<char> to, int v)
    {
        to[0] = (char)('0' + v / 10);
        to[1] = (char)('0' + v % 10);
    }

    private static string FormatAnyDuration(int time)
    {
        int d = time / 86400;
        int h = time % 86400 / 3600;
        int m = time % 86400 % 3600 / 60;
        int s = time % 86400 % 3600 % 60;
        var text = new System.Text.StringBuilder(16);
        if (Math.Abs((long)time) >= 86400) text.Append(d.ToString(CultureInfo.InvariantCulture)).Append(':');
        text.Append(TwoDigits(h)).Append(':').Append(TwoDigits(m)).Append(':').Append(TwoDigits(s));
        return text.ToString();
    }

    private static string TwoDigits(int v) =>
        v < 10 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
}
