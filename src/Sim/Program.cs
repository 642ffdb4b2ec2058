using System.Globalization;
using System.Text.Json;

namespace Zhuankuai.Sim;

/// <summary>
/// Plays whole games headless with an aiming bot and prints one JSON line per game and a summary line.
/// <c>--seed S --games N [--max-turns T] [--frame-delta D] [--save-to DIR]</c>; game i plays with seed S + i,
/// so the same seed plays the same games.
/// </summary>
public static class Program
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static int Main(string[] args)
    {
        int seed = 1, games = 1, maxTurns = 5000;
        string? saveTo = null;
        float frameDelta = 1f / 60f;
        for (int i = 0; i < args.Length; i++)
        {
            string next = i + 1 < args.Length ? args[i + 1] : string.Empty;
            switch (args[i])
            {
                case "--seed": seed = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--games": games = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--max-turns": maxTurns = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--frame-delta": frameDelta = float.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--save-to": saveTo = Path.GetFullPath(next); i++; break;
                case "--help":
                    Console.WriteLine("Zhuankuai.Sim --seed S --games N [--max-turns T] [--frame-delta D] [--save-to DIR]");
                    Console.WriteLine("  --save-to DIR  play in DIR and keep the saved game there (one game; pair with --max-turns)");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]} (try --help)");
                    return 2;
            }
        }
        var results = new List<SimResult>();
        for (int g = 0; g < games; g++)
        {
            var result = new SimGame { Seed = seed + g, MaxTurns = maxTurns, FrameDelta = frameDelta, DataFolder = saveTo }.Run();
            results.Add(result);
            Console.WriteLine(JsonSerializer.Serialize(result, Json));
        }
        Console.WriteLine(JsonSerializer.Serialize(SimSummary.Of(seed, results), Json));
        return results.Any(r => r.Errors > 0 || r.StuckTurns > 0 || r.BallsOutside > 0) ? 1 : 0;
    }
}
