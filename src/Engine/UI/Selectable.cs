using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of the widgets the player operates: it can be switched off (<see cref="interactable"/>), tints its
/// target graphic by state (normal, hovered, pressed, disabled), and takes the selection when pressed.
/// A switched-off widget still catches the pointer (it covers what is behind it) but does nothing.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public bool interactable = true;

    /// <summary>The graphic tinted by state; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;

    public bool tintOnState = true;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color selectedColor = new(0.96f, 0.96f, 0.96f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool _pointerDown;
    private bool _pointerInside;
    private bool _selected;

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_pointerInside) return SelectionState.Highlighted;
            return _selected ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    /// <summary>Interactable, and no enclosing group switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.Owner.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.interactable) return false;
        }
        return true;
    }

    protected internal override void Awake()
    {
        targetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    private static readonly List<Selectable> Live = new();

    protected internal override void OnEnable()
    {
        Live.Add(this);
        ApplyTint();
    }

    /// <summary>Follows changes of <see cref="interactable"/> made directly on the field.</summary>
    internal static void RefreshTints()
    {
        for (int i = 0; i < Live.Count; i++) Live[i].ApplyTint();
    }

    internal static void ResetAll() => Live.Clear();

    protected internal override void OnDisable()
    {
        Live.Remove(this);
        _pointerDown = _pointerInside = false;
        if (_selected && EventSystem.Current?.CurrentSelectedGameObject == SceneObject) EventSystem.Current.SetSelectedGameObject(null);
        _selected = false;
        if (targetGraphic != null) targetGraphic.StateTint = Color.White;
    }

    /// <summary>Tints the target graphic by state; the graphic's own colour stays as the game set it.</summary>
    internal void ApplyTint()
    {
        if (targetGraphic == null) return;
        targetGraphic.StateTint = !tintOnState ? Color.White : CurrentSelectionState switch
        {
            SelectionState.Pressed => pressedColor,
            SelectionState.Highlighted => highlightedColor,
            SelectionState.Selected => selectedColor,
            SelectionState.Disabled => disabledColor,
            _ => normalColor,
        };
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        EventSystem.Current?.SetSelectedGameObject(SceneObject, eventData);
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyTint();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        ApplyTint();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        ApplyTint();
    }
}

/// <summary>Raises <see cref="onClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch: a click flips <see cref="isOn"/>; its check graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;

    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic? graphic;

    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    /// <summary>Also after set-up code that assigned the check graphic once the toggle was enabled.</summary>
    protected internal override void Start() => ShowGraphic();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null && graphic.SceneObject.ActiveSelf != _isOn && graphic.SceneObject != SceneObject)
            graphic.SceneObject.SetActive(_isOn);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}
