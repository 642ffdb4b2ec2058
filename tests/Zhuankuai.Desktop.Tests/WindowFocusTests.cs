/*
 * Checks that losing window focus freezes a running volley without going through the game's pause,
 * and that the two focus settings can turn freezing and muting off. WindowFocus is told of window
 * changes by hand, and the frame time it returns is passed to the headless host before stepping. A
 * frozen window returns zero, so frames still run but game time stands still.
 */
using System.Numerics;
using Zhuankuai.Desktop.Tests.Sdk;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;
using Xunit;

namespace Zhuankuai.Desktop.Tests;

public sealed class WindowFocusTests : IDisposable
{
    private static readonly Vector2 Aim = new(540, 900);
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zk-focus-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void LosingFocusMidVolleyStandsTheGameStillAndItGoesOnWhereItWas()
    {
        using var run = new GameRun(_folder);
        run.StartGame();
        run.Host.Drag(Aim, Aim + new Vector2(90, -320), frames: 6);
        run.Host.StepSeconds(0.4f);
        var balls = ZhuankuaiBallLoads.Instance!.lstFireBall;
        Assert.NotEmpty(balls);
        // ToArray copies the positions now; a lazy query would read the moved balls later and
        // compare them with themselves.
        var before = balls.Select(b => b.SceneObject.Transform.Position).ToArray();
        double gameTime = Time.ScaledTimeExact;
        int coins = run.Profile.money;

        var focus = new WindowFocus();
        focus.SetFocused(false);
        Assert.True(focus.Frozen);
        for (int i = 0; i < 180; i++)
        {
            // At 60 frames a second these 180 frames would be three seconds of play, ample for the
            // balls to move if any time leaked through.
            run.Host.FrameDelta = focus.FrameDelta(1f / 60f);
            run.Host.Step();
        }

        Assert.Equal(before, balls.Select(b => b.SceneObject.Transform.Position).ToArray());
        Assert.Equal(gameTime, Time.ScaledTimeExact);
        // The scale stays at 1 because the freeze comes from zero-length frames.
        Assert.Equal(1f, Time.TimeScale);
        // Nothing of a pause: no pause screen, no advert, the state is still a running turn.
        Assert.Equal(GameState.InGame, run.Profile.mGameState);
        Assert.False(run.Shows(ViewType.v_Pause));
        Assert.Null(run.Modal);
        Assert.Equal(coins, run.Profile.money);

        focus.SetFocused(true);
        // The host still holds the zero from the loop, so the frame time must be set again before
        // play can go on.
        run.Host.FrameDelta = focus.FrameDelta(1f / 60f);
        run.Host.Step(3);
        Assert.NotEqual(before, balls.Select(b => b.SceneObject.Transform.Position).ToArray());
        Assert.True(run.Host.StepUntil(() => ZhuakuaiStaticData.CanShot, 30), "the volley never came home after focus returned");
    }

    [Fact]
    public void BothSettingsAreReadAtEachChangeAndCanBeSwitchedOff()
    {
        using var run = new GameRun(_folder);
        var focus = new WindowFocus();
        focus.SetFocused(false);
        focus.SetMinimised(true);
        Assert.True(focus.Frozen);
        Assert.True(focus.Muted);
        Assert.Equal(0f, focus.FrameDelta(0.016f));

        Prefs.SetInt(WindowFocus.PauseOnFocusLossKey, 0);
        Prefs.SetInt(WindowFocus.MuteWhenMinimisedKey, 0);
        // Still the old choice until the window's state changes again.
        Assert.True(focus.Frozen);
        // The window goes back to normal first, so that the next two calls are real changes and
        // pick up the new settings.
        focus.SetFocused(true);
        focus.SetMinimised(false);
        focus.SetFocused(false);
        focus.SetMinimised(true);
        Assert.False(focus.Frozen);
        Assert.False(focus.Muted);
        Assert.Equal(0.016f, focus.FrameDelta(0.016f));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
