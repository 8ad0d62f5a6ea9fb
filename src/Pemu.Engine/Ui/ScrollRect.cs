/*
 * Scrolls a content rectangle within a view by changing its anchored position, with the limits
 * measured in the view's local space. Pointer and wheel handlers and the normalised setters move
 * the content at once, while LateUpdate runs the spring-back and coasting, estimates the drag
 * velocity and raises OnValueChanged when position or bounds differ from the previous frame. These
 * paths share the cached m_ContentBounds and m_ViewBounds, so UpdateBounds has to run before
 * CalculateOffset. Scroll bars steer through SetNormalized and are written back without
 * notification, which keeps the two sides from calling each other in a loop.
 */
using System.Numerics;

namespace Pemu.Engine.Ui;

/// <summary>
/// Unrestricted puts no limit on drags, wheel or coasting; Elastic lets a drag or coasting pass the
/// edge and then springs back; Clamped stops at the edge. The normalised setters clamp to 0..1 in
/// all three modes.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its content moves inside the viewport by drag (with inertia) and by the wheel; normalised
/// positions run 0..1 (vertical 1 = top) and are clamped to that range; linked scroll bars follow and steer.
/// Content smaller than the viewport counts as the viewport's size around its pivot, so it does not scroll.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    /// <summary>The visible area; the scroll rect's own rectangle when unset.</summary>
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the spring-back in LateUpdate: a larger value returns more
    /// slowly, and SmoothDamp raises anything below 0.0001 to that floor.
    /// </summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>
    /// Fraction of the velocity left after one second of coasting: at 0.135 a speed of 1000 falls
    /// to 135, and at 1 it does not slow down.
    /// </summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity = 20f;
    [SerializeField] private Scrollbar? m_HorizontalScrollbar;
    [SerializeField] private Scrollbar? m_VerticalScrollbar;
    public UiEvent<Vector2> OnValueChanged = new();

    /// <summary>
    /// View-space units per second of unscaled time; LateUpdate uses it for spring-back and
    /// coasting, and refreshes it from a drag only while Inertia is on.
    /// </summary>
    private Vector2 m_Velocity;
    private bool m_Dragging;
    /// <summary>
    /// Pointer and content positions at the start of the drag, both in the view's local space, so
    /// that OnDrag can work from the total travel.
    /// </summary>
    private Vector2 m_PointerStart, m_ContentStart;
    private Vector2 m_PrevPosition;
    private Rect m_ContentBounds, m_ViewBounds;
    /// <summary>
    /// False until the first LateUpdate has stored a position and bounds, so that frame neither
    /// raises OnValueChanged nor derives a velocity from an unset position.
    /// </summary>
    private bool m_HasPrev;
    private Rect m_PrevContentBounds, m_PrevViewBounds;
    private readonly Vector3[] m_Corners = new Vector3[4];

    public Vector2 Velocity { get => m_Velocity; set => m_Velocity = value; }

    public Scrollbar? HorizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        // The field is assigned before Hook runs, because Hook compares the bar with the fields to
        // choose its listener.
        set { Unhook(m_HorizontalScrollbar); m_HorizontalScrollbar = value; Hook(value); UpdateScrollbars(); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => m_VerticalScrollbar;
        set { Unhook(m_VerticalScrollbar); m_VerticalScrollbar = value; Hook(value); UpdateScrollbars(); }
    }

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    /// <summary>0 = left edge shown, 1 = right edge shown.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 = bottom shown, 1 = top shown.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    internal override void OnAttached()
    {
        // ViewRect casts Transform when no Viewport is set, and the cast would throw on a plain
        // transform.
        if (SceneObject.Transform is not Pemu.Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        Hook(m_HorizontalScrollbar);
        Hook(m_VerticalScrollbar);
        UpdateBounds();
        UpdateScrollbars();
    }

    protected internal override void OnDisable()
    {
        Unhook(m_HorizontalScrollbar);
        Unhook(m_VerticalScrollbar);
        // Ending the drag here keeps later OnDrag calls from using stale start positions after the
        // component is enabled again.
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Removes the listener before adding it, so a bar hooked by a setter and again by OnEnable is
    /// not subscribed twice.
    /// </summary>
    private void Hook(Scrollbar? bar)
    {
        if (bar is null) return;
        if (bar == m_HorizontalScrollbar) { bar.OnValueChanged.RemoveListener(OnHorizontalBar); bar.OnValueChanged.AddListener(OnHorizontalBar); }
        if (bar == m_VerticalScrollbar) { bar.OnValueChanged.RemoveListener(OnVerticalBar); bar.OnValueChanged.AddListener(OnVerticalBar); }
    }

    private void Unhook(Scrollbar? bar)
    {
        if (bar is null) return;
        bar.OnValueChanged.RemoveListener(OnHorizontalBar);
        bar.OnValueChanged.RemoveListener(OnVerticalBar);
    }

    private void OnHorizontalBar(float v) => SetNormalized(v, 0);
    private void OnVerticalBar(float v) => SetNormalized(v, 1);

    // ---- bounds and positions ------------------------------------------------------------------

    private void UpdateBounds()
    {
        var view = ViewRect;
        m_ViewBounds = view.Rect;
        // Without content the bounds are empty; the methods that move content return early in that
        // case.
        if (Content is null) { m_ContentBounds = default; return; }
        // The corners go through world space because content and view may have different parents,
        // scales or rotations; the result is the axis-aligned box around the four corners in view
        // space.
        Content.GetWorldCorners(m_Corners);
        var toView = view.WorldToLocalMatrix;
        float xmin = float.MaxValue, ymin = float.MaxValue, xmax = float.MinValue, ymax = float.MinValue;
        foreach (var c in m_Corners)
        {
            var p = Vector3.Transform(c, toView);
            xmin = MathF.Min(xmin, p.X); ymin = MathF.Min(ymin, p.Y);
            xmax = MathF.Max(xmax, p.X); ymax = MathF.Max(ymax, p.Y);
        }
        var bounds = Rect.MinMax(xmin, ymin, xmax, ymax);
        // Content smaller than the view is treated as the view's size, grown around its pivot.
        var pivot = Content.Pivot;
        // With a view 100 wide, content 60 wide and pivot 0.5, ex is 40: the left edge moves 20 to
        // the left and the width becomes 100. The bounds are therefore at least as large as the
        // view on both axes, which CalculateOffset relies on.
        float ex = m_ViewBounds.Width - bounds.Width, ey = m_ViewBounds.Height - bounds.Height;
        if (ex > 0) bounds = new Rect(bounds.X - ex * pivot.X, bounds.Y, m_ViewBounds.Width, bounds.Height);
        if (ey > 0) bounds = new Rect(bounds.X, bounds.Y - ey * pivot.Y, bounds.Width, m_ViewBounds.Height);
        m_ContentBounds = bounds;
    }

    /// <summary>
    /// Divides the part of the content hidden before the view's lower edge by the whole hidden
    /// length: content 300 long from -50 in a view 100 long from 0 gives 50 / 200 = 0.25.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cmin = axis == 0 ? m_ContentBounds.XMin : m_ContentBounds.YMin;
        float vmin = axis == 0 ? m_ViewBounds.XMin : m_ViewBounds.YMin;
        float csize = axis == 0 ? m_ContentBounds.Width : m_ContentBounds.Height;
        float vsize = axis == 0 ? m_ViewBounds.Width : m_ViewBounds.Height;
        float hidden = csize - vsize;
        // Nothing is hidden, so there is no length to divide by; the answer is 1 or 0 by whether
        // the content starts before the view.
        if (hidden <= 0.001f) return vmin > cmin + 0.001f ? 1 : 0;
        return Mathf.Clamp01((vmin - cmin) / hidden);
    }

    /// <summary>
    /// Inverse of GetNormalized on one axis: places the content's lower edge so that the given
    /// share of the hidden length lies before the view. It does not consult Horizontal or Vertical,
    /// which restrict only the pointer, wheel and per-frame moves.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        value = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
        UpdateBounds();
        float cmin = axis == 0 ? m_ContentBounds.XMin : m_ContentBounds.YMin;
        float vmin = axis == 0 ? m_ViewBounds.XMin : m_ViewBounds.YMin;
        float csize = axis == 0 ? m_ContentBounds.Width : m_ContentBounds.Height;
        float vsize = axis == 0 ? m_ViewBounds.Width : m_ViewBounds.Height;
        float hidden = csize - vsize;
        // With value 0.25, 200 hidden and the view starting at 0, the content has to start at -50.
        // Content with nothing hidden is aligned with the view's lower edge.
        float targetMin = vmin - value * MathF.Max(hidden, 0);
        float shift = targetMin - cmin;
        // Already in place, so the velocity and the scroll bars are left as they are.
        if (MathF.Abs(shift) < 0.0001f) return;
        var delta = axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift);
        MoveContentInView(delta);
        // Stops coasting on this axis only, otherwise LateUpdate would carry the content away from
        // the position just set.
        if (axis == 0 || axis == 1) m_Velocity = axis == 0 ? m_Velocity with { X = 0 } : m_Velocity with { Y = 0 };
        UpdateBounds();
        UpdateScrollbars();
    }

    // Moves the content by a distance measured in the viewport's local space.
    private void MoveContentInView(Vector2 delta)
    {
        if (Content is null) return;
        // The delta is a displacement, so it is converted as a vector, from view to world and then
        // to the content's parent, whose space AnchoredPosition is measured in.
        var world = ViewRect.TransformVector(new Vector3(delta, 0));
        var parent = Content.Parent;
        var local = parent is null ? world : parent.InverseTransformVector(world);
        Content.AnchoredPosition += new Vector2(local.X, local.Y);
    }

    private Vector2 ContentPositionInView()
    {
        if (Content is null) return Vector2.Zero;
        var p = ViewRect.InverseTransformPoint(Content.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Moves the content to a view-space position, dropping the part along a disabled axis, and
    /// refreshes the bounds afterwards so callers can go on using them.
    /// </summary>
    private void SetContentPositionInView(Vector2 position)
    {
        var cur = ContentPositionInView();
        var delta = position - cur;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta.LengthSquared() < 1e-10f) return;
        MoveContentInView(delta);
        UpdateBounds();
    }

    /// <summary>How far the content must move (in view space) to be inside the allowed range after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        // Uses the cached bounds shifted by delta, so the caller must have refreshed them since
        // the content last moved.
        float minX = m_ContentBounds.XMin + delta.X, maxX = m_ContentBounds.XMax + delta.X;
        float minY = m_ContentBounds.YMin + delta.Y, maxY = m_ContentBounds.YMax + delta.Y;
        if (Horizontal)
        {
            // A left edge at 30 in a view starting at 0 leaves a gap and gives -30. Both edges
            // cannot be inside the view at once, because UpdateBounds makes the content at least
            // as wide as the view; the 0.001 margin absorbs rounding.
            if (minX > m_ViewBounds.XMin + 0.001f) offset.X = m_ViewBounds.XMin - minX;
            else if (maxX < m_ViewBounds.XMax - 0.001f) offset.X = m_ViewBounds.XMax - maxX;
        }
        if (Vertical)
        {
            if (maxY < m_ViewBounds.YMax - 0.001f) offset.Y = m_ViewBounds.YMax - maxY;
            else if (minY > m_ViewBounds.YMin + 0.001f) offset.Y = m_ViewBounds.YMin - minY;
        }
        return offset;
    }

    // ---- pointer ------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        m_Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != InputButton.Left || !IsActiveAndEnabled) return;
        UpdateBounds();
        // If the pointer cannot be mapped onto the view's plane, no drag starts and OnDrag ignores
        // the moves that follow.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, RectTransformUtility.CameraFor(ViewRect), out m_PointerStart)) return;
        m_ContentStart = ContentPositionInView();
        m_Dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_Dragging || e.Button != InputButton.Left || !IsActiveAndEnabled) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, RectTransformUtility.CameraFor(ViewRect), out var local)) return;
        UpdateBounds();
        // Computed from the start of the drag and not from the last event, so rounding and the
        // rubber effect do not build up over a long drag.
        var position = m_ContentStart + (local - m_PointerStart);
        var offset = CalculateOffset(position - ContentPositionInView());
        // Brings the content fully back to the edge; in Elastic mode the lines below then give
        // part of the overshoot back.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, m_ViewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, m_ViewBounds.Height);
        }
        SetContentPositionInView(position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        // The velocity gathered during the drag is kept, and the next LateUpdate starts coasting
        // or springing back from it.
        m_Dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        delta.Y *= -1; // wheel up moves the content down, showing what lies above
        // A view that scrolls on one axis takes whichever wheel axis is larger: in a vertical view
        // a delta of (3, -1) becomes (0, 3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var move = delta * ScrollSensitivity;
        var position = ContentPositionInView() + move;
        // The wheel stops at the edge even in Elastic mode, so a notch does not set off a
        // spring-back.
        if (MovementType == MovementType.Clamped || MovementType == MovementType.Elastic)
            position += CalculateOffset(move);
        SetContentPositionInView(position);
        UpdateScrollbars();
    }

    /// <summary>
    /// Resistance that grows with the overshoot but stays below the view size: 100 past the edge of
    /// a view 200 long gives (1 - 1 / 1.275) * 200, about 43. The sign follows the offset.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // ---- per frame ----------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // Spring and coasting stay off during a drag, so they do not pull against the pointer.
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var position = ContentPositionInView();
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? m_Velocity.X : m_Velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                // The spring runs even when Inertia is off, since content left outside its range
                // still has to return. Each axis chooses its own branch, so one can spring back
                // while the other coasts.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    float target = pos + off;
                    pos = SmoothDamp(pos, target, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the power of dt makes the slowdown the same at any frame
                    // rate; speeds below one unit per second are cut to zero so that coasting
                    // ends.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; m_Velocity.X = vel; } else { position.Y = pos; m_Velocity.Y = vel; }
            }
            // Coasting may have carried the new position past the edge, so it is corrected before
            // the content moves.
            if (MovementType == MovementType.Clamped)
            {
                UpdateBounds();
                var before = ContentPositionInView();
                position += CalculateOffset(position - before);
            }
            SetContentPositionInView(position);
        }
        if (m_Dragging && Inertia && dt > 0)
        {
            var position = ContentPositionInView();
            if (m_HasPrev)
            {
                // Blends towards the speed of this frame to even out jerky pointer input: at dt
                // 0.016 the new value counts for 16 percent, and from 0.1 s upwards it replaces
                // the old one.
                var v = (position - m_PrevPosition) / dt;
                m_Velocity = Vector2.Lerp(m_Velocity, v, MathF.Min(1, dt * 10));
            }
        }
        var now = ContentPositionInView();
        // Comparing with the previous frame also catches moves made by the wheel, a scroll bar or
        // other code, and size changes of view or content.
        if (!m_HasPrev || now != m_PrevPosition || m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds)
        {
            UpdateScrollbars();
            if (m_HasPrev) OnValueChanged.Invoke(NormalizedPosition);
        }
        // This position was read before the event, so content moved by a listener counts as a
        // change in the next frame and raises the event again.
        m_PrevPosition = now;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
        m_HasPrev = true;
    }

    /// <summary>
    /// Critically damped spring step, where the polynomial in exp approximates the decay e^-x. From
    /// 0 towards 100 at rest, with smoothTime 0.1 and dt 0.016, it returns about 4.1 and leaves a
    /// velocity of about 465.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    /// <summary>
    /// A handle's size is the visible share of the content: a view of 100 over content of 400 gives
    /// 0.25, and content that fits gives 1. Values are set without notification, as the bar's event
    /// would call SetNormalized and come back here.
    /// </summary>
    private void UpdateScrollbars()
    {
        if (Content is null) return;
        UpdateBounds();
        if (m_HorizontalScrollbar is not null)
        {
            m_HorizontalScrollbar.Size = m_ContentBounds.Width > 0 ? Mathf.Clamp01(m_ViewBounds.Width / m_ContentBounds.Width) : 1;
            m_HorizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is not null)
        {
            m_VerticalScrollbar.Size = m_ContentBounds.Height > 0 ? Mathf.Clamp01(m_ViewBounds.Height / m_ContentBounds.Height) : 1;
            m_VerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }
}
