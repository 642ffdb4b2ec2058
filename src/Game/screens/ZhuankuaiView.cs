/*
 * Keeps one view per ViewType in dicUI and loads it when it is first asked for. ShowUI changes
 * screens, either at once or through ShowUISnyc, which swaps them while a cover hides the scene.
 * ShowPop opens or closes a single view and holds back while such a swap is running, which it
 * learns from showUI. Message boxes skip that wait and are shown directly. Views are moved to the
 * end of their siblings when shown, so the latest one lies on top.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// Owns the screens: creates each view from its template on first use, keeps it for the life of the
/// process, and shows it either as a full-screen switch behind a fade cover or as a pop-up.
/// </summary>
public sealed class ZhuankuaiView : Singler<ZhuankuaiView>, IAdTestPopup, IMessageBoxHost
{
    /// <summary>
    /// The member names are part of the template lookup, because LoadView passes ToString() to the
    /// resource loader; renaming one changes which template is requested.
    /// </summary>
    public enum ViewType
    {
        Default = 0,
        v_Start = 1,
        v_GameMain = 2,
        v_Death = 3,
        v_Store = 4,
        v_Set = 5,
        v_Honor = 6,
        v_Purchase = 7,
        v_Relife = 8,
        v_GameOver = 9,
        v_Pause = 10,
        v_Help = 11,
        v_ADTest = 12,
        v_Messagebox = 13,
        v_Shop = 14,
    }

    /// <summary>
    /// A kind is present only after LoadView succeeded, so callers look it up again after loading
    /// instead of assuming that it is there.
    /// </summary>
    [NonSerializedState] public Dictionary<ViewType, ZhuanViewBase> dicUI = new();
    public SceneObject? tranBase;
    public Transform? UIRoots;
    public ZhuankuaiMessagebox? msgBox;
    /// <summary>
    /// True from the start of a faded switch until its cover begins to clear, about one second.
    /// </summary>
    public bool showUI;
    public RawImage? screenFadeTexture;

    private readonly float fadeInDuration = 0.35f;
    private readonly float fadeOutDuration = 0.45f;
    private const float fadeInAlpha = 0f;
    private readonly float fadeOutAlpha = 1f;

    /// <summary>The view class of each kind; kinds without one are never registered.</summary>
    private static Type? ViewClassOf(ViewType type) => type switch
    {
        ViewType.v_Start => typeof(ZhuanKuaiStart),
        ViewType.v_GameMain => typeof(ZhuankuaiMainGame),
        ViewType.v_Set => typeof(ZhuankuaiSet),
        ViewType.v_Honor => typeof(ZhuankuaiHonor),
        ViewType.v_Purchase => typeof(ZHuanPurchase),
        ViewType.v_Relife => typeof(ZhuankuaiRelife),
        ViewType.v_GameOver => typeof(ZhuankuaiOver),
        ViewType.v_Pause => typeof(ZhuanPause),
        ViewType.v_Help => typeof(ZhuanHelp),
        ViewType.v_ADTest => typeof(ZhuanAD),
        ViewType.v_Messagebox => typeof(ZhuankuaiMessagebox),
        ViewType.v_Shop => typeof(ZhuangkuaiShangdian),
        _ => null,
    };

    /// <summary>Creates and registers the view of a kind. A missing template logs and registers nothing.</summary>
    public void LoadView(ViewType uiType)
    {
        Log.Info("Load UI Complete begin" + Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        // The root is looked up once and then kept. If the scene has no Canvas, the field stays
        // null and the next call tries again.
        if (UIRoots == null)
        {
            var canvas = SceneObject.FindByName("Canvas");
            if (canvas == null)
            {
                Log.Error("No UI root: the scene has no object named \"Canvas\"");
                return;
            }
            UIRoots = canvas.Transform;
            tranBase = SceneObject.Create("tranBase", new RectTransform());
            tranBase.Transform.SetParent(UIRoots, false);
        }
        var viewClass = ViewClassOf(uiType);
        if (viewClass == null)
        {
            // Nothing in the game asks for these; making an orphan instance per request would only leak.
            Log.Warning("View " + uiType + " has no view class; nothing is loaded");
            return;
        }
        var template = ResourceController.Instance?.ResourceLoadUIGameObj(uiType.ToString());
        if (template == null)
        {
            Log.Error("View template \"View/zhuangkuai" + uiType + "\" not found");
            return;
        }
        var instance = SceneObject.Instantiate(template, UIRoots);
        // The instance stays inactive until ShowHide, so loading a view does not yet display it.
        instance.SetActive(false);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalRotation = Quaternion.Identity;
        instance.Transform.LocalScale = Vector3.One;

        var view = (ZhuanViewBase?)instance.GetComponent(viewClass);
        if (view == null)
        {
            if (uiType == ViewType.v_Shop)
            {
                // The shop's component carries the links to its cards; without it there is no shop.
                Log.Error("View template \"View/zhuangkuai" + uiType + "\" carries no " + viewClass.Name);
                SceneObject.Destroy(instance);
                return;
            }
            // Other templates may come without their view component, which is then added here.
            view = (ZhuanViewBase)instance.AddComponent(viewClass);
        }
        if (uiType == ViewType.v_Messagebox) msgBox = (ZhuankuaiMessagebox)view;
        dicUI[uiType] = view;
    }

    public void ShowUI(ViewType type, bool HideOther, bool now)
    {
        if (!dicUI.ContainsKey(type)) LoadView(type);
        if (!now)
        {
            // The view is already loaded by now, so ShowUIMain normally only has to look it up
            // when the cover is closed. After a failed load the fade still runs, and ShowUIMain
            // tries once more.
            StartRoutine(ShowUISnyc(type, HideOther));
            return;
        }
        if (!dicUI.TryGetValue(type, out var view)) return;
        ZhuankuaiReports.ZhuanKuaiEventReport("打开界面:" + type);
        ShowAndHideOthers(type, view, HideOther);
    }

    public void ShowUIMain(ViewType type, bool HideOther)
    {
        ZhuankuaiReports.ZhuanKuaiEventReport("打开界面:" + type);
        if (!dicUI.ContainsKey(type)) LoadView(type);
        if (!dicUI.TryGetValue(type, out var view)) return;
        ShowAndHideOthers(type, view, HideOther);
    }

    private void ShowAndHideOthers(ViewType type, ZhuanViewBase view, bool hideOther)
    {
        view.ShowHide(true);
        view.Transform.SetAsLastSibling();
        if (!hideOther) return;
        // The loop runs over a copy, because hiding a view can run code that loads another one,
        // and adding to the dictionary during enumeration would throw.
        foreach (var (kind, other) in dicUI.ToArray())
            if (kind != type && other.Active) other.ShowHide(false);
    }

    private IEnumerator ShowUISnyc(ViewType type, bool HideOther)
    {
        showUI = true;
        if (screenFadeTexture != null)
        {
            screenFadeTexture.Transform.SetAsLastSibling();
            screenFadeTexture.SceneObject.SetActive(true);
        }
        // FadeOut makes the cover opaque, not the screen clear. It takes 0.45 s, so the cover is
        // closed when the views are swapped at 0.5 s.
        FadeOut();
        yield return WaitForSeconds.Shared(0.5f);
        ShowUIMain(type, HideOther);
        // Showing the view has just moved it to the front, so the cover must be raised again or
        // the swap would be visible.
        screenFadeTexture?.Transform.SetAsLastSibling();
        yield return WaitForSeconds.Shared(0.5f);
        FadeIn();
        showUI = false;
    }

    public void ShowPop(ViewType type, bool active)
    {
        // The coin store is not opened, or closed, while the profile forbids it. Without a profile
        // the request goes through.
        if (type == ViewType.v_Purchase && ZhuanKuaiData.Instance is { ShowPurchase: false }) return;
        if (!dicUI.ContainsKey(type)) LoadView(type);
        if (!dicUI.ContainsKey(type)) return;
        StartRoutine(ShowPopSnyc(type, active));
    }

    private IEnumerator ShowPopSnyc(ViewType type, bool active)
    {
        // A switch keeps showUI set for about a second, so this wait outlasts it: a pop-up asked
        // for 0.3 s into the switch appears at about 1.3 s, over the new screen.
        if (showUI) yield return WaitForSeconds.Shared(1f);
        if (active) ZhuankuaiReports.ZhuanKuaiEventReport("打开界面:" + type);
        // ClearUI may have removed the view during the wait, so the check made in ShowPop is
        // repeated.
        if (!dicUI.TryGetValue(type, out var view) || view.IsDestroyed) yield break;
        // A view already in the wanted state is left alone, and its place among its siblings does
        // not change either.
        if (view.Active == active) yield break;
        view.ShowHide(active);
        view.Transform.SetAsLastSibling();
    }

    public void ShowMessageBox(string msg, Action<bool>? OnClick)
    {
        if (msgBox == null) LoadView(ViewType.v_Messagebox);
        // If the box cannot be loaded, nothing is shown and the callback is not called.
        if (msgBox == null) return;
        msgBox.ZhuanShow(msg, OnClick);
        msgBox.Transform.SetAsLastSibling();
    }

    void IMessageBoxHost.ShowMessageBox(string text, Action<bool> callBack) => ShowMessageBox(text, callBack);

    public void ShowAdTestPopup() => ShowPop(ViewType.v_ADTest, true);

    // Problems with the saved game or the data folder are told once the start screen is up.
    protected override void Update() => StoreNotices.ShowWhenReady(this);

    /// <summary>
    /// Once the kind is out of dicUI, the next ShowUI or ShowPop for it loads a new view from the
    /// template. A kind that was never loaded is ignored.
    /// </summary>
    public void ClearUI(ViewType type)
    {
        if (!dicUI.TryGetValue(type, out var view)) return;
        SceneObject.Destroy(view);
        dicUI.Remove(type);
    }

    public void MainView() => ShowUI(ViewType.v_Start, true, false);

    public void StartGame() => ShowUI(ViewType.v_GameMain, true, false);

    public void PauseGame(bool pause) => ShowPop(ViewType.v_Set, pause);

    /// <summary>
    /// Puts a panel under the UI root without registering it in dicUI, so ShowUI, ShowPop and
    /// ClearUI do not know about it.
    /// </summary>
    public void AddZhuankauiUIView(string name, SceneObject? oldPanel)
    {
        var template = ResourceController.Instance?.ResourceLoadUIViews(name);
        if (template == null)
        {
            Log.Error("Panel template \"UIPrefabs/zhuangkuai" + name + "\" not found");
            return;
        }
        if (UIRoots == null) UIRoots = SceneObject.FindByName("Canvas")?.Transform;
        var instance = SceneObject.Instantiate(template, UIRoots);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalRotation = Quaternion.Identity;
        instance.Transform.LocalScale = Vector3.One;
        // The old panel goes only after its replacement exists; a missing template returns earlier
        // and leaves it in place.
        if (oldPanel != null) SceneObject.Destroy(oldPanel);
        if (name is "UI_ProfileEdit" or "UI_Currency") instance.Transform.LocalPosition = new Vector3(0, 0, -2);
    }

    /// <summary>
    /// Clears the cover to alpha 0 over 0.35 s, which reveals the screen beneath; without a cover
    /// texture, both fades do nothing.
    /// </summary>
    public void FadeIn() => screenFadeTexture?.CrossFadeAlpha(fadeInAlpha, fadeInDuration, true);

    public void FadeOut() => screenFadeTexture?.CrossFadeAlpha(fadeOutAlpha, fadeOutDuration, true);

    /// <summary>The registered view of a kind, if it was created.</summary>
    public T? ViewOf<T>(ViewType type) where T : ZhuanViewBase => dicUI.TryGetValue(type, out var v) ? v as T : null;
}
