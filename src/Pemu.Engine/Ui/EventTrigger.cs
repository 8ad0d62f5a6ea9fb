namespace Pemu.Engine.Ui;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Drop, Scroll, Select, Deselect, Submit }

/// <summary>One binding of an <see cref="EventTrigger"/>: an event kind and what it calls.</summary>
[Serializable]
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId;
    public UiEvent<BaseEventData> Callback = new();
}

/// <summary>Binds pointer and selection events of its object to methods (a panel's drag and press handlers).</summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    public List<EventTriggerEntry> Triggers = new();

    /// <summary>Adds an entry bound to a method by name (a no-argument method, or one taking the event data).</summary>
    public EventTriggerEntry Add(EventTriggerType kind, EngineObject target, string method)
    {
        var e = new EventTriggerEntry { EventId = kind };
        e.Callback.AddPersistentListener(target, method);
        Triggers.Add(e);
        return e;
    }

    /// <summary>Adds an entry with a run-time listener.</summary>
    public EventTriggerEntry Add(EventTriggerType kind, Action<BaseEventData> listener)
    {
        var e = new EventTriggerEntry { EventId = kind };
        e.Callback.AddListener(listener);
        Triggers.Add(e);
        return e;
    }

    private void Fire(EventTriggerType kind, BaseEventData data)
    {
        foreach (var t in Triggers.ToArray())
            if (t.EventId == kind) t.Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnDrop(PointerEventData e) => Fire(EventTriggerType.Drop, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
    public void OnSelect(BaseEventData e) => Fire(EventTriggerType.Select, e);
    public void OnDeselect(BaseEventData e) => Fire(EventTriggerType.Deselect, e);
    public void OnSubmit(BaseEventData e) => Fire(EventTriggerType.Submit, e);
}
