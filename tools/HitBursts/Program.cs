using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Util;
using Zhuankuai.Sim;

namespace Zhuankuai.HitBursts;

/// <summary>
/// Plays the real game scene headless, fires big volleys and splits the hits each block takes in one
/// physics step: how many different balls struck it, how many of those struck it more than once in the
/// step, how many contacts began while the ball was already moving away from the block (a bounce counted
/// again), and how many balls of a step's hits sat on one spot (balls that share one path in lockstep).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        int seed = Arg(args, "--seed", 1);
        int warmTurns = Arg(args, "--turns-before", 20);
        int balls = Arg(args, "--balls", 1000);
        int volleys = Arg(args, "--volleys", 3);
        int lives = Arg(args, "--lives", 0);
        int burst = Arg(args, "--burst", 40);
        // Tough full rows with the launch point above them: every ball flies on above the rows (the turn cannot
        // end; the measurement stops a minute after the last ball left).
        bool trap = Array.IndexOf(args, "--trap") >= 0;

        using var host = new HeadlessHost(seed: seed, application: ZhuankuaiApplication.Info with { Name = "Zhuankuai HitBursts" });
        host.FrameDelta = 1f / 60f;
        host.LoadScene(1);
        host.Step(2);
        var controller = ControllerGameMain.Instance!;
        var profile = ZhuanKuaiData.Instance!;
        var grid = ZhuankuaiLoads.Instance!;
        var loads = ZhuankuaiBallLoads.Instance!;
        host.Step(120);
        ZhuankuaiGame.Instance!.StartGame();
        host.Step(120);

        var bot = new AimBot(seed);
        var log = new HitLog();
        for (int turn = 0; turn < warmTurns + volleys && profile.mGameState == GameState.InGame; turn++)
        {
            while (!ZhuakuaiStaticData.CanShot && profile.mGameState == GameState.InGame) host.Step();
            if (profile.mGameState != GameState.InGame) break;
            bool measured = turn >= warmTurns;
            if (measured)
            {
                ZhuakuaiStaticData.PlayerBalls = balls;
                controller.ZhuanKuaiBalls = balls;
                loads.LoadBalls();
                foreach (var ball in loads.lstFireBall)
                    if (ball.GetComponent<HitRecorder>() == null) ball.SceneObject.AddComponent<HitRecorder>().Log = log;
                if (lives > 0)
                    foreach (var block in grid.Array2Cube)
                        if (BlockTypes.IsNumbered(block.MBlockType) && block.Life < lives) block.Life = lives;
            }
            log.Recording = measured;
            var launch = new Vector2(ZhuakuaiStaticData.StartX, ZhuakuaiStaticData.StartY);
            controller.forWard = bot.ChooseDirection(grid, launch);
            if (measured && trap)
            {
                for (int x = 0; x < SavedBoard.Columns; x++)
                    for (int y = 0; y < SavedBoard.Rows; y++)
                    {
                        var cell = grid.Array2Cube[x, y];
                        var kind = y is >= 2 and <= 4 ? BlockType.block : BlockType.Default;
                        cell.MBlockType = kind;
                        cell.Life = kind == BlockType.Default ? 0 : 1_000_000;
                    }
            }
            if (measured) Console.Error.WriteLine($"launch {launch} aim {controller.forWard}");
            controller.ZhuanKuaiShot();
            // Every ball of the volley leaves from one point above the rows, in the aimed direction.
            if (measured && trap && loads.BallBox != null) loads.BallBox.Transform.Position = new Vector3(launch.X, 6.5f, 0);
            int frames = 0, closedAt = -1;
            if (measured && trap) log.Recording = false;
            while (!ZhuakuaiStaticData.CanShot && profile.mGameState == GameState.InGame && frames++ < 60 * 600)
            {
                host.Step();
                if (measured && trap && closedAt < 0 && frames > 60 && controller.ZhuanKuaiBalls == 0)
                {
                    // Every ball has left: from now on all of them fly above the rows.
                    closedAt = frames;
                    log.Recording = true;
                    Console.Error.WriteLine($"all balls left after {frames / 60.0:F1} s with {loads.lstFireBall.Count(b => b.Transform.Position.Y > 5.5f)} balls above the rows");
                }
                if (closedAt >= 0 && frames - closedAt > 60 * 60) break;
                if (log.Recording) log.CountInFlight(loads.lstFireBall);
            }
            log.Recording = false;
            Console.Error.WriteLine($"turn {turn}: level {ZhuakuaiStaticData.Level}, balls {ZhuakuaiStaticData.PlayerBalls}, frames {frames}, state {profile.mGameState}");
        }
        log.Report(burst);
        return 0;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}

/// <summary>Put on each ball of a measured volley: hands every contact it begins with a block to the log.</summary>
internal sealed class HitRecorder : Component, ICollisionEnter2D
{
    public HitLog? Log;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (Log == null || !Log.Recording) return;
        Log.AnyEnters++;
        var block = collision.Collider.SceneObject.Transform.Parent?.Owner.GetComponent<ZhuankuaiBlock>();
        if (block == null || !BlockTypes.IsNumbered(block.MBlockType)) return;
        // The normal points from the block to the ball and the relative velocity is the block's minus the
        // ball's, both as the contact began: positive means the ball was closing on the block.
        var normal = collision.ContactCount > 0 ? collision.Contacts[0].Normal : Vector2.Zero;
        bool closing = Vector2.Dot(collision.RelativeVelocity, normal) > 0;
        if (!closing && Log.Verbose)
            Console.Error.WriteLine($"moving away: step {PhysicsWorld.StepCount} ball {SceneObject.GetHashCode()} block {block.X},{block.Y} {block.MBlockType} at {Transform.Position} normal {normal} relative {collision.RelativeVelocity} points {collision.ContactCount}");
        var p = Transform.Position;
        Log.Add(PhysicsWorld.StepCount, block, SceneObject, closing, new Vector2(p.X, p.Y));
    }
}

internal sealed class HitLog
{
    private readonly record struct Hit(long Step, ZhuankuaiBlock Block, SceneObject Ball, bool Closing, Vector2 Position);

    private readonly List<Hit> _hits = new();
    private long _ballSteps; // balls in flight, summed over the frames
    private long _frames;

    public bool Recording;
    public long AnyEnters;
    public bool Verbose = Environment.GetEnvironmentVariable("HITS_VERBOSE") == "1";

    public void Add(long step, ZhuankuaiBlock block, SceneObject ball, bool closing, Vector2 position) =>
        _hits.Add(new Hit(step, block, ball, closing, position));

    public void CountInFlight(List<ZhuanKuaiBall> balls)
    {
        _frames++;
        foreach (var b in balls)
            if (b.SceneObject.ActiveInHierarchy && b.collider2d is { Enabled: true }) _ballSteps++;
    }

    public void Report(int burst)
    {
        var groups = _hits.GroupBy(h => (h.Step, h.Block)).Select(g => g.ToList()).ToList();
        double ballSeconds = _ballSteps / 60.0;
        Console.WriteLine(FormattableString.Invariant($"hits {_hits.Count}, ball-seconds in flight {ballSeconds:F0}, hits per ball per second {_hits.Count / Math.Max(1, ballSeconds):F2}"));
        Console.WriteLine($"enters of any kind {AnyEnters}");
        Console.WriteLine($"contacts begun while the ball was moving away from the block: {_hits.Count(h => !h.Closing)}");
        Console.WriteLine($"block-steps with a hit {groups.Count}; most hits on one block in one step {(groups.Count == 0 ? 0 : groups.Max(g => g.Count))}");
        var bursts = groups.Where(g => g.Count >= burst).ToList();
        int hits = bursts.Sum(g => g.Count);
        int distinct = bursts.Sum(g => g.Select(h => h.Ball).Distinct().Count());
        int movingAway = bursts.Sum(g => g.Count(h => !h.Closing));
        // Balls at the same spot at the step's end (to a thousandth of a unit) came down one path together.
        int together = bursts.Sum(g => g.GroupBy(h => (MathF.Round(h.Position.X, 3), MathF.Round(h.Position.Y, 3))).Where(s => s.Count() > 1).Sum(s => s.Count()));
        int largestSpot = bursts.Count == 0 ? 0 : bursts.Max(g => g.GroupBy(h => (MathF.Round(h.Position.X, 3), MathF.Round(h.Position.Y, 3))).Max(s => s.Count()));
        Console.WriteLine($"block-steps with {burst} hits or more: {bursts.Count}, holding {hits} hits");
        Console.WriteLine($"  different balls: {distinct}; the same ball again in the step: {hits - distinct}; begun moving away: {movingAway}");
        Console.WriteLine($"  hits by balls sharing their spot with another ball of the burst: {together}; most balls on one spot: {largestSpot}");
        // One ball beginning contacts with two blocks in one step: a seam met (legitimately, in a pocket) or
        // one bounce counted on both blocks.
        int twoBlocks = _hits.GroupBy(h => (h.Step, h.Ball)).Count(g => g.Select(h => h.Block).Distinct().Count() > 1);
        Console.WriteLine($"ball-steps with contacts begun on two blocks or more: {twoBlocks}");
        var sizes = groups.GroupBy(g => g.Count switch { 1 => "1", < 5 => "2-4", < 10 => "5-9", < 20 => "10-19", < 40 => "20-39", < 80 => "40-79", _ => "80+" })
            .Select(g => $"{g.Key}: {g.Count()}");
        Console.WriteLine($"block-steps by hits: {string.Join(", ", sizes)}");
    }
}
