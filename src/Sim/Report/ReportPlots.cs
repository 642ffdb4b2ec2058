/*
 * Draws the report's plots and returns each as SVG text ready to be put into the page. All calls
 * one method per plot; each takes its numbers from ReportFigures, adds bars, curves or markers to
 * a fresh ScottPlot Plot, and ends in Figure, which renders and disposes that plot. Inline then
 * rewrites the SVG so that several can share one page. A side's index in the list picks its
 * colour, the place of its bars and its legend name, so the order of the sides has to be the same
 * throughout.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using ScottPlot;

namespace Zhuankuai.Sim.Report;

/// <summary>One drawn plot: an id for the page, a title, the one line that says how to read it, and the SVG.</summary>
public sealed record PlotFigure(string Id, string Title, string Caption, string Svg);

/// <summary>Draws the report's plots with ScottPlot as SVG, each side's curve in its own colour.</summary>
public static partial class ReportPlots
{
    /// <summary>
    /// Used both as the size ScottPlot renders at and as the viewBox that Inline writes. The two
    /// have to agree, or the drawing would be cropped or leave an empty margin.
    /// </summary>
    public const int Width = 760, Height = 380;

    /// <summary>
    /// Indexed by the side's position, so there can be no more sides than colours: a third side
    /// would run past the end of the array.
    /// </summary>
    private static readonly Color[] SideColours = [Color.FromHex("#1f6fb4"), Color.FromHex("#e8710a")];

    /// <summary>
    /// The order of this list is the order of the plots on the page. At least one side is needed,
    /// since taking the maximum over an empty list throws.
    /// </summary>
    public static List<PlotFigure> All(IReadOnlyList<ReportSide> sides)
    {
        var list = new List<PlotFigure>
        {
            LevelHistogram(sides), Survival(sides), TurnLengths(sides), TurnLengthByLevel(sides), BallsByLevel(sides),
            Pressure(sides), CoinsPerGame(sides), CoinsPerLevel(sides), PickUps(sides), Ends(sides),
        };
        return list;
    }

    private static PlotFigure LevelHistogram(IReadOnlyList<ReportSide> sides)
    {
        // The highest level over the sides sets one scale, so they share the same bins and their
        // bars can be compared.
        int max = sides.Max(s => s.Summary.LevelMax);
        // A highest level of 87 gives 87 / 30 = 2.9, rounded up to a width of 5; Histogram then
        // makes floor(87 / 5) + 1 = 18 bins, and level 87 falls in the last, centred on 87.5. Up
        // to level 30 the width is 1.
        double width = ReportFigures.BinWidth(max);
        var plot = NewPlot("level reached", "games");
        WholeCounts(plot);
        for (int i = 0; i < sides.Count; i++)
        {
            var counts = ReportFigures.Histogram(sides[i].Games.Select(g => (double)g.LevelReached), width, max);
            AddBars(plot, counts.Select((_, k) => k * width + width / 2).ToArray(), counts, width, i, sides.Count, Name(sides, i));
        }
        return Figure("levels", "Level reached", plot,
            $"Games by the level they reached, in bins of {Num(width)} levels: further right is an easier game.");
    }

    private static PlotFigure Survival(IReadOnlyList<ReportSide> sides)
    {
        int max = sides.Max(s => s.Summary.LevelMax);
        var plot = NewPlot("level", "share of games still playing");
        // Runs from 0 to max inclusive, the same max + 1 entries that ReportFigures.Survival
        // returns, because the line needs one x for each y.
        var levels = Enumerable.Range(0, max + 1).Select(l => (double)l).ToArray();
        for (int i = 0; i < sides.Count; i++)
        {
            var line = plot.Add.ScatterLine(levels, ReportFigures.Survival(sides[i].Games, max), SideColours[i]);
            line.LineWidth = 2;
            line.LegendText = Name(sides, i);
            var s = sides[i].Summary;
            Marker(plot, s.LevelP10, i, "p10");
            Marker(plot, s.LevelMedian, i, "median");
            Marker(plot, s.LevelP90, i, "p90");
        }
        // The share can't exceed 1, and the extra 0.05 keeps a line at the full share off the
        // upper edge.
        plot.Axes.SetLimitsY(0, 1.05);
        return Figure("survival", "Survival by level", plot,
            "The share of games still playing at each level; lines mark p10, the median and p90 of the level reached.");
    }

    private static PlotFigure TurnLengths(IReadOnlyList<ReportSide> sides)
    {
        // Shared by the sides because TurnLengthLog derives the number of bins from it, which
        // gives them the same edges.
        double longest = sides.Max(s => s.Summary.TurnLengths.Max);
        var plot = NewPlot("turn length in game seconds (log scale)", "turns");
        WholeCounts(plot);
        // The x axis holds log10 of the seconds, so each tick is placed at its logarithm and
        // labelled with the plain value: 0.1 sits at -1 and 100 at 2.
        double[] ticks = [0.1, 0.2, 0.5, 1, 2, 5, 10, 20, 50, 100, 200, 500];
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            ticks.Select(Math.Log10).ToArray(), ticks.Select(t => Num(t)).ToArray());
        for (int i = 0; i < sides.Count; i++)
        {
            var (edges, counts) = ReportFigures.TurnLengthLog(sides[i].Games, longest);
            // Bins are 0.1 wide in log10, and adding 0.05 turns a lower edge into a centre. A turn
            // of 3.5 s has log10 0.544, falls in the bin starting at 0.5 and is drawn at 0.55.
            AddBars(plot, edges.Select(e => e + 0.05).ToArray(), counts, 0.1, i, sides.Count, Name(sides, i));
            var t = sides[i].Summary.TurnLengths;
            // Markers need the logarithm too, as the axis is linear in it. The floor of 0.1 s
            // matches the lowest bin of TurnLengthLog and keeps a length of zero from becoming
            // minus infinity.
            Marker(plot, Math.Log10(Math.Max(t.P50, 0.1)), i, "p50");
            Marker(plot, Math.Log10(Math.Max(t.P99, 0.1)), i, "p99");
            Marker(plot, Math.Log10(Math.Max(t.Max, 0.1)), i, "longest");
        }
        return Figure("turn-lengths", "Turn length", plot,
            "How long turns last from the shot to the next aim, on a log scale; lines mark p50, p99 and the longest turn.");
    }

    /// <summary>
    /// The median is hardly moved by a few very long turns: 1, 2 and 60 seconds give 2, where the
    /// mean is 21. Median sorts its list in place, which touches only the list ByLevel built for
    /// that level.
    /// </summary>
    private static PlotFigure TurnLengthByLevel(IReadOnlyList<ReportSide> sides) =>
        ByLevelFigure(sides, "turn-length-by-level", "Turn length by level", "median turn length (game seconds)", (g, t) => g.TurnSeconds[t], ReportFigures.Median,
            "The median turn length at each level: a rising curve means later turns keep the player waiting longer.");

    private static PlotFigure BallsByLevel(IReadOnlyList<ReportSide> sides) =>
        ByLevelFigure(sides, "balls-by-level", "Balls by level", "player's balls (mean)", (g, t) => g.TurnBalls[t], ReportFigures.Mean,
            "The mean number of balls a player fires at each level: the player's strength as the game goes on.");

    /// <summary>
    /// ReportFigures.Pressure divides by at least one ball: 120 lives and 40 balls give 3, and with
    /// no balls the result is the lives themselves.
    /// </summary>
    private static PlotFigure Pressure(IReadOnlyList<ReportSide> sides) =>
        ByLevelFigure(sides, "pressure", "Pressure", "board lives per ball (mean)", ReportFigures.Pressure, ReportFigures.Mean,
            "The board's total lives for each of the player's balls at the start of a turn: higher means each ball must do more.");

    private static PlotFigure CoinsPerGame(IReadOnlyList<ReportSide> sides)
    {
        // A side without games counts as 0, because Max over an empty list would throw.
        double max = sides.Max(s => s.Games.Count == 0 ? 0 : s.Games.Max(g => g.CoinsEarned));
        double width = ReportFigures.BinWidth(max);
        var plot = NewPlot("coins earned in a game", "games");
        WholeCounts(plot);
        for (int i = 0; i < sides.Count; i++)
        {
            var counts = ReportFigures.Histogram(sides[i].Games.Select(g => (double)g.CoinsEarned), width, max);
            AddBars(plot, counts.Select((_, k) => k * width + width / 2).ToArray(), counts, width, i, sides.Count, Name(sides, i));
        }
        return Figure("coins-per-game", "Coins per game", plot,
            $"Games by the coins they earned, in bins of {Num(width)}: what a game pays towards the ball shop's prices.");
    }

    /// <summary>
    /// CoinsInTurn subtracts neighbouring running totals and uses CoinsEarned after the last turn:
    /// totals of 0, 4 and 9 with 15 earned give 4, 5 and 6.
    /// </summary>
    private static PlotFigure CoinsPerLevel(IReadOnlyList<ReportSide> sides) =>
        ByLevelFigure(sides, "coins-per-level", "Coins per level", "coins earned in the turn (mean)", ReportFigures.CoinsInTurn, ReportFigures.Mean,
            "The mean coins earned in the turn played at each level, pick-ups and rewards together.");

    /// <summary>One curve a side of a per-turn figure summarised at each level.</summary>
    private static PlotFigure ByLevelFigure(IReadOnlyList<ReportSide> sides, string id, string title, string yLabel,
        Func<SimResult, int, double> value, Func<List<double>, double> summarise, string caption)
    {
        var plot = NewPlot("level", yLabel);
        // Each side has its own threshold from its own number of games, so one curve may end at a
        // lower level than the other. With 200 games a level needs 10 turns to get a point, and
        // with 60 games or fewer it needs 3.
        for (int i = 0; i < sides.Count; i++)
            AddCurve(plot, ReportFigures.ByLevel(sides[i].Games, value, summarise, Fewest(sides[i])), i, Name(sides, i));
        return Figure(id, title, plot, caption);
    }

    private static PlotFigure PickUps(IReadOnlyList<ReportSide> sides)
    {
        var plot = NewPlot("pick-up", "taken per game (mean)");
        var names = ReportFigures.PickUpKinds.Select(k => k.Name).ToArray();
        for (int i = 0; i < sides.Count; i++)
        {
            // PickUpsPerGame follows the order of PickUpKinds, as names does, so index k is the
            // same kind in the bars and the ticks.
            var means = ReportFigures.PickUpsPerGame(sides[i].Games);
            AddBars(plot, means.Select((_, k) => (double)k).ToArray(), means, 1, i, sides.Count, Name(sides, i));
        }
        CategoryTicks(plot, names);
        return Figure("pick-ups", "Pick-ups per game", plot,
            "Pick-ups taken in a game by kind: extra balls, coins and videos as they are taken, blasters and deflectors once per turn each.");
    }

    private static PlotFigure Ends(IReadOnlyList<ReportSide> sides)
    {
        var plot = NewPlot("kind in the bottom row", "games ended");
        WholeCounts(plot);
        var labels = new string[ReportFigures.EndKinds.Length];
        var medians = new List<double[]>();
        // The medians are collected while the bars are added, because a tick label shows those of
        // all sides and can only be built after the loop.
        for (int i = 0; i < sides.Count; i++)
        {
            var (games, median) = ReportFigures.Ends(sides[i].Games);
            medians.Add(median);
            AddBars(plot, games.Select((_, k) => (double)k).ToArray(), games, 1, i, sides.Count, Name(sides, i));
        }
        // The second line of a label lists the sides in order, such as "lv 34 / lv 41". NaN, which
        // ReportFigures.Ends gives for a kind that ended no game, becomes a dash.
        for (int k = 0; k < labels.Length; k++)
            labels[k] = ReportFigures.EndKinds[k].Name + "\n" + string.Join(" / ", medians.Select(m => double.IsNaN(m[k]) ? "–" : "lv " + Num(m[k])));
        CategoryTicks(plot, labels);
        return Figure("ends", "Where games end", plot,
            "Games that ended by the numbered kind that reached the bottom row, with the median level of those ends under each kind.");
    }

    private static int Fewest(ReportSide side) => ReportFigures.Fewest(side.Games.Count);

    /// <summary>
    /// A single side gets an empty name, which the drawing helpers and Figure take as a sign to
    /// leave the legend out.
    /// </summary>
    private static string Name(IReadOnlyList<ReportSide> sides, int i) => sides.Count > 1 ? sides[i].Label : string.Empty;

    /// <summary>
    /// The plot belongs to the calling method until it is passed to Figure, which disposes it.
    /// </summary>
    private static Plot NewPlot(string x, string y)
    {
        var plot = new Plot();
        plot.Font.Set("DejaVu Sans");
        plot.XLabel(x);
        plot.YLabel(y);
        return plot;
    }

    private static void AddBars(Plot plot, double[] centres, double[] values, double width, int side, int sides, string legend)
    {
        // Side by side within each bin when two sides share it.
        double size = width * (sides > 1 ? 0.45 : 0.9);
        // Two sides move a quarter step apart from the centre so that their bars touch without
        // overlapping. In a bin from 10 to 15 each bar is 2.25 wide: the first covers 10.25 to
        // 12.5 and the second 12.5 to 14.75.
        double shift = sides > 1 ? (side == 0 ? -0.225 : 0.225) * width : 0;
        var bars = centres.Select((c, k) => new Bar
        {
            Position = c + shift, Value = values[k], Size = size,
            FillColor = SideColours[side], LineWidth = 0,
        }).ToArray();
        var plotted = plot.Add.Bars(bars);
        if (legend.Length > 0) plotted.LegendText = legend;
        // Without a margin below, the bars stand directly on the axis.
        plot.Axes.Margins(bottom: 0);
    }

    private static void AddCurve(Plot plot, LevelCurve curve, int side, string legend)
    {
        // When no level had enough turns, the side gets neither a line nor a legend entry.
        if (curve.Levels.Length == 0) return;
        var line = plot.Add.ScatterLine(curve.Levels, curve.Values, SideColours[side]);
        line.LineWidth = 2;
        if (legend.Length > 0) line.LegendText = legend;
    }

    /// <summary>
    /// The position is in axis units, so the plot with the log scale has to pass log10 of the
    /// seconds.
    /// </summary>
    private static void Marker(Plot plot, double x, int side, string label)
    {
        // Solid: Skia's SVG writer has no dash effect (it draws the line plain and complains on standard output).
        var line = plot.Add.VerticalLine(x, 1.5f, SideColours[side].WithAlpha(0.7));
        line.Text = label;
        // The second side's labels go to the opposite end of the line, so they don't cover the
        // first side's where two markers are close.
        line.LabelOppositeAxis = side == 1;
        line.LabelFontSize = 11;
    }

    /// <summary>Counts of games or turns: no tick between two whole numbers.</summary>
    private static void WholeCounts(Plot plot) =>
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };

    /// <summary>
    /// Labels are placed at 0, 1, 2 and so on, the same whole numbers that PickUps and Ends use as
    /// bar centres.
    /// </summary>
    private static void CategoryTicks(Plot plot, string[] names) =>
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(names.Select((_, k) => (double)k).ToArray(), names);

    /// <summary>
    /// Has to be the last step for a plot, since it is disposed here once its SVG has been taken.
    /// </summary>
    private static PlotFigure Figure(string id, string title, Plot plot, string caption)
    {
        // The legend appears only if a plotted item has a legend text, so a report on one side
        // doesn't show an empty box.
        if (plot.GetPlottables().Any(p => !string.IsNullOrEmpty(p.LegendItems.FirstOrDefault()?.LabelText))) plot.ShowLegend(Alignment.UpperRight);
        var svg = plot.GetSvgXml(Width, Height);
        plot.Dispose();
        return new PlotFigure(id, title, caption, Inline(svg, id, title));
    }

    /// <summary>SVG fit to sit in a page beside others: no XML declaration, ids made unique to this plot, scalable, labelled.</summary>
    public static string Inline(string svg, string id, string title)
    {
        // An XML declaration is allowed only at the start of an XML document, not inside an HTML
        // body.
        svg = XmlDeclaration().Replace(svg, string.Empty);
        // Ids are shared by the whole page, so the same id in two plots would make one use the
        // other's definition. In the plot levels, clip0 becomes levels-clip0, and the next step
        // changes url(#clip0) to match; both need the same prefix.
        svg = IdAttribute().Replace(svg, m => $"id=\"{id}-{m.Groups[1].Value}\"");
        svg = IdReference().Replace(svg, m => $"url(#{id}-{m.Groups[1].Value})");
        // Skia leaves a separator after the last of a text's glyph positions, which browsers reject.
        svg = TrailingSeparator().Replace(svg, "\"");
        // Comes after the ids are rewritten, or the id added here would be prefixed as well and
        // turn into levels-plot-levels. The limit of 1 keeps the change to the outermost svg
        // element.
        svg = SvgOpening().Replace(svg, $"<svg class=\"plot\" id=\"plot-{id}\" role=\"img\" aria-label=\"{System.Net.WebUtility.HtmlEncode(title)}\" viewBox=\"0 0 {Width} {Height}\" ", 1);
        return svg.Trim();
    }

    private static string Num(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    [GeneratedRegex(@"<\?xml[^>]*\?>")]
    private static partial Regex XmlDeclaration();

    /// <summary>
    /// The word boundary keeps an attribute whose name merely ends in these letters, such as grid,
    /// from matching.
    /// </summary>
    [GeneratedRegex(@"\bid=""([^""]+)""")]
    private static partial Regex IdAttribute();

    [GeneratedRegex(@"url\(#([^)]+)\)")]
    private static partial Regex IdReference();

    /// <summary>
    /// Takes the comma together with any blanks up to the closing quote, so a list ending in "20, "
    /// ends in "20".
    /// </summary>
    [GeneratedRegex(@",\s*""")]
    private static partial Regex TrailingSeparator();

    /// <summary>
    /// The blank after the name is part of the match, and the replacement ends in one too, so the
    /// element's existing attributes still follow correctly.
    /// </summary>
    [GeneratedRegex(@"<svg ")]
    private static partial Regex SvgOpening();
}
