/*
 * Decides whether a table's text can be played with, and throws at the first fault with the path,
 * line and reason. Check cuts the text into lines, then hands them to the checker for that table
 * name. Where carries the path and the file line of the first kept line, so checkers work with
 * indexes from 0 and still report the file's own lines. TableSet.Prepare runs this on each table
 * before it copies anything, and ReportRun turns the exception into a message and exit code 2.
 */
using System.Globalization;

namespace Zhuankuai.Sim.Report;

/// <summary>A table file that does not read whole: where and why.</summary>
public sealed class TableFileException(string file, int line, string reason)
    : Exception($"{file}:{line}: {reason}")
{
    public string File { get; } = file;
    /// <summary>The line of the file, counted from 1 (0 for the file as a whole).</summary>
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>
/// Reads a table file the way the game does (trimmed, blanks and carriage returns dropped, lines at line
/// feeds, fields at commas) but stops at the first thing the game would fail on, naming the file's own line.
/// The game itself logs such a failure and plays on with half a table; a report must not.
/// </summary>
public static class TableCheck
{
    public const string LevelLife = "zhuangkuaiLevelLife.txt";
    public const string BlockTypes = "zhuangkuaiBlockType.txt";
    public const string Balls = "zhuangkuaiBalls.txt";
    public const string Prices = "zhuangkuaiPrice.txt";

    /// <summary>The table files the game reads from its content folder's Data/.</summary>
    public static readonly string[] Names = [LevelLife, BlockTypes, Balls, Prices];

    /// <summary>More characters than any table could sensibly hold.</summary>
    public const int MaxCharacters = 1 << 20;

    /// <summary>Throws <see cref="TableFileException"/> at the first fault of the named table's text.</summary>
    public static void Check(string name, string path, string text)
    {
        var lines = Lines(text, out int first);
        var at = new Where(path, first);
        switch (name)
        {
            case LevelLife: CheckLevelLife(lines, at); break;
            case BlockTypes: CheckBlockTypes(lines, at); break;
            case Balls: CheckBalls(lines, at); break;
            case Prices: CheckPrices(lines, at); break;
            default: throw new TableFileException(path, 0, $"not a table the game reads (one of {string.Join(", ", Names)})");
        }
    }

    private readonly record struct Where(string Path, int FirstLine)
    {
        public TableFileException Fault(int index, string reason) => new(Path, FirstLine + index, reason);
    }

    /// <summary>The game's lines; <paramref name="first"/> is the file line (from 1) of the first.</summary>
    private static string[] Lines(string text, out int first)
    {
        // Skips the same leading white space that Trim removes below; a different rule here would
        // shift every reported line.
        int start = 0;
        while (start < text.Length && char.IsWhiteSpace(text[start])) start++;
        first = 1 + text.AsSpan(0, start).Count('\n');
        // Trim drops blank lines at both ends, but those in between stay as empty entries, so an
        // index keeps its distance from the first line. A carriage return becomes a space and goes
        // with the others: "1, 20\r" ends as "1,20". Text of nothing but blanks still gives one
        // empty line.
        return text.Trim().Replace('\r', ' ').Replace(" ", string.Empty, StringComparison.Ordinal).Split('\n');
    }

    /// <summary>
    /// A sign is accepted; an empty field, "1.5" or a number beyond the int range is a fault. The
    /// line is an index into the kept lines, not a file line.
    /// </summary>
    private static int Int(string field, Where at, int line, string what)
    {
        if (int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        throw at.Fault(line, $"{what}: \"{field}\" is not a whole number");
    }

    private static void CheckLevelLife(string[] lines, Where at)
    {
        if (lines.Length < 2) throw at.Fault(lines.Length, "the level life table needs a line of levels and a line of life factors (×10) under them");
        var thresholds = lines[0].Split(',');
        var values = lines[1].Split(',');
        var seen = new HashSet<int>();
        for (int i = 0; i < thresholds.Length; i++)
        {
            // A column without a level is skipped together with whatever stands under it, so a
            // trailing comma does no harm.
            if (thresholds[i].Length == 0) continue;
            int level = Int(thresholds[i], at, 0, $"level {i + 1}");
            if (!seen.Add(level)) throw at.Fault(0, $"level {level} is given twice");
            // Every given level needs its own factor, while factors past the last level are
            // ignored.
            if (i >= values.Length || values[i].Length == 0) throw at.Fault(1, $"no life factor under level {level}");
            int factor = Int(values[i], at, 1, $"life factor under level {level}");
            if (factor < 0) throw at.Fault(1, $"life factor under level {level} is negative ({factor})");
        }
        if (seen.Count == 0) throw at.Fault(0, "no level given");
    }

    private static void CheckBlockTypes(string[] lines, Where at)
    {
        if (lines.Length < 3) throw at.Fault(lines.Length, "the block type table needs two title lines and a line of levels");
        var header = lines[2].Split(',');
        var levels = new List<(int Column, int Level)>();
        // Level columns start at index 3, since rows keep their kind at index 2. The column is
        // stored with its level because blank header fields may leave gaps.
        for (int c = 3; c < header.Length; c++)
        {
            if (header[c].Length == 0) continue;
            int level = Int(header[c], at, 2, $"level of column {c + 1}");
            if (levels.Exists(l => l.Level == level)) throw at.Fault(2, $"level {level} is given twice");
            levels.Add((c, level));
        }
        if (levels.Count == 0) throw at.Fault(2, "no level column (from the fourth field on)");
        if (lines.Length == 3) throw at.Fault(3, "no block kind row");
        var kinds = new HashSet<int>();
        for (int l = 3; l < lines.Length; l++)
        {
            if (lines[l].Length == 0) throw at.Fault(l, "blank line");
            var fields = lines[l].Split(',');
            // Checked before any field is read, so the indexes below stay in range. Blank header
            // fields count too: a header of six fields with an empty last one still refuses a row
            // of five. Longer rows pass.
            if (fields.Length < Math.Max(3, header.Length)) throw at.Fault(l, $"{fields.Length} fields, the line of levels has {header.Length}");
            int kind = Int(fields[2], at, l, "kind");
            if (kind is < 0 or > 18) throw at.Fault(l, $"kind {kind} is no block kind (0 to 18)");
            if (!kinds.Add(kind)) throw at.Fault(l, $"kind {kind} has a row already");
            foreach (var (column, level) in levels)
            {
                int weight = Int(fields[column], at, l, $"weight at level {level}");
                if (weight < 0) throw at.Fault(l, $"weight at level {level} is negative ({weight})");
            }
        }
    }

    private static void CheckBalls(string[] lines, Where at)
    {
        // Records start at the fourth line, and 11 fields are needed because the highest index
        // read is 10.
        const int FirstRecord = 3, Fields = 11;
        if (lines.Length <= FirstRecord) throw at.Fault(lines.Length, "the ball catalogue needs a header, a type line, the picture folder line and at least one ball");
        var ids = new HashSet<int>();
        for (int l = FirstRecord; l < lines.Length; l++)
        {
            // A blank line between balls splits into one empty field, so the count below refuses
            // it.
            var f = lines[l].Split(',');
            if (f.Length < Fields) throw at.Fault(l, $"{f.Length} fields, a ball needs {Fields}");
            int id = Int(f[1], at, l, "id");
            if (!ids.Add(id)) throw at.Fault(l, $"ball id {id} is listed twice");
            if (Int(f[6], at, l, "price") < 0) throw at.Fault(l, "the price is negative");
            // Skill, stars and sale tier only have to be whole numbers, so the parsed values are
            // dropped.
            Int(f[7], at, l, "skill");
            Int(f[8], at, l, "stars");
            Int(f[9], at, l, "sale tier");
            if (Int(f[10], at, l, "size") <= 0) throw at.Fault(l, "the size must be above 0");
        }
    }

    private static void CheckPrices(string[] lines, Where at)
    {
        // Exactly three lines pass: unlike the ball catalogue, this table may list nothing.
        if (lines.Length < 3) throw at.Fault(lines.Length, "the price table needs three header lines");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int l = 3; l < lines.Length; l++)
        {
            // Blank lines and lines without a comma are passed over here, not refused.
            if (!lines[l].Contains(',', StringComparison.Ordinal)) continue;
            var f = lines[l].Split(',');
            if (f.Length < 8) throw at.Fault(l, $"{f.Length} fields, a product needs 8");
            // Ids are compared as text, so "1" and "01" count as two products.
            if (!ids.Add(f[0])) throw at.Fault(l, $"product id {f[0]} is given twice");
            if (Int(f[1], at, l, "coins") < 0) throw at.Fault(l, "the coins are negative");
        }
    }
}
