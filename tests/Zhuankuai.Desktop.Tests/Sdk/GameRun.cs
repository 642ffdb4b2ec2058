using System.Numerics;
using Zhuankuai.Desktop.Sdk;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Desktop.Tests.Sdk;

/// <summary>
/// One run of the program headless, as the window starts it: the stand-in installed on the data
/// folder, then the loading scene, which opens the game scene. Everything is pressed with the
/// scripted pointer where it is drawn.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private static readonly Vector2 Aim = new(540, 900);

    public GameRun(string dataFolder, string language = "en")
    {
        Host = new HeadlessHost(dataFolder, language: language, application: ZhuankuaiApplication.Info);
        Plugin = DesktopSdk.Install(Host.DataFolder, Path.Combine(Host.DataFolder, "Pictures"));
        Host.LoadScene(0);
        Assert.True(Host.StepUntil(() => ZhuankuaiView.Instance != null && Shows(ViewType.v_Start), 10), "the start screen never opened");
        // The start screen's panels slide in half a second after it shows.
        Host.StepSeconds(1.5f);
    }

    public HeadlessHost Host { get; }

    public DesktopSdkPlugin Plugin { get; }

    public ZhuanKuaiData Profile => ZhuanKuaiData.Instance!;

    public ZhuankuaiView Views => ZhuankuaiView.Instance!;

    public static SdkOverlayHost? Overlay => SceneObject.FindObjectOfType<SdkOverlayHost>(includeInactive: true);

    public SceneObject? Modal => Overlay?.Modal;

    public SceneObject? Banner => Overlay?.Banner;

    public string SdkLog => Path.Combine(Host.DataFolder, "sdk", "analytics.log");

    public bool Shows(ViewType type) => Views.dicUI.TryGetValue(type, out var v) && v.Active;

    public T View<T>(ViewType type) where T : ZhuanViewBase =>
        Views.ViewOf<T>(type) ?? throw new InvalidOperationException(type + " was not created");

    public static bool Showing(ZhuanViewBase view, string path) => view.SceneObject.Find(path)?.ActiveInHierarchy == true;

    /// <summary>Clicks at the centre of an object's rectangle and lets the frame that follows run.</summary>
    public void Click(SceneObject target)
    {
        Assert.True(target.ActiveInHierarchy, target.Name + " is not showing");
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        Host.Click(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        // Answers sent by the click reach the game at the start of the next frame.
        Host.Step();
    }

    public void Click(ZhuanViewBase view, string path) =>
        Click(view.SceneObject.Find(path) ?? throw new InvalidOperationException(view.GetType().Name + " has no " + path));

    /// <summary>Presses a button of the stand-in's modal overlay.</summary>
    public void PressOverlay(string button)
    {
        Assert.NotNull(Modal);
        Host.Step();
        Click(Modal!.GetComponentsInChildren<Button>().Single(b => b.Name == button).SceneObject);
    }

    public void StartGame()
    {
        Click(View<ZhuanKuaiStart>(ViewType.v_Start), "BG/top/ButtonStar");
        Assert.True(Host.StepUntil(() => Shows(ViewType.v_GameMain) && ZhuakuaiStaticData.CanShot, 10), "the game never started");
        Host.StepSeconds(0.5f);
    }

    /// <summary>Leaves only a block no volley can break one row above the floor, shoots, and waits for the revive offer.</summary>
    public void LoseTurn()
    {
        Assert.True(Host.StepUntil(() => ZhuakuaiStaticData.CanShot, 60), "the player never got to aim");
        var grid = ZhuankuaiLoads.Instance!;
        for (int x = 0; x < 7; x++)
            for (int y = 0; y < 8; y++)
            {
                grid.Array2Cube[x, y].MBlockType = BlockType.Default;
                grid.Array2Cube[x, y].Life = 0;
            }
        grid.Array2Cube[0, 1].MBlockType = BlockType.block;
        grid.Array2Cube[0, 1].Life = 9999;
        Host.Drag(Aim, Aim + new Vector2(90, -320), frames: 6);
        Assert.True(Host.StepUntil(() => Shows(ViewType.v_Relife), 90), "no revive offer");
        Host.Step();
    }

    /// <summary>The analytics texts written so far.</summary>
    public List<string> Events()
    {
        if (!File.Exists(SdkLog)) return [];
        return File.ReadAllLines(SdkLog).Select(l =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(l);
            return doc.RootElement.GetProperty("text").GetString()!;
        }).ToList();
    }

    public void Dispose() => Host.Dispose();
}
