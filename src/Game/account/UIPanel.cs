using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Account;

/// <summary>An account panel: a scene object shown or hidden as a whole, with its buttons bound by child name.</summary>
public abstract class UIPanel : Component
{
    private bool _bound;

    public bool IsShowing => SceneObject.ActiveSelf;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Binds the panel's buttons; runs once, whether the panel starts shown or hidden.</summary>
    public void BindOnce()
    {
        if (_bound) return;
        _bound = true;
        BindButtons();
    }

    protected override void Awake() => BindOnce();

    protected abstract void BindButtons();

    protected void Bind(string path, Action action)
    {
        var button = SceneObject.Find(path)?.GetComponent<Button>();
        if (button == null)
        {
            Log.Error(GetType().Name + ": no button \"" + path + "\"");
            return;
        }
        button.onClick.AddListener(action);
    }

    protected static string TextOf(InputField? field) => field?.text ?? string.Empty;
}
