using System.Globalization;
using System.Text;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;

namespace Zhuankuai.Game.Profile;

/// <summary>
/// The player profile: owned and used balls, the selected ball, logins, play counters, prices, aim
/// limits, the start level and the turn accumulators. Loads everything at start-up, saves the game,
/// prepares new games and counts play time every second.
/// </summary>
public sealed class ZhuanKuaiData : ZhuankuaiDateBase
{
    public static ZhuanKuaiData? Instance;

    /// <summary>Test switch: simulated plug-in callbacks and the ad test view.</summary>
    public bool Debug;

    /// <summary>Test switch: the start screen offers a start-level input.</summary>
    public bool DebugLevel;

    /// <summary>Test switch: purchases succeed at once.</summary>
    public bool DebugMoney;

    public bool ShowNoAdBtn;
    public bool ShowPurchase = true;

    /// <summary>Days logged in in a row.</summary>
    public int loginCount = 1;

    /// <summary>Short date of the last login; "0" means never.</summary>
    public string loninTime = "0";

    /// <summary>Control mode: drag downwards to shoot upwards.</summary>
    public bool controlTypeDown = true;

    public int clearCount;
    public int shareCount;
    public int packageCount;
    public float MaxLength = 10.0f;
    public float currentLength = 2.0f;
    public float MinLength = 2.5f;
    public int speedLevel = 1;
    public int speedLevelMax = 3;

    /// <summary>Owned ball ids, comma-separated, in the order acquired.</summary>
    public string playerOwnballs = "0";

    public int cellectCost = 10;
    public int speed4Cost = 10;
    public int selectBall;
    public int MoneyADvalue = 100;
    public int playCount;

    /// <summary>Balls in use: "id,count;" per kind.</summary>
    public string playerUseBall = string.Empty;

    public Dictionary<int, ZhuanInfo> dicBall = new();

    /// <summary>Play time of the current game is counted.</summary>
    public bool updateingame;

    public float cosTime;
    public int StartLevel = 1;

    /// <summary>Extra balls collected in the current turn.</summary>
    public static int PlayerBallsTemp;

    /// <summary>Coins collected in the current turn.</summary>
    public int MoneyTemp;

    public static string ShareImgae = "share.jpg";

    static ZhuanKuaiData()
    {
        EngineRuntime.Installing += _ =>
        {
            Instance = null;
            PlayerBallsTemp = 0;
            ShareImgae = "share.jpg";
        };
    }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        ZhuanKuaiCountTime(Time.UnscaledDeltaTime);
    }

    public string ZhuanKuaiPlayerOwnballs { get => playerOwnballs; set => Store(ref playerOwnballs, value); }

    /// <summary>The selected ball; the one write that also flushes the store to disk.</summary>
    public int ZhuanKuaiSelectBall
    {
        get => selectBall;
        set
        {
            Store(ref selectBall, value);
            Prefs.Save();
        }
    }

    public int ZhuanKuaiPlayCount { get => playCount; set => Store(ref playCount, value); }

    public int ZhuanKuaiLoginCount { get => loginCount; set => Store(ref loginCount, value); }

    public int ZhuanKuaiClearCount { get => clearCount; set => Store(ref clearCount, value); }

    public int ZhuanKuaiShareCount { get => shareCount; set => Store(ref shareCount, value); }

    public int ZhuanKuaiPackageCount { get => packageCount; set => Store(ref packageCount, value); }

    /// <summary>Short date of the last login; null means never ("0").</summary>
    public string ZhuanKuaiLoninTime { get => loninTime; set => Store(ref loninTime, value ?? "0"); }

    public bool ZhuanKuaiControlTypeDown { get => controlTypeDown; set => Store(ref controlTypeDown, value); }

    public string ZhuanKuaiPlayerUseBall { get => playerUseBall; set => Store(ref playerUseBall, value); }

    /// <summary>The aim length, always kept within [MinLength, MaxLength]; not stored.</summary>
    public float CurrentLength
    {
        get => currentLength;
        set => currentLength = Math.Max(MinLength, Math.Min(MaxLength, value));
    }

    /// <summary>Loads the base settings (with the migration), then the profile and the saved game.</summary>
    public override void ZhuanKuaiLoadData()
    {
        base.ZhuanKuaiLoadData();
        ZhuakuaiStaticData.TopLevel = ZhuankuaiPrefs.ZhuanGetInt("TopLevel", ZhuakuaiStaticData.TopLevel, 0, StoredBounds.LevelMax);
        ZhuakuaiStaticData.TotalLevel = ZhuankuaiPrefs.ZhuanGetInt("TotalLevel", ZhuakuaiStaticData.TotalLevel, 0, int.MaxValue);
        // Any id may be stored; whether the catalogue has it is checked once the catalogue is read.
        selectBall = ZhuankuaiPrefs.ZhuanGetInt("selectBall", selectBall, int.MinValue, int.MaxValue);
        loninTime = ReadDate("loninTime", loninTime);
        loginCount = ZhuankuaiPrefs.ZhuanGetInt("loginCount", loginCount, 1, int.MaxValue);
        playCount = ZhuankuaiPrefs.ZhuanGetInt("playCount", playCount, 0, int.MaxValue);
        clearCount = ZhuankuaiPrefs.ZhuanGetInt("clearCount", clearCount, 0, int.MaxValue);
        shareCount = ZhuankuaiPrefs.ZhuanGetInt("shareCount", shareCount, 0, int.MaxValue);
        packageCount = ZhuankuaiPrefs.ZhuanGetInt("packageCount", packageCount, 0, int.MaxValue);
        playerUseBall = ZhuankuaiPrefs.ZhuanGetString("playerUseBall", playerUseBall);
        ZhuakuaiStaticData.Level = ZhuankuaiPrefs.ZhuanGetInt("Level", ZhuakuaiStaticData.Level, 0, StoredBounds.LevelMax);
        ZhuakuaiStaticData.PlayerBalls = ZhuankuaiPrefs.ZhuanGetInt("PlayerBalls", ZhuakuaiStaticData.PlayerBalls, 1,
            StoredBounds.BallsMaxAt(ZhuakuaiStaticData.Level));
        ZhuakuaiStaticData.mapData = ZhuankuaiPrefs.ZhuanGetString("mapData", ZhuakuaiStaticData.mapData);
        ZhuakuaiStaticData.sX = ZhuankuaiPrefs.ZhuanGetFloat("startX", ZhuakuaiStaticData.sX);
        ZhuakuaiStaticData.sY = ZhuankuaiPrefs.ZhuanGetFloat("startY", ZhuakuaiStaticData.sY);
        controlTypeDown = ZhuankuaiPrefs.ZhuanGetBool("controlTypeDown", controlTypeDown);
        playerOwnballs = ZhuankuaiPrefs.ZhuanGetString("playerOwnballs", playerOwnballs);
        CheckSavedGame();
    }

    /// <summary>
    /// A launch point off the board is logged and replaced by the start values (the stored keys are left
    /// as they are until the game writes them again).
    /// </summary>
    private static void CheckSavedGame()
    {
        if (!float.IsFinite(ZhuakuaiStaticData.sX) || ZhuakuaiStaticData.sX < 0.5f || ZhuakuaiStaticData.sX > ZhuakuaiStaticData.CubeBoxX + 0.5f)
        {
            Log.Warning("Saved launch point x " + ZhuakuaiStaticData.sX.ToString(CultureInfo.InvariantCulture) + " is off the board; 4 is used.");
            ZhuakuaiStaticData.sX = 4.0f;
        }
        if (!float.IsFinite(ZhuakuaiStaticData.sY) || ZhuakuaiStaticData.sY <= 0f || ZhuakuaiStaticData.sY > ZhuakuaiStaticData.CubeBoxY)
        {
            Log.Warning("Saved launch point y " + ZhuakuaiStaticData.sY.ToString(CultureInfo.InvariantCulture) + " is off the board; 1 is used.");
            ZhuakuaiStaticData.sY = 1.0f;
        }
    }

    /// <summary>Saves the game summary; the keys are committed together.</summary>
    public static void ZhuanKuaiSaveData()
    {
        using (Prefs.Batch())
        {
            ZhuankuaiPrefs.ZhuanSetInt("TopLevel", ZhuakuaiStaticData.TopLevel);
            ZhuankuaiPrefs.ZhuanSetInt("TotalLevel", ZhuakuaiStaticData.TotalLevel);
            ZhuankuaiPrefs.ZhuanSetInt("selectBall", Instance?.selectBall ?? ZhuankuaiPrefs.ZhuanGetInt("selectBall", 0));
            ZhuankuaiPrefs.ZhuanSetInt("Level", ZhuakuaiStaticData.Level);
            ZhuankuaiPrefs.ZhuanSetInt("PlayerBalls", ZhuakuaiStaticData.PlayerBalls);
        }
    }

    /// <summary>Saves the level and the board together, so the two never disagree on disk.</summary>
    public static void ZhuanKuaiSaveMaData()
    {
        using (Prefs.Batch())
        {
            ZhuankuaiPrefs.ZhuanSetInt("Level", ZhuakuaiStaticData.Level);
            ZhuankuaiPrefs.ZhuanSetString("mapData", ZhuakuaiStaticData.mapData);
        }
    }

    /// <summary>
    /// Prepares a new game: launch point, level, balls and an empty board. All of it is committed as one
    /// step, so a stop in the middle leaves either the old game or the new one.
    /// </summary>
    public void ReSetData()
    {
        using (Prefs.Batch())
        {
            ZhuakuaiStaticData.StartY = SelectBallRadius() + 0.51f;
            ZhuakuaiStaticData.StartX = 4;
            ZhuakuaiStaticData.mapData = string.Empty;
            ZhuakuaiStaticData.Level = StartLevel - 1;
            ZhuakuaiStaticData.PlayerBalls = StartLevel;
            ZhuankuaiPrefs.ZhuanSetInt("PlayerBalls", ZhuakuaiStaticData.PlayerBalls);
            // The volley is made anew for the new game's balls: the old game's list of balls in use goes with it.
            ZhuanKuaiPlayerUseBall = string.Empty;
            ZhuakuaiStaticData.PlayerBallsFire = 0;
            ZhuakuaiStaticData.PlayerBallOnGround = 0;
            ZhuakuaiStaticData.CanShot = true;
            ZhuanKuaiSaveMaData();
        }
    }

    /// <summary>Radius of the selected ball kind, as the ball manager sized it; from the catalogue when there is none.</summary>
    private float SelectBallRadius()
    {
        var balls = ZhuankuaiBallLoads.Instance;
        if (balls != null) return balls.SelectBallRadius();
        if (dicBall.TryGetValue(selectBall, out var info)) return info.Radius;
        if (dicBall.Count > 0) Log.Warning("Selected ball " + selectBall + " is not in the catalogue; the standard size is used.");
        return ZhuanInfo.StandardRadius;
    }

    /// <summary>
    /// Counts days logged in in a row: the first start of a day that follows a day with a start adds one,
    /// a gap resets to 1, and further starts on the same day keep the count.
    /// </summary>
    public int ZhuanKuaiCalcLogin()
    {
        var now = Clock.Now;
        string todayText = Clock.ShortDate(now);
        // The short date text reads back as midnight; should the platform's format not read back, midnight
        // is taken from the clock itself.
        var today = Clock.TryParseShortDate(todayText, out var parsedToday) ? parsedToday : now.Date;
        var yesterday = Clock.TryParseShortDate(Clock.ShortDate(now.AddDays(-1)), out var parsedYesterday) ? parsedYesterday : now.Date.AddDays(-1);
        int count = 1;
        if (loninTime != "0")
        {
            if (!Clock.TryParseShortDate(loninTime, out var last))
            {
                Log.Warning("Stored login date \"" + loninTime + "\" is not a date; the login streak starts again.");
            }
            else if (last.Date == today.Date)
            {
                count = Math.Max(1, loginCount);
            }
            else if (last.Date > today.Date)
            {
                // The clock was put back since the last start: the streak cannot be trusted.
                count = 1;
            }
            else if (last >= yesterday)
            {
                count = loginCount >= 1 && loginCount < int.MaxValue ? loginCount + 1 : 1;
            }
        }
        using (Prefs.Batch())
        {
            ZhuanKuaiLoginCount = count;
            ZhuanKuaiLoninTime = todayText;
        }
        Log.Info("login count: " + count);
        return count;
    }

    /// <summary>Number of owned balls.</summary>
    public int ZhuanKuaiOwnedCount() => BallLists.CountOwned(playerOwnballs);

    /// <summary>
    /// Once the catalogue is read: a selected ball that the catalogue does not hold, or that is not owned,
    /// would fire nothing, so ball 0 (or the first kind listed) is selected instead. The key keeps what was
    /// stored until the player chooses a ball or a turn ends.
    /// </summary>
    public void ZhuanKuaiCheckSelectedBall()
    {
        if (dicBall.Count == 0) return;
        if (dicBall.TryGetValue(selectBall, out var selected) && selected.lockType != LockType.Locked) return;
        int fallback = dicBall.ContainsKey(0) ? 0 : dicBall.Keys.First();
        StoredBounds.Report("selectBall", selectBall.ToString(CultureInfo.InvariantCulture),
            selected == null ? "is not a ball of the catalogue" : "is a ball the player does not own", "ball " + fallback.ToString(CultureInfo.InvariantCulture));
        selectBall = fallback;
        foreach (var info in dicBall.Values)
            if (info.lockType == LockType.Used) info.lockType = LockType.Own;
        dicBall[fallback].lockType = LockType.Used;
    }

    /// <summary>"id,count;" for every entry, in the map's order.</summary>
    public static string ZhuanKuaiDciToString(IEnumerable<KeyValuePair<int, int>> map)
    {
        var text = new StringBuilder();
        foreach (var pair in map)
            text.Append(pair.Key.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(pair.Value.ToString(CultureInfo.InvariantCulture)).Append(';');
        return text.ToString();
    }

    /// <summary>Reads "id,count;" pieces back (<see cref="BallLists.ReadInUse"/>).</summary>
    public static Dictionary<int, int> ZhuanKuaiStringToDic(string s) => BallLists.ReadInUse(s);

    /// <summary>Reads "id,count;" pieces back, all of them together no more than <paramref name="most"/> balls.</summary>
    public static Dictionary<int, int> ZhuanKuaiStringToDic(string s, int most) => BallLists.ReadInUse(s, most);

    /// <summary>Adds a frame's real duration; every whole second counts running time and, in a game, play time.</summary>
    public void ZhuanKuaiCountTime(float unscaledDelta)
    {
        cosTime += unscaledDelta;
        if (cosTime < 1f) return;
        // The second's counters (running time, play time, longest game) go to disk in one commit;
        // listeners hear of it afterwards.
        bool inGame = updateingame;
        using (Prefs.Batch())
        {
            InGameTime = StoredBounds.Increment(InGameTime);
            GameTimeHistory = StoredBounds.Increment(GameTimeHistory);
            cosTime = 0;
            if (inGame) GameTimeInGame = StoredBounds.Increment(GameTimeInGame);
        }
        var hub = ZhuankuaiMessage.Instance;
        hub?.OnTimeHistory?.Invoke();
        if (inGame) hub?.OnTimeInGame?.Invoke();
    }
}
