/*
 * Turns a parsed "report" command line into one ReportOptions record and passes it to the run
 * delegate. Build creates the option objects, adds them to the command, then captures the same
 * objects in the action, which reads each value back through them. An option therefore has to be
 * in the command's list as well as in the action to reach the report. Paths are made absolute
 * here, so the delegate gets none that depend on the current directory.
 */
using System.CommandLine;

namespace Zhuankuai.Sim.Report;

/// <summary>The "report" subcommand: plays the games and writes the balancing report.</summary>
public static class ReportCommandLine
{
    public static Command Build(Func<ReportOptions, int> run)
    {
        // Half the int range on either side leaves room for seed + i: the largest seed,
        // 1,073,741,823, plus 999,999 for the last of a million games stays far below
        // int.MaxValue.
        var seed = SimCommandLine.Ranged(new Option<int>("--seed")
        {
            Description = "Seed of the first game; game i plays with seed + i (both sides of a comparison play the same seeds)",
            DefaultValueFactory = _ => 1,
        }, int.MinValue / 2, int.MaxValue / 2);
        var games = SimCommandLine.Ranged(new Option<int>("--games")
        {
            Description = "Number of games to play (on each side of a comparison)",
            DefaultValueFactory = _ => 100,
        }, 1, 1_000_000);
        var maxTurns = SimCommandLine.Ranged(new Option<int>("--max-turns")
        {
            Description = "End a game after this many turns",
            DefaultValueFactory = _ => 5000,
        }, 1, 1_000_000);
        var jobs = SimCommandLine.Ranged(new Option<int>("--jobs", "-j")
        {
            Description = "Play the games in this many processes at once",
            DefaultValueFactory = _ => 1,
        }, 1, SimCommandLine.MaxJobs);
        var output = new Option<string>("--out")
        {
            Description = "Write the report to FILE",
            HelpName = "FILE",
            DefaultValueFactory = _ => "report.html",
        };
        var csv = new Option<string?>("--csv") { Description = "Also write one row per game to FILE", HelpName = "FILE" };
        var json = new Option<bool>("--json") { Description = "Print each game's JSON line and the summary line, as the default command does (side A's, then side B's)" };
        var tablesA = new Option<string?>("--tables-a")
        {
            Description = "Compare: table files for side A (any of the content folder's Data/ tables; the others are the shipped ones)",
            HelpName = "DIR",
        };
        var tablesB = new Option<string?>("--tables-b") { Description = "Compare: table files for side B", HelpName = "DIR" };

        var command = new Command("report", "Plays the games and writes one self-contained HTML balancing report; with --tables-a/--tables-b, compares two versions of the tables on the same seeds.")
        {
            seed, games, maxTurns, jobs, output, csv, json, tablesA, tablesB,
        };
        // The delegate's int is returned from the action, and System.CommandLine makes it the
        // result of the invocation. Progress isn't set here, so it stays null.
        command.SetAction(parse =>
        {
            // Read into locals first because null means the option wasn't given: Path.GetFullPath
            // throws on null, and ReportOptions.Compares tests the two table folders for null.
            var c = parse.GetValue(csv);
            var a = parse.GetValue(tablesA);
            var b = parse.GetValue(tablesB);
            return run(new ReportOptions
            {
                Seed = parse.GetValue(seed),
                Games = parse.GetValue(games),
                MaxTurns = parse.GetValue(maxTurns),
                Jobs = parse.GetValue(jobs),
                Out = Path.GetFullPath(parse.GetValue(output) ?? "report.html"),
                Csv = c == null ? null : Path.GetFullPath(c),
                Json = parse.GetValue(json),
                TablesA = a == null ? null : Path.GetFullPath(a),
                TablesB = b == null ? null : Path.GetFullPath(b),
            });
        });
        return command;
    }
}
