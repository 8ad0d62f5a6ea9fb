using System.Globalization;
using Pemu.Engine.Gui;
using Pemu.Engine.Rendering;
using Pemu.Engine.Ui;
using Pemu.Tracking;
using EngineLog = Pemu.Engine.Log;

namespace Pemu.Client.AR;

// The AR log of the last 1000 lines, the keys (debug display, Back, screenshot), the frame rate, the error dialog
// and the immediate-mode debug display.
public sealed partial class ARController
{
    public const int MaximumLogMessages = 1000;
    /// <summary>Folder inside the user's pictures folder that screenshots go to.</summary>
    public const string ScreenshotFolder = "PEMU AR";

    private static readonly List<string> s_LogMessages = new();
    private static readonly object s_LogLock = new();
    private static Action<string>? s_LogCallback;

    /// <summary>Local time for screenshot names (tests set their own).</summary>
    public static Func<DateTime> Clock = () => DateTime.Now;

    public int FrameCounter;
    private int frameCounter;
    private float timeCounter;
    private float lastFramerate;
    public float refreshTime = 0.5f;

    private GuiStyle[]? style;
    private bool guiSetup;
    public bool showGUIErrorDialog;
    public string showGUIErrorDialogContent = "";
    public Rect showGUIErrorDialogWinRect = new(0, 0, 320, 240);
    /// <summary>The user closed the error dialog: later failed starts do not open it again until a start succeeds.</summary>
    public bool showGUIErrorDialogDismissed;
    public bool showGUIDebug;
    public bool showGUIDebugInfo = true;
    public bool showGUIDebugLogConsole;
    private Vector2 scrollPosition;
    private static Texture2D? s_White;
    private string[] m_ConsoleLines = [];

    /// <summary>The AR log, oldest first (a copy).</summary>
    public static string[] logMessages
    {
        get { lock (s_LogLock) return s_LogMessages.ToArray(); }
    }

    /// <summary>When set, receives every AR log line instead of the engine's log.</summary>
    public static Action<string>? logCallback
    {
        get => s_LogCallback;
        set => s_LogCallback = value;
    }

    /// <summary>Appends to the AR log (dropping the oldest lines past 1000), then hands the line on. Any thread.</summary>
    public static void Log(string msg)
    {
        msg ??= "";
        lock (s_LogLock)
        {
            s_LogMessages.Add(msg);
            if (s_LogMessages.Count > MaximumLogMessages) s_LogMessages.RemoveRange(0, s_LogMessages.Count - MaximumLogMessages);
        }
        var cb = s_LogCallback;
        if (cb is not null) cb(msg);
        else EngineLog.Info(msg);
    }

    private static void ResetLog()
    {
        lock (s_LogLock) s_LogMessages.Clear();
        s_LogCallback = null;
        Clock = () => DateTime.Now;
    }

    public float FrameRate => lastFramerate;

    /// <summary>One frame of the frame-rate count; the rate is refreshed every <see cref="refreshTime"/> seconds.</summary>
    public void CalculateFPS()
    {
        if (timeCounter < refreshTime)
        {
            timeCounter += Time.DeltaTime;
            frameCounter++;
        }
        else
        {
            lastFramerate = frameCounter / timeCounter;
            frameCounter = 0;
            timeCounter = 0;
        }
    }

    private void UpdateKeysAndCounters()
    {
        // A focused text field takes Return for itself (and hides it from polling code).
        if ((Input.GetKeyDown(KeyCode.Menu) || Input.GetKeyDown(KeyCode.Return)) && InputField.Focused is null) showGUIDebug = !showGUIDebug;
        // The Back button of a phone; on a desktop Escape never quits (it closes panels and locks).
        if (QuitOnEscOrBack && Application.IsMobilePlatform && Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        if (FrameCounter != 0)
        {
            if (FrameCounter == 2) TakeScreenshot();
            FrameCounter--;
        }
        if (Input.GetKeyDown(KeyCode.F10)) FrameCounter = 3;
        CalculateFPS();
    }

    /// <summary>"AR_ " + year-month-day-hour-minute-second (no leading zeros) + ".png".</summary>
    public static string ARScreenshotFile(DateTime t) =>
        string.Format(CultureInfo.InvariantCulture, "AR_ {0}-{1}-{2}-{3}-{4}-{5}.png", t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);

    /// <summary>The folder screenshots go to.</summary>
    public static string ScreenshotDirectory => Path.Combine(Paths.PicturesDir, ScreenshotFolder);

    private void TakeScreenshot()
    {
        string folder = ScreenshotDirectory;
        string path = Path.Combine(folder, ARScreenshotFile(Clock()));
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path)) return;
            ScreenCapture.CaptureScreenshot(path, 2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Screenshot folder " + folder + " cannot be made: " + ex.Message + ". Check that the pictures folder is writable.");
        }
    }

    private void SetupGui()
    {
        var label = Gui.Skin.Label;
        style =
        [
            new GuiStyle(label) { Normal = new GuiStyleState { TextColor = new Color(0, 0, 0, 1) } },
            new GuiStyle(label) { Normal = new GuiStyleState { TextColor = new Color(0, 0.5f, 0, 1) } },
            new GuiStyle(label) { Normal = new GuiStyleState { TextColor = new Color(0.5f, 0, 0, 1) } },
        ];
        guiSetup = true;
    }

    protected override void OnGui()
    {
        if (!guiSetup || style is null) SetupGui();
        if (showGUIErrorDialog)
        {
            var r = showGUIErrorDialogWinRect;
            r = new Rect((Screen.Width - r.Width) * 0.5f, (Screen.Height - r.Height) * 0.5f, r.Width, r.Height);
            showGUIErrorDialogWinRect = Gui.Window(0, r, DrawErrorDialog, "Error");
        }
        RenderStats.Detailed = showGUIDebug && showGUIDebugInfo;
        if (!showGUIDebug) return;

        if (Gui.Button(new Rect(570, 250, 150, 50), "Info")) showGUIDebugInfo = !showGUIDebugInfo;
        if (showGUIDebugInfo) DrawInfoLabels();
        if (Gui.Button(new Rect(570, 320, 150, 50), "Log")) showGUIDebugLogConsole = !showGUIDebugLogConsole;
        if (Gui.Button(new Rect(570, 390, 150, 50), "Content mode: " + ContentModeNames[currentContentMode])) CycleContentMode();
        if (Application.Platform == RuntimePlatform.Android && Gui.Button(new Rect(400, 250, 150, 50), "Camera preferences")) androidPlugin?.LaunchSettings();
        if (Gui.Button(new Rect(400, 320, 150, 50), "Video background: " + (UseVideoBackground ? "True" : "False"))) UseVideoBackground = !UseVideoBackground;
        bool debug = DebugVideo;
        if (Gui.Button(new Rect(400, 390, 150, 50), "Debug mode: " + (debug ? "True" : "False"))) DebugVideo = !debug;

        var mode = VideoThresholdMode;
        Gui.Label(new Rect(400, 460, 320, 25), "Threshold Mode: " + mode);
        if (mode == ARToolKitThresholdMode.Manual)
        {
            int threshold = VideoThreshold;
            float moved = Gui.HorizontalSlider(new Rect(400, 495, 270, 25), threshold, 0, 255);
            if ((int)moved != threshold) VideoThreshold = threshold = (int)moved;
            Gui.Label(new Rect(680, 495, 50, 25), Inv.I(threshold));
        }
        Gui.Label(new Rect(700, 20, 100, 25), "FPS: " + Inv.F(lastFramerate));
        if (showGUIDebugLogConsole) DrawLogConsole();
    }

    private void DrawErrorDialog(int id)
    {
        GuiLayout.Label(showGUIErrorDialogContent);
        GuiLayout.FlexibleSpace();
        if (GuiLayout.Button("OK"))
        {
            showGUIErrorDialog = false;
            showGUIErrorDialogDismissed = true;
        }
    }

    /// <summary>
    /// Frame time and CPU use, then each drawing pass's time and CPU time, while the info labels show: under the
    /// viewport label and above the marker list (from y 350), closer together where there are many passes.
    /// </summary>
    private static void DrawRenderTimes(float y, float end)
    {
        var passes = RenderStats.Passes;
        float step = MathF.Min(20, (end - y) / (passes.Count + 1));
        Gui.Label(new Rect(10, y, 500, 25), "Frame: " + RenderStats.FrameMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms, CPU "
            + RenderStats.CpuCores.ToString("0.0", CultureInfo.InvariantCulture) + " cores");
        foreach (var (name, ms, cpu, renderer) in passes)
        {
            y += step;
            Gui.Label(new Rect(20, y, 500, 25), name + ": " + ms.ToString("0.00", CultureInfo.InvariantCulture) + " ms, CPU "
                + cpu.ToString("0.00", CultureInfo.InvariantCulture) + " ms (renderer " + renderer.ToString("0.00", CultureInfo.InvariantCulture) + ")");
        }
    }

    private void DrawInfoLabels()
    {
        Gui.Label(new Rect(10, 10, 500, 25), "artoolkitX " + _version);
        Gui.Label(new Rect(10, 30, 500, 25), "Video " + _videoWidth0 + "x" + _videoHeight0 + "@" + _videoPixelSize0 + "Bpp (" + _videoPixelFormatString0 + ")");
        Gui.Label(new Rect(10, 90, 500, 25), "Graphics device: " + SystemInfo.GraphicsDeviceName);
        Gui.Label(new Rect(10, 110, 500, 25), "Operating system: " + SystemInfo.OperatingSystem);
        Gui.Label(new Rect(10, 130, 500, 25), "Processors: (" + SystemInfo.ProcessorCount + "x) " + SystemInfo.ProcessorType);
        Gui.Label(new Rect(10, 150, 500, 25), "Memory: " + SystemInfo.SystemMemorySize + "MB");
        var res = Screen.CurrentResolution;
        Gui.Label(new Rect(10, 170, 500, 25), "Resolution : " + res.Width + "x" + res.Height + "@" + res.RefreshRate + "Hz");
        Gui.Label(new Rect(10, 190, 500, 25), "Screen : " + Screen.Width + "x" + Screen.Height);
        var vp = _videoBackgroundCamera0.IsAlive() ? _videoBackgroundCamera0!.PixelRect : default;
        Gui.Label(new Rect(10, 210, 500, 25), "Viewport : " + Inv.F(vp.X) + "," + Inv.F(vp.Y) + ", " + Inv.F(vp.XMax) + ", " + Inv.F(vp.YMax));
        float y = 350;
        DrawRenderTimes(232, y - 2);
        foreach (var t in World.FindObjectsOfType<ARTrackable>())
        {
            Gui.Label(new Rect(10, y, 500, 25), "Marker: " + t.UID + ", " + (t.Visible ? "True" : "False"));
            y += 25;
        }
    }

    private void DrawLogConsole()
    {
        if (s_White is null || !s_White.IsAlive())
        {
            s_White = new Texture2D(1, 1) { Name = "Log console background" };
            s_White.Pixels[0] = new Color32(255, 255, 255, 255);
            s_White.Apply();
        }
        var box = new GuiStyle(Gui.Skin.Box) { Normal = new GuiStyleState { Background = s_White, TextColor = Gui.Skin.Box.Normal.TextColor } };
        var outer = new Rect(0, 0, Screen.Width, 200);
        Gui.Box(outer, "", box);
        var inner = new Rect(5, 5, outer.Width - 10, outer.Height - 10);
        float width = inner.Width - 30;
        lock (s_LogLock)
        {
            if (m_ConsoleLines.Length != s_LogMessages.Count) m_ConsoleLines = new string[s_LogMessages.Count];
            s_LogMessages.CopyTo(m_ConsoleLines);
        }
        float total = 0;
        foreach (var line in m_ConsoleLines) total += style![0].CalcHeight(new GuiContent(line), width);
        scrollPosition = Gui.BeginScrollView(inner, scrollPosition, new Rect(0, 0, width, total));
        float y = 0;
        foreach (var line in m_ConsoleLines)
        {
            var content = new GuiContent(line);
            float h = style![0].CalcHeight(content, width);
            var s = line.StartsWith("ARController: ", StringComparison.Ordinal) ? style[1]
                : line.StartsWith(TrackerLog.Prefix, StringComparison.Ordinal) ? style[2] : style[0];
            Gui.Label(new Rect(0, y, width, h), content, s);
            y += h;
        }
        Gui.EndScrollView();
    }
}
