using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// Settings: the language, sound and music switches, the window's pause and mute options, the total
/// play time, the honor and help pages and, when one is configured, the home page.
/// </summary>
public sealed class ZhuankuaiSet : ZhuanViewBase
{
    /// <summary>Window option (int, 1 = on, on when absent): game time stands still while the window has no focus.</summary>
    public const string PauseOnFocusLossKey = "desktopPauseOnFocusLoss";

    /// <summary>Window option (int, 1 = on, on when absent): no sound while the window is minimised.</summary>
    public const string MuteWhenMinimisedKey = "desktopMuteWhenMinimised";

    private const string LanguagePrefix = "lang_";

    private static readonly Color ChosenColour = Color.FromBytes(0x33, 0xc4, 0x6c);
    private static readonly Color OfferedColour = Color.FromBytes(0x27, 0x33, 0x5d);

    public Text? txtTime;
    public SceneObject? restore;
    public SceneObject? mainpage;

    private static ZhuanKuaiData Data => ZhuanKuaiData.Instance!;

    protected override string[] ClickPaths =>
    [
        "Grid/sound", "Grid/music", "Grid/Restore", "Grid/mainpage", "Grid/honor", "Grid/help", "close",
        "panel/lang/lang_en", "panel/lang/lang_zh", "panel/lang/lang_zh-Hant", "panel/pauseaway", "panel/muteminimised",
    ];

    protected override void SetUpScreen()
    {
        txtTime = ScreenUtil.Child<Text>(this, "time");
        restore = ScreenUtil.Child(this, "Grid/Restore");
        mainpage = ScreenUtil.Child(this, "Grid/mainpage");
        var version = ScreenUtil.Child<Text>(this, "version");
        if (version != null) version.text = VersionText;
    }

    /// <summary>The small line at the panel's foot: the game's name and version, the same in every language.</summary>
    public static string VersionText => ZhuankuaiApplication.Name + " " + ZhuankuaiApplication.Version;

    protected override void OnEnable()
    {
        base.OnEnable();
        var hub = Subscribe();
        if (hub != null) hub.OnTimeHistory += OnTimeHistoryChange;
        ScreenUtil.SetActive(restore, false);
        // A button that leads nowhere is worse than none.
        ScreenUtil.SetActive(mainpage, ServiceSettings.HomePage.Length > 0);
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
        ShowLanguage();
        ShowCheck("panel/pauseaway", IsOn(PauseOnFocusLossKey));
        ShowCheck("panel/muteminimised", IsOn(MuteWhenMinimisedKey));
    }

    public void SetSound() => ScreenUtil.ShowSwitch(SceneObject, "Grid/sound", Data.sound);

    public void SetMusic() => ScreenUtil.ShowSwitch(SceneObject, "Grid/music", Data.music);

    public void OnTimeHistoryChange() => ScreenUtil.SetDurationText(txtTime, Data.gameTimeHistory);

    /// <summary>Whether a window option is on: a stored switch, on when absent.</summary>
    public static bool IsOn(string key) => ZhuankuaiPrefs.ReadSwitch(key, true);

    private static void Toggle(string key) => Prefs.SetInt(key, IsOn(key) ? 0 : 1);

    private void ShowCheck(string path, bool on) => ScreenUtil.ShowSwitch(SceneObject, path, on);

    // The language in use stands out among the three.
    private void ShowLanguage()
    {
        var current = ZhuanLocalller.CodeOf(ZhuanLocalller.Instance?.lType ?? ZhuanLocalller.LType.english);
        foreach (var code in ZhuanLocalller.LanguageCodes)
        {
            var image = SceneObject.Find("panel/lang/" + LanguagePrefix + code)?.GetComponent<Image>();
            if (image != null) image.color = code == current ? ChosenColour : OfferedColour;
        }
    }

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
                var page = ServiceSettings.HomePage;
                if (page.Length > 0) Browser.Open(page);
                break;
            case "honor":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Honor, true);
                break;
            case "help":
                view?.ShowPop(ZhuankuaiView.ViewType.v_Help, true);
                break;
            case "pauseaway":
                Toggle(PauseOnFocusLossKey);
                break;
            case "muteminimised":
                Toggle(MuteWhenMinimisedKey);
                break;
            default:
                if (go.Name.StartsWith(LanguagePrefix, StringComparison.Ordinal)) ChooseLanguage(go.Name[LanguagePrefix.Length..]);
                break;
        }
        ZhuanKuaiRefreshUI();
        base.OnZhuankauiClick(go);
    }

    // The aiming-mode row writes its own label.
    protected override void OnLanguageChanged()
    {
        base.OnLanguageChanged();
        if (!IsDestroyed) SceneObject.GetComponentInChildren<ZhuankuaiControl>()?.RefreshUI();
    }

    private static void ChooseLanguage(string code)
    {
        ZhuanLocalller.Instance?.ChooseLanguage(code);
        // The unlock banner reads the titles too, whether or not the list was ever opened.
        ZhuankauiChengjiu.Instance?.RetitleAchievements();
    }
}
