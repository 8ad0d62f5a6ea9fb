using System.Numerics;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Ui;

/// <summary>Conversions between screen points (pixels, origin bottom-left) and rectangles on canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>A world point on screen: as it is for screen-space canvases (camera null), else through the camera.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The point of a rectangle's plane under a screen point, in the rectangle's local space; false when the plane is not hit.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        var mapping = MappingFor(rect, camera);
        local = UiSystem.ScreenToLocal(rect, screen, mapping);
        return !float.IsNaN(local.X);
    }

    /// <summary>The point of a rectangle's plane under a screen point, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector3 world)
    {
        bool ok = ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local);
        world = ok ? rect.TransformPoint(new Vector3(local, 0)) : default;
        return ok;
    }

    /// <summary>Whether a screen point lies inside the rectangle as it is drawn.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera = null)
        => UiSystem.Contains(rect, screen, MappingFor(rect, camera));

    /// <summary>The camera through which a rectangle's canvas is seen (null for screen overlays).</summary>
    public static Camera? CameraFor(RectTransform rect)
        => rect.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;

    internal static ScreenMapping MappingFor(RectTransform rect, Camera? camera)
    {
        if (camera is null) return default;
        return new ScreenMapping { ThroughCamera = true, View = camera.WorldToCameraMatrix, Projection = camera.ProjectionMatrix, Pixels = camera.PixelRect };
    }

    /// <summary>The mapping of a rectangle's own canvas.</summary>
    internal static ScreenMapping CanvasMapping(RectTransform rect)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        return canvas is null ? default : ScreenMapping.For(canvas);
    }
}
