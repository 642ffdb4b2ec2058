using System.Numerics;
using Zhuankuai.Desktop.Sdk;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Desktop.Tests.Sdk;

/// <summary>
/// A headless run with the game's bridge, profile, text and price tables, and the desktop stand-in
/// installed as the plug-in. Overlay buttons are pressed with the scripted pointer at their centre.
/// </summary>
internal sealed class StandInWorld : IDisposable
{
    public StandInWorld(string? dataFolder = null, string language = "en", string? pictures = null)
    {
        Host = new HeadlessHost(dataFolder, language: language, application: ZhuankuaiApplication.Info);
        SceneManager.CreateEmptyActive("Test");
        PicturesFolder = pictures ?? Path.Combine(Host.DataFolder, "Pictures");
        Plugin = DesktopSdk.Install(Host.DataFolder, PicturesFolder);
        Profile = SceneObject.CreateInScene("Profile").AddComponent<ZhuanKuaiData>();
        Profile.ZhuanKuaiLoadData();
        Hub = ZhuankuaiMessage.Instance!;
        var local = SceneObject.CreateInScene("Local");
        // The object is switched off while the component is added, so localtext is already set
        // when SetActive(true) turns it on.
        local.SetActive(false);
        local.AddComponent<ZhuanLocalller>().localtext = AssetStore.Load<TextAsset>("Data/zhuangkuaiLocal");
        local.SetActive(true);
        Prices = SceneObject.CreateInScene("Prices").AddComponent<ZhuankuaiPurchase>();
        Prices.data = AssetStore.Load<TextAsset>("Data/zhuangkuaiPrice");
        Prices.LoadData();
        Audio = SceneObject.CreateInScene("Sound").AddComponent<AudioDouble>();
        Bridge = SceneObject.CreateInScene("Bridge").AddComponent<ZhuankuaiDK>();
        // Each callback adds one item, so the lists show how often an answer came as well as what
        // it was.
        Hub.OnadsIncentCallBack += Videos.Add;
        Hub.OnPurchaseSucc += Purchases.Add;
    }

    public HeadlessHost Host { get; }

    public CaptureLogSink Log => Host.Log;

    public string PicturesFolder { get; }

    public DesktopSdkPlugin Plugin { get; }

    public ZhuanKuaiData Profile { get; }

    public ZhuankuaiMessage Hub { get; }

    public ZhuankuaiPurchase Prices { get; }

    public ZhuankuaiDK Bridge { get; }

    public AudioDouble Audio { get; }

    public List<bool> Videos { get; } = new();

    public List<string> Purchases { get; } = new();

    public string SdkFolder => Path.Combine(Host.DataFolder, "sdk");

    /// <summary>
    /// Looked up afresh on each read, so it finds a host created later; null means there is none,
    /// and Modal and Banner are then null too.
    /// </summary>
    public static SdkOverlayHost? Overlay => SceneObject.FindObjectOfType<SdkOverlayHost>(includeInactive: true);

    public SceneObject? Modal => Overlay?.Modal;

    public SceneObject? Banner => Overlay?.Banner;

    /// <summary>The texts of the labels of an overlay, in tree order.</summary>
    public static List<string> Texts(SceneObject? overlay) =>
        overlay == null ? [] : overlay.GetComponentsInChildren<Text>().Select(t => t.text).ToList();

    /// <summary>Presses a button of an overlay where it is drawn on the screen.</summary>
    public void Press(SceneObject? overlay, string buttonName)
    {
        Assert.NotNull(overlay);
        Host.Step();
        // A missing button gives null and fails the next assert; two with the same name make
        // SingleOrDefault throw.
        var button = overlay!.GetComponentsInChildren<Button>().SingleOrDefault(b => b.Name == buttonName);
        Assert.NotNull(button);
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)button!.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their average is the middle: (100, 40) and
        // (300, 120) give (200, 80).
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Host.Click(centre);
        // Answers the click sent reach the game at the start of the next frame.
        Host.Step();
    }

    /// <summary>
    /// Yields nothing when the log does not exist yet. Each line is parsed as a JSON document of
    /// its own, and the file is read when the result is enumerated, not when the method is called.
    /// </summary>
    public IEnumerable<string> AnalyticsTexts()
    {
        var file = Path.Combine(SdkFolder, "analytics.log");
        if (!File.Exists(file)) yield break;
        foreach (var line in File.ReadAllLines(file))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            yield return doc.RootElement.GetProperty("text").GetString()!;
        }
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Keeps the MusicSound values in call order instead of playing anything, so a test can check a
/// sequence such as false, then true.
/// </summary>
internal sealed class AudioDouble : Component, IAdBreakAudio
{
    public List<bool> Calls { get; } = new();

    public void MusicSound(bool music) => Calls.Add(music);
}
