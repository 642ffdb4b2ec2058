using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Util;

/// <summary>
/// Relays the pointer events of one widget to plain callbacks that receive the widget's object, so a
/// screen can bind a child it found by path.
/// </summary>
public sealed class EventListener : EventTrigger
{
    [NonSerializedState] public Action<SceneObject>? onClick;
    [NonSerializedState] public Action<SceneObject>? onDown;
    [NonSerializedState] public Action<SceneObject>? onEnter;
    [NonSerializedState] public Action<SceneObject>? onExit;
    [NonSerializedState] public Action<SceneObject>? onUp;
    [NonSerializedState] public Action<SceneObject>? onSelect;
    [NonSerializedState] public Action<SceneObject>? onUpdateSelect;

    /// <summary>The relay on the descendant of root at the child path, added when missing; nothing (logged) when there is no such child.</summary>
    public static EventListener? Get(SceneObject root, string name)
    {
        var child = root.Transform.Find(name);
        if (child == null)
        {
            Log.Error("ui cannot find obj:" + name);
            return null;
        }
        return child.Owner.GetComponent<EventListener>() ?? child.Owner.AddComponent<EventListener>();
    }

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);

    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);
}
