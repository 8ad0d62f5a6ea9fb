/*
 * Turns presses and drags on a track into a value in 0..1, and shows that value by moving the
 * handle's anchors inside its parent. Track presses, drags and code assigning Value go through
 * Set, which clamps, redraws and raises OnValueChanged only if the value as read has changed.
 * ScrollRect instead writes through SetValueWithoutNotify, so its updates do not come back as
 * events.
 */
using System.Numerics;

namespace Pemu.Engine.Ui;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A bar with a handle inside its sliding area: a value in 0..1 (optionally in steps) and a handle size in 0..1.</summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    [SerializeField] private ScrollbarDirection m_Direction = ScrollbarDirection.LeftToRight;
    /// <summary>
    /// Holds the clamped value before snapping; the Value getter snaps on each read.
    /// </summary>
    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private int m_Steps;
    /// <summary>
    /// Where the handle was grabbed, relative to its centre; zero when the press was outside the
    /// handle.
    /// </summary>
    private Vector2 m_Offset;

    /// <summary>The handle; its parent is the sliding area.</summary>
    public RectTransform? HandleRect;
    public UiEvent<float> OnValueChanged = new();

    public ScrollbarDirection Direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }

    /// <summary>Position in 0..1 (0 = left or bottom for the forward directions); snapped to steps when there are several.</summary>
    public float Value
    {
        get
        {
            float v = m_Value;
            // With 5 steps the stops lie 0.25 apart, so 0.3 becomes round(1.2) / 4 = 0.25. One
            // step or none means a continuous value, and the check also avoids dividing by zero.
            if (m_Steps > 1) v = MathF.Round(v * (m_Steps - 1)) / (m_Steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's share of the sliding area, 0..1.</summary>
    public float Size { get => m_Size; set { m_Size = Mathf.Clamp01(value); UpdateVisuals(); } }

    public int NumberOfSteps { get => m_Steps; set { m_Steps = Math.Max(0, value); Set(m_Value, true); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => m_Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        float old = Value;
        m_Value = Mathf.Clamp01(input);
        // Compares snapped values, so a drag within one step raises no event.
        if (old == Value) { UpdateVisuals(); return; }
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(Value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Places the handle's anchors along the axis from the value and size.</summary>
    public void UpdateVisuals()
    {
        if (HandleRect is null) return;
        var min = Vector2.Zero;
        var max = Vector2.One;
        // The handle can travel only the part of the track it does not cover: size 0.2 and value
        // 0.5 give anchors from 0.4 to 0.6. Reversed directions measure from the far end, so value
        // 0 gives 0.8 to 1. The other axis keeps 0 to 1 and fills the track.
        float moved = Value * (1 - m_Size);
        if (Reversed) { Set(ref min, Axis, 1 - moved - m_Size); Set(ref max, Axis, 1 - moved); }
        else { Set(ref min, Axis, moved); Set(ref max, Axis, moved + m_Size); }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private RectTransform? Container => HandleRect?.Parent as RectTransform;

    /// <summary>
    /// Lets the handle follow the first small movement instead of waiting for the drag threshold.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData e)
    {
        // Cleared first, so a drag that starts on the track centres the handle on the pointer and
        // does not reuse an earlier grab point.
        m_Offset = Vector2.Zero;
        if (e.Button != InputButton.Left || !IsInteractable() || HandleRect is null) return;
        var cam = RectTransformUtility.CameraFor(HandleRect);
        if (RectTransformUtility.RectangleContainsScreenPoint(HandleRect, e.PressPosition, cam)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, e.PressPosition, cam, out var local))
            m_Offset = local - HandleRect.Rect.Center;
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != InputButton.Left || !IsInteractable()) return;
        DragTo(e.Position);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != InputButton.Left || !IsInteractable() || HandleRect is null) return;
        var cam = RectTransformUtility.CameraFor(HandleRect);
        // A press on the handle itself only prepares a drag and leaves the value alone.
        if (RectTransformUtility.RectangleContainsScreenPoint(HandleRect, e.Position, cam)) return;
        // A press on the track moves one handle length towards the pointer.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, e.Position, cam, out var local)) return;
        float toward = Get(local, Axis) - Get(HandleRect.Rect.Center, Axis);
        float step = m_Steps > 1 ? 1f / (m_Steps - 1) : m_Size;
        // With TopToBottom, a pointer above the handle gives toward > 0 and Reversed true, so the
        // value goes down, which moves the handle up. Set clamps the result at the ends.
        Value += (toward > 0) != Reversed ? step : -step;
    }

    private void DragTo(Vector2 screen)
    {
        var container = Container;
        if (container is null || HandleRect is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, screen, RectTransformUtility.CameraFor(container), out var local)) return;
        var cr = container.Rect;
        var handleCentre = local - m_Offset - cr.Min;
        // Steps back from the handle's centre to the start of its anchored span; taking off
        // SizeDelta leaves out any size added beyond the anchors.
        var corner = handleCentre - (HandleRect.Rect.Size - HandleRect.SizeDelta) * 0.5f;
        float remaining = Get(cr.Size, Axis) * (1 - m_Size);
        // A handle that fills the track has nowhere to go, and the division below would have no
        // valid result.
        if (remaining <= 0) return;
        // On a track of 200 with size 0.25 the travel is 150, so a corner at 75 gives 0.5. Values
        // outside 0..1 are clamped by Set.
        float v = Get(corner, Axis) / remaining;
        Value = Reversed ? 1 - v : v;
    }
}
