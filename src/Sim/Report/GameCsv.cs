/*
 * Turns the games of each side into CSV text from a single table of column names and getters.
 * BuildColumns makes the table once, and Write uses it for both the header and the rows, so a
 * column added there stays lined up in both. Cell turns each value into text by its type and
 * escapes it, whatever column it came from.
 */
using System.Globalization;
using System.Text;

namespace Zhuankuai.Sim.Report;

/// <summary>
/// One row per game with every figure of its JSON line, for a spreadsheet: nested figures as "volley.meanBytes"
/// columns, per-turn lists as one cell of values joined by blanks, a "side" column when two sides were played.
/// </summary>
public static class GameCsv
{
    private static readonly (string Name, Func<SimResult, object?> Value)[] Columns = BuildColumns();

    /// <summary>
    /// The side column comes first however many sides there are, and with no games the result is
    /// the header alone. Header names skip Cell, so they must hold no comma, quote or line break.
    /// </summary>
    public static string Write(IReadOnlyList<ReportSide> sides)
    {
        var csv = new StringBuilder();
        csv.Append("side,").AppendJoin(',', Columns.Select(c => c.Name)).Append("\r\n");
        foreach (var side in sides)
            foreach (var g in side.Games)
            {
                csv.Append(Cell(side.Label));
                foreach (var (_, value) in Columns) csv.Append(',').Append(Cell(value(g)));
                csv.Append("\r\n");
            }
        return csv.ToString();
    }

    private static (string, Func<SimResult, object?>)[] BuildColumns()
    {
        var list = new List<(string, Func<SimResult, object?>)>
        {
            ("seed", g => g.Seed), ("levelReached", g => g.LevelReached), ("turns", g => g.Turns), ("playerBalls", g => g.PlayerBalls),
            ("coinsEarned", g => g.CoinsEarned), ("simSeconds", g => g.SimSeconds), ("wallSeconds", g => g.WallSeconds),
            ("frames", g => g.Frames), ("openingFrames", g => g.OpeningFrames),
        };
        // Each pass captures its own prefix and part, so the getters made here keep reading their
        // own group; for volley the first is volley.frames. The part must not be null when a
        // getter runs.
        foreach (var (prefix, part) in new (string, Func<SimResult, FrameAllocation>)[] { ("volley", g => g.Volley), ("volleyEvents", g => g.VolleyEvents), ("turnEnd", g => g.TurnEnd), ("aiming", g => g.Aiming) })
        {
            list.Add(($"{prefix}.frames", g => part(g).Frames));
            list.Add(($"{prefix}.totalBytes", g => part(g).TotalBytes));
            list.Add(($"{prefix}.meanBytes", g => part(g).MeanBytes));
            list.Add(($"{prefix}.p99Bytes", g => part(g).P99Bytes));
            list.Add(($"{prefix}.worstBytes", g => part(g).WorstBytes));
            list.Add(($"{prefix}.allocatingFrames", g => part(g).AllocatingFrames));
        }
        list.AddRange(new (string, Func<SimResult, object?>)[]
        {
            ("warmUp", g => g.WarmUp), ("longestTurnSimSeconds", g => g.LongestTurnSimSeconds), ("gameOver", g => g.GameOver),
            ("pickUps.extraBall", g => g.PickUps.ExtraBall), ("pickUps.coin", g => g.PickUps.Coin),
            ("pickUps.rowBlaster", g => g.PickUps.RowBlaster), ("pickUps.columnBlaster", g => g.PickUps.ColumnBlaster),
            ("pickUps.deflector", g => g.PickUps.Deflector), ("pickUps.video", g => g.PickUps.Video),
            ("endKind", g => g.EndKind), ("endBlocks", g => g.EndBlocks),
            ("stuckTurns", g => g.StuckTurns), ("ballsOutside", g => g.BallsOutside), ("errors", g => g.Errors), ("firstError", g => g.FirstError),
            ("turnSeconds", g => g.TurnSeconds), ("turnLevels", g => g.TurnLevels), ("turnBalls", g => g.TurnBalls),
            ("turnBoardLives", g => g.TurnBoardLives), ("turnCoins", g => g.TurnCoins),
        });
        return list.ToArray();
    }

    private static string Cell(object? value)
    {
        // The type picks the form: a bool is written in lower case, the list 1, 2 gives "1 2", and
        // null and an empty list both give an empty cell. A list of another element type needs its
        // own case, or its type name would be printed.
        string text = value switch
        {
            null => string.Empty,
            bool b => b ? "true" : "false",
            double[] d => string.Join(' ', d.Select(v => v.ToString("R", CultureInfo.InvariantCulture))),
            int[] i => string.Join(' ', i.Select(v => v.ToString(CultureInfo.InvariantCulture))),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };
        // Quoted when it holds a separator, a quote or a line break; a leading sign is kept from being read as a formula.
        if (text.Length > 0 && "=+-@".Contains(text[0], StringComparison.Ordinal) && value is string) text = "'" + text;
        // The apostrophe is added before quoting, so it ends up inside the quotes, and only for
        // strings, so a number such as -5 stays a number. The text =a,b becomes "'=a,b".
        return text.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;
    }
}
