using System.Globalization;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Game.Grid;

/// <summary>One row of the block type table: the template to load for a kind.</summary>
public readonly record struct BlockTemplateRow(string TemplateName, BlockType Kind);

/// <summary>
/// Reads the two level tables. Both are trimmed, carriage returns become blanks, blanks are removed, and
/// the text is split into lines at line feeds and into fields at commas. A failure logs and keeps what was
/// read before it.
/// </summary>
public static class BlockTables
{
    public const string FailurePrefix = "load data failed：   err";

    public static string[] Lines(string text) =>
        text.Trim().Replace('\r', ' ').Replace(" ", string.Empty, StringComparison.Ordinal).Split('\n');

    /// <summary>Level life table: line 0 thresholds, line 1 the life factor × 10 under each; inserted last column first.</summary>
    public static void ReadLevelLife(string text, OrderedDictionary<int, int> into)
    {
        try
        {
            var lines = Lines(text);
            if (lines.Length < 2) throw new FormatException("the level life table needs a threshold line and a value line");
            var thresholds = lines[0].Split(',');
            var values = lines[1].Split(',');
            for (int i = thresholds.Length - 1; i >= 0; i--)
            {
                if (thresholds[i].Length == 0) continue;
                if (i >= values.Length) throw new FormatException($"no value under threshold {thresholds[i]}");
                int threshold = int.Parse(thresholds[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                int value = int.Parse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                into.Add(threshold, value);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            Log.Error(FailurePrefix + e.Message);
        }
    }

    /// <summary>
    /// Block type table: line 2 holds a threshold per column from column 3 on; each later line is
    /// free text, template name, kind number, then one weight per threshold. Returns the template rows read.
    /// </summary>
    public static List<BlockTemplateRow> ReadBlockTypes(string text, OrderedDictionary<int, OrderedDictionary<int, int>> into)
    {
        var rows = new List<BlockTemplateRow>();
        try
        {
            var lines = Lines(text);
            if (lines.Length < 3) throw new FormatException("the block type table has no header line");
            var header = lines[2].Split(',');
            for (int l = 3; l < lines.Length; l++)
            {
                var fields = lines[l].Split(',');
                if (lines[l].Length == 0) throw new FormatException($"line {l} is blank");
                // Free text, template name and kind come first, whatever the header holds.
                if (fields.Length < Math.Max(3, header.Length)) throw new FormatException($"line {l} has {fields.Length} fields, the header {header.Length} and a row at least 3");
                var name = fields[1].Trim();
                int kind = int.Parse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
                for (int c = header.Length - 1; c >= 3; c--)
                {
                    if (header[c].Length == 0) continue;
                    int threshold = int.Parse(header[c], NumberStyles.Integer, CultureInfo.InvariantCulture);
                    int weight = int.Parse(fields[c], NumberStyles.Integer, CultureInfo.InvariantCulture);
                    if (!into.TryGetValue(threshold, out var level))
                    {
                        level = new OrderedDictionary<int, int>();
                        into.Add(threshold, level);
                    }
                    level.Add(kind, weight);
                }
                rows.Add(new BlockTemplateRow(name, (BlockType)kind));
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            Log.Error(FailurePrefix + e.Message);
        }
        return rows;
    }
}
