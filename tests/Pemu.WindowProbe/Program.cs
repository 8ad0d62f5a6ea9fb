using System.Globalization;
using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Audio;
using Pemu.Engine.Raylib;
using Pemu.Engine.Rendering;

namespace Pemu.WindowProbe;

/// <summary>
/// Draws one test scene in a real window, takes its screenshots and writes the points it predicts into
/// facts.txt ("name=x,y" in screen pixels, origin bottom-left). Usage: Pemu.WindowProbe SCENE OUTDIR.
/// </summary>
public static class Program
{
    public const int Width = 640, Height = 480;

    public static int Main(string[] args)
    {
        if (args.Length != 2 || !Scenes.All.TryGetValue(args[0], out var scene))
        {
            Console.Error.WriteLine("usage: Pemu.WindowProbe " + string.Join("|", Scenes.All.Keys) + " OUTDIR");
            return 2;
        }
        Directory.CreateDirectory(args[1]);
        var facts = new Facts(Path.Combine(args[1], "facts.txt"));
        DebugOverlayPass.ShowLog = false; // the log lines would cover what the tests look at on the X screen
        using var host = new RaylibHost(Width, Height, "PEMU AR probe");
        try
        {
            scene(new Context(host, args[1], facts));
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine(ex);
            return 1;
        }
        finally
        {
            // Whether the window found a sound card, and how often it said it did not.
            facts.Numbers("audio", AudioMixer.HasDevice ? 1 : 0, Log.Recent().Count(l => l.Text.StartsWith("No audio device", StringComparison.Ordinal)));
            facts.Save();
        }
        var errors = Log.Recent().Where(l => l.Level == LogLevel.Error).ToArray();
        foreach (var e in errors) Console.Error.WriteLine("log: " + e.Text);
        return errors.Length == 0 ? 0 : 3;
    }
}

public sealed class Facts(string path)
{
    private readonly List<string> m_Lines = new();

    public void Point(string name, Vector3 p) => m_Lines.Add(string.Create(CultureInfo.InvariantCulture, $"{name}={p.X:R},{p.Y:R}"));
    public void Rect(string name, Rect r) => m_Lines.Add(string.Create(CultureInfo.InvariantCulture, $"{name}={r.X:R},{r.Y:R},{r.Width:R},{r.Height:R}"));
    public void Numbers(string name, params float[] values) => m_Lines.Add(name + "=" + string.Join(",", values.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
    public void Save() => File.WriteAllLines(path, m_Lines);
}

public sealed record Context(RaylibHost Host, string OutDir, Facts Facts)
{
    /// <summary>Runs frames; a screenshot asked for inside a frame is taken at its end.</summary>
    public void Frames(int n, Action<int>? each = null)
    {
        for (int i = 0; i < n; i++)
        {
            each?.Invoke(i);
            World.RunFrame(1f / 60f, Host);
        }
    }

    public void Shot(string name, int factor = 1) => ScreenCapture.CaptureScreenshot(Path.Combine(OutDir, name + ".png"), factor);
}
