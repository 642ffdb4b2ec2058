using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>Settings: sound and music switches, the total play time, the honor and help pages.</summary>
public sealed class ZhuankuaiSet : ZhuanViewBase
{
    public Text? txtTime;
    public SceneObject? restore;

    private static ZhuanKuaiData Data => ZhuanKuaiData.Instance!;

    protected override string[] ClickPaths => ["Grid/sound", "Grid/music", "Grid/Restore", "Grid/mainpage", "Grid/honor", "Grid/help", "close"];

    protected override void SetUpScreen()
    {
        txtTime = ScreenUtil.Child<Text>(this, "time");
        restore = ScreenUtil.Child(this, "Grid/Restore");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var hub = Subscribe();
        if (hub != null) hub.OnTimeHistory += OnTimeHistoryChange;
        ScreenUtil.SetActive(restore, false);
    }

    protected override void OnDisable()
    {
        var hub = Unsubscribe();
        if (hub != null) hub.OnTimeHistory -= OnTimeHistoryChange;
    }

    public override void ZhuanKuaiRefreshUI()
    {
        SetSound();
        SetMusic();
        OnTimeHistoryChange();
    }

    public void SetSound() => ScreenUtil.ShowSwitch(SceneObject, "Grid/sound", Data.sound);

    public void SetMusic() => ScreenUtil.ShowSwitch(SceneObject, "Grid/music", Data.music);

    public void OnTimeHistoryChange() => ScreenUtil.SetText(txtTime, ZhuankuaiDateBase.SecondToStri(Data.gameTimeHistory));

    public override void OnZhuankauiClick(SceneObject go)
    {
        var view = ZhuankuaiView.Instance;
        switch (go.Name)
        {
            case "close":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Set, false);
                break;
            case "sound":
                ZhuankuaiSound.Instance?.ZhuanSound();
                SetSound();
                break;
            case "music":
                ZhuankuaiSound.Instance?.ZhuanMusic();
                SetMusic();
                break;
            case "Restore":
                ZhuankuaiDK.Instance?.ZhuanKuaiReStore(string.Empty);
                break;
            case "mainpage":
                ZhuankuaiDK.Instance?.MainP();
                break;
            case "honor":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Honor, true);
                break;
            case "help":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Help, true);
                break;
        }
        ZhuanKuaiRefreshUI();
        base.OnZhuankauiClick(go);
    }
}
