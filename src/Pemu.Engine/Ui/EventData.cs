using System.Numerics;

namespace Pemu.Engine.Ui;

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a pointer hit: the topmost raycast target under it.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public Canvas? Canvas;
    public Vector2 ScreenPosition;
    public readonly bool IsValid => SceneObject is not null;
}

/// <summary>Data of an event sent to a handler; a handler may mark it used.</summary>
public class BaseEventData
{
    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }

    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public void Use() => Used = true;
    internal void Reset() => Used = false;

    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;
}

/// <summary>One pointer button's state as the event system tracks it (positions in screen pixels, origin bottom-left).</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public InputButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }

    /// <summary>The object the pointer is over (the hit or the nearest ancestor with enter handlers).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (and gets the release and click).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object hit when pressed, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object that drags with this pointer.</summary>
    public SceneObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects under the pointer that received enter, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    /// <summary>A drag starts only after the pointer moved the drag threshold; handlers that drag at once clear it.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }

public delegate void EventFunction<in T>(T handler, BaseEventData data);

/// <summary>Sends events to the handler components of an object, or of the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, d) => h.OnSubmit(d);

    /// <summary>Calls every live handler component of the object; false when it has none. A failing handler is logged.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, EventFunction<T> f) where T : class, IEventSystemHandler
    {
        if (!target.IsAlive()) return false;
        bool any = false;
        var list = target!.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T handler || !Receives(list[i])) continue;
            any = true;
            try { f(handler, data); }
            catch (Exception ex) { Log.Exception(ex, $"{list[i].GetType().Name} event on {target.Name}"); }
            if (!target.IsAlive()) break;
        }
        return any;
    }

    /// <summary>Sends to the first object from <paramref name="root"/> upwards that handles the event; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, EventFunction<T> f) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, data, f);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with a live handler of this kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root.IsAlive() ? root!.Transform : null; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && Receives(list[i])) return true;
        return false;
    }

    private static bool Receives(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
