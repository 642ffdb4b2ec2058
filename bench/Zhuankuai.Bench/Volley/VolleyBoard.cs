using System.Numerics;

namespace Zhuankuai.Bench.Volley;

/// <summary>
/// The board a volley flies over, as plain data so the engine and the bare physics library build the
/// same bodies: walls one unit thick around a 7 x 8 field, square and triangular blocks on most cells of
/// the upper six rows, and the balls' launch point on the floor.
/// </summary>
internal static class VolleyBoard
{
    public const int BallLayer = 8;
    public const int WallLayer = 9;
    public const int BlockLayer = 10;
    public const float BallRadius = 0.125f;
    public const float BallMass = 0.9f;
    public const float Step = 0.02f;
    public const int FramesBetweenBalls = 5; // one ball every 0.1 s, as the game fires

    /// <summary>Steps a ball must have flown before the floor counts as its landing (it starts just above it).</summary>
    public const int StepsBeforeLanding = 5;

    /// <summary>Push of the game's shot (force 800 on a 0.9 mass for one 0.02 s step).</summary>
    public static readonly float Speed = 800f / BallMass * Step;

    public static readonly Vector2 LaunchPoint = new(4.2f, 0.5f + BallRadius + 0.01f);

    public static readonly Vector2 Direction = Vector2.Normalize(new Vector2(0.37f, 1f));

    public readonly record struct Box(Vector2 Centre, Vector2 Size, int Layer, bool Floor = false);

    public readonly record struct Triangle(Vector2 Centre, Vector2[] Points);

    public static IReadOnlyList<Box> Boxes { get; } = BuildBoxes();

    public static IReadOnlyList<Triangle> Triangles { get; } = BuildTriangles();

    private static List<Box> BuildBoxes()
    {
        var list = new List<Box>
        {
            new(new Vector2(0, 8), new Vector2(1, 16), WallLayer),
            new(new Vector2(8, 8), new Vector2(1, 16), WallLayer),
            new(new Vector2(4, 9), new Vector2(9, 1), WallLayer),
            // The floor: a ball that comes down on it is fired again (or, in free flight, bounces on).
            new(new Vector2(4, 0), new Vector2(9, 1), WallLayer, Floor: true),
        };
        foreach (var (cell, triangle) in Cells())
            if (!triangle) list.Add(new Box(cell, new Vector2(0.94f, 0.94f), BlockLayer));
        return list;
    }

    private static List<Triangle> BuildTriangles()
    {
        var points = new[] { new Vector2(-0.47f, -0.47f), new Vector2(-0.47f, 0.47f), new Vector2(0.47f, -0.47f) };
        var list = new List<Triangle>();
        foreach (var (cell, triangle) in Cells())
            if (triangle) list.Add(new Triangle(cell, points));
        return list;
    }

    /// <summary>A fixed pattern: about two cells in three hold a block, one block in seven is a triangle.</summary>
    private static IEnumerable<(Vector2 Cell, bool Triangle)> Cells()
    {
        int n = 0;
        for (int y = 3; y < 8; y++)
        {
            for (int x = 0; x < 7; x++)
            {
                if ((x * 5 + y * 3) % 3 == 0) continue;
                yield return (new Vector2(x + 1, y + 1), n++ % 7 == 3);
            }
        }
    }
}
