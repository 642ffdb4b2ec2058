using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Bench.Volley;

/// <summary>
/// <c>trace [shots]</c>: one ball at the game's speed over the volley board, at evenly spread aims, once
/// with the library's continuous collision and once with the engine's sub-steps, in the same run. For each
/// aim it prints where the two paths part (the first step at which the balls are a ball's radius apart),
/// how many bounces they share before that, and how far apart the first bounces are.
/// </summary>
internal static class TraceRun
{
    private const int Steps = 250; // five seconds of flight

    public static int Run(string[] args)
    {
        int shots = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 12;
        Console.WriteLine($"trace: {shots} aims, {Steps} steps each; library continuous collision against engine sub-steps");
        Console.WriteLine("aim (deg) | bounces (library / engine) | shared bounces | first bounce apart | paths part at step");
        var parted = new List<int>();
        for (int i = 0; i < shots; i++)
        {
            float degrees = 20 + 140f * i / Math.Max(1, shots - 1);
            var library = Fly(true, degrees);
            var engine = Fly(false, degrees);
            int part = Steps;
            for (int k = 0; k < Steps; k++)
            {
                if (Vector2.Distance(library.Path[k], engine.Path[k]) > VolleyBoard.BallRadius)
                {
                    part = k;
                    break;
                }
            }
            int shared = 0;
            while (shared < library.Bounces.Count && shared < engine.Bounces.Count && library.Bounces[shared].Step < part) shared++;
            float first = library.Bounces.Count > 0 && engine.Bounces.Count > 0 ? Vector2.Distance(library.Bounces[0].Point, engine.Bounces[0].Point) : float.NaN;
            parted.Add(part);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{degrees,9:F1} | {library.Bounces.Count,7} / {engine.Bounces.Count,-7} | {shared,14} | {first,18:F4} | {(part == Steps ? "never" : part.ToString(CultureInfo.InvariantCulture)),6}"));
        }
        parted.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median step at which the paths part: {parted[parted.Count / 2]} of {Steps}"));
        return 0;
    }

    private sealed record Flight(List<Vector2> Path, List<(Vector2 Point, int Step)> Bounces);

    private static Flight Fly(bool library, float degrees)
    {
        using var host = new HeadlessHost { FrameDelta = VolleyBoard.Step };
        SceneManager.CreateEmptyActive("trace");
        Physics2D.Gravity = Vector2.Zero;
        Physics2D.LibraryContinuousCollision = library;
        EngineVolley.BuildBoard();
        var rb = EngineVolley.CreateBall(null);
        var ball = rb.SceneObject;
        var log = ball.AddComponent<BounceLog>();
        float a = degrees * MathF.PI / 180f;
        rb.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * VolleyBoard.Speed;
        var path = new List<Vector2>(Steps);
        for (int k = 0; k < Steps; k++)
        {
            log.Step = k;
            host.Step();
            path.Add(rb.Position);
        }
        Physics2D.LibraryContinuousCollision = false;
        return new Flight(path, log.Bounces);
    }

    private sealed class BounceLog : Component, ICollisionEnter2D
    {
        public readonly List<(Vector2 Point, int Step)> Bounces = new();
        public int Step;

        public void OnCollisionEnter2D(Collision2D collision)
        {
            if (collision.ContactCount > 0 && Step > 0) Bounces.Add((collision.Contacts[0].Point, Step));
        }
    }
}
