/*
 * Records what each ball does in the late part of a slow turn and writes it to standard error.
 * Start empties the store, Sample fills it frame by frame and Report prints it, so a turn needs
 * them in that order. The first Sample that finds a ball in flight fixes both the set of balls
 * followed and the board drawing; later calls only update those balls. Sample does not test the
 * time itself, so the caller must compare the turn's age with AfterSeconds.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;

namespace Zhuankuai.Sim;

/// <summary>
/// Follows the balls still in flight once a turn has run long, and describes them when the turn ends (on
/// standard error): where each was and which way it headed at the mark, the heights it bounced between and
/// how often, and when it came down; with the board as it stood.
/// </summary>
internal sealed class LongTurnTrace(double afterSeconds)
{
    private sealed class Path
    {
        public Vector2 At, Heading;
        /// <summary>
        /// The extremes start reversed so that the first height replaces both; Sample does this in
        /// the same call that creates the path.
        /// </summary>
        public float Low = float.MaxValue, High = float.MinValue;
        public int UpDown, Sideways;
        public readonly List<(double Time, float Y, float Degrees)> Turns = new();
        /// <summary>
        /// Null while the ball flies; once set, Sample skips the ball for the rest of the turn,
        /// even if it flies again.
        /// </summary>
        public double? Landed;
        public Vector2 LastVelocity;
    }

    private const int MostTurnsListed = 40;

    private readonly Dictionary<ZhuanKuaiBall, Path> _paths = new();
    private string _board = "";

    public double AfterSeconds => afterSeconds;

    public void Start() => _paths.Clear();

    /// <summary>Called every frame of a turn that has run past the mark.</summary>
    public void Sample(double turnSeconds, ZhuankuaiLoads grid)
    {
        var balls = ZhuankuaiBallLoads.Instance?.lstFireBall;
        if (balls == null) return;
        // Stays true on later calls until some ball is found flying.
        bool first = _paths.Count == 0;
        if (first) _board = Board(grid);
        foreach (var ball in balls)
        {
            bool flying = ball.SceneObject.ActiveInHierarchy && ball.collider2d is { Enabled: true } && ball.Rigidbody2d != null;
            if (!_paths.TryGetValue(ball, out var path))
            {
                if (!first || !flying) continue;
                path = new Path { At = P(ball), Heading = ball.Rigidbody2d!.Velocity, LastVelocity = ball.Rigidbody2d.Velocity };
                _paths[ball] = path;
            }
            if (path.Landed != null) continue;
            if (!flying)
            {
                path.Landed = turnSeconds;
                continue;
            }
            var p = P(ball);
            var v = ball.Rigidbody2d!.Velocity;
            path.Low = MathF.Min(path.Low, p.Y);
            path.High = MathF.Max(path.High, p.Y);
            // A turn is a change of sign between two samples, and zero has its own sign: 3, 0, -3
            // counts twice, while two bounces between samples that restore the sign go unseen.
            if (MathF.Sign(v.Y) != MathF.Sign(path.LastVelocity.Y))
            {
                path.UpDown++;
                // The count goes on past the cap; only the listed details stop at 40.
                if (path.Turns.Count < MostTurnsListed) path.Turns.Add((turnSeconds, p.Y, Degrees(v)));
            }
            if (MathF.Sign(v.X) != MathF.Sign(path.LastVelocity.X)) path.Sideways++;
            path.LastVelocity = v;
        }
    }

    public void Report(int seed, int turn, double turnSeconds)
    {
        // With no path, _board may still hold an earlier turn's drawing, so nothing is printed.
        if (_paths.Count == 0) return;
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.Append(c, $"long turn: seed {seed} turn {turn} lasted {turnSeconds:0.0} s; {_paths.Count} ball(s) flying at {afterSeconds:0} s\n");
        foreach (var path in _paths.Values)
        {
            float degrees = Degrees(path.Heading);
            text.Append(c, $"  at ({path.At.X:0.00}, {path.At.Y:0.00}) heading {degrees:0.0} deg {(path.Heading.Y < 0 ? "down" : "up")} (speed {path.Heading.Length():0.0});");
            text.Append(c, $" then heights {path.Low:0.00}..{path.High:0.00}, {path.UpDown} up/down and {path.Sideways} side turns;");
            text.Append(" turned (s: y, then degrees off the horizontal):");
            foreach (var (time, y, deg) in path.Turns) text.Append(c, $" {time:0.0}: {y:0.00}, {deg:0.0}");
            text.Append(';');
            text.Append(path.Landed is { } t ? string.Create(c, $" home at {t:0.0} s\n") : " never home\n");
        }
        text.Append(_board);
        Console.Error.Write(text.ToString());
    }

    /// <summary>
    /// Both signs are dropped, so the angle runs from 0 (level) to 90 (upright): (3, -3) gives 45,
    /// and Report adds up or down itself.
    /// </summary>
    private static float Degrees(Vector2 v) => MathF.Atan2(MathF.Abs(v.Y), MathF.Abs(v.X)) * 180f / MathF.PI;

    private static Vector2 P(ZhuanKuaiBall ball)
    {
        var p = ball.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The board from the top row down: a number's first digit for a numbered block, a letter for anything else.</summary>
    private static string Board(ZhuankuaiLoads grid)
    {
        var text = new StringBuilder();
        for (int y = SavedBoard.Rows - 1; y >= 0; y--)
        {
            text.Append("  |");
            for (int x = 0; x < SavedBoard.Columns; x++)
            {
                // Numbered kinds print # for block and T for the rest, with no life shown; kinds
                // without a case of their own print o.
                var kind = grid.Array2Cube[x, y].MBlockType;
                text.Append(kind switch
                {
                    BlockType.Default => '.',
                    _ when BlockTypes.IsNumbered(kind) => kind == BlockType.block ? '#' : 'T',
                    BlockType.littleBallAdd => '+',
                    BlockType.Money => '$',
                    BlockType.DX => '-',
                    BlockType.DY => '|',
                    BlockType.Random => '?',
                    _ => 'o',
                });
            }
            text.Append("|\n");
        }
        return text.ToString();
    }
}
