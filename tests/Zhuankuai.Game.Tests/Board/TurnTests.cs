/*
 * Plays turns through a GameScene and checks what a turn changes and when. A test calls Play, sets
 * up ZhuakuaiStaticData or the board, calls Shoot and then steps the host until a condition holds
 * or the aim is back. Time moves only through those steps, so values read between them belong to
 * one moment. TurnTests looks at results: launch point, coins, levels, revive, game over and
 * pause. TurnEndWaitTests looks at the order inside a turn end: balls landed, row step, booking in
 * Prefs, CanShot. Expected values are mostly taken before the shot and compared afterwards.
 */
using System.Numerics;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Tests.Board;

public sealed class TurnTests
{
    [Fact]
    public void The_first_ball_to_land_moves_the_launch_point_sideways_only()
    {
        using var s = new GameScene();
        s.Play();
        // Several balls land at different places, so the test can tell the first landing from the
        // rest.
        ZhuakuaiStaticData.PlayerBalls = 6;
        float startY = ZhuakuaiStaticData.StartY;
        s.Shoot(new Vector2(0.6f, 1));
        Assert.True(s.WaitForAim());
        Assert.Equal(startY, ZhuakuaiStaticData.StartY);
        // The launch point starts at x = 4; a slanted shot has to move it, while staying between
        // the walls at 0.5 and 7.5.
        Assert.NotEqual(4f, ZhuakuaiStaticData.StartX);
        Assert.InRange(ZhuakuaiStaticData.StartX, 0.5f, 7.5f);
        Assert.Equal(new Vector3(ZhuakuaiStaticData.StartX, startY, 0), s.Controller.ArrowMark!.Transform.Position);
        Assert.Equal(ZhuakuaiStaticData.StartX, Prefs.GetFloat("startX"));
        var shown = s.Balls.lstFireBall.Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        Assert.Single(shown);
        // Hidden balls must be at the launch point too, not only the one shown; x is compared to
        // three decimals.
        Assert.All(s.Balls.lstFireBall, b => Assert.Equal(s.Controller.StartPoint.X, b.Transform.Position.X, 3));
    }

    [Fact]
    public void A_turn_end_books_the_collected_balls_and_coins_and_saves_the_game()
    {
        using var s = new GameScene();
        s.Play();
        // The level rises from 4 to 5, still below the best of 7, so TopLevel must stay while
        // TotalLevel still grows by one.
        ZhuakuaiStaticData.Level = 4;
        ZhuakuaiStaticData.TopLevel = 7;
        int total = ZhuakuaiStaticData.TotalLevel;
        int coins = s.Profile.money;
        s.Shoot(new Vector2(0, 1));
        s.Host.StepSeconds(0.2f);
        // Set while the ball is in flight, as if it had collected them; the turn end must move
        // both counters into the totals and reset them to zero.
        s.Profile.MoneyTemp = 3;
        ZhuanKuaiData.PlayerBallsTemp = 2;
        Assert.True(s.WaitForAim());

        Assert.Equal(5, ZhuakuaiStaticData.Level);
        Assert.Equal(7, ZhuakuaiStaticData.TopLevel);
        Assert.Equal(total + 1, ZhuakuaiStaticData.TotalLevel);
        // One ball at the start plus the 2 collected gives 3.
        Assert.Equal(3, ZhuakuaiStaticData.PlayerBalls);
        Assert.Equal(coins + 3, s.Profile.money);
        Assert.Equal(3, s.Profile.ZhuanKuaiMoneyInGame);
        Assert.Equal((0, 0), (s.Profile.MoneyTemp, ZhuanKuaiData.PlayerBallsTemp));
        Assert.Equal("x3", s.Controller.ballcount!.Text);
        // The stored values must match the live ones, so a restart here loses nothing of the turn.
        Assert.Equal((5, 3, coins + 3), (Prefs.GetInt("Level"), Prefs.GetInt("PlayerBalls"), Prefs.GetInt("money")));
        Assert.Equal(ZhuakuaiStaticData.mapData, Prefs.GetString("mapData"));
    }

    [Fact]
    public void Each_new_best_level_of_fifty_is_reported_once()
    {
        using var s = new GameScene();
        s.Play();
        // Level and best start at 49, so the two turns lead to 50 and then 51. Only 50 is a
        // multiple of fifty, so there is one report for it and none for 51.
        ZhuakuaiStaticData.Level = 49;
        ZhuakuaiStaticData.TopLevel = 49;
        for (int turn = 0; turn < 2; turn++)
        {
            s.Shoot(new Vector2(0.1f, 1));
            Assert.True(s.WaitForAim());
        }
        Assert.Equal(51, ZhuakuaiStaticData.TopLevel);
        Assert.Equal(51, Prefs.GetInt("TopLevel"));
        Assert.Equal(1, s.Host.Log.Count("等级50"));
        Assert.Equal(0, s.Host.Log.Count("等级51"));
    }

    [Fact]
    public void A_block_reaching_the_bottom_opens_the_revive_offer_without_booking_the_turn()
    {
        using var s = new GameScene();
        s.Play();
        // The block in row 1 reaches row 0 at this turn end, which opens the offer.
        s.Board((0, 1, BlockType.block, 40));
        s.Shoot(new Vector2(0, 1));
        s.Host.StepSeconds(0.2f);
        s.Profile.MoneyTemp = 2;
        Assert.True(s.Host.StepUntil(() => s.Profile.mGameState == GameState.GameRelife, 30));
        Assert.False(ZhuakuaiStaticData.CanShot);
        // The coins are still waiting in MoneyTemp, because the turn is booked only if the player
        // revives.
        Assert.Equal(2, s.Profile.MoneyTemp);

        s.Controller.ZhuanKuaiRelifeSucc();
        Assert.Equal(GameState.InGame, s.Profile.mGameState);
        Assert.True(ZhuakuaiStaticData.CanShot);
        Assert.Equal(0, s.Profile.MoneyTemp);
        // Reviving empties rows 0 to 3, which gives the player four free rows; rows above are not
        // checked here.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 7; x++)
                Assert.Equal(BlockType.Default, s.Cell(x, y).MBlockType);
    }

    [Fact]
    public void Game_over_pays_one_coin_per_level_and_prepares_a_new_game()
    {
        using var s = new GameScene();
        s.Play();
        ZhuakuaiStaticData.Level = 12;
        int coins = s.Profile.money;
        s.Controller.ZhuanKuaiGameOver();
        Assert.Equal(GameState.GameOver, s.Profile.mGameState);
        Assert.Equal(coins + 12, s.Profile.money);
        Assert.Equal(12, s.Profile.LevelGameOver);
        // Level is 0 between the games and becomes 1 in ReGame; LevelGameOver keeps the 12 that
        // was reached.
        Assert.Equal(0, ZhuakuaiStaticData.Level);
        Assert.True(ZhuakuaiStaticData.TopLevel >= 12);
        s.Controller.ReGame();
        Assert.Equal(1, ZhuakuaiStaticData.Level);
        Assert.Equal(GameState.InGame, s.Profile.mGameState);
    }

    [Fact]
    public void Pause_freezes_flight_and_resume_restores_the_speed_up()
    {
        using var s = new GameScene();
        s.Play();
        s.Shoot(new Vector2(0.2f, 1));
        // The speed-up is set before the pause, so resuming must bring back 2 and not the normal
        // 1.
        s.Controller.TimeScale(2);
        s.Controller.ZhuanKuaimPauseGame(true);
        var ball = s.Balls.lstFireBall[0];
        var at = ball.Transform.Position;
        // One second of steps with the game paused must leave the ball exactly where it was.
        s.Host.StepSeconds(1);
        Assert.Equal(at, ball.Transform.Position);
        Assert.Equal(GameState.GamePause, s.Profile.mGameState);
        s.Controller.ZhuanKuaimPauseGame(false);
        Assert.Equal(2f, Engine.Timing.Time.TimeScale);
        Assert.True(s.WaitForAim());
        // The speed-up lasts only for its volley: at the next aim the scale is 1 again.
        Assert.Equal(1f, Engine.Timing.Time.TimeScale);
    }
}

/// <summary>
/// Checks what a turn end waits for, how long its steps take, and what is stored if the player
/// leaves in between.
/// </summary>
public sealed class TurnEndWaitTests
{
    [Fact]
    public void The_board_steps_down_only_after_a_falling_extra_ball_is_home()
    {
        using var s = new GameScene();
        s.Play();
        int level = ZhuakuaiStaticData.Level;
        s.Shoot(new Vector2(0, 1));
        // The only fired ball is down, so the turn could end; the extra ball sent up next is what
        // has to hold it back.
        Assert.True(s.Host.StepUntil(() => ZhuakuaiStaticData.PlayerBallOnGround == 1, 10));
        s.Balls.OnBallA(new Vector3(2, 8, 0));
        // Half a second is well over the tenth of a second a turn end normally waits before the
        // row step, so an unchanged level proves the waiting.
        s.Host.StepSeconds(0.5f);
        Assert.True(s.Controller.hasBallAdd);
        Assert.Equal(level, ZhuakuaiStaticData.Level);
        Assert.True(s.WaitForAim(10));
        Assert.False(s.Controller.hasBallAdd);
        Assert.Empty(s.Controller.lstBallDownMove);
        Assert.Equal(level + 1, ZhuakuaiStaticData.Level);
        Assert.All(s.Balls.lstAddBall, b => Assert.False(b.ActiveSelf && b.Transform.Position.Y > 1));
    }

    [Fact]
    public void The_board_steps_down_a_tenth_of_a_second_after_the_last_landing_and_both_are_stored_when_the_turn_is_booked()
    {
        using var s = new GameScene();
        s.Play();
        s.Board((3, 6, BlockType.block, 9));
        // Stores the edited board, so savedMap is the state before this turn and any early store
        // would differ from it.
        ZhuanKuaiSaveAfterBoardEdit(s);
        int level = ZhuakuaiStaticData.Level;
        string savedMap = Prefs.GetString("mapData");
        // One ball straight up lands where it left: nothing slides home, so the wait is the turn end's own.
        s.Shoot(new Vector2(0, 1));
        // All fired balls are on the ground; the clock for the turn end starts here.
        Assert.True(s.Host.StepUntil(() => ZhuakuaiStaticData.PlayerBallOnGround == ZhuakuaiStaticData.PlayerBallsFire, 10));
        double landed = Engine.Timing.Time.ScaledTimeExact;
        Assert.True(s.Host.StepUntil(() => ZhuakuaiStaticData.Level == level + 1, 2));
        double stepped = Engine.Timing.Time.ScaledTimeExact;
        // One step moves the block from row 6 to row 5.
        Assert.Equal(BlockType.block, s.Cell(3, 5).MBlockType);
        // Shown, not yet stored: a stop now resumes before this turn end.
        Assert.False(ZhuakuaiStaticData.CanShot);
        Assert.Equal((level, savedMap), (Prefs.GetInt("Level"), Prefs.GetString("mapData")));
        Assert.True(s.WaitForAim(2));
        double booked = Engine.Timing.Time.ScaledTimeExact;
        // Two waits are measured in scaled time: about 0.1 s from landing to row step, then about
        // 0.2 s until booking. The ranges leave room for whole frames.
        Assert.InRange(stepped - landed, 0.08, 0.15);
        Assert.InRange(booked - stepped, 0.18, 0.25);
        Assert.Equal((level + 1, ZhuakuaiStaticData.mapData), (Prefs.GetInt("Level"), Prefs.GetString("mapData")));
    }

    [Fact]
    public void Leaving_for_the_start_screen_between_the_row_step_and_its_booking_stores_the_finished_turn()
    {
        using var s = new GameScene();
        s.Play();
        int level = ZhuakuaiStaticData.Level;
        s.Shoot(new Vector2(0, 1));
        // Stops in the gap after the row step, while the booking is still to come.
        Assert.True(s.Host.StepUntil(() => ZhuakuaiStaticData.Level == level + 1, 10));
        s.Controller.ZhuanKuaimPauseGame(true);
        s.Controller.ZhuanKuaiMainGameView();
        // No frame was stepped since the pause, so leaving itself must finish the booking instead
        // of waiting for the routine.
        Assert.Equal((level + 1, ZhuakuaiStaticData.mapData), (Prefs.GetInt("Level"), Prefs.GetString("mapData")));
        Assert.True(ZhuakuaiStaticData.CanShot);
    }

    /// <summary>
    /// SaveMap comes first because it renews mapData from the grid; saving before it would work
    /// with the old board text.
    /// </summary>
    private static void ZhuanKuaiSaveAfterBoardEdit(GameScene s)
    {
        s.Grid.SaveMap();
        ZhuanKuaiData.ZhuanKuaiSaveData();
    }

    /// <summary>
    /// The label needs 0.45 on either side of its centre, so its centre must lie between 0.95 and
    /// 7.05. From 7.3 it cannot stand on the right and must switch to the left.
    /// </summary>
    [Theory]
    [InlineData(4f, true)]
    [InlineData(7.3f, false)]
    [InlineData(0.7f, true)]
    public void The_ball_count_stands_beside_the_launch_point_on_the_side_with_room(float startX, bool onTheRight)
    {
        using var s = new GameScene();
        s.Play();
        // Leaves the running game first, so that ZhuanKuaimStartGame places the label anew.
        s.Controller.ZhuanKuaiMainGameView();
        ZhuakuaiStaticData.sX = startX;
        s.Controller.ZhuanKuaimStartGame();
        var label = s.Controller.ballcount!.Transform;
        Assert.Equal(onTheRight, label.LocalPosition.X > 0);
        // Inside the walls (0.5 and 7.5) with room for three digits either side of its centre.
        Assert.InRange(label.Position.X, 0.5f + 0.45f, 7.5f - 0.45f);
    }

    [Fact]
    public void The_board_is_hidden_under_the_start_screen_and_shown_again_with_the_game()
    {
        using var s = new GameScene();
        s.Play();
        Assert.True(s.Controller.main!.ActiveSelf);
        // The game-over screen's home button shows the start screen without leaving the game first.
        s.Controller.ZhuanKuaiGameOver();
        ZhuankuaiGame.Instance!.MainViewZhuan();
        Assert.False(s.Controller.main.ActiveSelf);
        s.Play();
        Assert.True(s.Controller.main.ActiveSelf);
    }
}
