using System.Diagnostics;
using System.Numerics;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Sim;

/// <summary>What one simulated game came to.</summary>
public sealed record SimResult
{
    public int Seed { get; init; }

    public int LevelReached { get; init; }
    public int Turns { get; init; }
    public int PlayerBalls { get; init; }
    public int CoinsEarned { get; init; }
    public double SimSeconds { get; init; }
    public double WallSeconds { get; init; }
    public long Frames { get; init; }
    /// <summary>Frames before the first aim (loading, the start screen, the game view opening): in no allocation figure.</summary>
    public long OpeningFrames { get; init; }
    /// <summary>
    /// Managed bytes allocated per steady frame while balls were in flight (from the shot to the last ball
    /// home): the frames of <see cref="VolleyEvents"/> are not in it.
    /// </summary>
    public FrameAllocation Volley { get; init; } = new();
    /// <summary>
    /// The volley's frames in which something happened once, which may allocate: a routine started (the shot,
    /// a clear's coins, an unlock's banner, the turn end begun by the last ball home) or a line was logged
    /// (a milestone or an unlock reported).
    /// </summary>
    public FrameAllocation VolleyEvents { get; init; } = new();
    /// <summary>
    /// The frames of each turn end, from the last ball home until the next shot can be aimed: the balls
    /// gather, the board steps down, the turn is stored and any pop-up (the revive offer) opens.
    /// </summary>
    public FrameAllocation TurnEnd { get; init; } = new();
    /// <summary>Managed bytes allocated per frame the rest of the game (aiming and dragging), from the first aim on.</summary>
    public FrameAllocation Aiming { get; init; } = new();
    /// <summary>The first game played in its process: its wall time includes the process's warm-up (first-use compilation).</summary>
    public bool WarmUp { get; init; }
    public double LongestTurnSimSeconds { get; init; }
    /// <summary>Each turn's length in simulated seconds (to the hundredth), in the order played.</summary>
    public double[] TurnSeconds { get; init; } = [];
    public bool GameOver { get; init; }
    /// <summary>At each shot, in the order played: the level, the player's balls, the board's total lives and the coins earned so far.</summary>
    public int[] TurnLevels { get; init; } = [];
    public int[] TurnBalls { get; init; } = [];
    public int[] TurnBoardLives { get; init; } = [];
    public int[] TurnCoins { get; init; } = [];
    public PickUps PickUps { get; init; } = new();
    /// <summary>The numbered kind most often in the bottom row at game over; null when the game did not end so.</summary>
    public string? EndKind { get; init; }
    public int EndBlocks { get; init; }
    public int StuckTurns { get; init; }
    public int BallsOutside { get; init; }
    public int Errors { get; init; }
    public string? FirstError { get; init; }
}

/// <summary>
/// Plays one whole game on the real game scene, headless, as fast as the CPU allows: the bot drags through
/// the scripted pointer as a player would, the revive offer is declined, and the game runs to game over
/// (or to the turn limit).
/// </summary>
public sealed class SimGame
{
    /// <summary>A turn that has not ended after this many simulated seconds counts as stuck and ends the game.</summary>
    public const double StuckTurnSeconds = 300;

    /// <summary>A turn whose drags fire nothing for this many simulated seconds is an error and ends the game.</summary>
    public const double NoFireSeconds = 30;

    // The board with a little slack for a ball that is touching a wall.
    private const float Left = 0.5f - 0.05f, Right = 7.5f + 0.05f, Bottom = 0.5f - 0.05f, Top = 8.5f + 0.05f;

    public int Seed { get; init; }

    /// <summary>Called once when a turn has run for 20 simulated seconds (for looking into long turns).</summary>
    public static Action? Probe { get; set; }

    public int MaxTurns { get; init; } = 5000;

    /// <summary>Describe on standard error the balls of every turn that runs past this many seconds; 0 for none.</summary>
    public double TraceTurnsOver { get; init; }

    public float FrameDelta { get; init; } = 1f / 60f;

    /// <summary>A data folder to play in and keep (the saved game stays there); null for a throw-away one.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The content folder to play with; null for the one shipped beside the program.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>Before the game loads, the saved game's ball count (its level raised to hold it); 0 leaves it.</summary>
    public int Balls { get; init; }

    /// <summary>Marks the result as the process's first game (see <see cref="SimResult.WarmUp"/>).</summary>
    public bool WarmUp { get; init; }

    /// <summary>Charge what volley frames allocate to its sites (<see cref="AllocationSites"/>).</summary>
    public bool CollectAllocationSites { get; init; }

    private readonly FrameAllocationCounter _volley = new(), _volleyEvents = new(), _turnEnd = new(), _aiming = new();

    /// <summary>Where the press of each drag starts, in screen pixels.</summary>
    private static readonly Vector2 PressPoint = new(540, 900);

    /// <summary>How far each drag goes from the press, in screen pixels.</summary>
    internal float DragPixels { get; init; } = 320f;

    public SimResult Run()
    {
        var wall = Stopwatch.StartNew();
        using var host = new HeadlessHost(DataFolder, seed: Seed, contentRoot: ContentRoot, application: ZhuankuaiApplication.Info with { Name = "Zhuankuai Sim" });
        host.FrameDelta = FrameDelta;
        if (Balls > 0) GiveSavedGameBalls(Balls);
        host.LoadScene(1);
        host.Step(2);
        var controller = ControllerGameMain.Instance ?? throw new InvalidOperationException("the game scene has no controller");
        var profile = ZhuanKuaiData.Instance ?? throw new InvalidOperationException("the game scene has no profile");
        var grid = ZhuankuaiLoads.Instance ?? throw new InvalidOperationException("the game scene has no board");
        int coinsAtStart = profile.money;
        // As a player: the start screen has faded in before Start is pressed, and the game view has
        // before the first aim. A bot that fired at once would fly its first volley through the
        // screens' own set-up.
        WaitForScreens(host, ZhuankuaiView.ViewType.v_Start);
        ZhuankuaiGame.Instance!.StartGame();
        host.Step();
        WaitForScreens(host, ZhuankuaiView.ViewType.v_GameMain);
        long openingFrames = Time.FrameCount;

        var bot = new AimBot(Seed);
        var trace = TraceTurnsOver > 0 ? new LongTurnTrace(TraceTurnsOver) : null;
        var recorder = new GameRecorder();
        int turns = 0, stuck = 0, outside = 0;
        double longest = 0;
        var turnSeconds = new List<double>();
        bool over = false;
        int ballsAtEnd = 0;
        // When this turn began waiting for its shot.
        double aimingSince = Time.RealTimeExact;
        while (turns < MaxTurns)
        {
            var state = profile.mGameState;
            if (state == GameState.GameRelife)
            {
                // Nobody pays for a revive here: the revive screen gives up.
                ballsAtEnd = ZhuakuaiStaticData.PlayerBalls;
                recorder.Ended(grid);
                controller.ZhuanKuaiGameOver();
                over = true;
                break;
            }
            if (state != GameState.InGame) break;
            if (Time.RealTimeExact - aimingSince > NoFireSeconds)
            {
                Log.Error($"Turn {turns + 1} fired nothing in {NoFireSeconds} s of game time (control mode: drag {(profile.controlTypeDown ? "down" : "up")}, aim {(ZhuakuaiStaticData.CanShot ? "open" : "not open")}); the game ends here.");
                break;
            }
            if (!ZhuakuaiStaticData.CanShot)
            {
                Step(host, _aiming);
                continue;
            }
            var launch = new Vector2(ZhuakuaiStaticData.StartX, ZhuakuaiStaticData.StartY);
            var direction = bot.ChooseDirection(grid, launch);
            recorder.Aiming(grid, profile.money - coinsAtStart);
            Drag(host, direction, profile.controlTypeDown);
            if (ZhuakuaiStaticData.CanShot)
            {
                Step(host, _aiming);
                continue; // the drag did not fire; try again next frame, until the turn's wait runs out
            }
            turns++;
            recorder.Fired();
            recorder.Frame(grid);
            double turnStart = Time.RealTimeExact;
            trace?.Start();
            while (!ZhuakuaiStaticData.CanShot && profile.mGameState == GameState.InGame)
            {
                // The frame that brings the last ball home starts the turn end: one of the volley's events.
                Step(host, controller.turnEnding ? _turnEnd : _volley);
                recorder.Frame(grid);
                outside += CountOutside();
                if (trace != null && Time.RealTimeExact - turnStart > trace.AfterSeconds) trace.Sample(Time.RealTimeExact - turnStart, grid);
                if (Probe != null && Time.RealTimeExact - turnStart > 20 && Time.RealTimeExact - turnStart - FrameDelta <= 20) Probe();
                if (Time.RealTimeExact - turnStart > StuckTurnSeconds)
                {
                    stuck++;
                    break;
                }
            }
            longest = Math.Max(longest, Time.RealTimeExact - turnStart);
            if (trace != null && Time.RealTimeExact - turnStart > trace.AfterSeconds) trace.Report(Seed, turns, Time.RealTimeExact - turnStart);
            turnSeconds.Add(Math.Round(Time.RealTimeExact - turnStart, 2));
            if (stuck > 0) break;
            aimingSince = Time.RealTimeExact;
        }
        var errors = host.Log.At(LogLevel.Error).ToList();
        wall.Stop();
        return new SimResult
        {
            Seed = Seed,
            LevelReached = Math.Max(ZhuakuaiStaticData.Level, profile.LevelGameOver),
            Turns = turns,
            PlayerBalls = over ? ballsAtEnd : ZhuakuaiStaticData.PlayerBalls,
            CoinsEarned = profile.money - coinsAtStart,
            SimSeconds = Time.RealTimeExact,
            WallSeconds = wall.Elapsed.TotalSeconds,
            Frames = Time.FrameCount,
            OpeningFrames = openingFrames,
            Volley = _volley.Result(),
            VolleyEvents = _volleyEvents.Result(),
            TurnEnd = _turnEnd.Result(),
            Aiming = _aiming.Result(),
            WarmUp = WarmUp,
            LongestTurnSimSeconds = longest,
            TurnSeconds = turnSeconds.ToArray(),
            GameOver = over,
            TurnLevels = recorder.Levels,
            TurnBalls = recorder.Balls,
            TurnBoardLives = recorder.BoardLives,
            TurnCoins = recorder.Coins,
            PickUps = recorder.PickUps,
            EndKind = recorder.EndKind,
            EndBlocks = recorder.EndBlocks,
            StuckTurns = stuck,
            BallsOutside = outside,
            Errors = errors.Count,
            FirstError = errors.FirstOrDefault(),
        };
    }

    /// <summary>
    /// A saved game with this many balls, as a player who has earned them has: the stored level is raised to
    /// the least one that allows the count, so the profile's reader keeps it.
    /// </summary>
    private static void GiveSavedGameBalls(int balls)
    {
        int level = (balls + 2) / 2; // the least level L with 2 L - 1 >= balls (StoredBounds.BallsMaxAt)
        using (Prefs.Batch())
        {
            Prefs.SetInt("Level", Math.Max(level, Prefs.GetInt("Level", 0)));
            Prefs.SetInt("PlayerBalls", balls);
        }
    }

    /// <summary>Steps until the screen is shown and no screen change is under way, for at most a few seconds.</summary>
    private void WaitForScreens(HeadlessHost host, ZhuankuaiView.ViewType shown)
    {
        const double MostSeconds = 5;
        double until = Time.RealTimeExact + MostSeconds;
        while (Time.RealTimeExact < until)
        {
            var views = ZhuankuaiView.Instance;
            if (views == null) return;
            if (!views.showUI && views.dicUI.TryGetValue(shown, out var view) && view.Active) return;
            host.Step();
        }
    }

    /// <summary>
    /// Drags as the control mode asks, then lets go: down and away from the direction of fire (the default),
    /// or up towards it.
    /// </summary>
    private void Drag(HeadlessHost host, Vector2 direction, bool dragDown)
    {
        var end = dragDown ? PressPoint - direction * DragPixels : PressPoint + direction * DragPixels;
        host.PointerDown(PressPoint);
        Step(host, _aiming);
        for (int i = 1; i <= 6; i++)
        {
            host.PointerMove(Vector2.Lerp(PressPoint, end, i / 6f));
            Step(host, _aiming);
        }
        host.PointerUp(end);
        // The frame that lets go fires the volley: its first balls leave in it.
        Step(host, _volley);
    }

    private void Step(HeadlessHost host, FrameAllocationCounter counter)
    {
        AllocationSites.Collecting = CollectAllocationSites && counter == _volley;
        long routines = RoutineScheduler.StartedCount, lines = host.Log.Written;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (counter == _volley && (RoutineScheduler.StartedCount != routines || host.Log.Written != lines)) counter = _volleyEvents;
        counter.Add(bytes);
        AllocationSites.Collecting = false;
    }

    private static int CountOutside()
    {
        var balls = ZhuankuaiBallLoads.Instance?.lstFireBall;
        if (balls == null) return 0;
        int n = 0;
        foreach (var ball in balls)
        {
            if (!ball.SceneObject.ActiveInHierarchy) continue;
            var p = ball.Transform.Position;
            if (p.X < Left || p.X > Right || p.Y < Bottom || p.Y > Top) n++;
        }
        return n;
    }
}
