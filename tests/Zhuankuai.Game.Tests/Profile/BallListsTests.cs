/*
 * Checks how BallLists reads the stored lists of owned balls and balls in use when they are
 * damaged, oversized or out of range. Readable entries are kept and damage is logged as a warning
 * text, not as an error. Two tests follow the owned list further, into the catalogue's lock states
 * and across a restart of the game scene on the same folder.
 */
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Tests.Profile;

public sealed class BallListsTests
{
    /// <summary>
    /// The value 99999999999 does not fit an int and is skipped with a warning, while -4 parses and
    /// stays. An empty text gives ball 0 without a warning.
    /// </summary>
    [Theory]
    [InlineData("0,3,7", new[] { 0, 3, 7 }, false)]
    [InlineData("3,x,,7,3", new[] { 0, 3, 7 }, true)]
    [InlineData("", new[] { 0 }, false)]
    [InlineData("99999999999,-4", new[] { 0, -4 }, true)]
    public void Owned_ids_are_read_skipping_what_is_not_an_id_and_ball_0_is_always_owned(string text, int[] ids, bool warned)
    {
        using var world = new TestWorld();
        Assert.True(BallLists.ReadOwned(text).SetEquals(ids));
        Assert.Equal(warned, world.Log.Contains("Stored \"playerOwnballs\""));
    }

    [Fact]
    public void A_damaged_owned_list_keeps_the_catalogue_and_the_owned_balls_it_can_read()
    {
        using var world = new TestWorld();
        var dic = new Dictionary<int, ZhuanInfo>();
        ZhuanBallCatalogue.ZhuanKuaiReadCatalogue("h\nx\nBalls/\na,0,A,n,x,i,0,0,1,0,10\nb,1,B,n,x,i,10,0,1,0,10\nc,2,C,n,x,i,10,0,1,0,10",
            "0,x,2", 2, dic, null);
        Assert.Equal([LockType.Own, LockType.Locked, LockType.Used], dic.Values.Select(i => i.lockType));
        Assert.Empty(world.Log.At(Engine.Platform.LogLevel.Error));
    }

    [Fact]
    public void A_ball_bought_with_an_owned_list_past_the_cap_is_still_owned_at_the_next_start()
    {
        using var folder = new KeptFolder();
        // Twice OwnedTextMax characters of junk follow the two good ids, so buying ball 5 must
        // keep 0 and 3 and write back a clean, short list.
        var huge = "0,3," + string.Concat(Enumerable.Repeat("x,", BallLists.OwnedTextMax));
        using (var s = new Board.GameScene(folder.Path))
        {
            s.Profile.ZhuanKuaiPlayerOwnballs = huge;
            s.Balls.AddPlayerOwnBall(5);
            Assert.Equal("0,3,5", s.Profile.playerOwnballs);
        }
        using (var s = new Board.GameScene(folder.Path))
            Assert.Equal([LockType.Used, LockType.Own, LockType.Own], new[] { 0, 3, 5 }.Select(id => s.Profile.dicBall[id].lockType));
    }

    [Fact]
    public void Balls_in_use_are_held_within_what_a_game_can_hold()
    {
        using var world = new TestWorld();
        var map = BallLists.ReadInUse("2,2147483647;5,3;7,-4;");
        // The limit covers the entries together: ball 2 is cut to BallsMax and uses it up, so the
        // 3 of ball 5 become 0. A negative count becomes 0 as well.
        Assert.Equal(StoredBounds.BallsMax, map[2]);
        Assert.Equal((0, 0), (map[5], map[7]));
        Assert.True(world.Log.Contains("Stored \"playerUseBall\""));
        // The text is longer than InUseTextMax, yet its leading entry is still read and the empty
        // ones add nothing.
        Assert.Equal(new Dictionary<int, int> { [2] = 3 }, BallLists.ReadInUse("2,3;" + new string(';', BallLists.InUseTextMax)));
    }
}
