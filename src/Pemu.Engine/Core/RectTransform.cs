using System.Numerics;

namespace Pemu.Engine;

/// <summary>A UI transform laid out against its parent's rectangle: anchors, pivot, anchored position and size delta. Canvas space is y-up.</summary>
public sealed class RectTransform : Transform
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100, 100);
    private bool m_InLayout;

    /// <summary>Raised when this rectangle's size or place changes (layout, scroll views).</summary>
    public event Action<RectTransform>? Changed;

    public Vector2 AnchorMin { get => m_AnchorMin; set { m_AnchorMin = value; Relayout(); } }
    public Vector2 AnchorMax { get => m_AnchorMax; set { m_AnchorMax = value; Relayout(); } }
    public Vector2 Pivot { get => m_Pivot; set { m_Pivot = value; Relayout(); } }
    public Vector2 AnchoredPosition { get => m_AnchoredPosition; set { m_AnchoredPosition = value; Relayout(); } }
    public Vector2 SizeDelta { get => m_SizeDelta; set { m_SizeDelta = value; Relayout(); } }

    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var d = value - OffsetMin;
            m_SizeDelta -= d;
            m_AnchoredPosition += d * (Vector2.One - m_Pivot);
            Relayout();
        }
    }

    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var d = value - OffsetMax;
            m_SizeDelta += d;
            m_AnchoredPosition += d * m_Pivot;
            Relayout();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height: the parent's size times the anchor spread, plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            if (Parent is RectTransform p) return p.Size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
            return m_SizeDelta;
        }
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = Parent is RectTransform p ? p.Size : Vector2.Zero;
        var sd = m_SizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (m_AnchorMax.X - m_AnchorMin.X);
        else sd.Y = size - parentSize.Y * (m_AnchorMax.Y - m_AnchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var a = m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot;
        return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
    }

    /// <summary>Places this rectangle from its anchors, then its children, since their anchors hang on this size.</summary>
    internal void Relayout()
    {
        if (m_InLayout) return;
        m_InLayout = true;
        try
        {
            var refPos = AnchorReference();
            var lp = LocalPosition;
            SetLocalPositionRaw(new Vector3(refPos.X + m_AnchoredPosition.X, refPos.Y + m_AnchoredPosition.Y, lp.Z));
            foreach (var c in m_Children) if (c is RectTransform rc) rc.Relayout();
            Changed?.Invoke(this);
        }
        finally { m_InLayout = false; }
    }

    // Someone set the local position directly: keep it and solve the anchored position from it.
    private protected override void OnLocalChanged()
    {
        if (m_InLayout) { MarkDirty(); return; }
        var lp = LocalPosition;
        m_AnchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        MarkDirty();
        Changed?.Invoke(this);
    }

    private protected override void OnParentChanged()
    {
        MarkDirty();
        Relayout();
    }

    internal void CopyRectFrom(RectTransform other)
    {
        m_AnchorMin = other.m_AnchorMin;
        m_AnchorMax = other.m_AnchorMax;
        m_Pivot = other.m_Pivot;
        m_AnchoredPosition = other.m_AnchoredPosition;
        m_SizeDelta = other.m_SizeDelta;
    }
}
