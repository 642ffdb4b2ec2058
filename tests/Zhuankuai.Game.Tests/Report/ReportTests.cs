/*
 * Checks the simulation report from the command line to the drawn page. One run of twenty seeded
 * games is shared by the tests in ReportTests, which compare its HTML, CSV and JSON lines with one
 * another and then open the page in a headless browser. The comparison tests write small table
 * folders, run the report over two sides and read the paired rows, exit code and error text back.
 * The remaining tests take the parts on their own: the interval arithmetic, the progress line, and
 * the option parser, which gets stub handlers so that no game is played.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Sim;
using Zhuankuai.Sim.Report;

namespace Zhuankuai.Game.Tests.Report;

/// <summary>One 20-game report with its CSV and JSON lines, made once for the tests that read it.</summary>
public sealed class TwentyGameReport : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so the folder exists by the time
    /// HtmlPath is first used there.
    /// </summary>
    public DirectoryInfo Folder { get; } = Directory.CreateTempSubdirectory("zhuankuai-report-");
    public string Html { get; }
    public string HtmlPath => Path.Combine(Folder.FullName, "report.html");
    public string[] Csv { get; }
    public string[] JsonLines { get; }
    public int Code { get; }

    /// <summary>
    /// Plays seeds 11 to 30 on four jobs. If the run writes no page or no CSV, the reads below
    /// throw and the tests sharing this fixture fail before they can look at Code.
    /// </summary>
    public TwentyGameReport()
    {
        var output = new StringWriter();
        Code = ReportRun.Run(new ReportOptions
        {
            Seed = 11, Games = 20, MaxTurns = 60, Jobs = 4, Json = true, Progress = false,
            Out = HtmlPath, Csv = Path.Combine(Folder.FullName, "games.csv"),
        }, output, new StringWriter());
        Html = File.ReadAllText(HtmlPath);
        Csv = File.ReadAllLines(Path.Combine(Folder.FullName, "games.csv"));
        // Splitting on the line feed alone may leave a carriage return at the end of a line; JSON
        // parsing takes that as white space.
        JsonLines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose() => Folder.Delete(recursive: true);
}

public sealed partial class ReportTests(TwentyGameReport report) : IClassFixture<TwentyGameReport>
{
    /// <summary>
    /// The order counts: the browser test compares this list, with "plot-" put before each id, with
    /// the sizes in the sequence they were read.
    /// </summary>
    private static readonly string[] PlotIds =
        ["levels", "survival", "turn-lengths", "turn-length-by-level", "balls-by-level", "pressure", "coins-per-game", "coins-per-level", "pick-ups", "ends"];

    [Fact]
    public void A_report_holds_every_plot_and_the_summary_references_nothing_outside_and_shows_the_json_summary()
    {
        Assert.Equal(0, report.Code);
        var html = report.Html;
        foreach (var id in PlotIds)
        {
            // Singleline lets the dot cross line breaks, and the lazy group stops at the first
            // closing tag, so one plot's match can't take in the next plot.
            var figure = Regex.Match(html, $"<figure id=\"{id}\">(.*?)</figure>", RegexOptions.Singleline);
            Assert.True(figure.Success, $"no plot {id}");
            Assert.Contains("<svg class=\"plot\"", figure.Value, StringComparison.Ordinal);
            Assert.Matches("<figcaption>[^<]{20,}</figcaption>", figure.Value);
            // Frame and axes could account for a few paths, so a single path is not enough: six is
            // the least that passes.
            Assert.True(Regex.Count(figure.Value, "<path") > 5, $"plot {id} draws nothing");
        }
        // Nothing to fetch: no script, no linked style or picture, no address but the SVG namespaces and this page's own ids.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("@import", html, StringComparison.OrdinalIgnoreCase);
        // The lookahead lets through references that start with #: href="#a" passes and
        // href="a.css" is caught. Selecting the values puts the offending text into the failure
        // message.
        Assert.Empty(Regex.Matches(html, @"\b(src|href|xlink:href)\s*=\s*""(?!#)[^""]*""").Select(m => m.Value));
        Assert.Empty(Regex.Matches(html, @"url\((?!#)[^)]*\)").Select(m => m.Value));
        // Namespace declarations hold http addresses that are names and are not fetched. They have
        // to go first, or the next pattern would report them.
        var unnamespaced = Regex.Replace(html, @"xmlns(:\w+)?=""[^""]*""", string.Empty);
        Assert.Empty(Regex.Matches(unnamespaced, @"\b(https?|file|ftp):|[""'(]//").Select(m => m.Value).Distinct());

        var summaryLine = report.JsonLines.Single(l => l.StartsWith("{\"summary\"", StringComparison.Ordinal));
        var summary = JsonNode.Parse(summaryLine)!;
        // A summary cell carries its figure's dotted path in data-figure. The count check below
        // matters because a pattern that matched nothing would skip the loop and pass.
        var cells = Regex.Matches(html, "<td class=\"num\" data-figure=\"([^\"]+)\" data-side=\"[^\"]+\">([^<]*)</td>");
        Assert.Equal(ReportHtml.SummaryRows.Length, cells.Count);
        foreach (Match cell in cells)
        {
            // Walks the path one key at a time, so "a.b" reads summary["a"]["b"]. A missing key
            // gives null, which the remaining steps pass on to the assertion below.
            var node = cell.Groups[1].Value.Split('.').Aggregate((JsonNode?)summary, (n, key) => n?[key]);
            Assert.True(node != null, $"the JSON summary has no {cell.Groups[1].Value}");
            // No tolerance is given: the printed text must parse to the same double as the JSON,
            // so rounding a figure on the page alone breaks this.
            Assert.Equal(node!.GetValue<double>(), double.Parse(cell.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        Assert.Equal(20, summary["games"]!.GetValue<int>());
        Assert.Contains(BuildStamp.Version, html, StringComparison.Ordinal);
        Assert.Matches("commit ([0-9a-f]{7,}|unknown)", html);
        Assert.Matches("zhuangkuaiLevelLife.txt</td><td>shipped content</td><td class=\"hash\">[0-9a-f]{64}<", html);
    }

    [Fact]
    public void The_csv_has_one_row_per_game_with_every_figure_of_its_json_line()
    {
        // Property matching is case-sensitive by default. Without this policy "levelReached" would
        // not reach LevelReached, and the property would keep its default.
        var camelCase = new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
        var games = report.JsonLines.Where(l => !l.StartsWith("{\"summary\"", StringComparison.Ordinal))
            .Select(l => (Line: JsonNode.Parse(l)!, Game: JsonSerializer.Deserialize<SimResult>(l, camelCase)!)).ToList();
        // The games come out in seed order, 11 to 30, although four jobs play them; the row lookup
        // by index below depends on the same order.
        Assert.Equal(Enumerable.Range(11, 20), games.Select(g => g.Game.Seed));
        var header = report.Csv[0].Split(',');
        Assert.Equal(21, report.Csv.Length);
        // Checks one way only: a name in the first game's JSON must be a CSV column, while the CSV
        // may have further columns.
        foreach (var name in Flatten(games[0].Line, string.Empty))
            Assert.Contains(name, header);
        // IndexOf gives -1 for a missing column, and the row lookups below would then throw.
        int seed = Array.IndexOf(header, "seed"), level = Array.IndexOf(header, "levelReached"), turnLevels = Array.IndexOf(header, "turnLevels");
        for (int i = 0; i < games.Count; i++)
        {
            // A plain split works only while no field holds a comma, which is why the levels per
            // turn are expected joined by spaces.
            var row = report.Csv[i + 1].Split(',');
            Assert.Equal(row.Length, header.Length);
            Assert.Equal(games[i].Game.Seed.ToString(CultureInfo.InvariantCulture), row[seed]);
            Assert.Equal(games[i].Game.LevelReached.ToString(CultureInfo.InvariantCulture), row[level]);
            Assert.Equal(string.Join(' ', games[i].Game.TurnLevels), row[turnLevels]);
        }
        // What the recorder keeps per shot lines up with the turns played, one level a turn.
        foreach (var (_, g) in games)
        {
            Assert.All(new[] { g.TurnLevels.Length, g.TurnBalls.Length, g.TurnBoardLives.Length, g.TurnCoins.Length }, n => Assert.Equal(g.Turns, n));
            // Levels rise by one a turn from wherever the game starts: a first level of 1 and four
            // turns must give 1, 2, 3, 4. Reading the first entry needs a game of at least one
            // turn.
            Assert.Equal(Enumerable.Range(g.TurnLevels[0], g.Turns), g.TurnLevels);
            Assert.True(g.PickUps.ExtraBall > 0, $"seed {g.Seed} took no extra ball in {g.Turns} turns");
            Assert.InRange(g.PickUps.Coin, 0, g.CoinsEarned);
            // Only finished games need an end kind; one stopped by the turn limit may have none.
            Assert.True(!g.GameOver || g.EndKind != null, $"seed {g.Seed} ended with no numbered block in the bottom row");
        }
    }

    /// <summary>
    /// Gives the dotted column names of a JSON object, so {"a":{"b":1},"c":[2,3]} yields "a.b" and
    /// "c". Arrays and nulls count as one value, and an empty inner object yields nothing.
    /// </summary>
    private static IEnumerable<string> Flatten(JsonNode node, string prefix)
    {
        foreach (var (key, value) in node.AsObject())
        {
            if (value is JsonObject inner)
                foreach (var n in Flatten(inner, prefix + key + ".")) yield return n;
            else yield return prefix + key;
        }
    }

    [Fact]
    public async Task The_report_loads_in_a_real_browser_without_a_console_problem_and_every_plot_is_drawn()
    {
        var load = await HeadlessChromium.Open(report.HtmlPath, "svg.plot", TimeSpan.FromSeconds(60));
        Assert.Empty(load.ConsoleProblems);
        // Compares ids and order together, so a plot that is missing, extra or moved fails here
        // before the sizes are looked at.
        Assert.Equal(PlotIds.Select(id => "plot-" + id), load.Sizes.Select(s => s.Id));
        Assert.All(load.Sizes, s => Assert.True(s.Width > 300 && s.Height > 150, $"{s.Id} is drawn {s.Width} × {s.Height}"));

        // The same reading sees a page the browser complains about, and a plot that takes no room.
        var broken = Path.Combine(report.Folder.FullName, "broken.html");
        // A page with known faults, a missing picture and a zero-sized plot, shows that the loader
        // can report them. Without it, a loader that never noticed anything would satisfy the
        // empty problem list above.
        File.WriteAllText(broken, "<!DOCTYPE html><html><body><img src=\"missing.png\"><svg class=\"plot\" id=\"p\" width=\"0\" height=\"0\"></svg></body></html>");
        var seen = await HeadlessChromium.Open(broken, "svg.plot", TimeSpan.FromSeconds(60));
        Assert.NotEmpty(seen.ConsoleProblems);
        Assert.Equal([("p", 0.0, 0.0)], seen.Sizes);
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so a case starts with an empty folder and can't
/// read a compare.html left by another.
/// </summary>
public sealed class ReportComparisonTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zhuankuai-compare-");

    public void Dispose() => _folder.Delete(recursive: true);

    private static string Shipped(string name) => Path.Combine(AssetStore.DefaultContentRoot(), "Data", name);

    /// <summary>
    /// Runs both table folders from seed 1 on and returns what a caller of the program would see.
    /// Error text is captured, and standard output is dropped.
    /// </summary>
    private (int Code, string Html, string Errors) Compare(string a, string b, int games, int maxTurns, int jobs = 4)
    {
        var errors = new StringWriter();
        var output = Path.Combine(_folder.FullName, "compare.html");
        int code = ReportRun.Run(new ReportOptions
        {
            Seed = 1, Games = games, MaxTurns = maxTurns, Jobs = jobs, Progress = false, TablesA = a, TablesB = b, Out = output,
        }, TextWriter.Null, errors);
        // A refused run may leave no page, so a missing file becomes an empty string; the
        // malformed-table test relies on that.
        return (code, File.Exists(output) ? File.ReadAllText(output) : string.Empty, errors.ToString());
    }

    /// <summary>
    /// Makes one side's table folder. It need not hold a full set of tables: callers pass one file
    /// or none at all.
    /// </summary>
    private string Side(string name, params (string File, string Text)[] files)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_folder.FullName, name)).FullName;
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(dir, file), text);
        return dir;
    }

    /// <summary>
    /// Reads the paired rows from their data attributes, which the pattern expects in this order:
    /// figure, mean, low, high.
    /// </summary>
    private static IEnumerable<(string Figure, double Mean, double Low, double High)> Paired(string html) =>
        Regex.Matches(html, "<tr data-figure=\"([^\"]+)\" data-mean=\"([^\"]+)\" data-low=\"([^\"]+)\" data-high=\"([^\"]+)\"")
            .Select(m => (m.Groups[1].Value, D(m.Groups[2].Value), D(m.Groups[3].Value), D(m.Groups[4].Value)));

    /// <summary>
    /// Parses with the invariant culture, so a machine that writes decimal commas reads the same
    /// numbers.
    /// </summary>
    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    [Fact]
    public void A_table_folder_compared_with_itself_shows_no_difference()
    {
        // Both sides get the same folder, so equal seeds must play equal games and the differences
        // can be compared with exact zeros.
        var same = Side("same", (TableCheck.LevelLife, File.ReadAllText(Shipped(TableCheck.LevelLife))));
        var (code, html, errors) = Compare(same, same, games: 6, maxTurns: 25);
        Assert.True(code == 0, errors);
        var rows = Paired(html).ToList();
        // The count comes first because Assert.All passes on an empty list.
        Assert.Equal(ReportHtml.PairedRows.Length, rows.Count);
        Assert.All(rows, r => Assert.Equal((r.Figure, 0.0, 0.0, 0.0), r));
        Assert.Contains("No change in difficulty", html, StringComparison.Ordinal);
        // Both sides are drawn over each other in every plot.
        foreach (Match figure in Regex.Matches(html, "<figure id=\"[^\"]+\">.*?</figure>", RegexOptions.Singleline))
        {
            Assert.Contains("#1F6FB4", figure.Value, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("#E8710A", figure.Value, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void Doubled_level_lives_end_games_earlier_with_an_interval_that_leaves_zero_out()
    {
        var shipped = File.ReadAllLines(Shipped(TableCheck.LevelLife));
        // The first line holds the levels and the second their life factors. Only the factors are
        // doubled: "10,12" becomes "20,24" under unchanged levels.
        var doubled = string.Join(',', shipped[1].Split(',').Select(v => (2 * int.Parse(v, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture)));
        var b = Side("doubled", (TableCheck.LevelLife, shipped[0] + "\n" + doubled + "\n"));
        // The factors raise only the first blocks of every tenth row: about six levels in a game of fifty, so it
        // takes a couple of hundred seeds to tell from the games' spread.
        var (code, html, errors) = Compare(Side("shipped"), b, games: 200, maxTurns: 400, jobs: 8);
        Assert.True(code == 0, errors);
        var level = Paired(html).Single(r => r.Figure == "level reached");
        // Differences are side B minus side A, so games that end earlier give negative values.
        // With the upper bound below zero, the whole interval is.
        Assert.True(level.High < 0, $"level reached moved by {level.Mean} ({level.Low} to {level.High})");
        Assert.Contains("Difficulty went up", html, StringComparison.Ordinal);
        Assert.Matches("data-clear=\"true\"", html);
    }

    [Theory]
    [InlineData(TableCheck.LevelLife, "0,30,60\n10,x,15\n", 2, "\"x\" is not a whole number")]
    [InlineData(TableCheck.LevelLife, "\n\n0,30,60\n10,12\n", 4, "no life factor under level 60")]
    [InlineData(TableCheck.BlockTypes, "t\nh\n-,-,-,1,15\nempty,empty,0,64,52\nsquare,block,1,26\n", 5, "4 fields")]
    [InlineData(TableCheck.BlockTypes, "t\nh\n-,-,-,1\nempty,empty,0,64\n\nsquare,block,1,26\n", 5, "blank line")]
    [InlineData(TableCheck.Balls, "h\nt\nTextures/Balls/\nclassic,0,C,k,s,i,0,0,1,0,10\nsun,0,S,k,-,i,200,0,1,0,10\n", 5, "ball id 0 is listed twice")]
    [InlineData(TableCheck.Prices, "t\nh\nty\n1,0,R,a,b,n,$1,1\n2,lots,B,a,b,n,$1,1\n", 5, "coins")]
    public void A_malformed_table_stops_the_run_with_its_file_and_line(string file, string text, int line, string reason)
    {
        var bad = Side("bad", (file, text));
        var (code, html, errors) = Compare(Side("good"), bad, games: 2, maxTurns: 2);
        Assert.Equal(2, code);
        // An empty string means no page was written, so the tables are refused before any output
        // appears.
        Assert.Equal(string.Empty, html);
        Assert.Contains($"{Path.Combine(bad, file)}:{line}: ", errors, StringComparison.Ordinal);
        Assert.Contains(reason, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_no_table_stops_the_run_and_the_shipped_tables_all_read()
    {
        var (code, _, errors) = Compare(Side("typo", ("zhuangkuaiLevelLive.txt", "0\n10\n")), Side("none"), games: 1, maxTurns: 1);
        Assert.Equal(2, code);
        Assert.Contains("zhuangkuaiLevelLive.txt:0: not a table the game reads", errors, StringComparison.Ordinal);
        // There is no assertion here: a table that Check refused by throwing would fail the test.
        foreach (var name in TableCheck.Names) TableCheck.Check(name, name, File.ReadAllText(Shipped(name)));
    }
}

public sealed class PairedDifferenceTests
{
    [Fact]
    public void The_interval_is_students_t_over_the_paired_differences()
    {
        // Differences 1 to 5: mean 3, standard error √(2.5 / 5), t(4) = 2.7764.
        var d = PairedDifference.Of([10, 10, 10, 10, 10], [11, 12, 13, 14, 15]);
        // The squared deviations 4, 1, 0, 1, 4 sum to 10, and over 4 degrees of freedom that gives
        // the variance 2.5. The interval is 3 ± 1.963, about 1.037 to 4.963, which leaves zero out
        // and so is clear.
        Assert.Equal(3, d.Mean, 9);
        Assert.Equal(3 - 2.7764 * Math.Sqrt(0.5), d.Low, 3);
        Assert.Equal(3 + 2.7764 * Math.Sqrt(0.5), d.High, 3);
        Assert.True(d.Clear);
        // Differences 1, -1 and 0 have mean 0, so the interval lies around zero and is not clear.
        Assert.False(PairedDifference.Of([1, 2, 3], [2, 1, 3]).Clear);
        // Runs from one degree of freedom, where the value is largest, to 100000, where it has
        // come down to the normal distribution's 1.960.
        foreach (var (df, t) in new[] { (1, 12.706), (10, 2.228), (11, 2.201), (20, 2.086), (30, 2.042), (100, 1.984), (100000, 1.960) })
            Assert.Equal(t, PairedDifference.StudentT975(df), 3);
    }
}

public sealed class ProgressBarTests
{
    [Fact]
    public void The_bar_says_games_done_of_total_the_rate_and_the_time_left()
    {
        // 412 of 1000 fills 12.36 of the 30 cells, drawn as 12. Over 10 seconds that is 41.2 games
        // a second, and the 588 games left need 14.3 seconds, shown rounded up as 0:15.
        Assert.Equal("[############..................]    412/1000 games    41.2 games/s 0:15 left ", ProgressBar.Line(412, 1000, 10));
        Assert.StartsWith("[##############################]   1000/1000 games", ProgressBar.Line(1000, 1000, 25), StringComparison.Ordinal);
        // A run that ends within its first second draws nothing, not even the line's end.
        var terminal = new StringWriter();
        var quick = new ProgressBar(2, terminal);
        quick.Tick();
        quick.Tick();
        quick.Finish();
        Assert.Equal(string.Empty, terminal.ToString());
    }
}

public sealed class ReportCommandLineTests
{
    /// <summary>
    /// Runs the real parser with stub handlers: the runner answers 9, and the report handler keeps
    /// its options and answers 0. Options therefore stays null unless the report handler was
    /// reached.
    /// </summary>
    private static (int Code, ReportOptions? Options, string Error) Parse(params string[] args)
    {
        ReportOptions? seen = null;
        var error = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even if parsing throws.
        Console.SetError(error);
        try
        {
            int code = SimCommandLine.Invoke(args, _ => 9, o =>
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
    public void The_report_subcommand_reads_its_options_and_a_bad_one_is_an_error_naming_it()
    {
        var (code, o, _) = Parse("report", "--seed", "4", "--games", "30", "--max-turns", "50", "--jobs", "3", "--out", "r.html",
            "--csv", "g.csv", "--json", "--tables-a", "old", "--tables-b", "new");
        Assert.Equal(0, code);
        // Two separate instances are compared, which needs ReportOptions to compare by value.
        // Relative paths are expected in full form.
        Assert.Equal(new ReportOptions
        {
            Seed = 4, Games = 30, MaxTurns = 50, Jobs = 3, Out = Path.GetFullPath("r.html"), Csv = Path.GetFullPath("g.csv"), Json = true,
            TablesA = Path.GetFullPath("old"), TablesB = Path.GetFullPath("new"),
        }, o);
        Assert.Equal(new ReportOptions(), Parse("report").Options);
        // Covers a number out of range, a value that is no number and an unknown option.
        foreach (var (args, named) in new[] { ("report --games 0", "--games"), ("report --jobs x", "--jobs"), ("report --frames 2", "--frames") })
        {
            var (bad, none, error) = Parse(args.Split(' '));
            Assert.Equal(2, bad);
            // Null shows that parsing stopped before the report handler was called.
            Assert.Null(none);
            Assert.Contains(named, error, StringComparison.Ordinal);
        }
        // The default command is still the runner's, and plays with a content folder only if there is one.
        Assert.Equal(9, Parse("--games", "2").Code);
        Assert.Contains("--content", Parse("--content", "/no/such/folder").Error, StringComparison.Ordinal);
    }
}
