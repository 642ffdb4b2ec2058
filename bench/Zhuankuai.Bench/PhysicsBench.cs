/*
 * Builds a closed board of walls, blocks and flying balls, then times one world step and one pair
 * of aim casts against it. Setup must run first, since both benchmarks use the physics world it
 * fills. Step moves that world on, so each call starts from where the last one left the balls,
 * while the casts leave it as it is.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Bench;

/// <summary>
/// One physics step of a busy board: 160 elastic bullet balls flying in a walled 7 x 8 box with 40
/// blocks, ball-to-ball contacts switched off. Also the aim line's casts against the same board.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench : IDisposable
{
    private const int BallLayer = 8;
    private const int BlockLayer = 9;
    private const int WallLayer = 10;
    /// <summary>
    /// Balls are left out of the mask, so the casts pass through the volley and meet just blocks
    /// and walls.
    /// </summary>
    private const int AimMask = (1 << BlockLayer) | (1 << WallLayer);

    private readonly RaycastHit2D[] _hits = new RaycastHit2D[8];
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SceneManager.CreateEmptyActive("bench");
        var elastic = new PhysicsMaterial2D(0f, 1f);
        // The walls are 0.2 thick and centred outside the play area: 0.4 + 0.1 and 7.6 - 0.1 put
        // the inner faces at x 0.5 and 7.5, and in the same way y runs from 0.5 to 8.5.
        Wall(new Vector2(0.4f, 4.5f), new Vector2(0.2f, 8.4f), elastic);
        Wall(new Vector2(7.6f, 4.5f), new Vector2(0.2f, 8.4f), elastic);
        Wall(new Vector2(4f, 0.4f), new Vector2(7.4f, 0.2f), elastic);
        Wall(new Vector2(4f, 8.6f), new Vector2(7.4f, 0.2f), elastic);

        // The fixed seed gives the same layout in each run, so figures can be compared.
        var random = new Random(7);
        int blocks = 0;
        for (int y = 2; y < 8 && blocks < 40; y++)
        {
            for (int x = 0; x < 7 && blocks < 40; x++)
            {
                // About a quarter of the cells stay empty. Blocks are 0.9 wide on a grid of 1, and
                // the 0.1 between neighbours is too narrow for a ball 0.25 across, so these holes
                // are the ways through.
                if (random.NextDouble() < 0.25) continue;
                var block = SceneObject.CreateInScene("block");
                block.Layer = BlockLayer;
                block.Transform.Position = new Vector3(x + 1, y + 1, 0);
                var box = block.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(0.9f, 0.9f);
                box.Material = elastic;
                blocks++;
            }
        }

        // The 160 balls start on just seven points, many on top of each other, so this has to be
        // set before the first step.
        Physics2D.IgnoreLayerCollision(BallLayer, BallLayer);
        for (int i = 0; i < 160; i++)
        {
            var ball = SceneObject.CreateInScene("ball");
            ball.Layer = BallLayer;
            ball.Transform.Position = new Vector3(1 + (i % 7), 1.2f, 0);
            var rb = ball.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0;
            rb.IsBullet = true;
            rb.FreezeRotation = true;
            rb.Material = elastic;
            ball.AddComponent<CircleCollider2D>().Radius = 0.125f;
            // Angles run from 0.35 to about 2.74 radians, inside 0 to pi, so every ball starts
            // upwards, towards the blocks.
            float angle = 0.35f + 2.4f * i / 160f;
            rb.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 16f;
        }

        // Let the volley spread over the board before measuring.
        for (int i = 0; i < 250; i++) PhysicsWorld.Step(0.02f);
    }

    private static void Wall(Vector2 centre, Vector2 size, PhysicsMaterial2D material)
    {
        var wall = SceneObject.CreateInScene("wall");
        wall.Layer = WallLayer;
        wall.Transform.Position = new Vector3(centre, 0);
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Material = material;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void Step() => PhysicsWorld.Step(0.02f);

    [Benchmark]
    public int AimLineCasts()
    {
        var origin = new Vector2(4, 0.675f);
        var dir = Vector2.Normalize(new Vector2(0.35f, 1));
        var hit = Physics2D.Raycast(origin, dir, 20, AimMask);
        // A miss ends the cast here, as there is no normal to reflect from.
        if (!hit) return 0;
        var reflected = Physics2D.Reflect(dir, hit.Normal);
        return Physics2D.RaycastNonAlloc(hit.Point, reflected, _hits, 20, AimMask);
    }
}
