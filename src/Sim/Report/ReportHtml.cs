/*
 * Builds the balancing report's page as one string from the run's options, the sides' results and
 * the finished plots. Write appends the sections in reading order to a single StringBuilder, which
 * Comparison and Fact also write into; nothing is kept between calls. With two sides, Comparison
 * pairs the games by seed and hands the paired figures to PairedDifference, and Verdict puts the
 * result for the level into words. Labels, names and captions go through E, while the plots' SVG
 * goes in as it is. In the comparison, visible figures are rounded by Num and the data attributes
 * keep full precision through R.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Zhuankuai.Sim.Report;

/// <summary>What the report's header tells about the run.</summary>
public sealed record ReportRunInfo(ReportOptions Options, DateTime Started, double PlaySeconds);

/// <summary>
/// Writes the report as one HTML file that needs nothing else: inline CSS that follows the reader's light or
/// dark setting, the plots as inline SVG, no script. Summary cells carry their JSON names (data-figure) and side.
/// </summary>
public static class ReportHtml
{
    /// <summary>The summary table's rows: label, the JSON summary's name, the figure.</summary>
    public static readonly (string Label, string Json, Func<SimSummary, double> Figure)[] SummaryRows =
    [
        ("games", "games", s => s.Games),
        ("level reached, mean", "levelMean", s => s.LevelMean),
        ("level reached, median", "levelMedian", s => s.LevelMedian),
        ("level reached, p10", "levelP10", s => s.LevelP10),
        ("level reached, p90", "levelP90", s => s.LevelP90),
        ("level reached, lowest", "levelMin", s => s.LevelMin),
        ("level reached, highest", "levelMax", s => s.LevelMax),
        ("longest turn (game s)", "longestTurnSimSeconds", s => s.LongestTurnSimSeconds),
        ("turn length p50 (game s)", "turnLengths.p50", s => s.TurnLengths.P50),
        ("turn length p99 (game s)", "turnLengths.p99", s => s.TurnLengths.P99),
        ("games over", "gameOvers", s => s.GameOvers),
        ("errors", "errors", s => s.Errors),
        ("stuck turns", "stuckTurns", s => s.StuckTurns),
        ("balls outside the board", "ballsOutside", s => s.BallsOutside),
        ("speed, game s per wall s of the batch", "speedBatch", s => s.SpeedBatch),
        ("speed, game s per wall s of one core", "speedWholeGamesPerCore", s => s.SpeedWholeGamesPerCore),
    ];

    /// <summary>The per-game figures compared seed by seed: label, figure, whether more of it means an easier game.</summary>
    public static readonly (string Label, Func<SimResult, double> Figure)[] PairedRows =
    [
        ("level reached", g => g.LevelReached),
        ("turns played", g => g.Turns),
        ("player's balls at the end", g => g.PlayerBalls),
        ("coins earned", g => g.CoinsEarned),
        ("mean turn length (game s)", ReportFigures.MeanTurnSeconds),
        ("longest turn (game s)", g => g.LongestTurnSimSeconds),
        ("pick-ups taken", g => ReportFigures.PickUpKinds.Sum(k => k.Count(g.PickUps))),
    ];

    /// <summary>
    /// Exactly two sides switch on the comparison and the colour legend; with any other number the
    /// page has the tables, summary and plots alone. The first side is the baseline, as differences
    /// are taken as sides[1] minus sides[0]. The page is only returned, so saving it is up to the
    /// caller.
    /// </summary>
    public static string Write(ReportRunInfo run, IReadOnlyList<ReportSide> sides, IReadOnlyList<PlotFigure> plots)
    {
        // Starts with room for 1,048,576 characters, which spares the builder many small growth
        // steps while the plots' long SVG text is appended.
        var html = new StringBuilder(1 << 20);
        var o = run.Options;
        html.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
            .Append("<meta name=\"color-scheme\" content=\"light dark\">\n")
            .Append("<title>Zhuankuai balancing report</title>\n<style>\n").Append(Style).Append("</style>\n</head>\n<body>\n");
        html.Append("<h1>Zhuankuai balancing report</h1>\n");
        html.Append("<table class=\"facts\">\n");
        Fact(html, "version", $"{BuildStamp.Version} (commit {BuildStamp.Commit})");
        // The format only appends the letters UTC and converts nothing, so Started has to hold a
        // UTC time already.
        Fact(html, "run", $"{run.Started.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)}, games played in {Num(run.PlaySeconds)} s");
        Fact(html, "parameters", $"seed {o.Seed} (game i plays seed {o.Seed} + i), {o.Games} games per side, at most {o.MaxTurns} turns, {o.Jobs} jobs");
        Fact(html, "command", "Zhuankuai.Sim " + string.Join(' ', CommandLine(o)));
        html.Append("</table>\n");

        html.Append("<h2>Tables</h2>\n<table class=\"tables\">\n<tr><th>side</th><th>table</th><th>from</th><th>SHA-256</th></tr>\n");
        foreach (var side in sides)
            foreach (var t in side.Tables)
                html.Append("<tr><td>").Append(E(side.Label)).Append("</td><td>").Append(E(t.Name)).Append("</td><td>")
                    .Append(t.Shipped ? "shipped content" : E(t.Source)).Append("</td><td class=\"hash\">").Append(t.Sha256).Append("</td></tr>\n");
        html.Append("</table>\n");

        if (sides.Count == 2) Comparison(html, sides[0], sides[1]);

        html.Append("<h2>Summary</h2>\n<table class=\"summary\">\n<tr><th>figure</th>");
        foreach (var side in sides) html.Append("<th>").Append(E(side.Label)).Append("</th>");
        html.Append("</tr>\n");
        // One row per figure and one cell per side. The JSON name and the side's label together
        // identify a cell, so renaming an entry of SummaryRows also changes what a reader of the
        // data attributes has to look for.
        foreach (var (label, json, figure) in SummaryRows)
        {
            html.Append("<tr><td>").Append(E(label)).Append("</td>");
            // The figure is written unrounded and in the invariant culture, so the cell's text can
            // be parsed back: 12.3456 stays 12.3456, where Num would show 12.35.
            foreach (var side in sides)
                html.Append("<td class=\"num\" data-figure=\"").Append(json).Append("\" data-side=\"").Append(E(side.Label)).Append("\">")
                    .Append(figure(side.Summary).ToString(CultureInfo.InvariantCulture)).Append("</td>");
            html.Append("</tr>\n");
        }
        html.Append("</table>\n");

        html.Append("<h2>Plots</h2>\n");
        if (sides.Count == 2)
            html.Append("<p class=\"legend\"><span class=\"swatch a\"></span>").Append(E(sides[0].Label))
                .Append(" <span class=\"swatch b\"></span>").Append(E(sides[1].Label)).Append("</p>\n");
        // Id and Svg go in unencoded: the SVG is markup already, and encoding it would show its
        // source as text. The figure takes the bare id, such as levels, and ReportPlots.Inline
        // names the drawing inside it plot-levels, so the two don't clash.
        foreach (var p in plots)
            html.Append("<figure id=\"").Append(p.Id).Append("\">\n<h3>").Append(E(p.Title)).Append("</h3>\n").Append(p.Svg)
                .Append("\n<figcaption>").Append(E(p.Caption)).Append("</figcaption>\n</figure>\n");
        html.Append("</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>The sentence that says which way difficulty moved, from the paired level reached.</summary>
    public static string Verdict(PairedDifference level, string a, string b)
    {
        string interval = $"mean of the paired differences {Num(level.Mean)} levels, 95 % interval {Num(level.Low)} to {Num(level.High)}, {level.Pairs} seeds";
        // An unclear result has two wordings: a mean and both bounds of exactly zero count as no
        // change at all, and anything else quotes the interval.
        if (!level.Clear)
            return level.Mean == 0 && level.Low == 0 && level.High == 0
                ? $"No change in difficulty: every seed reached the same level with {b} as with {a}."
                : $"No clear change in difficulty between {a} and {b} ({interval}): the interval includes zero.";
        // The mean is b minus a, so a negative one says that games end sooner with b, which is
        // harder. A mean of -2.5 is printed as "2.5 levels earlier": the words carry the
        // direction, so the sign is dropped.
        return level.Mean < 0
            ? $"Difficulty went up: with {b} games end {Num(-level.Mean)} levels earlier than with {a} ({interval})."
            : $"Difficulty went down: with {b} games last {Num(level.Mean)} levels longer than with {a} ({interval}).";
    }

    /// <summary>
    /// Needs the two sides in baseline, candidate order. Swapping them flips the sign of each
    /// difference and with it the direction the verdict names.
    /// </summary>
    private static void Comparison(StringBuilder html, ReportSide a, ReportSide b)
    {
        // Looked up by seed, so the two lists needn't be in the same order. ToDictionary throws if
        // side A holds a seed twice.
        var byA = a.Games.ToDictionary(g => g.Seed);
        // A seed found on one side only is dropped: with seeds 1, 2, 3 in A and 2, 3, 4 in B, the
        // pairs are 2 and 3. The means in this table cover the pairs alone and can then differ
        // from those in the summary.
        var pairs = b.Games.Where(g => byA.ContainsKey(g.Seed)).Select(g => (A: byA[g.Seed], B: g)).ToList();
        // The verdict rests on the first entry of PairedRows, so the level reached has to stay
        // there. Both lists are projected from pairs, which keeps the same seed at the same index
        // in each.
        var level = PairedDifference.Of(pairs.Select(p => PairedRows[0].Figure(p.A)).ToList(), pairs.Select(p => PairedRows[0].Figure(p.B)).ToList());
        html.Append("<h2>Comparison</h2>\n<p class=\"verdict\" data-clear=\"").Append(level.Clear ? "true" : "false").Append("\">")
            .Append(E(Verdict(level, a.Label, b.Label))).Append("</p>\n");
        html.Append("<table class=\"paired\">\n<tr><th>figure per game</th><th>mean ").Append(E(a.Label)).Append("</th><th>mean ").Append(E(b.Label))
            .Append("</th><th>mean difference (").Append(E(b.Label)).Append(" − ").Append(E(a.Label)).Append(")</th><th>95 % interval</th></tr>\n");
        foreach (var (label, figure) in PairedRows)
        {
            var d = PairedDifference.Of(pairs.Select(p => figure(p.A)).ToList(), pairs.Select(p => figure(p.B)).ToList());
            // The attributes carry the unrounded numbers and the cells the rounded ones. The clear
            // class, which the style sheet highlights, is set by the same flag that decides the
            // verdict's wording.
            html.Append("<tr data-figure=\"").Append(E(label)).Append("\" data-mean=\"").Append(R(d.Mean)).Append("\" data-low=\"").Append(R(d.Low))
                .Append("\" data-high=\"").Append(R(d.High)).Append('"').Append(d.Clear ? " class=\"clear\"" : string.Empty).Append("><td>")
                .Append(E(label)).Append("</td><td class=\"num\">").Append(Num(d.MeanA)).Append("</td><td class=\"num\">").Append(Num(d.MeanB))
                .Append("</td><td class=\"num\">").Append(Num(d.Mean)).Append("</td><td class=\"num\">").Append(Num(d.Low)).Append(" to ").Append(Num(d.High))
                .Append("</td></tr>\n");
        }
        html.Append("</table>\n<p class=\"note\">Each seed plays the same game start on both sides, so each difference is taken game by game; the interval is Student's t over the seeds. A highlighted row's interval leaves zero out.</p>\n");
    }

    /// <summary>
    /// Seed, games, turns and jobs are listed even when they have their default values, so the
    /// printed command doesn't depend on what the defaults are. The output options --out, --csv and
    /// --json are left out.
    /// </summary>
    private static IEnumerable<string> CommandLine(ReportOptions o)
    {
        yield return "report";
        foreach (var a in new[] { "--seed", o.Seed.ToString(CultureInfo.InvariantCulture), "--games", o.Games.ToString(CultureInfo.InvariantCulture),
                     "--max-turns", o.MaxTurns.ToString(CultureInfo.InvariantCulture), "--jobs", o.Jobs.ToString(CultureInfo.InvariantCulture) })
            yield return a;
        // Each folder is tested on its own because a comparison may name just one:
        // ReportOptions.Compares is true as soon as either is set.
        if (o.TablesA != null) { yield return "--tables-a"; yield return o.TablesA; }
        if (o.TablesB != null) { yield return "--tables-b"; yield return o.TablesB; }
    }

    /// <summary>
    /// Encodes both the name and the value, so callers pass plain text; an ampersand encoded
    /// beforehand would show up on the page as its entity.
    /// </summary>
    private static void Fact(StringBuilder html, string name, string value) =>
        html.Append("<tr><th>").Append(E(name)).Append("</th><td>").Append(E(value)).Append("</td></tr>\n");

    /// <summary>
    /// HtmlEncode turns double quotes into entities too, so the result fits element text as well as
    /// quoted attributes such as data-side.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Gives two decimals at most and drops trailing zeros: 3.14159 becomes 3.14 and 4.0 becomes 4.
    /// An interval without a finite bound is shown with the infinity sign.
    /// </summary>
    private static string Num(double v) =>
        double.IsInfinity(v) ? (v > 0 ? "∞" : "−∞") : v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// The round-trip format: parsing the text gives the same double back. Infinity has no special
    /// case here and comes out as the word, unlike in Num.
    /// </summary>
    private static string R(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The class names have to match those that Write and Comparison put in the markup, and
    /// svg.plot the class that ReportPlots.Inline adds. The two swatch colours repeat
    /// ReportPlots.SideColours, so a change of colour has to be made in both places or the legend
    /// no longer matches the curves.
    /// </summary>
    private const string Style = """
        :root { color-scheme: light dark; --fg: #1b1b1b; --bg: #ffffff; --muted: #5a5a5a; --rule: #d8d8d8; --mark: #fff3c4; }
        @media (prefers-color-scheme: dark) {
          :root { --fg: #e6e6e6; --bg: #161616; --muted: #a8a8a8; --rule: #3a3a3a; --mark: #4a3d10; }
          /* The plots are drawn dark on white; turned over they read on a dark page, their hues kept. */
          svg.plot { filter: invert(0.9) hue-rotate(180deg); }
        }
        body { font: 15px/1.45 system-ui, sans-serif; color: var(--fg); background: var(--bg); margin: 2em auto; max-width: 820px; padding: 0 1em; }
        h1 { font-size: 1.6em; margin-bottom: 0.3em; }
        h2 { font-size: 1.2em; margin-top: 1.8em; border-bottom: 1px solid var(--rule); }
        h3 { font-size: 1em; margin: 0 0 0.3em; }
        table { border-collapse: collapse; margin: 0.5em 0; }
        th, td { text-align: left; padding: 0.2em 0.8em 0.2em 0; border-bottom: 1px solid var(--rule); vertical-align: top; }
        td.num { text-align: right; font-variant-numeric: tabular-nums; }
        td.hash { font: 12px ui-monospace, monospace; word-break: break-all; }
        tr.clear td { background: var(--mark); }
        .facts th { color: var(--muted); font-weight: normal; }
        .note, figcaption { color: var(--muted); font-size: 0.92em; }
        .verdict { font-weight: 600; }
        figure { margin: 1.5em 0; }
        svg.plot { display: block; width: 100%; height: auto; max-width: 760px; }
        .swatch { display: inline-block; width: 0.9em; height: 0.9em; vertical-align: -0.1em; margin: 0 0.2em 0 0.8em; }
        .swatch.a { background: #1f6fb4; } .swatch.b { background: #e8710a; }
        """;
}
