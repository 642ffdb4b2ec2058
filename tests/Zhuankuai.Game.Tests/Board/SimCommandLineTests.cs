using Zhuankuai.Sim;

namespace Zhuankuai.Game.Tests.Board;

public sealed class SimCommandLineTests
{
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
        var (code, o, _) = Parse("--seed", "-7", "--games", "3", "--max-turns", "12", "--frame-delta", "0.02", "--jobs", "2");
        Assert.Equal(0, code);
        Assert.Equal(new SimOptions { Seed = -7, Games = 3, MaxTurns = 12, FrameDelta = 0.02f, Jobs = 2 }, o);
        Assert.Equal(new SimOptions(), Parse().Options);
        Assert.Equal(Path.GetFullPath("saved"), Parse("--save-to", "saved").Options!.SaveTo);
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
    public void A_bad_value_is_an_error_naming_the_option_and_nothing_runs(string args, string named)
    {
        var (code, o, error) = Parse(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Null(o);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }
}
