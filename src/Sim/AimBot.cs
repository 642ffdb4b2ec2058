using System.Numerics;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;

namespace Zhuankuai.Sim;

/// <summary>
/// Chooses where to shoot the way a casual player would: mostly at the lowest numbered block (the one that
/// threatens the bottom row), sometimes at a pick-up, sometimes a bank shot off a wall, never perfectly.
/// </summary>
public sealed class AimBot
{
    /// <summary>Steepest lean from the vertical the bot aims at (the game refuses about 86 degrees and more).</summary>
    public const float MaxLeanDegrees = 78f;

    private readonly Random _random;

    public AimBot(int seed) => _random = new Random(seed);

    /// <summary>Direction of fire (world units, pointing up) from the launch point.</summary>
    public Vector2 ChooseDirection(ZhuankuaiLoads grid, Vector2 launch)
    {
        Vector2? target = null;
        double roll = _random.NextDouble();
        if (roll < 0.65) target = LowestBlock(grid);
        else if (roll < 0.8) target = PickUp(grid);
        Vector2 direction;
        if (target is { } t)
        {
            direction = t - launch;
        }
        else
        {
            // A bank shot: straight at a random height of a side wall.
            float x = _random.NextDouble() < 0.5 ? 0.5f : 7.5f;
            direction = new Vector2(x, 2f + (float)_random.NextDouble() * 6f) - launch;
        }
        float angle = MathF.Atan2(direction.X, direction.Y) * 180f / MathF.PI;
        angle += (float)(_random.NextDouble() * 2 - 1) * 4f;
        angle = Math.Clamp(angle, -MaxLeanDegrees, MaxLeanDegrees);
        float rad = angle * MathF.PI / 180f;
        return new Vector2(MathF.Sin(rad), MathF.Cos(rad));
    }

    private Vector2? LowestBlock(ZhuankuaiLoads grid)
    {
        for (int y = 0; y < SavedBoard.Rows; y++)
        {
            int count = 0;
            for (int x = 0; x < SavedBoard.Columns; x++)
                if (BlockTypes.IsNumbered(grid.Array2Cube[x, y].MBlockType)) count++;
            if (count == 0) continue;
            int pick = _random.Next(count);
            for (int x = 0; x < SavedBoard.Columns; x++)
            {
                if (!BlockTypes.IsNumbered(grid.Array2Cube[x, y].MBlockType)) continue;
                if (pick-- == 0) return new Vector2(x + 1, y + 1);
            }
        }
        return null;
    }

    private Vector2? PickUp(ZhuankuaiLoads grid)
    {
        for (int y = 0; y < SavedBoard.Rows; y++)
            for (int x = 0; x < SavedBoard.Columns; x++)
                if (grid.Array2Cube[x, y].MBlockType is BlockType.littleBallAdd or BlockType.Money)
                    return new Vector2(x + 1, y + 1);
        return null;
    }
}
