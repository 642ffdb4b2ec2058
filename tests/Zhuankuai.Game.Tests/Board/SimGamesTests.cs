using Zhuankuai.Sim;

namespace Zhuankuai.Game.Tests.Board;

public sealed class SimGamesTests
{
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
    public void The_same_seed_plays_the_same_game()
    {
        var a = new SimGame { Seed = 42, MaxTurns = 15 }.Run();
        var b = new SimGame { Seed = 42, MaxTurns = 15 }.Run();
        Assert.Equal((a.LevelReached, a.Turns, a.PlayerBalls, a.CoinsEarned, a.Frames), (b.LevelReached, b.Turns, b.PlayerBalls, b.CoinsEarned, b.Frames));
    }
}
