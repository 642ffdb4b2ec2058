using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Services;

/// <summary>
/// The in-play rewarded-video offers: skip ahead to level 50 (once per game, for players who have been
/// there) and free coins (once per twenty minutes of running time). Each asks in a message box with the
/// game paused and grants its reward only for its own video.
/// </summary>
public sealed class ZhuanKuaiAD : Singler<ZhuanKuaiAD>
{
    /// <summary>The level a skipped start begins at; offered only to a player who has reached it before.</summary>
    public const int SkipLevel = 50;

    /// <summary>The skip offer may still be made in the current game.</summary>
    public bool showMoveSkip = true;

    // The hub this component listens on while one of its videos is out.
    private ZhuankuaiMessage? _listening;

    private static ZhuanKuaiData? Profile => ZhuanKuaiData.Instance;

    public bool ZhuanKuaiMoveSkip()
    {
        var bridge = ZhuankuaiDK.Instance;
        if (!showMoveSkip || ZhuakuaiStaticData.Level >= SkipLevel || ZhuakuaiStaticData.TopLevel < SkipLevel
            || bridge == null || !bridge.ZhuanKuaiAdIncentivizedAdReady())
            return false;
        showMoveSkip = false;
        bridge.ZhuanKuaiEventReport("跳关界面弹出");
        PauseGame(true);
        ShowMessageBox("moveskip", ZhuanKuaiMoveMessageCallBack);
        return true;
    }

    public void ZhuanKuaiMoveMessageCallBack(bool show) => Answer(show, VedioType.SkipLevel);

    public bool ZhuanKuaiMoveGetMoeny()
    {
        var profile = Profile;
        if (profile == null || !profile.ShowZhuanKuaiIncentVedio()) return false;
        ZhuankuaiDK.Instance?.ZhuanKuaiEventReport("游戏内金币界面弹出");
        PauseGame(true);
        ShowMessageBox("movemoney", ZhuanKuaiGetMoenyCallBack);
        return true;
    }

    public void ZhuanKuaiGetMoenyCallBack(bool show) => Answer(show, VedioType.GetMoneyInGame);

    private void Answer(bool show, VedioType purpose)
    {
        if (!show)
        {
            PauseGame(false);
            return;
        }
        var profile = Profile;
        var hub = ZhuankuaiMessage.Instance;
        var bridge = ZhuankuaiDK.Instance;
        if (profile == null || hub == null || bridge == null)
        {
            Log.Error("Rewarded video for " + purpose + " cannot start: profile, event hub or bridge missing.");
            PauseGame(false);
            return;
        }
        // One subscription however often the player answers yes before a video reports back.
        if (_listening == null)
        {
            hub.OnadsIncentCallBack += ZhuanKuaiOnVedioADCall;
            _listening = hub;
        }
        profile.VedioTypeRelife = purpose;
        bridge.ZhuanKuaiAdIncentivizedAd();
    }

    /// <summary>The result of a rewarded video; acts only when the video was one of this component's offers.</summary>
    public void ZhuanKuaiOnVedioADCall(bool obj)
    {
        var profile = Profile;
        var purpose = profile?.VedioTypeRelife ?? VedioType.Default;
        if (purpose != VedioType.SkipLevel && purpose != VedioType.GetMoneyInGame) return;
        PauseGame(false);
        StopListening();
        if (profile == null) return;
        if (purpose == VedioType.SkipLevel)
        {
            if (obj)
            {
                profile.StartLevel = SkipLevel;
                ReGame();
                profile.StartLevel = 1;
            }
            profile.VedioTypeRelife = VedioType.Default;
        }
        if (purpose == VedioType.GetMoneyInGame)
        {
            if (obj)
            {
                profile.ZhuanKuaiAddMoney(profile.MoneyADvalue);
                ZhuankuaiMessage.Instance?.OnData?.Invoke();
            }
            profile.VedioTypeRelife = VedioType.Default;
        }
    }

    private void StopListening()
    {
        if (_listening != null) _listening.OnadsIncentCallBack -= ZhuanKuaiOnVedioADCall;
        _listening = null;
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private static void PauseGame(bool pause)
    {
        var game = ServiceSeams.Find<IAdPacingGame>();
        if (game != null) game.ZhuanKuaimPauseGame(pause);
        else Log.Warning("No game controller in the scene to " + (pause ? "pause" : "resume") + ".");
    }

    private static void ReGame()
    {
        var game = ServiceSeams.Find<IAdPacingGame>();
        if (game != null) game.ReGame();
        else Log.Warning("No game controller in the scene to start the skipped game.");
    }

    private void ShowMessageBox(string key, Action<bool> answer)
    {
        var text = ZhuanLocalller.Instance?.GetText(key) ?? string.Empty;
        var box = ServiceSeams.Find<IMessageBoxHost>();
        if (box != null)
        {
            box.ShowMessageBox(text, answer);
            return;
        }
        // Without a message box nobody could answer and the game would stay paused.
        Log.Warning("No message box in the scene for \"" + key + "\"; the offer is declined.");
        answer(false);
    }
}
