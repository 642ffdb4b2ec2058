namespace Zhuankuai.Game.Promotion;

/// <summary>
/// A promotion server reply, read off the main thread: "\"null\"" (no promotion), or a catalogue row
/// with its double quotes removed and split at ";".
/// </summary>
public sealed class PushReply
{
    /// <summary>Characters of a reply that go into the log.</summary>
    private const int LoggedCharacters = 400;

    private PushReply(bool isNull, string[]? fields, string printable)
    {
        IsNull = isNull;
        Fields = fields;
        Printable = printable;
    }

    /// <summary>The server has no promotion; the reply is dropped.</summary>
    public bool IsNull { get; }

    /// <summary>The row's fields; null for the word null (nothing to parse).</summary>
    public string[]? Fields { get; }

    /// <summary>The start of the reply on one line, for the log.</summary>
    public string Printable { get; }

    public static PushReply Read(string body, string separator = ";")
    {
        body ??= string.Empty;
        var printable = PrintableStart(body);
        if (body.Trim() == "\"null\"") return new PushReply(true, null, printable);
        var row = body.Trim().Replace("\"", string.Empty, StringComparison.Ordinal);
        return new PushReply(false, row == "null" ? null : row.Split(separator), printable);
    }

    private static string PrintableStart(string text)
    {
        var cut = text.Length > LoggedCharacters ? text[..LoggedCharacters] + "…" : text;
        var chars = cut.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }
}
