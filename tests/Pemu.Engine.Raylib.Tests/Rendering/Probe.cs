using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Raylib.Tests.Rendering;

/// <summary>Runs one scene of the window probe in its own X server (xvfb-run) and reads back its pictures and facts.</summary>
public sealed class Probe : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "pemu-probe-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, float[]> m_Facts = new();

    /// <summary>
    /// Each scene gets an X server of its own rather than the run's DISPLAY, so that window tests of other
    /// assemblies running at the same time never overlap its window or catch it in their screenshots.
    /// </summary>
    public static Probe Run(string scene)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return RunOnce(scene); }
            catch (XvfbBusyException) when (attempt < 3) { Thread.Sleep(500 * attempt); } // two servers picked the same display number
        }
    }

    private sealed class XvfbBusyException(string message) : Exception(message);

    private static Probe RunOnce(string scene)
    {
        var p = new Probe();
        try { p.Start(scene); }
        catch { p.Dispose(); throw; }
        return p;
    }

    private void Start(string scene)
    {
        var p = this;
        var dll = Path.Combine(AppContext.BaseDirectory, "Pemu.WindowProbe.dll");
        var psi = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 640x480x24", "dotnet", dll, scene, p.Dir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var proc = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start (install xvfb)");
        var err = proc.StandardError.ReadToEndAsync();
        var output = proc.StandardOutput.ReadToEndAsync();
        if (!proc.WaitForExit(120_000))
        {
            proc.Kill(entireProcessTree: true);
            throw new TimeoutException($"the window probe's {scene} scene did not finish in two minutes");
        }
        var errors = string.Join("\n", err.Result.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));
        if (proc.ExitCode != 0 && errors.Contains("Xvfb failed to start", StringComparison.Ordinal)) throw new XvfbBusyException(errors);
        Assert.True(proc.ExitCode == 0, $"probe {scene} exited with {proc.ExitCode}:\n{output.Result}\n{errors}");
        foreach (var line in File.ReadAllLines(Path.Combine(p.Dir, "facts.txt")))
        {
            var (k, v) = (line[..line.IndexOf('=')], line[(line.IndexOf('=') + 1)..]);
            p.m_Facts[k] = v.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        }
    }

    public float[] Numbers(string name) => m_Facts[name];

    public Vector2 Point(string name) => new(m_Facts[name][0], m_Facts[name][1]);
    public Rect Rect(string name) { var f = m_Facts[name]; return new Rect(f[0], f[1], f[2], f[3]); }

    /// <summary>A screenshot as an engine texture: row 0 at the bottom, so pixel (x, y) is screen pixel (x, y) from the bottom left.</summary>
    public Texture2D Picture(string name)
        => Texture2D.Decode(File.ReadAllBytes(Path.Combine(Dir, name + ".png"))) ?? throw new InvalidDataException(name + ".png is not a picture");

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public static class PictureExtensions
{
    /// <summary>The colour at a screen point (pixel containing it).</summary>
    public static Color32 At(this Texture2D t, Vector2 p) => t.GetPixel((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));

    public static bool Near(this Color32 c, Color32 want, int tolerance = 8)
        => Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;
}
