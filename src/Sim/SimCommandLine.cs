using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Sim;

/// <summary>What the runner's command line asked for.</summary>
public sealed record SimOptions
{
    public int Seed { get; init; } = 1;
    public int Games { get; init; } = 1;
    public int MaxTurns { get; init; } = 5000;
    public float FrameDelta { get; init; } = 1f / 60f;
    public string? SaveTo { get; init; }
    public int Jobs { get; init; } = 1;
    /// <summary>Name what allocates in volley frames (one process only).</summary>
    public bool AllocationSites { get; init; }
    /// <summary>Describe the balls of turns longer than this many seconds; 0 for none.</summary>
    public double TraceTurnsOver { get; init; }
    /// <summary>The content folder to play with; null for the shipped one.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>Play on with this many balls in the saved game; 0 leaves the saved game as it is.</summary>
    public int Balls { get; init; }
}

/// <summary>
/// The runner's options, parsed by System.CommandLine: help text, and an error naming the option for a
/// value that is not a number or out of range (never an exception).
/// </summary>
public static class SimCommandLine
{
    /// <summary>More workers than this would only queue on the cores.</summary>
    public const int MaxJobs = 256;

    private static readonly Option<int> Seed = Ranged(new Option<int>("--seed")
    {
        Description = "Seed of the first game; game i plays with seed + i, so a seed replays the same games",
        DefaultValueFactory = _ => 1,
    }, int.MinValue / 2, int.MaxValue / 2);

    private static readonly Option<int> Games = Ranged(new Option<int>("--games")
    {
        Description = "Number of games to play",
        DefaultValueFactory = _ => 1,
    }, 1, 1_000_000);

    private static readonly Option<int> MaxTurns = Ranged(new Option<int>("--max-turns")
    {
        Description = "End a game after this many turns",
        DefaultValueFactory = _ => 5000,
    }, 1, 1_000_000);

    private static readonly Option<float> FrameDelta = new("--frame-delta")
    {
        Description = "Seconds of game time per frame",
        DefaultValueFactory = _ => 1f / 60f,
    };

    private static readonly Option<string?> SaveTo = new("--save-to")
    {
        Description = "Play in DIR and keep the saved game there (one game; pair with --max-turns)",
        HelpName = "DIR",
    };

    private static readonly Option<int> Jobs = Ranged(new Option<int>("--jobs", "-j")
    {
        Description = "Play the games in this many processes at once (one per core is the fastest)",
        DefaultValueFactory = _ => 1,
    }, 1, MaxJobs);

    private static readonly Option<bool> Sites = new("--alloc-sites")
    {
        Description = "After the summary, list what allocated in volley frames: each component call, routine and contact handler by type",
    };

    private static readonly Option<double> TraceTurns = new("--trace-turns-over")
    {
        Description = "On standard error, describe the balls still flying in every turn longer than this many seconds (their heading, heights and bounces) and the board",
        HelpName = "SECONDS",
    };

    private static readonly Option<string?> Content = new("--content")
    {
        Description = "Play with the content folder DIR (the game's assets/ layout) instead of the one beside the program",
        HelpName = "DIR",
    };
    private static readonly Option<int> Balls = Ranged(new Option<int>("--balls")
    {
        Description = "Before the game loads, give the saved game this many balls (its level raised to the least that holds them): "
            + "with --save-to DIR it plays on DIR's board, otherwise on an empty one",
        HelpName = "N",
    }, 1, StoredBounds.BallsMax);

    static SimCommandLine()
    {
        FrameDelta.CustomParser = r =>
        {
            if (float.TryParse(r.Tokens[^1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 1) return v;
            r.AddError("--frame-delta needs a number of seconds, more than 0 and at most 1");
            return 0;
        };
        TraceTurns.CustomParser = r =>
        {
            if (double.TryParse(r.Tokens[^1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= SimGame.StuckTurnSeconds) return v;
            r.AddError($"--trace-turns-over needs a number of seconds, more than 0 and at most {SimGame.StuckTurnSeconds}");
            return 0;
        };
    }

    /// <summary>Parses and runs; a mistake on the command line prints what was wrong and returns 2.</summary>
    public static int Invoke(IReadOnlyList<string> args, Func<SimOptions, int> run, Func<Report.ReportOptions, int>? runReport = null)
    {
        var parse = Build(run, runReport ?? (_ => 2)).Parse(args);
        if (parse.Errors.Count == 0) return parse.Invoke();
        foreach (var e in parse.Errors) Console.Error.WriteLine($"Zhuankuai.Sim: {e.Message}");
        Console.Error.WriteLine("Try --help.");
        return 2;
    }

    /// <summary>The root command; its action gets the parsed options.</summary>
    public static RootCommand Build(Func<SimOptions, int> run, Func<Report.ReportOptions, int> runReport)
    {
        var root = new RootCommand("Plays whole games headless with an aiming bot; prints one JSON line per game and a summary line.")
        {
            Seed, Games, MaxTurns, FrameDelta, SaveTo, Jobs, Sites, TraceTurns, Content, Balls,
        };
        root.Subcommands.Add(Report.ReportCommandLine.Build(runReport));
        root.Validators.Add(r =>
        {
            // Two processes on one preference store would fight over it.
            if (r.GetValue(SaveTo) != null && r.GetValue(Jobs) > 1)
                r.AddError("--save-to plays in one folder: use it with --jobs 1");
            if (r.GetValue(Content) is { } content && !Directory.Exists(content))
                r.AddError($"--content: no folder {content}");
            if (r.GetValue(Sites) && r.GetValue(Jobs) > 1)
                r.AddError("--alloc-sites looks inside this process: use it with --jobs 1");
        });
        root.SetAction(parse => run(Read(parse)));
        return root;
    }

    public static SimOptions Read(ParseResult parse)
    {
        var saveTo = parse.GetValue(SaveTo);
        var content = parse.GetValue(Content);
        return new SimOptions
        {
            Seed = parse.GetValue(Seed),
            Games = parse.GetValue(Games),
            MaxTurns = parse.GetValue(MaxTurns),
            FrameDelta = parse.GetValue(FrameDelta),
            SaveTo = saveTo == null ? null : Path.GetFullPath(saveTo),
            Jobs = parse.GetValue(Jobs),
            AllocationSites = parse.GetValue(Sites),
            TraceTurnsOver = parse.GetValue(TraceTurns),
            ContentRoot = content == null ? null : Path.GetFullPath(content),
            Balls = parse.GetValue(Balls),
        };
    }

    // A parser of our own, so a word or an out-of-range number is an error that names the option.
    internal static Option<int> Ranged(Option<int> option, int min, int max)
    {
        option.CustomParser = r =>
        {
            if (int.TryParse(r.Tokens[^1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
            r.AddError($"{option.Name} needs a whole number from {min} to {max}");
            return min;
        };
        return option;
    }
}
