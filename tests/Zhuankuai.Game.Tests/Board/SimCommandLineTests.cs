/*
 * Checks the simulation runner from two sides: how arguments become SimOptions, and whether
 * splitting games over jobs changes how they play. The first class passes Invoke a callback that
 * only keeps the options, so no game runs. The second runs Main whole, reads the JSON lines it
 * prints and replays each seed alone for comparison. Both redirect a console stream, which the
 * whole process shares, so the previous writer is put back in a finally block.
 */
using Zhuankuai.Sim;

namespace Zhuankuai.Game.Tests.Board;

public sealed class SimCommandLineTests
{
    /// <summary>
    /// Options stays null unless Invoke reaches the callback, which tells a refused command line
    /// from an accepted one. The callback's 0 is the code expected back from a good line.
    /// </summary>
    private static (int Code, SimOptions? Options, string Error) Parse(params string[] args)
    {
        SimOptions? seen = null;
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            int code = SimCommandLine.Invoke(args, o =>
            {
                seen = o;
                return 0;
            });
            return (code, seen, error.ToString());
        }
        finally
        {
            Console.SetError(previous);
        }
    }

    [Fact]
    public void The_options_of_before_are_read_and_absent_ones_keep_their_defaults()
    {
        // The seed's value starts with a dash like an option name, yet must be read as a number.
        var (code, o, _) = Parse("--seed", "-7", "--games", "3", "--max-turns", "12", "--frame-delta", "0.02", "--jobs", "2");
        Assert.Equal(0, code);
        // The comparison is by value, so it also proves that the options not given here kept their
        // defaults.
        Assert.Equal(new SimOptions { Seed = -7, Games = 3, MaxTurns = 12, FrameDelta = 0.02f, Jobs = 2 }, o);
        Assert.Equal(new SimOptions(), Parse().Options);
        // A relative folder comes back as a full path, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("saved"), Parse("--save-to", "saved").Options!.SaveTo);
        Assert.Equal(25, Parse("--trace-turns-over", "25").Options!.TraceTurnsOver);
        Assert.Equal(20_050, Parse("--balls", "20050").Options!.Balls);
    }

    [Theory]
    [InlineData("--games abc", "--games")]
    [InlineData("--games 0", "--games")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--max-turns -1", "--max-turns")]
    [InlineData("--frame-delta 0", "--frame-delta")]
    [InlineData("--frame-delta NaN", "--frame-delta")]
    [InlineData("--jobs 100000", "--jobs")]
    [InlineData("--jobs", "--jobs")]
    [InlineData("--turns 5", "--turns")]
    [InlineData("--save-to here --jobs 2", "--save-to")]
    [InlineData("--trace-turns-over 0", "--trace-turns-over")]
    [InlineData("--balls 0", "--balls")]
    [InlineData("--balls 100001", "--balls")] // one past StoredBounds.BallsMax
    public void A_bad_value_is_an_error_naming_the_option_and_nothing_runs(string args, string named)
    {
        // Splitting at spaces makes "--jobs" alone an option without a value, while "--save-to
        // here --jobs 2" gives two options that are each well formed but refused together.
        var (code, o, error) = Parse(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Null(o);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }
}

public sealed class SimJobsTests
{
    [Fact]
    public void Games_split_over_jobs_play_as_in_one_process_and_the_summary_labels_its_figures()
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = Program.Main(["--seed", "5", "--games", "3", "--jobs", "2", "--max-turns", "4"]);
        }
        finally
        {
            Console.SetOut(previous);
        }
        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var camelCase = new System.Text.Json.JsonSerializerOptions { PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase };
        // Each line without the quoted word summary is one game's result.
        var games = lines.Where(l => !l.Contains("\"summary\"", StringComparison.Ordinal))
            .Select(l => System.Text.Json.JsonSerializer.Deserialize<SimResult>(l, camelCase)!)
            .ToList();
        // The lines must come in seed order, whichever job finishes first.
        Assert.Equal([5, 6, 7], games.Select(g => g.Seed));
        // Seeds 5 and 6 share a job (contiguous ranges): only 5 is that process's warm-up; 7 is the other's.
        Assert.Equal([true, false, true], games.Select(g => g.WarmUp));
        foreach (var g in games)
        {
            // Replays the seed alone in this process. Only figures of play are compared, as times
            // and allocations vary from run to run.
            var here = new SimGame { Seed = g.Seed, MaxTurns = 4 }.Run();
            Assert.Equal((here.LevelReached, here.Turns, here.PlayerBalls, here.CoinsEarned, here.Frames), (g.LevelReached, g.Turns, g.PlayerBalls, g.CoinsEarned, g.Frames));
            // The four groups must share out the frames after the opening with no gap or overlap,
            // so their sum is the total less the opening.
            Assert.Equal(g.Volley.Frames + g.VolleyEvents.Frames + g.TurnEnd.Frames + g.Aiming.Frames, g.Frames - g.OpeningFrames);
            Assert.True(g.VolleyEvents.Frames >= g.Turns, "every shot is a volley's event");
            Assert.InRange(g.OpeningFrames, 60, 300); // the start screen and the game view each fade in for a second
            Assert.True(g.TurnEnd.Frames > 0, "every turn has a turn end");
            Assert.Equal(g.Turns, g.TurnSeconds.Length);
            // The turn list holds seconds rounded to two decimals, so the longest is rounded
            // before comparing: 3.456 would be listed as 3.46.
            Assert.Equal(Math.Round(g.LongestTurnSimSeconds, 2), g.TurnSeconds.Max());
        }
        var summary = lines.Single(l => l.Contains("\"summary\"", StringComparison.Ordinal));
        var turns = System.Text.Json.JsonSerializer.Deserialize<SimSummary>(summary, camelCase)!.TurnLengths;
        // The summary pools the turns of all three games, so its count is their sum and its
        // maximum the longest turn of any game.
        Assert.Equal(games.Sum(g => g.Turns), turns.Turns);
        Assert.Equal(games.Max(g => g.TurnSeconds.Max()), turns.Max);
        Assert.InRange(turns.P50, games.Min(g => g.TurnSeconds.Min()), turns.P99);
        // Searched in the raw text, because deserializing would by default pass over a missing or
        // renamed label in silence.
        foreach (var label in new[] { "\"speedWholeGamesPerCore\"", "\"speedSteadyPerCore\"", "\"speedBatch\"", "\"volleyAllocation\"", "\"volleyEventAllocation\"", "\"turnEndAllocation\"", "\"aimingAllocation\"", "\"jobs\":2" })
            Assert.Contains(label, summary, StringComparison.Ordinal);
    }
}
