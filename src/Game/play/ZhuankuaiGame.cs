using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Play;

/// <summary>
/// Starts the game scene in a fixed order (device, profile, tables, start screen, board) and offers the two
/// entry points of the start and pause screens.
/// </summary>
public sealed class ZhuankuaiGame : Singler<ZhuankuaiGame>
{
    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        Time.SleepTimeout = -1;
        ZhuanKuaiData.Instance?.ZhuanKuaiLoadData();
        ZhuankauiChengjiu.Instance?.LoadDataAchive();
        ZhuangLoadFile();
        MainViewZhuan();
        ControllerGameMain.Instance?.ZhuanKuaiLoadGame();
    }

    public void ZhuangLoadFile()
    {
        ZhuankuaiSound.Instance?.LoadFile();
        ZhuankuaiLoads.Instance?.LoadData();
        ZhuankuaiBallLoads.Instance?.LoadData();
        ZhuankuaiPurchase.Instance?.LoadData();
    }

    public void StartGame()
    {
        GameSound.MusicOn();
        ZhuankuaiView.Instance?.ShowUI(ZhuankuaiView.ViewType.v_GameMain, true, false);
        ControllerGameMain.Instance?.ZhuanKuaimStartGame();
    }

    public void MainViewZhuan()
    {
        ZhuankuaiView.Instance?.ShowUI(ZhuankuaiView.ViewType.v_Start, true, false);
        ControllerGameMain.Instance?.HideBoard();
    }
}
