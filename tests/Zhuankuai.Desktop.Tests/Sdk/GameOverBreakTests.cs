/*
 * Plays a game to its loss and checks the short break that opens over the game-over screen: its
 * size, its hold on the pointer, how it ends, and that the screen beneath works again afterwards.
 * The test runs once with the close button pressed and once with the break left to its own time
 * limit. The same button of the game over is clicked during the break, where nothing may happen,
 * and after it, where a new game must start.
 */
using System.Numerics;
using Zhuankuai.Desktop.Sdk;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Desktop.Tests.Sdk;

/// <summary>The short break the game over brings, over the real game scene.</summary>
public sealed class GameOverBreakTests
{
    /// <summary>
    /// Corners 0 and 2 are the bottom left and top right, so they serve as minimum and maximum as
    /// long as the object is not rotated.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Box(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)obj.Transform).GetWorldCorners(corners);
        return (corners[0], corners[2]);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("left alone")]
    public void The_game_over_break_is_a_modal_card_that_ends_and_leaves_the_game_over_usable(string how)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zhuankuai-break-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = new GameRun(folder);
            run.StartGame();
            run.LoseTurn();
            Assert.True(run.Host.StepUntil(() => run.Shows(ViewType.v_GameOver), 7), "the countdown never ended the game");
            run.Host.Step(2);
            Assert.Equal("InterstitialBreak", run.Modal?.Name);

            // A card of a dialog's size in the middle, over a scrim that takes the pointer meanwhile.
            var (min, max) = Box(run.Modal!.Find("Card")!);
            // Sizes are checked as shares of the screen, so the test does not depend on one
            // resolution.
            Assert.InRange(max.X - min.X, 0.6f * Engine.Platform.Screen.Width, 0.95f * Engine.Platform.Screen.Width);
            Assert.InRange(max.Y - min.Y, 0.3f * Engine.Platform.Screen.Height, 0.6f * Engine.Platform.Screen.Height);
            var over = run.View<ZhuankuaiOver>(ViewType.v_GameOver);
            var again = over.SceneObject.Find("Image/bottom/again")!;
            var (aMin, aMax) = Box(again);
            // The centre of the button beneath, and points 30 pixels in from two opposite corners,
            // where only the scrim can be in the way.
            foreach (var point in new[] { new Vector2((aMin.X + aMax.X) / 2, (aMin.Y + aMax.Y) / 2), new Vector2(30, 30), new Vector2(Engine.Platform.Screen.Width - 30, Engine.Platform.Screen.Height - 30) })
                Assert.True(EventSystem.RaycastAt(point)?.Transform.IsChildOf(GameRun.Overlay!.Transform) == true, $"the break lets the pointer through at {point}");
            // The button is still active under the break, so the click is really sent; the scrim
            // has to take it and leave the state at GameOver.
            run.Click(again);
            run.Host.Step(2);
            Assert.Equal(GameState.GameOver, run.Profile.mGameState);

            if (how == "closed")
            {
                run.PressOverlay("close");
            }
            else
            {
                // One second before the limit the break must still be up; the 1.5 s that follow
                // end half a second past it.
                run.Host.StepSeconds(DesktopSdkPlugin.ShortBreakSeconds - 1);
                Assert.NotNull(run.Modal);
                run.Host.StepSeconds(1.5f);
            }
            Assert.Null(run.Modal);
            Assert.Contains(run.Host.Log.Lines, l => l.Message == "adsInterstitialAd:");
            // Nothing of the stand-in is left to catch the pointer anywhere on the screen.
            var overlay = GameRun.Overlay!.Transform;
            // Samples the screen every 160 pixels. Hitting the game's own objects is fine; only a
            // hit inside the overlay fails.
            for (int y = 40; y < Engine.Platform.Screen.Height; y += 160)
                for (int x = 40; x < Engine.Platform.Screen.Width; x += 160)
                {
                    var hit = EventSystem.RaycastAt(new Vector2(x, y));
                    Assert.False(hit != null && hit.Transform.IsChildOf(overlay), $"the stand-in still catches the pointer at ({x}, {y})");
                }

            // The same click that did nothing under the break now has to start a new game.
            run.Click(again);
            Assert.True(run.Host.StepUntil(() => run.Shows(ViewType.v_GameMain) && !run.Shows(ViewType.v_GameOver), 5), "the game over did not answer");
            Assert.Equal(GameState.InGame, run.Profile.mGameState);
            Assert.Null(run.Modal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
