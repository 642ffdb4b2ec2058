using System.Globalization;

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

    private AccountAnswer(Shape kind, string code, int length)
    {
        Kind = kind;
        Code = code;
        Length = length;
    }

    public Shape Kind { get; }

    /// <summary>The code between the quotes; empty unless <see cref="Kind"/> is <see cref="Shape.Code"/>.</summary>
    public string Code { get; }

    /// <summary>Characters of the answer as it came.</summary>
    public int Length { get; }

    /// <summary>
    /// What the log says of the answer: its length and its kind, never its text. A server that misbehaves
    /// may answer with the request itself, and the request holds the password.
    /// </summary>
    public string Description => Length.ToString(CultureInfo.InvariantCulture) + " characters, " + Kind switch
    {
        Shape.Null => "null",
        Shape.Code => "a quoted code",
        _ => "not a code",
    };

    public static AccountAnswer Read(string body)
    {
        var raw = body ?? string.Empty;
        var text = raw.Trim();
        if (text == "\"null\"") return new AccountAnswer(Shape.Null, string.Empty, raw.Length);
        if (text.Length >= 2 && text[0] == '"' && text[^1] == '"')
            return new AccountAnswer(Shape.Code, text[1..^1], raw.Length);
        return new AccountAnswer(Shape.NotCode, string.Empty, raw.Length);
    }
}
