using System.Globalization;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Play;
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

    public GameState ZhuanKuaiMGameState
    {
        get => mGameState;
        set
        {
            mGameState = value;
            ZhuankuaiPrefs.ZhuanSetInt("mGameState", (int)value);
        }
    }

    public int ZhuanKuaiMoney
    {
        get => money;
        set
        {
            money = value;
            ZhuankuaiPrefs.ZhuanSetInt("money", value);
            if (moneyHistroy < value) ReportMoney(value);
        }
    }

    public int ZhuanKuaiMoneyHistroy
    {
        get => moneyHistroy;
        set
        {
            moneyHistroy = value;
            ZhuankuaiPrefs.ZhuanSetInt("moneyHistroy", value);
        }
    }

    public int ZhuanKuaiMoneyInGame
    {
        get => moneyInGame;
        set
        {
            moneyInGame = value;
            ZhuankuaiPrefs.ZhuanSetInt("moneyInGame", value);
        }
    }

    public bool ZhuanKuaiMusic
    {
        get => music;
        set
        {
            music = value;
            ZhuankuaiPrefs.ZhuanSetBool("music", value);
        }
    }

    public bool ZhuanKuaiSound
    {
        get => sound;
        set
        {
            sound = value;
            ZhuankuaiPrefs.ZhuanSetBool("sound", value);
        }
    }

    /// <summary>Master audio switch; nothing in the game turns it off, but it is stored like the others.</summary>
    public bool ZhuanKuaiMusicSound
    {
        get => musicSound;
        set
        {
            musicSound = value;
            ZhuankuaiPrefs.ZhuanSetBool("musicSound", value);
        }
    }

    public bool ZhuanKuaiAds
    {
        get => ads;
        set
        {
            ads = value;
            ZhuankuaiPrefs.ZhuanSetBool("ads", value);
        }
    }

    /// <summary>Revives in the current game; reading refreshes the field from the store.</summary>
    public int ZhuanKuaiRelifeCount
    {
        get
        {
            relifeCount = ZhuankuaiPrefs.ZhuanGetInt("relifeCount", relifeCount);
            return relifeCount;
        }
        set
        {
            relifeCount = value;
            ZhuankuaiPrefs.ZhuanSetInt("relifeCount", value);
        }
    }

    public int ZhuanKuaiRelifeVedio
    {
        get => relifeVedio;
        set
        {
            relifeVedio = value;
            ZhuankuaiPrefs.ZhuanSetInt("relifeVedio", value);
        }
    }

    public string ZhuanKuaiVedioRelifeDate
    {
        get => vedioRelifeDate;
        set
        {
            vedioRelifeDate = value ?? string.Empty;
            ZhuankuaiPrefs.ZhuanSetString("vedioRelifeDate", vedioRelifeDate);
        }
    }

    public int ZhuanKuaiRelifeCountHistory
    {
        get => relifeCountHistory;
        set
        {
            relifeCountHistory = value;
            ZhuankuaiPrefs.ZhuanSetInt("relifeCountHistory", value);
        }
    }

    public int ZhuanKuaiStartCountHistory
    {
        get => startCountHistory;
        set
        {
            startCountHistory = value;
            ZhuankuaiPrefs.ZhuanSetInt("startCountHistory", value);
        }
    }

    /// <summary>Total running seconds over all launches; every write checks the play-time milestones.</summary>
    public int GameTimeHistory
    {
        get => gameTimeHistory;
        set
        {
            gameTimeHistory = value;
            ZhuankuaiPrefs.ZhuanSetInt("gameTimeHistory", value);
            ReportTime();
        }
    }

    /// <summary>Seconds of play in the current game; also raises the longest game when passed.</summary>
    public int GameTimeInGame
    {
        get => gameTimeInGame;
        set
        {
            gameTimeInGame = value;
            ZhuankuaiPrefs.ZhuanSetInt("gameTimeInGame", value);
            if (gameTimeInGameHistory < value) ZhuanKuaiGameTimeInGameHistory = value;
        }
    }

    public int ZhuanKuaiGameTimeInGameHistory
    {
        get => gameTimeInGameHistory;
        set
        {
            gameTimeInGameHistory = value;
            ZhuankuaiPrefs.ZhuanSetInt("gameTimeInGameHistory", value);
        }
    }

    public float ZhuanKuaiLastVedioAdTime
    {
        get => lastVedioAdTime;
        set
        {
            lastVedioAdTime = value;
            ZhuankuaiPrefs.ZhuanSetFloat("lastVedioAdTime", value);
        }
    }

    public float ZhuanKuaiLastIncentVedio
    {
        get => lastIncentVedio;
        set
        {
            lastIncentVedio = value;
            ZhuankuaiPrefs.ZhuanSetFloat("lastIncentVedio", value);
        }
    }

    public int ZhuanKuaiGetMoneyVedioCount
    {
        get => getMoneyVedioCount;
        set
        {
            getMoneyVedioCount = value;
            ZhuankuaiPrefs.ZhuanSetInt("getMoneyVedioCount", value);
        }
    }

    public int ZhuanKuaiLastGetMoneyVedioAd
    {
        get => lastGetMoneyVedioAd;
        set
        {
            lastGetMoneyVedioAd = value;
            ZhuankuaiPrefs.ZhuanSetInt("lastGetMoneyVedioAd", value);
        }
    }

    public int ZhuanKuaiLastGuideTime
    {
        get => lastGuideTime;
        set
        {
            lastGuideTime = value;
            ZhuankuaiPrefs.ZhuanSetInt("lastGuideTime", value);
        }
    }

    /// <summary>Rating prompts shown; reading refreshes the field from the store.</summary>
    public int ZhuanKuaiGuidecount
    {
        get
        {
            guidecount = ZhuankuaiPrefs.ZhuanGetInt("guidecount", guidecount);
            return guidecount;
        }
        set
        {
            guidecount = value;
            ZhuankuaiPrefs.ZhuanSetInt("guidecount", value);
        }
    }

    /// <summary>Time stamp of the last ad; reading returns the stored value.</summary>
    public float LastAdTime
    {
        get => ZhuankuaiPrefs.ZhuanGetFloat("lastAdTime", lastAdTime);
        set
        {
            lastAdTime = value;
            ZhuankuaiPrefs.ZhuanSetFloat("lastAdTime", value);
        }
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
        lastGuideTime = ZhuankuaiPrefs.ZhuanGetInt("lastGuideTime", lastGuideTime);
        gameTimeHistory = ZhuankuaiPrefs.ZhuanGetInt("gameTimeHistory", gameTimeHistory);
        gameTimeInGame = ZhuankuaiPrefs.ZhuanGetInt("gameTimeInGame", gameTimeInGame);
        lastVedioAdTime = ZhuankuaiPrefs.ZhuanGetFloat("lastVedioAdTime", lastVedioAdTime);
        lastIncentVedio = ZhuankuaiPrefs.ZhuanGetFloat("lastIncentVedio", lastIncentVedio);
        getMoneyVedioCount = ZhuankuaiPrefs.ZhuanGetInt("getMoneyVedioCount", getMoneyVedioCount);
        lastGetMoneyVedioAd = ZhuankuaiPrefs.ZhuanGetInt("lastGetMoneyVedioAd", lastGetMoneyVedioAd);
        startCountHistory = ZhuankuaiPrefs.ZhuanGetInt("startCountHistory", startCountHistory);
        relifeCountHistory = ZhuankuaiPrefs.ZhuanGetInt("relifeCountHistory", relifeCountHistory);
        gameTimeInGameHistory = ZhuankuaiPrefs.ZhuanGetInt("gameTimeInGameHistory", gameTimeInGameHistory);
        moneyInGame = ZhuankuaiPrefs.ZhuanGetInt("moneyInGame", moneyInGame);
        money = ZhuankuaiPrefs.ZhuanGetInt("money", money);
        music = ZhuankuaiPrefs.ZhuanGetBool("music", music);
        sound = ZhuankuaiPrefs.ZhuanGetBool("sound", sound);
        musicSound = ZhuankuaiPrefs.ZhuanGetBool("musicSound", sound);
        mGameState = ReadGameState();
        ads = ZhuankuaiPrefs.ZhuanGetBool("ads", ads);
        relifeVedio = ZhuankuaiPrefs.ZhuanGetInt("relifeVedio", relifeVedio);
        vedioRelifeDate = ZhuankuaiPrefs.ZhuanGetString("vedioRelifeDate", vedioRelifeDate);
        moneyHistroy = ZhuankuaiPrefs.ZhuanGetInt("moneyHistroy", moneyHistroy);
        ZhuanKuailoadOldData();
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
        int oldMoney = ZhuankuaiPrefs.ZhuanGetInt("PlayerMoney", 0);
        if (oldMoney > 0)
        {
            money = (int)Math.Min((long)money + oldMoney, int.MaxValue);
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
        >= 100000 => 100000,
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
        if (t == 60 || t == 300 || t == 600 || t == 1800 || t == 3600 || (t > 3600 && t % 3600 == 0))
            ZhuankuaiReports.ZhuanKuaiEventReport("游戏总时长：" + SecondToStri(t));
    }

    /// <summary>Duration text: hh:mm:ss, with "d:" in front from one day on.</summary>
    public static string SecondToStri(int time)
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
