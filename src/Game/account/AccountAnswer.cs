namespace Zhuankuai.Game.Account;

/// <summary>
/// The account service's answer, read off the main thread: "\"null\"" (the request failed), a quoted
/// code (its first and last characters dropped), or something else (an error page, say), which is no answer.
/// </summary>
public sealed class AccountAnswer
{
    public enum Shape
    {
        Null,
        Code,
        NotCode,
    }

    /// <summary>Characters of an answer that go into the log.</summary>
    private const int LoggedCharacters = 80;

    private AccountAnswer(Shape kind, string code, string printable)
    {
        Kind = kind;
        Code = code;
        Printable = printable;
    }

    public Shape Kind { get; }

    /// <summary>The code between the quotes; empty unless <see cref="Kind"/> is <see cref="Shape.Code"/>.</summary>
    public string Code { get; }

    /// <summary>The start of the answer on one line, for the log.</summary>
    public string Printable { get; }

    public static AccountAnswer Read(string body)
    {
        var text = (body ?? string.Empty).Trim();
        var printable = PrintableStart(text);
        if (text == "\"null\"") return new AccountAnswer(Shape.Null, string.Empty, printable);
        if (text.Length >= 2 && text[0] == '"' && text[^1] == '"')
            return new AccountAnswer(Shape.Code, text[1..^1], printable);
        return new AccountAnswer(Shape.NotCode, string.Empty, printable);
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
