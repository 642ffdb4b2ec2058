/*
 * Takes a report from options to exit code in strict stages: every side's tables are checked and
 * laid out first, then the sides play in turn, and the files are written only once all games are
 * in. Play returns a side's games with their summary, or null when they did not finish, which
 * drops the whole report. The prepared table sets stay alive until the end, because games load
 * from their content folders, and they are disposed on every way out.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Zhuankuai.Sim.Report;

/// <summary>
/// The report command: checks each side's tables, plays the same seeds with each, then writes the HTML report
/// (and the CSV). The summary each side's figures come from is the one the default command prints.
/// </summary>
public static class ReportRun
{
    public static int Run(ReportOptions options) => Run(options, Console.Out, Console.Error);

    /// <summary>
    /// Returns 2 when tables are refused, games do not finish or file access fails, 1 when the
    /// report is written but some game had an error, a stuck turn or a ball outside, and 0
    /// otherwise.
    /// </summary>
    public static int Run(ReportOptions options, TextWriter output, TextWriter errors)
    {
        var started = DateTime.UtcNow;
        // Filled one by one outside the try, so if B's tables are refused the finally still
        // removes any copy made for A.
        var sets = new List<TableSet>();
        try
        {
            try
            {
                if (options.Compares)
                {
                    sets.Add(TableSet.Prepare("A", options.TablesA));
                    sets.Add(TableSet.Prepare("B", options.TablesB));
                }
                else sets.Add(TableSet.Prepare("shipped", null));
            }
            catch (TableFileException e)
            {
                errors.WriteLine($"Zhuankuai.Sim report: {e.Message}");
                return 2;
            }

            var terminal = options.Progress switch { true => errors, false => null, null => ProgressBar.Terminal() };
            // The total covers the sides together: 100 games on each of two sides make 200 ticks.
            var bar = new ProgressBar(options.Games * sets.Count, terminal);
            var sides = new List<ReportSide>();
            var play = Stopwatch.StartNew();
            foreach (var set in sets)
            {
                var side = Play(options, set, bar, output);
                if (side == null)
                {
                    bar.Finish();
                    errors.WriteLine("Zhuankuai.Sim report: the games did not finish; no report written");
                    return 2;
                }
                sides.Add(side);
            }
            bar.Finish();
            double playSeconds = play.Elapsed.TotalSeconds;

            var write = Stopwatch.StartNew();
            var plots = ReportPlots.All(sides);
            var html = ReportHtml.Write(new ReportRunInfo(options, started, playSeconds), sides, plots);
            WriteFile(options.Out, html);
            if (options.Csv != null) WriteFile(options.Csv, GameCsv.Write(sides));
            errors.WriteLine($"Zhuankuai.Sim report: {options.Out} ({sides.Sum(s => s.Games.Count)} games played in {playSeconds:0.0} s, report written in {write.Elapsed.TotalSeconds:0.00} s)");
            return sides.Any(s => s.Summary.Errors > 0 || s.Summary.StuckTurns > 0 || s.Summary.BallsOutside > 0) ? 1 : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Zhuankuai.Sim report: {e.Message}");
            return 2;
        }
        finally
        {
            foreach (var set in sets) set.Dispose();
        }
    }

    private static ReportSide? Play(ReportOptions options, TableSet set, ProgressBar bar, TextWriter output)
    {
        var sim = new SimOptions { Seed = options.Seed, Games = options.Games, MaxTurns = options.MaxTurns, Jobs = options.Jobs, ContentRoot = set.ContentRoot };
        var wall = Stopwatch.StartNew();
        List<SimResult>? games;
        if (sim.Jobs > 1 && sim.Games > 1)
        {
            games = ParallelRun.Play(sim, bar.Tick, printLines: false);
        }
        else
        {
            games = new List<SimResult>();
            for (int g = 0; g < sim.Games; g++)
            {
                // Game g takes seed + g, so seed 7 with three games plays 7, 8 and 9, the same on
                // either side.
                games.Add(new SimGame { Seed = sim.Seed + g, MaxTurns = sim.MaxTurns, ContentRoot = sim.ContentRoot, WarmUp = g == 0 }.Run());
                bar.Tick();
            }
        }
        if (games == null) return null;
        // Workers beyond the number of games do not count: 8 jobs for 3 games go in as 3.
        var summary = SimSummary.Of(sim.Seed, games, wall.Elapsed.TotalSeconds, Math.Min(sim.Jobs, sim.Games));
        if (options.Json)
        {
            foreach (var g in games) output.WriteLine(JsonSerializer.Serialize(g, Program.Json));
            output.WriteLine(JsonSerializer.Serialize(summary, Program.Json));
        }
        return new ReportSide(set.Label, set.Files, games, summary);
    }

    private static void WriteFile(string path, string text)
    {
        // A bare file name gives an empty folder, which CreateDirectory would refuse.
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // The text goes to a neighbouring file first and replaces the target in one move, so a
        // write that fails halfway leaves an earlier report whole.
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }
}
