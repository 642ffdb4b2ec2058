using System.Numerics;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Services;
using Zhuankuai.Game.Tests.Services;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Screens;

/// <summary>
/// The real game scene headless with a recording plug-in behind the bridge, plus helpers that press the
/// buttons of the screens through the pointer, the way a player would.
/// </summary>
internal sealed class ScreenScene : IDisposable
{
    public ScreenScene(string? language = "en", Action<RecordingPlugin>? plugin = null, DateTime? clockStart = null, string? dataFolder = null)
    {
        Host = new HeadlessHost(dataFolder, language: language, clockStart: clockStart, application: ZhuankuaiApplication.Info);
        plugin?.Invoke(Plugin);
        PluginClasses.Register(ZhuankuaiDK.PluginClassName, Plugin);
        Host.LoadScene(1);
        Host.Step(2);
    }

    public HeadlessHost Host { get; }

    public RecordingPlugin Plugin { get; } = new();

    public ZhuankuaiView Views => ZhuankuaiView.Instance!;

    public ZhuanKuaiData Profile => ZhuanKuaiData.Instance!;

    public ZhuankuaiMessage Hub => ZhuankuaiMessage.Instance!;

    public ControllerGameMain Controller => ControllerGameMain.Instance!;

    public T View<T>(ZhuankuaiView.ViewType type) where T : ZhuanViewBase =>
        Views.ViewOf<T>(type) ?? throw new InvalidOperationException(type + " was not created");

    /// <summary>Steps past a full-screen switch (about a second) and its fade.</summary>
    public void Settle(float seconds = 1.5f) => Host.StepSeconds(seconds);

    /// <summary>Clicks an object through the pointer at the centre of its rectangle.</summary>
    public void Click(SceneObject target)
    {
        if (!target.ActiveInHierarchy) throw new InvalidOperationException(target.Name + " is not showing");
        Host.Click(ScreenPoint(target));
    }

    public void Click(ZhuanViewBase view, string path) =>
        Click(view.SceneObject.Find(path) ?? throw new InvalidOperationException(view.GetType().Name + " has no " + path));

    public static Vector2 ScreenPoint(SceneObject target)
    {
        var rt = (RectTransform)target.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        return new Vector2(centre.X, centre.Y);
    }

    /// <summary>Names of the registered views that are showing, in drawing order.</summary>
    public List<string> Showing()
    {
        var list = new List<(int, string)>();
        foreach (var (type, v) in Views.dicUI)
            if (v.Active) list.Add((v.Transform.GetSiblingIndex(), type.ToString()));
        list.Sort();
        return list.Select(x => x.Item2).ToList();
    }

    public void Dispose()
    {
        Host.Dispose();
        PluginClasses.Unregister(ZhuankuaiDK.PluginClassName);
    }
}
