using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>Delivers one UI event to the components of an object that handle it, and finds handlers up the tree.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler on every active component of the object implementing T; true if there was one.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> functor)
        where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        bool handled = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled) continue;
            handled = true;
            try { functor(handler, data); }
            catch (Exception e) { Platform.Log.Error($"UI handler {comps[i]} failed: {e}"); }
            if (target.IsDestroyed || !target.ActiveInHierarchy) break;
        }
        return handled;
    }

    /// <summary>Whether the object itself has an active component implementing T.</summary>
    public static bool CanHandle<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object or the nearest ancestor that handles T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? obj) where T : class, IEventSystemHandler
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.Owner)) return t.Owner;
        return null;
    }

    /// <summary>Executes on the nearest handler up the tree; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? start, TData data, Action<T, TData> functor)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler != null) Execute(handler, data, functor);
        return handler;
    }

    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
}
