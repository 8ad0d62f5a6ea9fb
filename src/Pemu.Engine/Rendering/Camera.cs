using System.Numerics;
using Pemu.Engine.Platform;

namespace Pemu.Engine.Rendering;

/// <summary>What a camera does to its pixel rectangle before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, to the background colour.</summary>
    SolidColor,
    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    Depth,
    /// <summary>Nothing at all.</summary>
    Nothing,
    /// <summary>Depth, then the skybox material (or the background colour when there is none).</summary>
    Skybox,
}

/// <summary>
/// A view into the scene, drawn by depth into its pixel rectangle. The projection follows the OpenGL convention
/// on camera-local space with z negated, so the camera looks along its forward axis.
/// </summary>
public class Camera : Behaviour
{
    private static readonly List<Camera> s_All = new();
    [SerializeField] private Matrix4x4? m_CustomProjection;
    [SerializeField] private Rect? m_PixelRect;
    [SerializeField] private Rect m_ViewportRect = new(0, 0, 1, 1);

    static Camera() => StaticResets.Register(() => { lock (s_All) s_All.Clear(); });

    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    /// <summary>Drawing order: lower depths draw first.</summary>
    public float Depth;
    /// <summary>Layers this camera draws (bit n = layer n).</summary>
    public int CullingMask = -1;
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The first enabled camera tagged "MainCamera" (lowest depth), or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            lock (s_All)
                foreach (var c in s_All)
                    if (c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera" && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras in drawing order (depth, then creation).</summary>
    public static Camera[] AllByDepth
    {
        get
        {
            var list = new List<Camera>();
            GetAllByDepth(list);
            return list.ToArray();
        }
    }

    public static int AllCamerasCount { get { lock (s_All) return s_All.Count; } }

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in drawing order without allocating.</summary>
    public static void GetAllByDepth(List<Camera> into)
    {
        into.Clear();
        lock (s_All)
            foreach (var c in s_All)
                if (c.IsActiveAndEnabled) into.Add(c);
        // Insertion sort: stable, few cameras, no allocation.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && Before(c, into[j])) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    private static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.InstanceId < b.InstanceId);

    protected internal override void OnEnable() { lock (s_All) if (!s_All.Contains(this)) s_All.Add(this); }
    protected internal override void OnDisable() { lock (s_All) s_All.Remove(this); }

    /// <summary>Normalised viewport (0..1 of the screen); setting it drops a pixel rectangle set earlier.</summary>
    public Rect ViewportRect
    {
        get => m_PixelRect is { } p && Screen.Width > 0 && Screen.Height > 0
            ? new Rect(p.X / Screen.Width, p.Y / Screen.Height, p.Width / Screen.Width, p.Height / Screen.Height)
            : m_ViewportRect;
        set { m_ViewportRect = value; m_PixelRect = null; }
    }

    /// <summary>Pixel rectangle, origin bottom-left; may extend past the screen. Once set it stays in pixels when the screen changes.</summary>
    public Rect PixelRect
    {
        get => m_PixelRect ?? new Rect(m_ViewportRect.X * Screen.Width, m_ViewportRect.Y * Screen.Height, m_ViewportRect.Width * Screen.Width, m_ViewportRect.Height * Screen.Height);
        set => m_PixelRect = value;
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect => PixelRect.Height <= 0 ? 1f : PixelRect.Width / PixelRect.Height;

    /// <summary>True while <see cref="ProjectionMatrix"/> was set directly.</summary>
    public bool HasCustomProjection => m_CustomProjection is not null;

    /// <summary>Row-vector form of the OpenGL projection (the transpose of the column-vector matrix); setting it overrides field of view and clip planes.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (m_CustomProjection is { } p) return p;
            if (Orthographic)
            {
                float h = OrthographicSize, w = OrthographicSize * Aspect;
                return Projections.Orthographic(-w, w, -h, h, NearClipPlane, FarClipPlane);
            }
            return Projections.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
        }
        set => m_CustomProjection = value;
    }

    public void ResetProjectionMatrix() => m_CustomProjection = null;

    /// <summary>Layers drawn, as a test: true when this camera draws objects on <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => LayerMask.Contains(CullingMask, layer);

    /// <summary>World to the camera's right-handed view space (z negated), row-vector form.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            // Rotation and position only: the camera's own scale does not distort the view.
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>World to clip space: the view, then the projection (row vectors).</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Screen pixels (origin bottom-left) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ClipToScreen(world, WorldToCameraMatrix, ProjectionMatrix, PixelRect);

    internal static Vector3 ClipToScreen(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection, Rect r)
    {
        var v = Vector4.Transform(new Vector4(world, 1f), view);
        var clip = Vector4.Transform(v, projection);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(r.X, r.Y, -v.Z);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3(r.X + (nx + 1f) * 0.5f * r.Width, r.Y + (ny + 1f) * 0.5f * r.Height, -v.Z);
    }

    /// <summary>Viewport coordinates: 0..1 across the pixel rectangle, z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin bottom-left), along what the pixel shows.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float nx = (screen.X - r.X) / r.Width * 2f - 1f;
        float ny = (screen.Y - r.Y) / r.Height * 2f - 1f;
        Matrix4x4.Invert(ViewProjectionMatrix, out var inv);
        var near = MatrixUtil.MultiplyPoint(inv, new Vector3(nx, ny, -1f));
        var far = MatrixUtil.MultiplyPoint(inv, new Vector3(nx, ny, 1f));
        var dir = far - near;
        return new Ray(near, dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Transform.Forward);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));

    /// <summary>The world point shown at a screen pixel, <c>z</c> units in front of the camera (the inverse of <see cref="WorldToScreenPoint"/>).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var fwd = Transform.Forward;
        float cos = Vector3.Dot(ray.Direction, fwd);
        if (MathF.Abs(cos) < 1e-6f) return ray.Origin;
        // Move along the ray until the distance in front of the camera is z.
        float originDepth = Vector3.Dot(ray.Origin - Transform.Position, fwd);
        return ray.Origin + ray.Direction * ((screen.Z - originDepth) / cos);
    }
}

/// <summary>A half-line: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
