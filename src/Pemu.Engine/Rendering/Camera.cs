using System.Numerics;
using Pemu.Engine.Platform;

namespace Pemu.Engine.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing, Skybox }

/// <summary>A view into the scene. The projection follows the OpenGL convention on camera-local space with z negated, so the camera looks along its forward axis.</summary>
public class Camera : Behaviour
{
    private static readonly List<Camera> s_All = new();
    private Matrix4x4? m_CustomProjection;
    private Rect? m_PixelRect;

    static Camera() => StaticResets.Register(() => { lock (s_All) s_All.Clear(); });

    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public float Depth;
    public int CullingMask = -1;
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Normalised viewport (0..1 of the screen) used when no pixel rectangle is set.</summary>
    public Rect ViewportRect = new(0, 0, 1, 1);

    /// <summary>The first enabled camera tagged "MainCamera" (by depth), or null.</summary>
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
            lock (s_All) return s_All.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ThenBy(c => c.InstanceId).ToArray();
        }
    }

    protected internal override void OnEnable() { lock (s_All) if (!s_All.Contains(this)) s_All.Add(this); }
    protected internal override void OnDisable() { lock (s_All) s_All.Remove(this); }

    /// <summary>Pixel rectangle, origin bottom-left; may extend past the screen.</summary>
    public Rect PixelRect
    {
        get => m_PixelRect ?? new Rect(ViewportRect.X * Screen.Width, ViewportRect.Y * Screen.Height, ViewportRect.Width * Screen.Width, ViewportRect.Height * Screen.Height);
        set => m_PixelRect = value;
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect => PixelRect.Height <= 0 ? 1f : PixelRect.Width / PixelRect.Height;

    /// <summary>Row-vector form of the OpenGL projection (the transpose of the column-vector matrix); setting it overrides field of view and clip planes.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (m_CustomProjection is { } p) return p;
            if (Orthographic)
                return Matrix4x4.CreateOrthographic(OrthographicSize * 2 * Aspect, OrthographicSize * 2, NearClipPlane, FarClipPlane);
            return Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Mathf.Deg2Rad, Aspect, NearClipPlane, FarClipPlane);
        }
        set => m_CustomProjection = value;
    }

    public void ResetProjectionMatrix() => m_CustomProjection = null;

    /// <summary>World to the camera's right-handed view space (z negated), row-vector form.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Screen pixels (origin bottom-left) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector4.Transform(new Vector4(world, 1f), WorldToCameraMatrix);
        var clip = Vector4.Transform(view, ProjectionMatrix);
        var r = PixelRect;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(r.X, r.Y, -view.Z);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3(r.X + (nx + 1f) * 0.5f * r.Width, r.Y + (ny + 1f) * 0.5f * r.Height, -view.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float nx = (screen.X - r.X) / r.Width * 2f - 1f;
        float ny = (screen.Y - r.Y) / r.Height * 2f - 1f;
        Matrix4x4.Invert(WorldToCameraMatrix * ProjectionMatrix, out var inv);
        var near = MatrixUtil.MultiplyPoint(inv, new Vector3(nx, ny, -1f));
        var far = MatrixUtil.MultiplyPoint(inv, new Vector3(nx, ny, 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // z is the distance along the forward axis, not along the ray.
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * ((screen.Z - NearClipPlane) / MathF.Max(cos, 1e-6f));
    }
}

/// <summary>A half-line: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
