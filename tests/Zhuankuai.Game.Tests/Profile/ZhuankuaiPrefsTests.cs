/*
 * Tests the typed getters and setters over Prefs. A getter that finds no key stores its default,
 * so the first default given becomes the lasting value, and booleans are kept as the integers 1
 * and 0.
 */
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Tests.Profile;

public sealed class ZhuankuaiPrefsTests
{
    [Fact]
    public void Reading_a_missing_key_stores_the_default_and_later_reads_keep_the_stored_value()
    {
        using var world = new TestWorld();

        Assert.Equal(7, ZhuankuaiPrefs.ZhuanGetInt("i", 7));
        Assert.Equal(1.5f, ZhuankuaiPrefs.ZhuanGetFloat("f", 1.5f));
        Assert.Equal("x", ZhuankuaiPrefs.ZhuanGetString("s", "x"));
        Assert.True(ZhuankuaiPrefs.ZhuanGetBool("b", true));

        // The defaults differ from the first round, so a getter that ignored the stored value
        // would be caught.
        Assert.Equal(7, ZhuankuaiPrefs.ZhuanGetInt("i", 99));
        Assert.Equal(1.5f, ZhuankuaiPrefs.ZhuanGetFloat("f", 99f));
        Assert.Equal("x", ZhuankuaiPrefs.ZhuanGetString("s", "y"));
        Assert.True(ZhuankuaiPrefs.ZhuanGetBool("b", false));
        Assert.Equal(1, Prefs.GetInt("b", -1));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_reads_as_true(int stored, bool expected)
    {
        using var world = new TestWorld();
        Prefs.SetInt("flag", stored);
        // The opposite of the expected result is passed as the default, so a fallback to it cannot
        // pass for a stored value.
        Assert.Equal(expected, ZhuankuaiPrefs.ZhuanGetBool("flag", !expected));
    }

    [Fact]
    public void Booleans_are_written_as_one_and_zero()
    {
        using var world = new TestWorld();
        ZhuankuaiPrefs.ZhuanSetBool("on", true);
        ZhuankuaiPrefs.ZhuanSetBool("off", false);
        // The -1 fallback tells a stored 0 from a missing key.
        Assert.Equal(1, Prefs.GetInt("on", -1));
        Assert.Equal(0, Prefs.GetInt("off", -1));
    }
}
