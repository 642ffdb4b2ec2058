using System.Text.RegularExpressions;

namespace Zhuankuai.Game.Account;

/// <summary>Input validators. The account forms use the e-mail, mobile-number and Chinese-name checks.</summary>
public sealed class MetarnetRegex
{
    // A hostile input must not hold the main thread: every match gives up after this long (and fails).
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    private static readonly Lazy<MetarnetRegex> Shared = new(() => new MetarnetRegex());

    private static readonly Regex Chinese = Make(@"[\u4e00-\u9fa5]");
    private static readonly Regex MobilePhone = Make(@"^13\d{9}$");
    // "[\w-\.]" in the usual notation: word characters, "-" and "."; .NET wants the "-" escaped inside a class.
    private static readonly Regex Email = Make(@"^([\w\-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$");
    private static readonly Regex Phone = Make(@"^\(0\d{2}\)[- ]?\d{8}$|^0\d{2}[- ]?\d{8}$|^\(0\d{3}\)[- ]?\d{7}$|^0\d{3}[- ]?\d{7}$");
    private static readonly Regex Number = Make(@"^-?\d+$|^(-?\d+)(\.\d+)?$");
    private static readonly Regex NotNegative = Make(@"^\d+$");
    private static readonly Regex Uint = Make(@"^[0-9]*[1-9][0-9]*$");
    private static readonly Regex English = Make(@"^[A-Za-z]+$");
    private static readonly Regex NumAndEn = Make(@"^[A-Za-z0-9]+$");
    private static readonly Regex Url = Make(@"^[a-zA-Z]+://(\w+(-\w+)*)(\.(\w+(-\w+)*))*(\?\S*)?$");
    // Each CJK character (and, as the pattern has always read, each "/" and "g") counts twice.
    private static readonly Regex DoubleWidth = Make("[\u4e00-\u9fa5/g]");

    public static MetarnetRegex GetInstance() => Shared.Value;

    /// <summary>True when every character is a CJK unified ideograph; true for the empty text.</summary>
    public static bool CheckStringChineseReg(string text)
    {
        if (text == null) return false;
        foreach (var c in text)
            if (!Chinese.IsMatch(c.ToString())) return false;
        return true;
    }

    public static bool IsMobilePhone(string input) => Test(MobilePhone, input);

    public static bool IsEmail(string input) => Test(Email, input);

    public static bool IsPhone(string input) => Test(Phone, input);

    public static bool IsNumber(string input) => Test(Number, input);

    public static bool IsNotNagtive(string input) => Test(NotNegative, input);

    public static bool IsUint(string input) => Test(Uint, input);

    public static bool IsEnglisCh(string input) => Test(English, input);

    public static bool IsNumAndEnCh(string input) => Test(NumAndEn, input);

    public static bool IsURL(string input) => Test(Url, input);

    /// <summary>Dot-separated parts, each all digits and at most 255 (any number of parts).</summary>
    public static bool IsIPv4(string input)
    {
        if (input == null) return false;
        foreach (var part in input.Split('.'))
        {
            if (!Test(NotNegative, part)) return false;
            var digits = part.TrimStart('0');
            if (digits.Length > 3 || (digits.Length > 0 && int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture) > 255)) return false;
        }
        return true;
    }

    public static int GetCount(string input) => input == null ? 0 : Replace(DoubleWidth, input, "aa").Length;

    public static bool IsMatch(string pattern, string input)
    {
        try { return Regex.IsMatch(input ?? string.Empty, pattern, RegexOptions.None, MatchTimeout); }
        catch (Exception e) when (e is ArgumentException or RegexMatchTimeoutException) { return false; }
    }

    public static string Replace(string pattern, string input, string replacement)
    {
        try { return Regex.Replace(input ?? string.Empty, pattern, replacement, RegexOptions.None, MatchTimeout); }
        catch (Exception e) when (e is ArgumentException or RegexMatchTimeoutException) { return input ?? string.Empty; }
    }

    public static string[] Split(string pattern, string input)
    {
        try { return Regex.Split(input ?? string.Empty, pattern, RegexOptions.None, MatchTimeout); }
        catch (Exception e) when (e is ArgumentException or RegexMatchTimeoutException) { return [input ?? string.Empty]; }
    }

    // ECMAScript rules: \w and \d mean ASCII letters and digits only, as the patterns were written for.
    private static Regex Make(string pattern) => new(pattern, RegexOptions.ECMAScript, MatchTimeout);

    private static bool Test(Regex regex, string input)
    {
        if (input == null) return false;
        try { return regex.IsMatch(input); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    private static string Replace(Regex regex, string input, string replacement)
    {
        try { return regex.Replace(input, replacement); }
        catch (RegexMatchTimeoutException) { return input; }
    }
}
