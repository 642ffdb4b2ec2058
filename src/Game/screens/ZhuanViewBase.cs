using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// Base of every screen: binds buttons to <see cref="OnZhuankauiClick"/> by object name, attaches the
/// localised widgets, and shows or hides the view's object.
/// </summary>
public class ZhuanViewBase : Component
{
    // Per-instance state: a copy of a view must not share the template's maps.
    [NonSerializedState] public Dictionary<string, Button> dicBtn;
    // wired when LocalText lands: ltxt becomes the list of attached LocalText widgets.
    [NonSerializedState] public List<Text> ltxt;
    // wired when LocalImage lands: lImage becomes the list of attached LocalImage widgets.
    [NonSerializedState] public List<Image> lImage;
    [NonSerializedState] private readonly Dictionary<Text, string> _textKeys = new();

    public ZhuanViewBase()
    {
        dicBtn = new Dictionary<string, Button>();
        ltxt = new List<Text>();
        lImage = new List<Image>();
    }

    /// <summary>Whether the view's object is itself marked active.</summary>
    public bool Active => SceneObject.ActiveSelf;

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
            // wired when LocalText lands: attach a LocalText here instead of keeping the key.
            _textKeys[text] = text.text;
            ltxt.Add(text);
        }
    }

    /// <summary>The same for pictures, with localised images.</summary>
    public void loadImg()
    {
        foreach (var image in SceneObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (!image.SceneObject.Name.ToLowerInvariant().EndsWith("local", StringComparison.Ordinal)) continue;
            // wired when LocalImage lands: attach a LocalImage here.
            lImage.Add(image);
        }
    }

    public void LoadLocal()
    {
        // The label's scene text is its key, as for a localised text widget with no key of its own.
        foreach (var t in ltxt)
            if (_textKeys.TryGetValue(t, out var key)) t.text = key.Trim().Length == 0 ? string.Empty : ScreenUtil.GetText(key) ?? string.Empty;
        // wired when LocalImage lands: Local() on every entry of lImage.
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
        ZhuankuaiSound.Instance?.ZhuanButtonDown(); // ext:ZhuankuaiSound
    }

    /// <summary>Hands named children to the UI event relay with this view's click handler.</summary>
    protected void BindChildren(params string[] paths)
    {
        foreach (var path in paths)
        {
            // wired when EventListener lands: EventListener.Get(SceneObject, path).onClick = OnZhuankauiClick;
            var child = SceneObject.Find(path);
            if (child == null)
            {
                Zhuankuai.Engine.Platform.Log.Error("ui cannot find obj:" + path);
                continue;
            }
            var button = child.GetComponent<Button>();
            if (button == null)
            {
                Zhuankuai.Engine.Platform.Log.Error(GetType().Name + ": \"" + path + "\" has no button");
                continue;
            }
            button.onClick.AddListener(() => OnZhuankauiClick(child));
        }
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
