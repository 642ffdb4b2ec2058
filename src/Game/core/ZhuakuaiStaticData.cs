using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Game.Core;

/// <summary>
/// State of the running game shared by the turn loop, the balls, the board, the profile and the screens.
/// Values live for the whole run; the profile saves and loads the ones that outlive it.
/// </summary>
public static class ZhuakuaiStaticData
{
    /// <summary>Force magnitude of a fired ball.</summary>
    public static int speed = 800;

    public static int CubeBoxX = 7;
    public static int CubeBoxY = 8;

    /// <summary>Best level ever reached ("TopLevel").</summary>
    public static int TopLevel;

    /// <summary>Turns completed over all games ("TotalLevel").</summary>
    public static int TotalLevel;

    public static float sY = 1.0f;
    public static float sX = 4.0f;

    /// <summary>The player may aim and fire.</summary>
    public static bool CanShot;

    /// <summary>The balls of this turn were recalled.</summary>
    public static bool Cellected;

    public static bool CreateRandomCube;
    public static float RandomCubeY;

    /// <summary>Last shot, hit, landing, row step or random block.</summary>
    public static DateTime LastTimes = Clock.Now;

    /// <summary>Balls fired per turn ("PlayerBalls").</summary>
    public static int PlayerBalls = 1;

    /// <summary>More balls for the next turns, never past what a game can hold.</summary>
    public static void AddPlayerBalls(int more) => PlayerBalls = (int)Math.Clamp((long)PlayerBalls + more, 1, StoredBounds.BallsMax);

    public static int PlayerBallsFire;
    public static int PlayerBallOnGround;

    /// <summary>Level of the running game ("Level"); 0 means no game in progress.</summary>
    public static int Level;

    /// <summary>The saved board ("mapData"); empty means a fresh board is generated.</summary>
    public static string mapData = string.Empty;

    static ZhuakuaiStaticData()
    {
        EngineRuntime.Installing += _ => ResetForNewRun();
    }

    /// <summary>Launch point, horizontal; writing also stores "startX".</summary>
    public static float StartX
    {
        get => sX;
        set
        {
            sX = value;
            ZhuankuaiPrefs.ZhuanSetFloat("startX", value);
        }
    }

    /// <summary>Launch point, vertical; writing also stores "startY".</summary>
    public static float StartY
    {
        get => sY;
        set
        {
            sY = value;
            ZhuankuaiPrefs.ZhuanSetFloat("startY", value);
        }
    }

    /// <summary>The values a fresh process starts with (each engine run is one).</summary>
    internal static void ResetForNewRun()
    {
        speed = 800;
        CubeBoxX = 7;
        CubeBoxY = 8;
        TopLevel = 0;
        TotalLevel = 0;
        sY = 1.0f;
        sX = 4.0f;
        CanShot = false;
        Cellected = false;
        CreateRandomCube = false;
        RandomCubeY = 0;
        LastTimes = Clock.Now;
        PlayerBalls = 1;
        PlayerBallsFire = 0;
        PlayerBallOnGround = 0;
        Level = 0;
        mapData = string.Empty;
    }
}
