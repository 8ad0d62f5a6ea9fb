using System.Diagnostics;
using Pemu.Engine.Platform;

namespace Pemu.Engine.Hosting;

/// <summary>A draw command as the recording renderer keeps it: what, where on screen (origin bottom-left), in which colour.</summary>
public readonly record struct DrawCommand(string Kind, Rect ScreenRect, Color Color, string? Text = null, string? Source = null);

/// <summary>Keeps the draw commands of the last frame instead of drawing them.</summary>
public sealed class RecordingRenderer : IFrameRenderer
{
    private readonly List<DrawCommand> m_Commands = new();
    public int Frames { get; private set; }
    public IReadOnlyList<DrawCommand> Commands => m_Commands;

    /// <summary>Producers of draw commands (cameras, canvases) add themselves here.</summary>
    public static event Action<List<DrawCommand>>? Collect;

    public void Render()
    {
        m_Commands.Clear();
        // Cameras first, as the window draws them, then the other producers (canvases), then the GUI.
        Rendering.CameraDrawRecorder.Collect(m_Commands);
        Collect?.Invoke(m_Commands);
        World.RunGuiPass();
        Frames++;
    }

    public void Add(DrawCommand c) => m_Commands.Add(c);
}

/// <summary>
/// Runs the frame cycle without a window: a manual clock (tests) or the wall clock (`--headless`),
/// scripted input, in-memory preferences and credentials, and a shell that records opened URLs.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool m_Manual;
    private readonly Stopwatch m_Wall = Stopwatch.StartNew();
    private double m_ManualTime;

    public RecordingShell Shell { get; } = new();
    public MemoryPreferenceStore PreferenceStore { get; } = new();
    public MemoryCredentialStore CredentialStore { get; } = new();
    public RecordingRenderer Renderer { get; } = new();
    public InputFeed Input => Platform.Input.Feed;

    /// <summary>Frame length used by <see cref="Step"/> when none is given.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public HeadlessHost(bool manualClock = true, bool memoryStores = true, int width = 1280, int height = 720)
    {
        m_Manual = manualClock;
        World.Reset();
        MainThread.ManagedThreadId = Environment.CurrentManagedThreadId;
        if (manualClock) Time.ManualRealTime = 0;
        Platform.Shell.Current = Shell;
        if (memoryStores)
        {
            Preferences.UseStore(PreferenceStore);
            Credentials.Store = CredentialStore;
        }
        Screen.SetSize(width, height);
        Screen.DpiOverride = null;
        Screen.MonitorDpi = 96;
        // Screenshots without a window paint the recorded draw commands.
        Rendering.ScreenCapture.Grabber = () => Rendering.ScreenCapture.Paint(Renderer.Commands, Screen.Width, Screen.Height, Color.Black);
    }

    /// <summary>Runs frames of the given length (the manual clock advances by exactly that).</summary>
    public void Step(int frames = 1, float? dt = null)
    {
        for (int i = 0; i < frames; i++) Frame(dt ?? FrameSeconds);
    }

    public void Frame(float dt)
    {
        if (m_Manual)
        {
            m_ManualTime += dt;
            Time.ManualRealTime = m_ManualTime;
        }
        World.RunFrame(dt, Renderer);
    }

    /// <summary>Runs frames for this much clock time.</summary>
    public void RunFor(float seconds, float? dt = null)
    {
        float step = dt ?? FrameSeconds;
        int frames = Math.Max(1, (int)MathF.Round(seconds / step));
        Step(frames, step);
    }

    /// <summary>
    /// Runs frames until the condition holds, sleeping a little real time between frames so that network
    /// replies and background threads make progress; false when the real-time limit passes first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float realTimeoutSeconds = 10f, float? dt = null, int sleepMs = 2)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realTimeoutSeconds) return false;
            Frame(dt ?? FrameSeconds);
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return true;
    }

    /// <summary>The wall-clock loop of `pemu-ar --headless`: frames at about the target rate until the time is up or quit is asked.</summary>
    public void RunRealTime(float seconds, int fps = 60)
    {
        var frame = TimeSpan.FromSeconds(1.0 / fps);
        var last = m_Wall.Elapsed;
        while (!Application.QuitRequested && m_Wall.Elapsed.TotalSeconds < seconds)
        {
            var now = m_Wall.Elapsed;
            World.RunFrame((float)(now - last).TotalSeconds, Renderer);
            last = now;
            var spent = m_Wall.Elapsed - now;
            if (spent < frame) Thread.Sleep(frame - spent);
        }
        World.NotifyQuit();
    }

    public void Dispose()
    {
        World.NotifyQuit();
        World.Reset();
    }
}
