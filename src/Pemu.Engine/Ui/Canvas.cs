using System.Numerics;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Ui;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the screen (its world space is screen pixels, origin bottom
/// left, scaled by <see cref="ScaleFactor"/>); a world-space canvas is a rectangle placed and turned in the scene and
/// seen through <see cref="WorldCamera"/> (the main camera when unset). Canvases draw by <see cref="SortingOrder"/>,
/// world-space ones first, over the 3D view.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_All = new();

    static Canvas()
    {
        StaticResets.Register(() => { lock (s_All) s_All.Clear(); });
        UiSystem.EnsureRegistered();
    }

    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private float m_ScaleFactor = 1f;

    public int SortingOrder;
    /// <summary>The camera a world-space canvas is seen and clicked through; the main camera when unset.</summary>
    public Camera? WorldCamera;
    /// <summary>Whether pointers hit this canvas's graphics (a canvas that only shows can turn it off).</summary>
    public bool ReceivesEvents = true;

    public RenderMode RenderMode
    {
        get => m_RenderMode;
        set { m_RenderMode = value; UpdateRootRect(); }
    }

    /// <summary>Screen pixels per canvas unit for screen-space canvases (a scaler sets it).</summary>
    public float ScaleFactor
    {
        get => m_ScaleFactor;
        set { m_ScaleFactor = value > 0 ? value : 1f; UpdateRootRect(); }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>No canvas above it in the tree.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>The outermost canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>The camera through which this canvas is seen, or null for a screen overlay.</summary>
    public Camera? EventCamera => m_RenderMode == RenderMode.WorldSpace ? (WorldCamera.IsAlive() ? WorldCamera : Camera.Main) : null;

    /// <summary>Enabled canvases in no particular order.</summary>
    public static IReadOnlyList<Canvas> All => s_All;

    /// <summary>Applies scalers and sizes now, so rectangles read right before the next frame.</summary>
    public static void ForceUpdateCanvases() => UiSystem.UpdateLayout();

    internal override void OnAttached()
    {
        if (SceneObject.Transform is not Pemu.Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        lock (s_All) if (!s_All.Contains(this)) s_All.Add(this);
        UpdateRootRect();
    }

    protected internal override void OnDisable()
    {
        lock (s_All) s_All.Remove(this);
    }

    /// <summary>A screen-space root covers the screen: centred, scaled by the scale factor, sized to the screen in canvas units.</summary>
    internal void UpdateRootRect()
    {
        if (SceneObject is null || m_RenderMode == RenderMode.WorldSpace || !IsRootCanvas) return;
        var rt = RectTransform;
        float s = m_ScaleFactor;
        var size = new Vector2(Screen.Width / s, Screen.Height / s);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.LocalScale != new Vector3(s, s, 1)) rt.LocalScale = new Vector3(s, s, 1);
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.Parent is { } parent)
        {
            // A screen canvas ignores the objects it hangs under: its world space stays the screen's pixels.
            var ps = parent.LossyScale;
            var scale = new Vector3(s / (ps.X == 0 ? 1 : ps.X), s / (ps.Y == 0 ? 1 : ps.Y), 1 / (ps.Z == 0 ? 1 : ps.Z));
            if (rt.LocalScale != scale) rt.LocalScale = scale;
            if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
            var target = new Vector3(centre, 0);
            if (Vector3.DistanceSquared(rt.Position, target) > 1e-6f) rt.Position = target;
            return;
        }
        if (rt.AnchoredPosition != centre || rt.LocalPosition.Z != 0)
        {
            rt.AnchoredPosition = centre;
            var lp = rt.LocalPosition;
            if (lp.Z != 0) rt.LocalPosition = new Vector3(lp.X, lp.Y, 0);
        }
    }

    /// <summary>Root canvases in drawing order: world-space first, then by sorting order and creation.</summary>
    internal static void SortedRoots(List<Canvas> into)
    {
        into.Clear();
        lock (s_All)
            foreach (var c in s_All)
                if (c.IsActiveAndEnabled && c.IsRootCanvas) into.Add(c);
        // Insertion sort: few canvases, and no allocation.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && Compare(into[j], c) > 0) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int wa = a.m_RenderMode == RenderMode.WorldSpace ? 0 : 1, wb = b.m_RenderMode == RenderMode.WorldSpace ? 0 : 1;
        if (wa != wb) return wa.CompareTo(wb);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.InstanceId.CompareTo(b.InstanceId);
    }
}
