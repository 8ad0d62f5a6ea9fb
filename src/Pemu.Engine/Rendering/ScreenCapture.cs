using Pemu.Engine.Hosting;

namespace Pemu.Engine.Rendering;

/// <summary>
/// Screenshots of what the frame shows, taken at the end of the frame in which they were asked for (after the
/// cameras, canvases and immediate-mode GUI have drawn). A size factor above 1 enlarges the picture by that much.
/// </summary>
public static class ScreenCapture
{
    private const string SystemKey = "screen-capture";
    private static readonly List<(string? path, Action<Texture2D>? done, int factor)> s_Pending = new();

    static ScreenCapture() => StaticResets.Register(() => { lock (s_Pending) s_Pending.Clear(); });

    /// <summary>Grabs the frame just drawn, row 0 at the bottom; the host sets it (the headless host paints its recorded draw commands).</summary>
    public static Func<Texture2D?>? Grabber { get; set; }

    public static bool HasPending { get { lock (s_Pending) return s_Pending.Count > 0; } }

    /// <summary>Writes the frame as a PNG file at the end of this frame; the folder is made when missing.</summary>
    public static void CaptureScreenshot(string path, int superSize = 1) => Queue(path, null, superSize);

    /// <summary>Hands the frame to <paramref name="done"/> as a new texture at the end of this frame.</summary>
    public static void CaptureScreenshotAsTexture(Action<Texture2D> done, int superSize = 1) => Queue(null, done, superSize);

    private static void Queue(string? path, Action<Texture2D>? done, int superSize)
    {
        World.RegisterSystem(SystemKey, FramePhase.EndOfFrame, () => { if (HasPending) Complete(Grabber?.Invoke()); });
        lock (s_Pending) s_Pending.Add((path, done, Math.Clamp(superSize, 1, 8)));
    }

    /// <summary>Serves every waiting request from the frame's pixels (the window calls it before it shows the frame).</summary>
    public static void Complete(Texture2D? frame)
    {
        (string? path, Action<Texture2D>? done, int factor)[] pending;
        lock (s_Pending)
        {
            pending = s_Pending.ToArray();
            s_Pending.Clear();
        }
        foreach (var (path, done, factor) in pending)
        {
            if (frame is null)
            {
                Log.Warning("Screen capture " + (path ?? "to texture") + " skipped: nothing to capture from");
                continue;
            }
            var shot = factor == 1 ? frame.Copy() : Enlarge(frame, factor);
            if (path is not null) Write(path, shot);
            if (done is not null)
            {
                try { done(shot); } catch (Exception ex) { Log.Exception(ex, "Screen capture callback"); }
            }
        }
    }

    private static void Write(string path, Texture2D shot)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, shot.EncodeToPng());
            Log.Info($"Screenshot saved: {path} ({shot.Width} x {shot.Height})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to {path}: {ex.Message}. Check that the folder is writable.");
        }
    }

    /// <summary>Each pixel becomes a factor × factor block.</summary>
    public static Texture2D Enlarge(Texture2D src, int factor)
    {
        int w = src.Width, h = src.Height;
        var dst = new Texture2D(w * factor, h * factor);
        var s = src.Pixels;
        var d = dst.Pixels;
        for (int y = 0; y < h * factor; y++)
        {
            int sy = y / factor * w, dy = y * w * factor;
            for (int x = 0; x < w * factor; x++) d[dy + x] = s[sy + x / factor];
        }
        dst.Apply();
        return dst;
    }

    /// <summary>The headless stand-in for a frame: recorded draw commands painted as their rectangles, in order.</summary>
    public static Texture2D Paint(IReadOnlyList<DrawCommand> commands, int width, int height, Color background)
    {
        var t = new Texture2D(Math.Max(1, width), Math.Max(1, height));
        var px = t.Pixels;
        Array.Fill(px, (Color32)background);
        foreach (var c in commands)
        {
            if (c.Kind == "DepthOnly") continue;
            int x0 = Math.Max(0, (int)MathF.Floor(c.ScreenRect.X)), y0 = Math.Max(0, (int)MathF.Floor(c.ScreenRect.Y));
            int x1 = Math.Min(t.Width, (int)MathF.Ceiling(c.ScreenRect.XMax)), y1 = Math.Min(t.Height, (int)MathF.Ceiling(c.ScreenRect.YMax));
            float a = Math.Clamp(c.Color.A, 0, 1);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = y * t.Width + x;
                    Color under = px[i];
                    px[i] = new Color(under.R + (c.Color.R - under.R) * a, under.G + (c.Color.G - under.G) * a, under.B + (c.Color.B - under.B) * a, 1);
                }
        }
        t.Apply();
        return t;
    }
}
