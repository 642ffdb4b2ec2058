/*
 * Starts game scenes on prepared data folders and checks that the stored list of balls in use is
 * held to the player's ball count, both within a volley and across a restart.
 */
using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Tests.Profile;

namespace Zhuankuai.Game.Tests.Board;

/// <summary>The stored list of balls in use never makes a volley other than the player's ball count.</summary>
public sealed class BallsInUseTests
{
    [Fact]
    public void A_list_of_more_balls_than_the_player_has_fires_the_count_the_aim_shows_and_books_the_turn_after_them()
    {
        using var profile = new KnownProfile();
        profile.WriteRaw("Level", "i", 20);
        profile.WriteRaw("PlayerBalls", "i", 32);
        // The list asks for far more than the 32 balls set above. Raw values must be written
        // before the scene starts, because the warning is expected in the log before play begins.
        profile.WriteRaw("playerUseBall", "s", "2,20050;");
        using var s = new GameScene(profile.Folder);
        Assert.Single(s.Host.Log.At(LogLevel.Warning), w => w.Contains("Stored \"playerUseBall\"", StringComparison.Ordinal));
        s.Play();
        Assert.Equal("x32", s.Controller.ballcount!.Text);
        Assert.Equal(32, s.Balls.lstFireBall.Count);

        s.Shoot(new Vector2(0.2f, 1));
        Assert.True(s.WaitForAim(60));
        // Counted after the aim has come back, so flightSpeed marks the balls fired this turn,
        // landed ones included.
        Assert.Equal(32, s.Balls.lstFireBall.Count(b => b.flightSpeed > 0));
        // Nothing leaves once the turn is booked.
        s.Host.StepSeconds(3);
        Assert.True(ZhuakuaiStaticData.CanShot);
        Assert.Equal(32, s.Balls.lstFireBall.Count(b => b.flightSpeed > 0));
    }

    [Fact]
    public void A_new_game_after_a_long_one_starts_with_its_own_balls_and_no_warning()
    {
        // Both scenes use this folder, and the first is disposed before the second opens, which
        // acts as a restart.
        using var folder = new KeptFolder();
        using (var s = new GameScene(folder.Path))
        {
            s.Play();
            ZhuakuaiStaticData.PlayerBalls = 20;
            s.Balls.LoadBalls();
            s.Controller.ZhuanKuaiGameOver();
        }
        using (var s = new GameScene(folder.Path))
        {
            Assert.DoesNotContain(s.Host.Log.At(LogLevel.Warning), w => w.Contains("playerUseBall", StringComparison.Ordinal));
            Assert.InRange(s.Balls.lstFireBall.Count, 0, ZhuakuaiStaticData.PlayerBalls);
        }
    }
}
