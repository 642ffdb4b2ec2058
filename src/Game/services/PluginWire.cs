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
        var line = new System.Text.StringBuilder(Name(func)).Append(':');
        for (int i = 0; i < (args?.Count ?? 0); i++) line.Append(Text(args![i])).Append(',');
        return line.ToString();
    }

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
