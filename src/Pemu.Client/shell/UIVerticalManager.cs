namespace Pemu.Client.Shell;

/// <summary>
/// A vertical stack of rows placed top-down from the first row: rows appear and disappear while the rows
/// below slide over half a second; rows with priority stay on screen; the scrolled content and the background
/// are sized to the visible rows, the background capped.
/// </summary>
public sealed class UIVerticalManager : Behaviour
{
    public sealed class Element : IInstantiateCopy
    {
        public enum ElementState { none = 0, fadeout = 1, fadein = 2, shuffle = 3 }

        public RectTransform RT = null!;
        public ElementState State = ElementState.none;
        public float Timing = -1f;
        public float DisplayPosition;
        public float Initial;
        public float Target;
        public Element? Previous;
        public Element? Next;
        public bool Priority;
        public bool ExpectedState = true;

        /// <summary>The rectangle's height plus the 5-unit gap under each row.</summary>
        public float Height => RT.Rect.Height + 5f;
        public bool Active => RT.SceneObject.ActiveSelf;
    }

    /// <summary>Seconds a row takes to slide or fade.</summary>
    public const float SlideSeconds = 0.5f;

    public SceneObject? ExpandScroller;
    public SceneObject? ExpandBackground;
    public float ExpandMax = 500f;
    public float ExpandMin = 100f;
    public float ExpandPadding = 20f;
    public List<Element> Elements = new();
    public float TargetHeight;
    public float HeightTiming = -1f;
    public bool AnyAnimating;

    public Element AddElement(SceneObject row) => AddElement(row.RectTransform ?? throw new ArgumentException($"{row.Name} has no rect transform"));

    public Element AddElement(RectTransform rt)
    {
        var e = new Element { RT = rt, ExpectedState = rt.SceneObject.ActiveSelf };
        Elements.Add(e);
        return e;
    }

    public Element? GetElementFor(RectTransform? rt)
    {
        foreach (var e in Elements) if (e.RT == rt) return e;
        return null;
    }

    public void Initialise()
    {
        if (Elements.Count == 0) return;
        for (int i = 0; i < Elements.Count; i++)
        {
            Elements[i].Previous = i > 0 ? Elements[i - 1] : null;
            Elements[i].Next = i + 1 < Elements.Count ? Elements[i + 1] : null;
        }
        float y = Elements[0].RT.AnchoredPosition.Y;
        foreach (var e in Elements)
        {
            e.DisplayPosition = y;
            if (e.Active) y -= e.Height;
            // A row on its way to where the last layout put it goes on to its new place instead.
            if (e.State == Element.ElementState.shuffle) e.Target = e.DisplayPosition;
            else SetY(e.RT, e.DisplayPosition);
        }
        UpdateShape();
    }

    public void ApplyPositions()
    {
        foreach (var e in Elements) SetY(e.RT, e.DisplayPosition);
        UpdateShape();
    }

    public void UpdateShape()
    {
        if (Elements.Count == 0) return;
        float y = Elements[0].RT.AnchoredPosition.Y;
        foreach (var e in Elements) if (e.Active) y -= e.Height;
        float content = -y;
        float factor = LargeScreenSupport.Factor;
        if (ExpandScroller?.RectTransform is { } sc) sc.SetSizeWithCurrentAnchors(1, content);
        if (ExpandBackground?.RectTransform is { } bg) bg.SetSizeWithCurrentAnchors(1, MathF.Min(content, ExpandMax * factor) + ExpandPadding * factor);
    }

    public void Show(SceneObject row) => Show(row.RectTransform);

    public void Show(RectTransform? rt)
    {
        AnyAnimating = true;
        var e = GetElementFor(rt);
        if (e is null) return;
        FadeIn(e);
        SlideAfter(e);
        UpdateShape();
    }

    public void Hide(SceneObject row) => Hide(row.RectTransform);

    public void Hide(RectTransform? rt)
    {
        AnyAnimating = true;
        var e = GetElementFor(rt);
        if (e is null) return;
        if (e.Priority)
        {
            e.ExpectedState = false;
            return;
        }
        FadeOut(e);
        SlideAfter(e);
        UpdateShape();
    }

    public void SetPriority(SceneObject row, bool on)
    {
        Log.Warning((on ? "Setting Priority On: " : "Removing Priority From: ") + row.Name);
        var e = GetElementFor(row.RectTransform);
        if (e is null) return;
        e.Priority = on;
        if (on)
        {
            if (e.Active && e.ExpectedState) return;
            Log.Info("Triggering Fade In");
            FadeIn(e);
            return;
        }
        Log.Info("Disabling Priority...");
        Log.Info(e.ExpectedState ? "Normally Visible - Leaving As Is" : "Normally Invisible - Removing");
        if (e.ExpectedState) return;
        if (e.Active)
        {
            Log.Info("Triggering Fade Out");
            FadeOut(e);
        }
    }

    private void FadeIn(Element e)
    {
        e.State = Element.ElementState.fadein;
        e.Timing = Time.Now + SlideSeconds;
        e.RT.SceneObject.SetActive(true);
        e.ExpectedState = true;
        SetY(e.RT, e.DisplayPosition);
    }

    private static void FadeOut(Element e)
    {
        e.State = Element.ElementState.fadeout;
        e.Timing = Time.Now + SlideSeconds;
        e.RT.SceneObject.SetActive(false);
        e.ExpectedState = false;
    }

    private void SlideAfter(Element e)
    {
        int i = Elements.IndexOf(e);
        for (int k = i + 1; k < Elements.Count; k++)
        {
            var row = Elements[k];
            row.State = Element.ElementState.shuffle;
            row.Timing = Time.Now + SlideSeconds;
            row.Initial = row.RT.AnchoredPosition.Y;
            var prev = row.Previous;
            row.DisplayPosition = prev is null ? row.DisplayPosition : prev.DisplayPosition - (prev.Active ? prev.Height : 0f);
            row.Target = row.DisplayPosition;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.N) && Elements.Count >= 4)
        {
            var fourth = Elements[3];
            if (fourth.Active) Hide(fourth.RT); else Show(fourth.RT);
        }
        if (!AnyAnimating) return;
        bool still = false;
        float now = Time.Now;
        foreach (var e in Elements)
        {
            if (e.State == Element.ElementState.none) continue;
            float t = MathF.Min(1f, 1f - 2f * (e.Timing - now));
            if (e.State == Element.ElementState.shuffle) SetY(e.RT, Mathf.Lerp(e.Initial, e.Target, t));
            if (t >= 1f) e.State = Element.ElementState.none;
            else still = true;
        }
        AnyAnimating = still;
    }

    private static void SetY(RectTransform rt, float y)
    {
        var p = rt.AnchoredPosition;
        rt.AnchoredPosition = new Vector2(p.X, y);
    }
}

/// <summary>Rows under a section header that expands and collapses them with a turning arrow.</summary>
public sealed class CollapsibleSet : Behaviour
{
    public bool Collapsed = true;
    public RectTransform? ToggleIcon;
    public List<RectTransform> Children = new();
    public UIVerticalManager? Manager;

    public void AddChild(SceneObject row)
    {
        if (row.RectTransform is { } rt) Children.Add(rt);
    }

    public void Toggle()
    {
        bool wasCollapsed = Collapsed;
        Collapsed = !Collapsed;
        if (Manager is null) return;
        if (wasCollapsed)
        {
            foreach (var c in Children) Manager.Show(c);
            if (ToggleIcon is not null) ToggleIcon.Rotation = Rotations.Euler(0, 0, -90);
        }
        else
        {
            foreach (var c in Children) Manager.Hide(c);
            if (ToggleIcon is not null) ToggleIcon.Rotation = Quaternion.Identity;
        }
    }
}
