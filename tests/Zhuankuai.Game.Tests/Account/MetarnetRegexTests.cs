/*
 * Pins down which inputs the text validators accept, how the character count weighs Chinese, and
 * how the pattern helpers behave when the pattern itself is invalid. Each row of the main theory
 * names a validator, which is looked up in Validators and called with the input. The registration
 * and login checks rest on such rules, so a changed result here can change what a player may
 * enter.
 */
using Zhuankuai.Game.Account;

namespace Zhuankuai.Game.Tests.Account;

public sealed class MetarnetRegexTests
{
    /// <summary>
    /// Attribute arguments must be constants and cannot carry a method, so rows use these keys. A
    /// row with an unknown key fails with a KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Func<string, bool>> Validators = new()
    {
        ["IsEmail"] = MetarnetRegex.IsEmail,
        ["IsMobilePhone"] = MetarnetRegex.IsMobilePhone,
        ["CheckStringChineseReg"] = MetarnetRegex.CheckStringChineseReg,
        ["IsPhone"] = MetarnetRegex.IsPhone,
        ["IsNumber"] = MetarnetRegex.IsNumber,
        ["IsNotNagtive"] = MetarnetRegex.IsNotNagtive,
        ["IsUint"] = MetarnetRegex.IsUint,
        ["IsEnglisCh"] = MetarnetRegex.IsEnglisCh,
        ["IsNumAndEnCh"] = MetarnetRegex.IsNumAndEnCh,
        ["IsURL"] = MetarnetRegex.IsURL,
        ["IsIPv4"] = MetarnetRegex.IsIPv4,
    };

    /// <summary>
    /// Empty input is decided per validator: CheckStringChineseReg accepts it, which fits a
    /// registration without a name, while IsEmail refuses it. One IsMobilePhone row holds a
    /// full-width 8, which \d would match in .NET, so the check must keep to ASCII digits. IsUint
    /// allows a leading zero, as in "010", but not a value of zero, as in "000".
    /// </summary>
    [Theory]
    [InlineData("IsEmail", "player@example.com", true)]
    [InlineData("IsEmail", "first.last-name@mail.example.cn", true)]
    [InlineData("IsEmail", "a-b.c@sub-domain.example.org", true)]
    [InlineData("IsEmail", "someone@[10.0.0.1]", true)]
    [InlineData("IsEmail", "no-at-sign.example.com", false)]
    [InlineData("IsEmail", "player@example", false)]
    [InlineData("IsEmail", "player@example.comcom", false)]
    [InlineData("IsEmail", "pla;yer@example.com", false)]
    [InlineData("IsEmail", "玩家@example.com", false)]
    [InlineData("IsEmail", "", false)]
    [InlineData("IsMobilePhone", "13812345678", true)]
    [InlineData("IsMobilePhone", "15812345678", false)]
    [InlineData("IsMobilePhone", "1381234567", false)]
    [InlineData("IsMobilePhone", "138123456789", false)]
    [InlineData("IsMobilePhone", "13８12345678", false)]
    [InlineData("CheckStringChineseReg", "", true)]
    [InlineData("CheckStringChineseReg", "张三丰", true)]
    [InlineData("CheckStringChineseReg", "张三a", false)]
    [InlineData("CheckStringChineseReg", "張 三", false)]
    [InlineData("IsPhone", "010-12345678", true)]
    [InlineData("IsPhone", "(0755)1234567", true)]
    [InlineData("IsPhone", "0755 1234567", true)]
    [InlineData("IsPhone", "12345678", false)]
    [InlineData("IsNumber", "-12.5", true)]
    [InlineData("IsNumber", "12.", false)]
    [InlineData("IsNotNagtive", "0", true)]
    [InlineData("IsNotNagtive", "-1", false)]
    [InlineData("IsUint", "010", true)]
    [InlineData("IsUint", "000", false)]
    [InlineData("IsEnglisCh", "Zhuan", true)]
    [InlineData("IsEnglisCh", "Zhuan1", false)]
    [InlineData("IsNumAndEnCh", "Zhuan1", true)]
    [InlineData("IsNumAndEnCh", "Zhuan_1", false)]
    [InlineData("IsURL", "http://example.com?x=1", true)]
    [InlineData("IsURL", "https://my-site.example.org", true)]
    [InlineData("IsURL", "example.com", false)]
    [InlineData("IsIPv4", "192.168.0.255", true)]
    [InlineData("IsIPv4", "1.2.3.4.5", true)]
    [InlineData("IsIPv4", "192.168.0.256", false)]
    [InlineData("IsIPv4", "192.168..1", false)]
    public void Validator_accepts_and_refuses(string validator, string input, bool expected) =>
        Assert.Equal(expected, Validators[validator](input));

    /// <summary>
    /// The three letters of "abc" count one each, while the two characters of "中文" count two each
    /// and give 4.
    /// </summary>
    [Theory]
    [InlineData("abc", 3)]
    [InlineData("中文", 4)]
    [InlineData("a/g", 5)]
    [InlineData("", 0)]
    public void Count_takes_chinese_characters_twice(string input, int expected) => Assert.Equal(expected, MetarnetRegex.GetCount(input));

    [Fact]
    public void Plain_operations_survive_a_broken_pattern()
    {
        Assert.True(MetarnetRegex.IsMatch("^a+$", "aaa"));
        // "([" opens a set that is never closed, so .NET's Regex throws on it. The helper must
        // turn that into "no match" instead of letting the exception out.
        Assert.False(MetarnetRegex.IsMatch("([", "aaa"));
        // The pattern comes first and the input second, the reverse of the static Regex.Replace.
        Assert.Equal("x-x", MetarnetRegex.Replace("a", "a-a", "x"));
        // With a broken pattern the input comes back unchanged, so callers still have a usable
        // text.
        Assert.Equal("a-a", MetarnetRegex.Replace("([", "a-a", "x"));
        Assert.Equal(["a", "b", "c"], MetarnetRegex.Split(";", "a;b;c"));
        // Repeated calls must return the same object, not merely an equal one.
        Assert.Same(MetarnetRegex.GetInstance(), MetarnetRegex.GetInstance());
    }
}
