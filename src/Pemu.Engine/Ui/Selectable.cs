/*
 * Tracks pointer, press and selection flags for a control, reduces them to one SelectionState and
 * tints the target graphic to match. Event handlers change a flag and call UpdateVisual, which
 * sends a colour only when state, colour or graphic differs from what it last sent; UpdateAll
 * repeats that check to pick up changes that arrive without an event. Enabled instances register
 * themselves in the static s_All list, which also supplies the candidates when navigation looks
 * for a neighbour.
 */
using System.Numerics;

namespace Pemu.Engine.Ui;

/// <summary>
/// Only one state is shown at a time; CurrentSelectionState decides which one wins when several
/// apply.
/// </summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>The tints of a selectable's states, multiplied by <see cref="ColorMultiplier"/>, faded over <see cref="FadeDuration"/> seconds.</summary>
[Serializable]
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(245 / 255f, 245 / 255f, 245 / 255f, 1),
        PressedColor = new Color(200 / 255f, 200 / 255f, 200 / 255f, 1),
        SelectedColor = new Color(245 / 255f, 245 / 255f, 245 / 255f, 1),
        DisabledColor = new Color(200 / 255f, 200 / 255f, 200 / 255f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Horizontal and Vertical search by position along that axis only, Automatic along both, and
/// Explicit uses only the assigned links. None turns the directional lookups off, keeps the object
/// from being found by others and stops a press from selecting it.
/// </summary>
public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }

/// <summary>How a selectable finds its neighbours: automatically by position, or explicitly.</summary>
[Serializable]
public struct Navigation
{
    public NavigationMode Mode;
    public Selectable? SelectOnUp;
    public Selectable? SelectOnDown;
    public Selectable? SelectOnLeft;
    public Selectable? SelectOnRight;

    public static Navigation Default => new() { Mode = NavigationMode.Automatic };
}

/// <summary>
/// Base of the controls a user works: interactable (and not disabled by a canvas group), a colour tint per state on
/// its target graphic, selection, and navigation to the nearest selectable in a direction.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable. Its order decides ties in FindSelectable, where
    /// the earlier entry wins.
    /// </summary>
    private static readonly List<Selectable> s_All = new();

    static Selectable()
    {
        // Static state outlives the objects in it, so the list is cleared through the registered
        // reset.
        StaticResets.Register(() => s_All.Clear());
        UiSystem.EnsureRegistered();
    }

    [SerializeField] private bool m_Interactable = true;
    public Transition Transition = Transition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;
    public Navigation Navigation = Navigation.Default;
    /// <summary>The graphic tinted by state; the object's own graphic when unset.</summary>
    public Graphic? TargetGraphic;

    private bool m_PointerInside, m_PointerDown, m_HasSelection;
    /// <summary>
    /// The value -1 matches no real state, so the next UpdateVisual cannot take its early exit.
    /// </summary>
    private SelectionState m_Shown = (SelectionState)(-1);
    /// <summary>
    /// Colour and graphic last sent, kept so that a changed colour block or a replaced target is
    /// noticed while the state stays the same.
    /// </summary>
    private Color m_ShownColour;
    private Graphic? m_ShownOn;

    /// <summary>Enabled selectables.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => s_All;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // A control that can no longer be used gives up the selection. The field is already
            // false at this point, so an update caused by the deselection shows the disabled tint.
            if (!value && EventSystem.Existing is { } es && es.CurrentSelectedGameObject == SceneObject) es.SetSelectedGameObject(null);
            UpdateVisual(false);
        }
    }

    /// <summary>The target graphic as an image, when it is one.</summary>
    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    public RectTransform RectTransform => (RectTransform)Transform;

    protected bool IsPointerInside => m_PointerInside;
    protected bool IsPointerDown => m_PointerDown;
    protected bool HasSelection => m_HasSelection;

    internal override void OnAttached()
    {
        // The RectTransform property and FindSelectable cast Transform and would throw on a plain
        // transform.
        if (SceneObject.Transform is not Pemu.Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void Awake()
    {
        // A graphic that is already assigned is kept; otherwise the object's own is looked up, and
        // it may be missing, in which case no tint is shown.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        if (!s_All.Contains(this)) s_All.Add(this);
        // OnDisable turned the graphic white, so the remembered state no longer matches what is on
        // screen and the tint has to be sent again, without a fade.
        m_Shown = (SelectionState)(-1);
        UpdateVisual(true);
    }

    protected internal override void OnDisable()
    {
        s_All.Remove(this);
        // The flags are dropped because a release, exit or deselect that happens while disabled
        // may not reach this object, and it would come back looking pressed.
        m_PointerInside = m_PointerDown = m_HasSelection = false;
        TargetGraphic?.CrossFadeColor(Color.White, 0, true, true);
    }

    /// <summary>Interactable, and no canvas group above turns interaction off.</summary>
    public virtual bool IsInteractable()
    {
        if (!m_Interactable) return false;
        return CanvasGroup.Resolve(SceneObject).interactable;
    }

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order is the priority: disabled beats everything, and selected beats
            // highlighted. A press shows only while the pointer is inside, so sliding off a held
            // button drops the pressed look and sliding back restores it.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (m_PointerDown && m_PointerInside) return SelectionState.Pressed;
            if (m_HasSelection) return SelectionState.Selected;
            if (m_PointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // Does nothing while a selection change is under way, so a handler of that change cannot
        // start another one.
        if (es.AlreadySelecting) return;
        es.SetSelectedGameObject(SceneObject);
    }

    internal static void UpdateAll()
    {
        // An indexed loop keeps working if the list changes during an update, where foreach would
        // throw.
        for (int i = 0; i < s_All.Count; i++) s_All[i].UpdateVisual(false);
    }

    private void UpdateVisual(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        // The state is still recorded although no colour is sent.
        if (Transition != Transition.ColorTint || TargetGraphic is null) { m_Shown = state; return; }
        var c = state switch
        {
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Selected => Colors.SelectedColor,
            SelectionState.Disabled => Colors.DisabledColor,
            _ => Colors.NormalColor,
        } * Colors.ColorMultiplier;
        // Code may change the colour block at any time (a flashing button): a new colour shows as a state change does.
        if (state == m_Shown && c == m_ShownColour && ReferenceEquals(TargetGraphic, m_ShownOn)) return;
        // Only a change of state fades. A new colour or graphic in the same state is applied with
        // duration 0, so code that animates the colour block every frame is not slowed by a
        // restarted fade.
        bool stateChanged = state != m_Shown;
        m_Shown = state;
        m_ShownColour = c;
        m_ShownOn = TargetGraphic;
        TargetGraphic.CrossFadeColor(c, instant || !stateChanged ? 0 : Colors.FadeDuration, true, true);
    }

    /// <summary>Shows state changes made by code (colour block, interactable) at once.</summary>
    public void RefreshVisual()
    {
        // Forgetting the shown state gets past the early exit, and the instant flag skips the
        // fade.
        m_Shown = (SelectionState)(-1);
        UpdateVisual(true);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        // Selection comes before the pressed flag, so the update at the end settles on Pressed
        // over Selected. The flag is set even when the control is not interactable; the state then
        // stays Disabled.
        if (IsInteractable() && Navigation.Mode != NavigationMode.None) Select();
        m_PointerDown = true;
        UpdateVisual(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        m_PointerDown = false;
        UpdateVisual(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { m_PointerInside = true; UpdateVisual(false); }
    public virtual void OnPointerExit(PointerEventData e) { m_PointerInside = false; UpdateVisual(false); }
    public virtual void OnSelect(BaseEventData e) { m_HasSelection = true; UpdateVisual(false); }
    public virtual void OnDeselect(BaseEventData e) { m_HasSelection = false; UpdateVisual(false); }

    // ---- navigation ----------------------------------------------------------------------------

    public Selectable? FindSelectableOnUp() => Explicit(Navigation.SelectOnUp) ?? (AllowsVertical ? FindSelectable(Vector3.UnitY) : null);
    public Selectable? FindSelectableOnDown() => Explicit(Navigation.SelectOnDown) ?? (AllowsVertical ? FindSelectable(-Vector3.UnitY) : null);
    public Selectable? FindSelectableOnLeft() => Explicit(Navigation.SelectOnLeft) ?? (AllowsHorizontal ? FindSelectable(-Vector3.UnitX) : null);
    public Selectable? FindSelectableOnRight() => Explicit(Navigation.SelectOnRight) ?? (AllowsHorizontal ? FindSelectable(Vector3.UnitX) : null);

    private bool AllowsVertical => Navigation.Mode is NavigationMode.Automatic or NavigationMode.Vertical;
    private bool AllowsHorizontal => Navigation.Mode is NavigationMode.Automatic or NavigationMode.Horizontal;

    /// <summary>
    /// Links count only in Explicit mode, and a link to an object that is no longer alive is
    /// treated as missing.
    /// </summary>
    private Selectable? Explicit(Selectable? s) => Navigation.Mode == NavigationMode.Explicit ? (s.IsAlive() ? s : null) : null;

    /// <summary>
    /// The interactable selectable best placed in a direction (given in this object's local space): from the edge
    /// of this rectangle, the one with the largest (distance along the direction) ÷ (squared distance).
    /// </summary>
    public Selectable? FindSelectable(Vector3 localDirection)
    {
        if (Navigation.Mode == NavigationMode.Explicit) return null;
        // The direction is turned into world space without translation, so up means this object's
        // own up even when it is rotated.
        var dir = Vector3.Normalize(Vector3.TransformNormal(localDirection, Transform.LocalToWorldMatrix));
        var from = Transform.TransformPoint(EdgePoint(RectTransform, localDirection));
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in s_All)
        {
            if (s == this || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) continue;
            var centre = s.Transform.TransformPoint(new Vector3(s.RectTransform.Rect.Center, 0));
            var v = centre - from;
            float dot = Vector3.Dot(dir, v);
            // Drops candidates beside or behind the edge, and also one exactly at the starting
            // point, where the division below would be by zero.
            if (dot <= 0) continue;
            // Favours near and well-aligned targets: going up, a centre at (30, 60) scores 60 /
            // 4500 = 0.0133 and beats one straight ahead at (0, 100) with 0.01.
            float score = dot / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Vector3 EdgePoint(RectTransform rt, Vector3 dir)
    {
        var r = rt.Rect;
        var d = new Vector2(dir.X, dir.Y);
        // Scaling the larger component to 1 puts the point on the rectangle's border: for a 100 by
        // 40 rectangle centred on 0, up gives (0, 20) and the diagonal (1, 1) gives the corner
        // (50, 20). A zero direction stays at the centre.
        if (d != Vector2.Zero) d /= MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var c = r.Center + new Vector2(d.X * r.Width / 2, d.Y * r.Height / 2);
        return new Vector3(c, 0);
    }
}
