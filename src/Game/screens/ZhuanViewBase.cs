using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Localisation;
using Zhuankuai.Game.Services;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// Base of every screen: binds buttons to <see cref="OnZhuankauiClick"/> by object name, attaches the
/// localised widgets, and shows or hides the view's object.
/// </summary>
public class ZhuanViewBase : Component
{
    // Per-instance state: a copy of a view must not share the template's maps.
    [NonSerializedState] public Dictionary<string, Button> dicBtn;
    [NonSerializedState] public List<LocalText> ltxt;
    [NonSerializedState] public List<LocalImage> lImage;

    private ZhuankuaiMessage? _hub;
    private ZhuanLocalller? _texts;
    private bool _setUp;

    public ZhuanViewBase()
    {
        dicBtn = new Dictionary<string, Button>();
        ltxt = new List<LocalText>();
        lImage = new List<LocalImage>();
    }

    /// <summary>Whether the view's object is itself marked active.</summary>
    public bool Active => SceneObject.ActiveSelf;

    /// <summary>Children, by path, whose clicks reach <see cref="OnZhuankauiClick"/> through the event relay.</summary>
    protected virtual string[] ClickPaths => [];

    /// <summary>Whether every button of the view reaches <see cref="OnZhuankauiClick"/> (pages that any button closes).</summary>
    protected virtual bool BindsEveryButton => false;

    /// <summary>What a screen looks up and prepares once, before its labels are localised.</summary>
    protected virtual void SetUpScreen()
    {
    }

    /// <summary>
    /// Sets the view up once: clicks bound, the screen's own look-ups, localised labels. It runs at
    /// creation, and from any earlier call (a view can be shown or filled before it woke).
    /// </summary>
    protected void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        BindChildren(ClickPaths);
        SetUpScreen();
        LoadBase();
        if (BindsEveryButton) LoadButton();
        _texts = ZhuanLocalller.Instance;
        if (_texts != null) _texts.LanguageChanged += OnLanguageChanged;
    }

    protected override void Awake() => SetUp();

    protected override void OnEnable() => SetUp();

    protected override void OnDestroy()
    {
        if (_texts != null) _texts.LanguageChanged -= OnLanguageChanged;
        _texts = null;
    }

    /// <summary>
    /// The player chose another language: the localised labels have already changed; a screen that is
    /// showing re-fills the texts its code sets. Screens with built rows rebuild them.
    /// </summary>
    protected virtual void OnLanguageChanged()
    {
        if (!IsDestroyed && SceneObject.ActiveInHierarchy) ZhuanKuaiRefreshUI();
    }

    public void LoadBase()
    {
        loadTxt();
        loadImg();
        LoadLocal();
    }

    /// <summary>Attaches a localised text to every label of the view whose name ends with "local".</summary>
    public void loadTxt()
    {
        foreach (var text in SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (!text.SceneObject.Name.ToLowerInvariant().EndsWith("local", StringComparison.Ordinal)) continue;
            var local = text.SceneObject.GetComponent<LocalText>() ?? text.SceneObject.AddComponent<LocalText>();
            // The widget is applied now, before its own start would take the label's text as its key,
            // so the key is taken here; otherwise the label would be blanked for good.
            if (string.IsNullOrEmpty(local.key)) local.key = text.text;
            ltxt.Add(local);
        }
    }

    /// <summary>The same for pictures, with localised images.</summary>
    public void loadImg()
    {
        foreach (var image in SceneObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (!image.SceneObject.Name.ToLowerInvariant().EndsWith("local", StringComparison.Ordinal)) continue;
            var local = image.SceneObject.GetComponent<LocalImage>() ?? image.SceneObject.AddComponent<LocalImage>();
            lImage.Add(local);
        }
    }

    public void LoadLocal()
    {
        foreach (var t in ltxt) t.Local();
        foreach (var i in lImage) i.Local();
    }

    /// <summary>Binds every button of the view, inactive ones included, in child order.</summary>
    public void LoadButton()
    {
        foreach (var button in SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            var go = button.SceneObject;
            button.onClick.AddListener(() => OnZhuankauiClick(go));
            dicBtn.Add(go.Name, button);
        }
    }

    /// <summary>The click sound; overrides call it where their screen plays it.</summary>
    public virtual void OnZhuankauiClick(SceneObject go)
    {
        ZhuankuaiSound.Instance?.ZhuanButtonDown();
    }

    /// <summary>Hands named children to the UI event relay with this view's click handler.</summary>
    protected void BindChildren(params string[] paths)
    {
        foreach (var path in paths)
        {
            var listener = EventListener.Get(SceneObject, path);
            if (listener != null) listener.onClick = OnZhuankauiClick;
        }
    }

    /// <summary>The event hub a showing view subscribes to; kept so that hiding unsubscribes from the same one.</summary>
    protected ZhuankuaiMessage? Subscribe() => _hub = ZhuankuaiMessage.Instance;

    /// <summary>The hub the view subscribed to when shown, if any (at shutdown the hub may already be gone).</summary>
    protected ZhuankuaiMessage? Unsubscribe()
    {
        var hub = _hub;
        _hub = null;
        return hub is { IsDestroyed: false } ? hub : null;
    }

    public virtual void ZhuanKuaiRefreshUI()
    {
    }

    public virtual void Show()
    {
        SceneObject.SetActive(true);
        ZhuanKuaiRefreshUI();
    }

    public void Hide() => SceneObject.SetActive(false);

    public void ShowHide(bool show)
    {
        if (show) Show();
        else Hide();
    }
}
