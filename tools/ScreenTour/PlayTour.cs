using System.Numerics;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Screens;

namespace Zhuankuai.ScreenTour;

/// <summary>
/// Pictures of real play: the aiming hint, a volley mid-flight breaking blocks, the balls landing with the
/// speed-up and recall buttons up, the unlock banner during play, the start screen after a game, the ball
/// count at the right wall, and the hint of the other control mode. Chosen with the --play switch.
/// </summary>
internal static class PlayTour
{
    private static ControllerGameMain Controller => ControllerGameMain.Instance!;

    // A board that breaks often: low lives over five rows, a row blaster and a few pick-ups.
    private static void BreakableBoard()
    {
        var grid = ZhuankuaiLoads.Instance!;
        for (int x = 0; x < 7; x++)
            for (int y = 0; y < 8; y++)
            {
                var cell = grid.Array2Cube[x, y];
                var kind = y < 3 ? BlockType.Default : (x + y) % 5 == 0 ? BlockType.blockLeft : BlockType.block;
                cell.MBlockType = kind;
                cell.Life = kind == BlockType.Default ? 0 : 1 + (x * 3 + y) % 4;
            }
        grid.Array2Cube[3, 5].MBlockType = BlockType.DX;
        grid.Array2Cube[1, 4].MBlockType = BlockType.Money;
        grid.Array2Cube[5, 3].MBlockType = BlockType.littleBallAdd;
    }

    private static void Fire(Vector2 aim)
    {
        // What letting go of the arrow does: the hint goes, the volley leaves.
        ZhuankuaiMessage.Instance!.OnGuide?.Invoke(false);
        Controller.forWard = aim;
        Controller.ZhuanKuaiShot();
    }

    public static List<Program.Step> Steps() =>
    [
        new(null, 6f, () => { }),
        new(null, 1.2f, () => ZhuankuaiGame.Instance!.StartGame()),
        new("play-hint", 0.2f, () => { }),
        new(null, 0.3f, () =>
        {
            BreakableBoard();
            // The volley in the sun skin, beside a coin pick-up: the two must not be mistaken.
            ZhuanKuaiData.Instance!.selectBall = 1;
            ZhuankuaiBallLoads.Instance!.LevelUp();
            ZhuakuaiStaticData.PlayerBalls = 40;
            Controller.ZhuanKuaiBalls = 40;
            ZhuankuaiBallLoads.Instance!.LoadBalls();
        }),
        new(null, 1.1f, () => Fire(new Vector2(-0.3f, 1f))),
        new("play-volley", 0.2f, () => { }),
        new(null, 0.9f, () => { }),
        new("play-volley-later", 0.2f, () => { }),
        // The last balls leave after four seconds; the buttons come up and the balls land beside them.
        new(null, 2.1f, () => { }),
        new("play-landing", 0.2f, () => { }),
        // An unlock while the volley buttons are up: they stay on top of the banner's ends.
        new(null, 0.4f, () => ZhuankauiChengjiu.Instance!.ZHuankauiReportAchievement(2)),
        new("play-banner-over-buttons", 0.2f, () => { }),
        new("play-landing-later", 0.2f, () => { }),
        new(null, 4f, () => { }),
        new(null, 0.7f, () => ZhuankauiChengjiu.Instance!.ZHuankauiReportAchievement(1)),
        new("play-banner", 0.2f, () => { }),
        new(null, 3f, () => { }),
        new(null, 1.5f, () =>
        {
            // The launch point at the right wall, kept when the game is left and continued.
            ZhuakuaiStaticData.sX = 7.35f;
            // What the pause screen's home button does.
            Controller.ZhuanKuaimPauseGame(true);
            ZhuankuaiGame.Instance!.MainViewZhuan();
            Controller.ZhuanKuaimPauseGame(false);
            Controller.ZhuanKuaiMainGameView();
        }),
        new("play-start-after-game", 0.2f, () => { }),
        new(null, 2f, () => ZhuankuaiGame.Instance!.StartGame()),
        new("play-count-at-right-wall", 0.2f, () => { }),
        new(null, 1f, () =>
        {
            // The first level's hint, in the drag-up mode (the later levels' hints name no direction).
            ZhuanKuaiData.Instance!.ZhuanKuaiControlTypeDown = false;
            ZhuakuaiStaticData.Level = 1;
            ZhuankuaiMessage.Instance!.OnGuide?.Invoke(true);
        }),
        new("play-hint-drag-up", 0.2f, () => { }),
        new(null, 0.5f, () => ZhuankuaiMessage.Instance!.OnWrongWayDrag?.Invoke()),
        new("play-wrong-way", 0.2f, () => { }),
    ];
}
