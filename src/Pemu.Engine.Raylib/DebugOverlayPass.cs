using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib;

/// <summary>Frame rate and the newest log lines over everything else, while the debug display is on.</summary>
public sealed class DebugOverlayPass : IRenderPass
{
    /// <summary>Shows the frame rate and the newest log lines; off, the counter would sit over the views' titles.</summary>
    public static bool ShowLog { get; set; } = true;
    public static int LogLines { get; set; } = 8;

    public int Order => 1000;

    public void Draw()
    {
        if (!ShowLog) return;
        RL.DrawFPS(8, 8);
        var lines = Log.Recent(LogLines);
        int y = RL.GetScreenHeight() - 18 * lines.Length - 6;
        foreach (var l in lines)
        {
            var colour = l.Level switch
            {
                LogLevel.Error => new Raylib_cs.Color(255, 110, 110, 255),
                LogLevel.Warning => new Raylib_cs.Color(255, 220, 120, 255),
                _ => new Raylib_cs.Color(230, 230, 230, 255),
            };
            var text = l.Text.Length > 160 ? l.Text[..160] + "…" : l.Text;
            RL.DrawText(text, 8, y, 16, colour);
            y += 18;
        }
    }
}
