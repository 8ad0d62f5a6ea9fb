using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib;

/// <summary>
/// The native window: runs the frame cycle once per displayed frame, feeds keyboard, mouse and wheel into the
/// input snapshot, and draws through the render passes. Closing the window quits; minimising pauses.
/// </summary>
public sealed class RaylibHost : IFrameRenderer, IDisposable
{
    private readonly List<IRenderPass> m_Passes;
    private bool m_Open, m_Minimised;

    /// <summary>Colour the window is cleared to before the cameras draw.</summary>
    public static Engine.Color ClearColor { get; set; } = new(0.12f, 0.14f, 0.17f, 1f);

    public string Title { get; }

    /// <summary>The window was opened with multisampling.</summary>
    internal static bool Multisampled { get; private set; }

    /// <param name="antialias">4× multisampling; off unless asked for, as it costs most where OpenGL runs in software
    /// (Xvfb's llvmpipe) and the scene's edges are mostly UI quads.</param>
    public RaylibHost(int width = 1280, int height = 720, string title = "PEMU AR", bool vsync = false, bool antialias = false)
    {
        Title = title;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (antialias) flags |= ConfigFlags.Msaa4xHint;
        Multisampled = antialias;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        ChooseSoftwareRendererThreads();
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available? try --headless)");
        m_Open = true;
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the application, not to the window
        // Something on screen before the sound device, shaders and fonts are set up; the frame cap comes after it,
        // so the first frame does not wait out a frame's time.
        DrawWaiting(StartingMessage);
        RL.SetTargetFPS(Application.TargetFrameRate);
        MainThread.ManagedThreadId = Environment.CurrentManagedThreadId;
        UpdateScreen();
        SystemInfo.GraphicsDeviceName = "OpenGL " + Rlgl.GetVersion() + " (raylib)";
        Input.Feed.ReportsButtonEvents = ButtonEvents.Install();
        RaylibAudio.Open();
        m_Passes = DiscoverPasses();
        foreach (var p in m_Passes)
        {
            try { p.Init(); } catch (Exception ex) { Log.Exception(ex, p.GetType().Name + ".Init"); }
        }
        Log.Info($"Window open: {Screen.Width} x {Screen.Height}, {Screen.Dpi:0} dpi");
    }

    /// <summary>Threads Mesa's software renderer (llvmpipe) draws with, unless LP_NUM_THREADS says otherwise.</summary>
    public const int SoftwareRendererThreads = 4;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// llvmpipe starts a drawing thread per processor and splits every frame between all of them; on a many-core
    /// machine the hand-over costs more than the drawing gains (measured on 15 processors: half again the CPU a frame
    /// at 15 threads against 3 or 4; 4 gave the most frames for the CPU, 2 too few frames). Other drivers ignore the variable. It must be in the process's own
    /// environment (not only .NET's copy) before the OpenGL context exists.
    /// </summary>
    private static void ChooseSoftwareRendererThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 }) return;
        int threads = Math.Min(SoftwareRendererThreads, Environment.ProcessorCount);
        try { setenv("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static List<IRenderPass> DiscoverPasses()
        => typeof(RaylibHost).Assembly.GetTypes()
            .Where(t => typeof(IRenderPass).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IRenderPass)Activator.CreateInstance(t)!)
            .OrderBy(p => p.Order)
            .ToList();

    private bool m_FirstFrameDrawn;

    public IReadOnlyList<IRenderPass> Passes => m_Passes;

    /// <summary>Runs until the window closes, quit is asked, or <paramref name="seconds"/> of wall time pass.</summary>
    public void Run(float? seconds = null)
    {
        var wall = Stopwatch.StartNew();
        var last = wall.Elapsed;
        while (m_Open)
        {
            if (RL.WindowShouldClose()) Application.Quit();
            if (seconds is { } s && wall.Elapsed.TotalSeconds >= s) Application.Quit();
            var now = wall.Elapsed;
            float dt = (float)(now - last).TotalSeconds;
            last = now;
            PollInput();
            UpdateScreen();
            bool minimised = RL.IsWindowMinimized();
            if (minimised != m_Minimised)
            {
                m_Minimised = minimised;
                Application.IsPaused = minimised;
                World.SetPaused(minimised);
            }
            World.RunFrame(dt, this);
            if (Application.QuitRequested) break;
        }
        World.NotifyQuit();
    }

    /// <summary>
    /// Plain frames with one line of text while <paramref name="waiting"/> holds, before there is a scene: the window
    /// shows at once while start-up work finishes elsewhere. Closing the window meanwhile asks to quit.
    /// </summary>
    public void ShowWhile(Func<bool> waiting, string message)
    {
        while (m_Open && waiting() && !Application.QuitRequested)
        {
            if (RL.WindowShouldClose()) { Application.Quit(); break; }
            DrawWaiting(message);
        }
    }

    /// <summary>The line shown while the window waits for the application.</summary>
    public const string StartingMessage = "Starting…";

    private void DrawWaiting(string message)
    {
        RL.BeginDrawing();
        Gl.Clear(ToRl(ClearColor));
        int size = 24, width = RL.MeasureText(message, size);
        RL.DrawText(message, (RL.GetScreenWidth() - width) / 2, RL.GetScreenHeight() / 2 - size / 2, size, new Raylib_cs.Color(220, 224, 230, 255));
        RL.EndDrawing();
        NoteFirstFrame();
    }

    private void NoteFirstFrame()
    {
        if (m_FirstFrameDrawn) return;
        m_FirstFrameDrawn = true;
        // Measured from the program's start, so the runtime's own start-up counts too.
        var since = DateTime.Now - Application.StartTime;
        Log.Info($"First frame drawn {since.TotalMilliseconds:0} ms after start");
    }

    /// <summary>One frame's drawing: called by the frame cycle at its render step.</summary>
    public void Render()
    {
        long frameStart = Stopwatch.GetTimestamp();
        bool detailed = RenderStats.Detailed || s_PassStats;
        RL.BeginDrawing();
        Gl.Clear(ToRl(ClearColor));
        var cpu = detailed ? DrawingCpu.Milliseconds() : default;
        for (int i = 0; i < m_Passes.Count; i++)
        {
            var p = m_Passes[i];
            long start = Stopwatch.GetTimestamp();
            try { p.Draw(); }
            catch (Exception ex) { Log.Exception(ex, p.GetType().Name); }
            if (detailed)
            {
                // Finish the pass's drawing here, so a software renderer's time lands on this pass.
                Rlgl.DrawRenderBatchActive();
                Gl.Finish();
                var now = DrawingCpu.Milliseconds();
                RenderStats.ReportPass(i, p.GetType().Name, Stopwatch.GetElapsedTime(start).TotalMilliseconds,
                    now.Thread - cpu.Thread + now.Renderer - cpu.Renderer, now.Renderer - cpu.Renderer);
                cpu = now;
            }
            else RenderStats.ReportPass(i, p.GetType().Name, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        long swap = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        // The swap (and the wait for the frame cap, in the wall time) as a last entry.
        if (detailed)
        {
            var now = DrawingCpu.Milliseconds();
            RenderStats.ReportPass(m_Passes.Count, PresentName, Stopwatch.GetElapsedTime(swap).TotalMilliseconds,
                now.Thread - cpu.Thread + now.Renderer - cpu.Renderer, now.Renderer - cpu.Renderer);
        }
        RenderStats.ReportFrame(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
        NoteFirstFrame();
        if (s_FrameStats) WriteFrameStats();
    }

    /// <summary>The entry after the passes: showing the frame, with the wait for the frame cap in its wall time.</summary>
    public const string PresentName = "Swap";

    /// <summary>Set to 1 for one line a second on standard output with the frames drawn in it (benchmarks read it);
    /// "passes" adds each render pass's time, each finished before the next is timed (slower).</summary>
    public const string FrameStatsVariable = "PEMU_FRAME_STATS";

    private static readonly bool s_FrameStats = Environment.GetEnvironmentVariable(FrameStatsVariable) is "1" or "passes";
    private static readonly bool s_PassStats = Environment.GetEnvironmentVariable(FrameStatsVariable) == "passes";
    private long m_StatsStart;
    private int m_StatsFrames;

    private void WriteFrameStats()
    {
        long now = Stopwatch.GetTimestamp();
        if (m_StatsStart == 0) { m_StatsStart = now; return; }
        m_StatsFrames++;
        double s = Stopwatch.GetElapsedTime(m_StatsStart, now).TotalSeconds;
        if (s < 1) return;
        var line = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[frames] {m_StatsFrames} in {s:0.000} s");
        if (s_PassStats)
            foreach (var (name, ms, cpu, renderer) in RenderStats.Passes)
                line += string.Create(System.Globalization.CultureInfo.InvariantCulture, $", {name} {ms:0.00} ms (CPU {cpu:0.00}, renderer {renderer:0.00})");
        if (s_PassStats)
            line += $", canvas layer drawn whole {Ui.CanvasPass.Redrawn}, in part {Ui.CanvasPass.PartlyRedrawn}, reused {Ui.CanvasPass.Reused}"
                + $", meshes unblended {CameraPass.SolidDraws}, texel for pixel {CameraPass.ExactDraws}, pictures copied {CameraPass.PictureCopies}, camera items {CameraPass.LastFrameItems}, depth clears left out {CameraPass.DepthClearsSaved}";
        Console.Out.WriteLine(line);
        m_StatsStart = now;
        m_StatsFrames = 0;
    }

    private void UpdateScreen()
    {
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        int monitor = RL.GetCurrentMonitor();
        int mm = RL.GetMonitorPhysicalWidth(monitor);
        int px = RL.GetMonitorWidth(monitor);
        Screen.MonitorDpi = mm > 0 && px > 0 ? px / (mm / 25.4f) : 0;
        Screen.CurrentResolution = new Resolution(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor), RL.GetMonitorRefreshRate(monitor));
    }

    private static readonly List<ButtonEvents.Event> s_Events = new();

    private static void PollInput()
    {
        var feed = Input.Feed;
        feed.KeysHeld.Clear();
        foreach (var (from, to) in KeyMap.Keys)
            if (RL.IsKeyDown(from)) feed.KeysHeld.Add(to);
        // A key pressed and let go again since the last frame counts as held for this one.
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
            if (KeyMap.ByKey.TryGetValue(k, out var code)) feed.KeysHeld.Add(code);
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            feed.Typed.Append(char.ConvertFromUtf32(c));
        var m = RL.GetMousePosition();
        feed.MousePosition = new Vector2(m.X, RL.GetScreenHeight() - m.Y); // the client expects a bottom-left origin
        if (ButtonEvents.Active)
        {
            s_Events.Clear();
            ButtonEvents.Drain(s_Events);
            float h = RL.GetScreenHeight();
            foreach (var e in s_Events) feed.ButtonEvents.Add(new ButtonEvent(e.Button, e.Down, new Vector2(e.X, h - e.Y)));
            feed.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
            feed.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
            feed.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        }
        else
        {
            // Polled: a press released again before this frame still counts as down for one frame.
            feed.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonPressed(MouseButton.Left);
            feed.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right) || RL.IsMouseButtonPressed(MouseButton.Right);
            feed.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle) || RL.IsMouseButtonPressed(MouseButton.Middle);
        }
        feed.Wheel += RL.GetMouseWheelMoveV();
        if (Cursor.Visible == RL.IsCursorHidden())
        {
            if (Cursor.Visible) RL.ShowCursor(); else RL.HideCursor();
        }
    }

    public static Raylib_cs.Color ToRl(Engine.Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        if (!m_Open) return;
        foreach (var p in m_Passes)
        {
            try { p.Shutdown(); } catch (Exception ex) { Log.Exception(ex, p.GetType().Name + ".Shutdown"); }
        }
        FlatShader.Release();
        RaylibAudio.Close();
        ButtonEvents.Forget();
        RL.CloseWindow();
        m_Open = false;
    }
}
