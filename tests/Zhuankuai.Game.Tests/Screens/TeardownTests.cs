/*
 * Brings a ScreenScene into one of six states picked by a string, disposes it and checks that
 * closing it logs nothing at Warning or above. The states build on each other: the last four share
 * a started run with one shot dragged, and game over is reached through the revive view.
 */
using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;

namespace Zhuankuai.Game.Tests.Screens;

public sealed class TeardownTests
{
    [Theory]
    [InlineData("start")]
    [InlineData("every view")]
    [InlineData("playing")]
    [InlineData("paused")]
    [InlineData("revive")]
    [InlineData("game over")]
    public void Closing_the_program_logs_no_warning(string where)
    {
        var s = new ScreenScene();
        s.Settle();
        if (where == "every view")
            foreach (ViewType type in Enum.GetValues<ViewType>())
            {
                // These three kinds register no view, so there is nothing to open or tear down.
                if (type is ViewType.Default or ViewType.v_Death or ViewType.v_Store) continue;
                s.Views.ShowPop(type, true);
                s.Host.Step(3);
            }
        if (where is "playing" or "paused" or "revive" or "game over")
        {
            s.Host.StepSeconds(1f);
            s.Click(s.View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/ButtonStar");
            s.Settle();
            // The drag needs CanShot to be true. Asserting it stops the case here if the run never
            // gets that far.
            Assert.True(s.Host.StepUntil(() => ZhuakuaiStaticData.CanShot, 60));
            s.Host.Drag(new Vector2(540, 900), new Vector2(630, 580), frames: 6);
            s.Host.StepSeconds(0.5f);
        }
        if (where == "paused") s.Click(s.View<ZhuankuaiMainGame>(ViewType.v_GameMain), "Image/pause");
        if (where is "revive" or "game over")
        {
            s.Controller.ZhuanKuaiShowRelifeView();
            if (where == "game over") s.Controller.ZhuanKuaiGameOver();
        }
        s.Host.Step(3);
        // Messages from the set-up are dropped, so only those logged from Dispose onward are
        // judged.
        s.Host.Log.Clear();
        s.Dispose();
        Assert.Empty(s.Host.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message));
    }
}
