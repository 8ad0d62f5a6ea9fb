using Pemu.Engine.Hosting;
using Pemu.Engine.Platform;

namespace Pemu.Engine.Rendering;

/// <summary>
/// The headless side of the cameras: for each camera by depth, a "Clear" command for its pixel rectangle when it
/// clears colour, then one command per thing it would draw ("Mesh", "Text", "Particles", "DepthOnly"), with the
/// screen rectangle of its bounds, its colour and the object's name.
/// </summary>
internal static class CameraDrawRecorder
{
    private static readonly List<Camera> s_Cameras = new();
    private static readonly CameraDrawList s_List = new();

    public static void Collect(List<DrawCommand> commands)
    {
        Camera.GetAllByDepth(s_Cameras);
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var cam in s_Cameras)
        {
            var rect = Clip(cam.PixelRect, screen);
            if (cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            {
                var bg = cam.ClearFlags == CameraClearFlags.Skybox && Skybox.For(cam) is { } sky
                    ? sky.Color * sky.GetColor("_Tint") : cam.BackgroundColor;
                commands.Add(new DrawCommand("Clear", rect, bg, null, cam.SceneObject.Name));
            }
            s_List.Build(cam);
            foreach (var item in s_List.Items)
            {
                var r = Clip(item.ScreenRect, screen);
                string kind = item.Kind switch
                {
                    DrawItemKind.Text => "Text",
                    DrawItemKind.Particles => "Particles",
                    _ => item.Material.Kind == MaterialKind.DepthOnly ? "DepthOnly" : "Mesh",
                };
                var colour = item.Material.DrawColor;
                string? text = null;
                if (item.Renderer is TextMesh tm) { colour *= tm.Color; text = tm.Text; }
                commands.Add(new DrawCommand(kind, r, colour, text, item.Renderer.SceneObject.Name));
            }
        }
    }

    private static Rect Clip(Rect r, Rect screen)
    {
        float x0 = MathF.Max(r.X, screen.X), y0 = MathF.Max(r.Y, screen.Y);
        float x1 = MathF.Min(r.XMax, screen.XMax), y1 = MathF.Min(r.YMax, screen.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : Rect.MinMax(x0, y0, x1, y1);
    }
}
