/*
 * Checks how typed preference reads treat missing, valid and unusable stored values, and how
 * booleans are stored. The tests write through one layer and read through the other,
 * ZhuankuaiPrefs against the raw Prefs, so the stored form is checked as well as the returned
 * value. A new TestWorld starts each case, which keeps keys and logged warnings from carrying
 * over.
 */
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Screens;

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

        // The defaults now differ from the first round, so a read that returned its default
        // instead of the stored value would fail.
        Assert.Equal(7, ZhuankuaiPrefs.ZhuanGetInt("i", 99));
        Assert.Equal(1.5f, ZhuankuaiPrefs.ZhuanGetFloat("f", 99f));
        Assert.Equal("x", ZhuankuaiPrefs.ZhuanGetString("s", "y"));
        Assert.True(ZhuankuaiPrefs.ZhuanGetBool("b", false));
        Assert.Equal(1, Prefs.GetInt("b", -1));
    }

    public static TheoryData<object, bool?> Switches => new()
    {
        // stored, what it reads as (null: not a switch, the default is used)
        { 1, true },
        { 0, false },
        { 2, null },
        { -1, null },
        { int.MaxValue, null },
        { int.MinValue, null },
        { "1", null },
        { "true", null },
        { 1.0f, null },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_stored_switch_is_0_or_1_and_anything_else_reads_as_its_default_with_one_warning(object stored, bool? reads)
    {
        // Both defaults are tried because a single one could match by chance: stored 2 must read
        // true with true and false with false.
        foreach (bool fallback in new[] { true, false })
        {
            using var world = new TestWorld();
            switch (stored)
            {
                case int i: Prefs.SetInt("flag", i); break;
                case float f: Prefs.SetFloat("flag", f); break;
                case string t: Prefs.SetString("flag", t); break;
            }
            for (int read = 0; read < 2; read++)
                Assert.Equal(reads ?? fallback, ZhuankuaiPrefs.ZhuanGetBool("flag", fallback));
            // The window's switches are read the same way; they are on when not a switch.
            Assert.Equal(reads ?? true, ZhuankuaiSet.IsOn("flag"));
            // Three reads have happened by now, two through ZhuanGetBool and one through IsOn, yet
            // a bad value may log a single warning.
            Assert.Equal(reads == null ? 1 : 0, world.Log.At(LogLevel.Warning).Count(l => l.Contains("Stored \"flag\"", StringComparison.Ordinal)));
            // The key keeps what it held until the switch is written.
            Assert.Equal(stored is int i2 ? i2 : -7, Prefs.GetInt("flag", -7));
        }
    }

    [Fact]
    public void Booleans_are_written_as_one_and_zero()
    {
        using var world = new TestWorld();
        ZhuankuaiPrefs.ZhuanSetBool("on", true);
        ZhuankuaiPrefs.ZhuanSetBool("off", false);
        // The default of -1 tells a missing key apart from a stored 0.
        Assert.Equal(1, Prefs.GetInt("on", -1));
        Assert.Equal(0, Prefs.GetInt("off", -1));
    }
}
