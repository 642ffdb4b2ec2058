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
        // wired when ZhuankauiChengjiu lands: LoadDataAchive().
        ZhuangLoadFile();
        MainViewZhuan();
        ControllerGameMain.Instance?.ZhuanKuaiLoadGame();
    }

    public void ZhuangLoadFile()
    {
        // wired when ZhuankuaiSound lands: LoadFile().
        ZhuankuaiLoads.Instance?.LoadData();
        ZhuankuaiBallLoads.Instance?.LoadData();
        // wired when ZhuankuaiPurchase lands: LoadData().
    }

    public void StartGame()
    {
        GameSound.MusicOn();
        // wired when ZhuankuaiView lands: ShowUI(v_GameMain, true, false).
        ControllerGameMain.Instance?.ZhuanKuaimStartGame();
    }

    public void MainViewZhuan()
    {
        // wired when ZhuankuaiView lands: ShowUI(v_Start, true, false).
    }
}
