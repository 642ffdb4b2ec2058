using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Profile;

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
        Zhuankuai.Game.Achievements.ZhuankauiChengjiu.Instance?.LoadDataAchive();
        ZhuangLoadFile();
        MainViewZhuan();
        ControllerGameMain.Instance?.ZhuanKuaiLoadGame();
    }

    public void ZhuangLoadFile()
    {
        Zhuankuai.Game.Services.ZhuankuaiSound.Instance?.LoadFile();
        ZhuankuaiLoads.Instance?.LoadData();
        ZhuankuaiBallLoads.Instance?.LoadData();
        Zhuankuai.Game.Services.ZhuankuaiPurchase.Instance?.LoadData();
    }

    public void StartGame()
    {
        GameSound.MusicOn();
        Zhuankuai.Game.Screens.ZhuankuaiView.Instance?.ShowUI(Zhuankuai.Game.Screens.ZhuankuaiView.ViewType.v_GameMain, true, false);
        ControllerGameMain.Instance?.ZhuanKuaimStartGame();
    }

    public void MainViewZhuan()
    {
        Zhuankuai.Game.Screens.ZhuankuaiView.Instance?.ShowUI(Zhuankuai.Game.Screens.ZhuankuaiView.ViewType.v_Start, true, false);
    }
}
