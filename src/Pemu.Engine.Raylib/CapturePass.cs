using Pemu.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib;

/// <summary>Serves the frame's screenshot requests from the finished picture, after the GUI and before the debug overlay.</summary>
public sealed class CapturePass : IRenderPass
{
    public int Order => 900;

    public void Draw()
    {
        if (!ScreenCapture.HasPending) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        ScreenCapture.Complete(Grab());
    }

    /// <summary>The back buffer as an engine texture (row 0 at the bottom).</summary>
    public static unsafe Rendering.Texture2D Grab()
    {
        var img = RL.LoadImageFromScreen();
        try
        {
            int w = img.Width, h = img.Height;
            var tex = new Rendering.Texture2D(w, h) { Name = "Screen" };
            var src = (byte*)img.Data;
            var dst = tex.Pixels;
            for (int y = 0; y < h; y++)
            {
                byte* row = src + (long)(h - 1 - y) * w * 4; // the image's top row is the screen's top
                for (int x = 0; x < w; x++)
                    dst[y * w + x] = new Color32(row[4 * x], row[4 * x + 1], row[4 * x + 2], 255);
            }
            tex.Apply();
            return tex;
        }
        finally { RL.UnloadImage(img); }
    }
}
