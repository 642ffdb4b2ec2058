using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;
using Zhuankuai.Sim;

namespace Zhuankuai.Game.Tests.Board;

public sealed class SimGamesTests(ITestOutputHelper output)
{
    /// <summary>
    /// SHA-256 of the result lines of seeds 1 to 3 (15 turns each). A change that alters how games play
    /// (physics, turn pace, level tables) changes it on purpose: set the new value in the same commit and
    /// say why there. The test prints the lines it hashed, to compare with the previous ones.
    /// </summary>
    private const string PinnedDigest = "256ee04d2a53fd345484f4bcffb93d80c796f89318cdc5c64b6a01240571c631";

    [Fact]
    public void Two_hundred_games_run_clean_every_turn_ends_and_no_ball_leaves_the_board()
    {
        var failures = new List<string>();
        for (int seed = 1; seed <= 200; seed++)
        {
            var r = new SimGame { Seed = seed, MaxTurns = 12 }.Run();
            if (r.Errors > 0 || r.StuckTurns > 0 || r.BallsOutside > 0 || r.Turns == 0)
                failures.Add($"seed {seed}: {r.Errors} errors ({r.FirstError}), {r.StuckTurns} stuck, {r.BallsOutside} outside, {r.Turns} turns");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void A_saved_game_of_thousands_of_balls_fires_them_all_and_its_volley_frames_allocate_nothing()
    {
        // Past the counts an ordinary game reaches: the ball count's and the level's texts, the physics pools.
        var r = new SimGame { Seed = 3, MaxTurns = 1, Balls = 5000 }.Run();
        Assert.Equal(5000, r.PlayerBalls);
        Assert.True(r.Volley.Frames > 10_000, "the volley should still be firing at the turn limit");
        Assert.Equal(0, r.Volley.AllocatingFrames);
        Assert.Equal(0, r.Errors);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        var a = new SimGame { Seed = 42, MaxTurns = 15 }.Run();
        var b = new SimGame { Seed = 42, MaxTurns = 15 }.Run();
        Assert.Equal((a.LevelReached, a.Turns, a.PlayerBalls, a.CoinsEarned, a.Frames), (b.LevelReached, b.Turns, b.PlayerBalls, b.CoinsEarned, b.Frames));
    }

    [Fact]
    public void Fixed_seeds_play_exactly_the_pinned_games()
    {
        var lines = new StringBuilder();
        var camelCase = new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
        for (int seed = 1; seed <= 3; seed++)
        {
            var r = new SimGame { Seed = seed, MaxTurns = 15 }.Run();
            // What the game did, not how long it took or what it allocated on this machine.
            var line = JsonSerializer.Serialize(new
            {
                r.Seed, r.LevelReached, r.Turns, r.PlayerBalls, r.CoinsEarned, r.SimSeconds, r.Frames,
                r.LongestTurnSimSeconds, r.GameOver, r.StuckTurns, r.BallsOutside, r.Errors,
            }, camelCase);
            lines.Append(line).Append('\n');
        }
        output.WriteLine(lines.ToString());
        string digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(lines.ToString())));
        Assert.Equal(PinnedDigest, digest);
    }
}
