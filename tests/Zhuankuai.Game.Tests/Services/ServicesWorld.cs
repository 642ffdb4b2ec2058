/*
 * Builds the state that the service tests share and offers its parts as properties. The
 * constructor works in a fixed order: the world, the language, the loaded profile, the tables, the
 * game double, the plug-in registration and last the bridge that uses them. Tests then call the
 * bridge and read the effects from the recording plug-in, the log and the ordered Calls list of
 * GameDouble.
 */
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Tests.Services;

/// <summary>
/// A headless world with the profile, the event hub, the shipped price and text tables, the plug-in
/// bridge and a recording plug-in, plus doubles of the screens the services call into.
/// </summary>
internal sealed class ServicesWorld : IDisposable
{
    private readonly TestWorld _world;

    public ServicesWorld(bool withPlugin = true, string language = "en", DateTime? clockStart = null)
    {
        _world = new TestWorld(clockStart: clockStart);
        Engine.Platform.PlatformInfo.OverrideLanguage(language);
        Profile = TestWorld.Add<ZhuanKuaiData>("Profile");
        Profile.ZhuanKuaiLoadData();
        // The hub is not added here; it must already exist once the world and the profile are up.
        Hub = ZhuankuaiMessage.Instance!;
        Localller = AddInactive<ZhuanLocalller>("Local", l => l.localtext = AssetStore.Load<TextAsset>("Data/zhuangkuaiLocal"));
        Prices = TestWorld.Add<ZhuankuaiPurchase>("Prices");
        Prices.data = AssetStore.Load<TextAsset>("Data/zhuangkuaiPrice");
        Prices.LoadData();
        Game = TestWorld.Add<GameDouble>("Controller");
        // Registered before the bridge is added, so the bridge's first look-up can find it.
        if (withPlugin) PluginClasses.Register(ZhuankuaiDK.PluginClassName, Plugin);
        Bridge = TestWorld.Add<ZhuankuaiDK>("Bridge");
    }

    public HeadlessHost Host => _world.Host;

    public Engine.Platform.CaptureLogSink Log => _world.Log;

    /// <summary>
    /// Created even when withPlugin is false, so a test can register it later.
    /// </summary>
    public RecordingPlugin Plugin { get; } = new();

    public ZhuanKuaiData Profile { get; }

    public ZhuankuaiMessage Hub { get; }

    public ZhuanLocalller Localller { get; }

    public ZhuankuaiPurchase Prices { get; }

    public ZhuankuaiDK Bridge { get; }

    public GameDouble Game { get; }

    /// <summary>
    /// The object is switched off before the component is added and on again after setUp, so the
    /// component first becomes active with its data in place.
    /// </summary>
    public static T AddInactive<T>(string name, Action<T> setUp) where T : Component, new()
    {
        var obj = SceneObject.CreateInScene(name);
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        setUp(component);
        obj.SetActive(true);
        return component;
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>The game controller, view manager and sound player as the services see them.</summary>
internal sealed class GameDouble : Component, IAdPacingGame, IMessageBoxHost, IAdBreakAudio, IAdTestPopup
{
    /// <summary>
    /// One list for all the interfaces, so a test can check the order of calls across them.
    /// </summary>
    public List<string> Calls { get; } = new();

    public (string Text, Action<bool> Answer)? Box { get; private set; }

    /// <summary>
    /// Stays -1 until ReGame runs, then holds the start level as it was at that moment.
    /// </summary>
    public int StartLevelAtReGame { get; private set; } = -1;

    public void ZhuanKuaimPauseGame(bool pause) => Calls.Add(pause ? "pause" : "resume");

    public void ReGame()
    {
        StartLevelAtReGame = ZhuanKuaiData.Instance!.StartLevel;
        Calls.Add("regame");
    }

    public void ShowMessageBox(string text, Action<bool> callBack)
    {
        Box = (text, callBack);
        Calls.Add("box");
    }

    public void Answer(bool yes)
    {
        var box = Box ?? throw new InvalidOperationException("no message box is open");
        // The box is cleared before the callback runs; otherwise a box opened by the callback
        // would be wiped.
        Box = null;
        box.Answer(yes);
    }

    public void MusicSound(bool music) => Calls.Add(music ? "music on" : "music off");

    public void ShowAdTestPopup() => Calls.Add("ad test");
}

/// <summary>The achievement list and unlock banner as the achievement manager sees them.</summary>
internal sealed class AchievementScreensDouble : Component, IChengjiuList, IChengjiuBanner
{
    public Sprite[]? AchievementSprites { get; set; }

    public List<(int Id, Sprite? Picture)> Banners { get; } = new();

    public int Shown { get; private set; }

    public void ChengjiuShow() => Shown++;

    public void ShowChengjiu(ChengjiuItem ach, Sprite? sp) => Banners.Add((ach._id, sp));
}
