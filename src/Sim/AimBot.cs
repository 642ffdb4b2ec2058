using System.Numerics;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Game.Grid;

namespace Zhuankuai.Sim;

/// <summary>
/// Chooses where to shoot the way a fair player would: it follows a few candidate aim lines through their
/// bounces (as the aim line shows the first one), prefers lines that strike many blocks, low blocks first,
/// and lines that get the balls above the blocks; then it picks one of the best few and aims a little off.
/// </summary>
public sealed class AimBot
{
    /// <summary>Steepest lean from the vertical the bot aims at (the game refuses about 86 degrees and more).</summary>
    public const float MaxLeanDegrees = 78f;

    private const int Bounces = 10;
    private const float Step = 3f;

    private readonly Random _random;
    private readonly List<(float Angle, float Score)> _candidates = new();

    public AimBot(int seed) => _random = new Random(seed);

    /// <summary>Direction of fire (world units, pointing up) from the launch point.</summary>
    public Vector2 ChooseDirection(ZhuankuaiLoads grid, Vector2 launch)
    {
        _candidates.Clear();
        int top = TopBlockRow(grid);
        for (float angle = -MaxLeanDegrees; angle <= MaxLeanDegrees; angle += Step)
            _candidates.Add((angle, Score(launch, Direction(angle), top)));
        _candidates.Sort((a, b) => b.Score.CompareTo(a.Score));
        var pick = _candidates[_random.Next(Math.Min(3, _candidates.Count))];
        float aim = Math.Clamp(pick.Angle + (float)(_random.NextDouble() * 2 - 1) * 1.5f, -MaxLeanDegrees, MaxLeanDegrees);
        return Direction(aim);
    }

    private static Vector2 Direction(float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(rad), MathF.Cos(rad));
    }

    private static int TopBlockRow(ZhuankuaiLoads grid)
    {
        for (int y = SavedBoard.Rows - 1; y >= 0; y--)
            for (int x = 0; x < SavedBoard.Columns; x++)
                if (BlockTypes.IsNumbered(grid.Array2Cube[x, y].MBlockType)) return y;
        return -1;
    }

    /// <summary>Follows the line through its bounces: blocks struck count, low ones more; getting above the blocks counts most.</summary>
    private static float Score(Vector2 origin, Vector2 direction, int topRow)
    {
        float score = 0;
        var position = origin;
        for (int bounce = 0; bounce < Bounces; bounce++)
        {
            var hit = Physics2D.Raycast(position + direction * 0.01f, direction, 30f, BoardLayers.AimMask);
            if (!hit) break;
            var block = hit.Collider!.SceneObject.Transform.Parent?.Owner.GetComponent<ZhuankuaiBlock>();
            if (block != null && BlockTypes.IsNumbered(block.MBlockType))
                score += 1f + (SavedBoard.Rows - block.Y) * 0.25f;
            if (topRow >= 0 && hit.Point.Y > topRow + 1.5f && block?.MBlockType == BlockType.eage) score += 3f;
            if (hit.Point.Y < 0.6f) break; // home on the floor
            position = hit.Point;
            direction = Vector2.Normalize(Physics2D.Reflect(direction, hit.Normal));
        }
        return score;
    }
}
