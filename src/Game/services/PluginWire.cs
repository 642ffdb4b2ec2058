using System.Globalization;

namespace Zhuankuai.Game.Services;

/// <summary>The text form of plug-in calls and answers, both directions.</summary>
public static class PluginWire
{
    /// <summary>The value sent in place of a missing argument.</summary>
    public const string Missing = "strNull";

    public const char Separator = '|';

    /// <summary>
    /// The two values of a call: none or an empty list gives two missing values, one element gives it and a
    /// missing value, two give both; any other count gives two missing values.
    /// </summary>
    public static (string First, string Second) Values(IReadOnlyList<object?>? args)
    {
        if (args == null) return (Missing, Missing);
        return args.Count switch
        {
            1 => (Text(args[0]), Missing),
            2 => (Text(args[0]), Text(args[1])),
            _ => (Missing, Missing),
        };
    }

    /// <summary>
    /// The member name that travels for a function. Taken from a table made once: an enum's own ToString
    /// boxes the value, and commands go out in the middle of play.
    /// </summary>
    public static string Name(ZhuanKuaiFunc func) => (uint)func < (uint)Names.Length ? Names[(int)func] : func.ToString();

    private static readonly string[] Names = MakeNames();

    private static string[] MakeNames()
    {
        var values = Enum.GetValues<ZhuanKuaiFunc>();
        var names = new string[values.Max(v => (int)v) + 1];
        foreach (var value in values) names[(int)value] = value.ToString();
        return names;
    }

    public static string Text(object? value) => value == null ? Missing : Convert.ToString(value, CultureInfo.InvariantCulture) ?? Missing;

    /// <summary>The log line written before a command: the name, ":" and each argument followed by ",".</summary>
    public static string LogLine(ZhuanKuaiFunc func, IReadOnlyList<object?>? args)
    {
        int count = args?.Count ?? 0;
        if (count > 2) return BuildLine(func, args!);
        return KeptLine(func, count, count > 0 ? Text(args![0]) : string.Empty, count > 1 ? Text(args![1]) : string.Empty);
    }

    /// <summary>
    /// Makes now the log line of a command with one value, for a command that can go out in the middle of a
    /// volley (an unlock, a milestone report): sending it then finds its line made.
    /// </summary>
    public static void LineAhead(ZhuanKuaiFunc func, string? first) => KeptLine(func, 1, Text(first), string.Empty, ahead: true);

    /// <summary>The same for a command with two values.</summary>
    public static void LineAhead(ZhuanKuaiFunc func, string? first, string? second) => KeptLine(func, 2, Text(first), Text(second), ahead: true);

    private static string KeptLine(ZhuanKuaiFunc func, int count, string first, string second, bool ahead = false)
    {
        var key = new LineKey(func, count, first, second);
        lock (Lines)
        {
            if (Lines.TryGetValue(key, out var kept)) return kept;
        }
        var line = BuildLine(func, count, first, second);
        lock (Lines)
        {
            // Lines made ahead have room of their own: a long session's one-off lines (each new best level's
            // score) must not crowd out what a volley will send.
            if (Lines.Count < (ahead ? LinesKept + AheadKept : LinesKept)) Lines[key] = line;
        }
        return line;
    }

    // Commands repeat (the same event texts, the same unlock reports, game after game): each line of up to
    // two values is made once, the first few hundred of them. The table has room for all of them from the
    // start, so keeping a new line never grows it.
    private const int LinesKept = 256;
    private const int AheadKept = 256;
    private static readonly Dictionary<LineKey, string> Lines = new(LinesKept + AheadKept);

    // Compared field by field: a tuple compares its enum through the enum's default comparer, which is made
    // at the first match in a run, and that can be an unlock in the middle of a volley.
    private readonly struct LineKey(ZhuanKuaiFunc func, int count, string first, string second) : IEquatable<LineKey>
    {
        private readonly int _func = (int)func;
        private readonly int _count = count;
        private readonly string _first = first;
        private readonly string _second = second;

        public bool Equals(LineKey other) =>
            _func == other._func && _count == other._count
            && string.Equals(_first, other._first, StringComparison.Ordinal)
            && string.Equals(_second, other._second, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is LineKey other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(_func, _count, _first, _second);
    }

    private static string BuildLine(ZhuanKuaiFunc func, IReadOnlyList<object?> args)
    {
        var line = new System.Text.StringBuilder(Name(func)).Append(':');
        foreach (var a in args) line.Append(Text(a)).Append(',');
        return line.ToString();
    }

    private static string BuildLine(ZhuanKuaiFunc func, int count, string first, string second) => count switch
    {
        0 => Name(func) + ":",
        1 => Name(func) + ":" + first + ",",
        _ => Name(func) + ":" + first + "," + second + ",",
    };

    /// <summary>An answer "name|value" as the plug-in sends it.</summary>
    public static string Answer(ZhuanKuaiFunc func, string value) => func + "|" + value;

    /// <summary>
    /// Reads an answer: the first piece must be a member name, matched exactly; the value is the second
    /// piece only when there are exactly two. False for an empty message or an unknown name.
    /// </summary>
    public static bool TryParseAnswer(string? message, out ZhuanKuaiFunc func, out string value)
    {
        func = default;
        value = string.Empty;
        if (string.IsNullOrEmpty(message)) return false;
        var pieces = message.Split(Separator);
        if (!TryParseName(pieces[0], out func)) return false;
        if (pieces.Length == 2) value = pieces[1];
        return true;
    }

    // Enum.TryParse would also take numbers, blanks and other cases; the protocol matches names exactly.
    public static bool TryParseName(string name, out ZhuanKuaiFunc func)
    {
        foreach (var candidate in Enum.GetValues<ZhuanKuaiFunc>())
        {
            if (candidate.ToString() == name)
            {
                func = candidate;
                return true;
            }
        }
        func = default;
        return false;
    }
}
