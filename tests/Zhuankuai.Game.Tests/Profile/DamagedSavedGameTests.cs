/*
 * Damaged numbers are put into the preferences and loaded through ZhuanKuaiData, to check that
 * play gets usable values and the log says so; a last test assigns a bad launch point directly and
 * checks that storage refuses it.
 */
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Tests.Profile;

public sealed class DamagedSavedGameTests
{
    [Theory]
    [InlineData("Level", -4, "Stored \"Level\" -4 is outside 0 to 100000000; 0 is used.")]
    [InlineData("PlayerBalls", 0, "Stored \"PlayerBalls\" 0 is outside 1 to 1; 1 is used.")]
    [InlineData("PlayerBalls", -20, "Stored \"PlayerBalls\" -20 is outside 1 to 1; 1 is used.")]
    public void Unplayable_counts_are_logged_and_replaced(string key, int stored, string warning)
    {
        using var world = new TestWorld();
        Prefs.SetInt(key, stored);
        TestWorld.Add<ZhuanKuaiData>().ZhuanKuaiLoadData();

        // Both counts are checked in each case: the damaged one is replaced, the other has its
        // start value. At level 0 the only ball count allowed is 1, hence "1 to 1" in the
        // warnings.
        Assert.Equal(0, ZhuakuaiStaticData.Level);
        Assert.Equal(1, ZhuakuaiStaticData.PlayerBalls);
        Assert.True(world.Log.Contains(warning));
        // Loading corrects the value in use only; the stored row stays as it was.
        Assert.Equal(stored, Prefs.GetInt(key, 0));
    }

    [Theory]
    [InlineData("startX", -3f, 4f)]
    [InlineData("startX", 9f, 4f)]
    [InlineData("startX", 7.4f, 7.4f)]
    [InlineData("startY", float.PositiveInfinity, 1f)]
    [InlineData("startY", 0f, 1f)]
    [InlineData("startY", 0.76f, 0.76f)]
    public void Launch_point_off_the_board_falls_back_to_the_start_values(string key, float stored, float used)
    {
        using var world = new TestWorld();
        Prefs.SetFloat(key, stored);
        TestWorld.Add<ZhuanKuaiData>().ZhuanKuaiLoadData();
        Assert.Equal(used, key == "startX" ? ZhuakuaiStaticData.sX : ZhuakuaiStaticData.sY);
        // The warning must appear exactly when the value was replaced, so 7.4 and 0.76, which are
        // kept, must log nothing.
        Assert.Equal(used != stored, world.Log.Contains("is off the board"));
    }

    [Fact]
    public void A_launch_point_that_is_not_a_number_is_never_stored()
    {
        using var world = new TestWorld();
        ZhuakuaiStaticData.StartX = 3f;
        ZhuakuaiStaticData.StartX = float.NaN;
        // The fallback of 0 differs from 3, so reading 3 proves the earlier value survived the
        // NaN.
        Assert.Equal(3f, Prefs.GetFloat("startX", 0));
        Assert.True(world.Log.Contains("\"startX\" cannot hold NaN"));
    }
}
