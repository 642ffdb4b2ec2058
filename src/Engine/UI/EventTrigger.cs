using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    UpdateSelected,
    Select,
    Deselect,
}

/// <summary>
/// Relays the pointer and selection events of its object to listener lists chosen by event kind.
/// Derived components override the handlers to do their own relaying. It takes no drags or wheel
/// turns, so a relayed button inside a scroll list still lets the list scroll.
/// </summary>
public class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IUpdateSelectedHandler, IDeselectHandler
{
    /// <summary>One event kind and its listeners.</summary>
    public sealed class Entry : ICopiedFieldValue
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public UiEvent<BaseEventData> callback = new();

        public object CopyFor(CloneMap map) => new Entry { eventID = eventID };
    }

    public List<Entry> triggers = new();

    /// <summary>The entry for a kind, made when there is none.</summary>
    public Entry GetOrAdd(EventTriggerType type)
    {
        foreach (var e in triggers)
            if (e.eventID == type) return e;
        var entry = new Entry { eventID = type };
        triggers.Add(entry);
        return entry;
    }

    private void Raise(EventTriggerType type, BaseEventData data)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);
}
