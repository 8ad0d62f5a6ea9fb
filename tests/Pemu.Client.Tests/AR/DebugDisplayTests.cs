using Pemu.Engine.Rendering;
using Pemu.Client.AR;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.AR;

/// <summary>The AR log, the debug display and its keys, the frame rate and the screenshot key.</summary>
public class DebugDisplayTests : EngineTestBase
{
    private void Press(KeyCode key)
    {
        Host.Input.KeysHeld.Add(key);
        Host.Step();
        Host.Input.KeysHeld.Remove(key);
        Host.Step();
    }

    private bool Drawn(string text) => Host.Renderer.Commands.Any(c => c.Text == text);

    [Fact]
    public void The_log_keeps_the_newest_thousand_lines_and_goes_to_the_callback_instead_of_the_engine_log()
    {
        for (int i = 0; i < 1001; i++) ARController.Log("line " + i);
        var lines = ARController.logMessages;
        Assert.Equal(1000, lines.Length);
        Assert.Equal("line 1", lines[0]);
        Assert.Equal("line 1000", lines[^1]);
        Assert.Contains(LogLines, l => l.Text == "line 1000");

        var seen = new List<string>();
        ARController.logCallback = seen.Add;
        ARController.Log("to the callback");
        Assert.Equal(["to the callback"], seen);
        Assert.DoesNotContain(LogLines, l => l.Text == "to the callback");
    }

    [Fact]
    public void Lines_from_the_trackers_thread_never_disturb_the_console_reading_the_log()
    {
        var writer = new Thread(() => { for (int i = 0; i < 20000; i++) ARController.Log("[tracker] line " + i); });
        ARController.logCallback = _ => { };
        writer.Start();
        while (writer.IsAlive) Assert.InRange(ARController.logMessages.Length, 0, 1000);
        writer.Join();
        Assert.Equal("[tracker] line 19999", ARController.logMessages[^1]);
    }

    [Fact]
    public void Return_and_Menu_toggle_the_debug_display_unless_a_text_field_has_the_focus()
    {
        var c = new SceneObject("AR").AddComponent<ARController>();
        c.videoConfigurationLinux0 = ArRig.Synthetic(ArRig.WriteScenario(ArRig.FourMarkers()));
        Host.Step();
        Press(KeyCode.Return);
        Assert.True(c.showGUIDebug);
        foreach (var caption in new[] { "Info", "Log", "Content mode: Fit", "Video background: True", "Debug mode: False", "Threshold Mode: Manual", "100" })
            Assert.True(Drawn(caption), $"the debug display has no \"{caption}\"");
        Assert.Contains(Host.Renderer.Commands, cmd => cmd.Text?.StartsWith("artoolkitX ") == true);
        Assert.Contains(Host.Renderer.Commands, cmd => cmd.Text == "Video 640x480@4Bpp (RGBA)");
        Assert.Contains(Host.Renderer.Commands, cmd => cmd.Kind == "Gui.Slider");
        // The info asks the window to time its drawing pass by pass, and shows each pass's time and CPU time.
        Assert.True(RenderStats.Detailed);
        RenderStats.ReportPass(0, "CameraPass", 2, 3.5, 2.25);
        Host.Step();
        Assert.True(Drawn("CameraPass: 2.00 ms, CPU 3.50 ms (renderer 2.25)"), "the camera pass's time is not shown");
        Assert.Contains(Host.Renderer.Commands, cmd => cmd.Text?.StartsWith("Frame: ") == true && cmd.Text.EndsWith(" cores"));

        c.VideoThresholdMode = ARController.ARToolKitThresholdMode.Otsu;
        Host.Step();
        Assert.True(Drawn("Threshold Mode: Otsu"));
        Assert.DoesNotContain(Host.Renderer.Commands, cmd => cmd.Kind == "Gui.Slider");

        Press(KeyCode.Menu);
        Assert.False(c.showGUIDebug);
        Assert.False(RenderStats.Detailed, "the drawing is still timed pass by pass with the debug display closed");

        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var fieldObj = new SceneObject("Field", canvas.Transform, ui: true);
        fieldObj.AddComponent<Image>();
        var field = fieldObj.AddComponent<InputField>();
        field.TextComponent = new SceneObject("Text", fieldObj.Transform, ui: true).AddComponent<Text>();
        Host.Step();
        field.ActivateInputField();
        Press(KeyCode.Return);
        Assert.False(c.showGUIDebug, "Return in a text field opened the debug display");
    }

    [Fact]
    public void Escape_never_quits_a_desktop_and_the_Back_button_quits_a_phone()
    {
        var c = new SceneObject("AR").AddComponent<ARController>();
        c.AutoStartAR = false;
        c.videoConfigurationLinux0 = ArRig.Synthetic(ArRig.WriteScenario(ArRig.FourMarkers()));
        Press(KeyCode.Escape);
        Assert.False(Application.QuitRequested);
        var platform = Application.Platform;
        try
        {
            Application.Platform = RuntimePlatform.Android;
            Press(KeyCode.Escape);
            Assert.True(Application.QuitRequested);
        }
        finally { Application.Platform = platform; }
    }

    [Fact]
    public void Thirty_frames_in_half_a_second_are_sixty_frames_a_second()
    {
        var c = new SceneObject("AR").AddComponent<ARController>();
        c.AutoStartAR = false;
        Host.Step(30, 1 / 60f);
        Assert.Equal(0f, c.FrameRate);
        Host.Step(2, 1 / 60f);
        Assert.InRange(c.FrameRate, 59.5f, 60.5f);
    }

    [Theory]
    [InlineData(2026, 3, 3, 9, 5, 7, "AR_ 2026-3-3-9-5-7.png")]
    [InlineData(2025, 12, 31, 23, 59, 0, "AR_ 2025-12-31-23-59-0.png")]
    public void Screenshot_names_carry_the_local_time_without_leading_zeros(int y, int mo, int d, int h, int mi, int s, string name)
    {
        using var _ = new CultureScope();
        Assert.Equal(name, ARController.ARScreenshotFile(new DateTime(y, mo, d, h, mi, s)));
    }

    [Fact]
    public void F10_writes_one_double_size_picture_two_frames_later_into_the_pictures_folder()
    {
        var pictures = Directory.CreateTempSubdirectory("pemu-ar-pictures-").FullName;
        var old = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            Screen.SetSize(160, 120);
            var c = new SceneObject("AR").AddComponent<ARController>();
            c.videoConfigurationLinux0 = ArRig.Synthetic(ArRig.WriteScenario(ArRig.FourMarkers()));
            ARController.Clock = () => new DateTime(2026, 3, 3, 9, 5, 7);
            Host.Step();
            var file = Path.Combine(pictures, "PEMU AR", "AR_ 2026-3-3-9-5-7.png");

            Host.Input.KeysHeld.Add(KeyCode.F10);
            Host.Step();                          // frame n
            Host.Input.KeysHeld.Remove(KeyCode.F10);
            Host.Step();                          // n + 1
            Assert.False(File.Exists(file));
            Host.Step();                          // n + 2
            Assert.True(File.Exists(file));
            var shot = Texture2D.Decode(File.ReadAllBytes(file))!;
            Assert.Equal((320, 240), (shot.Width, shot.Height));

            // A second press within the same second writes nothing new.
            var written = File.GetLastWriteTimeUtc(file);
            File.SetLastWriteTimeUtc(file, written.AddMinutes(-5));
            Press(KeyCode.F10);
            Host.Step(2);
            Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(file));
            Assert.Single(Directory.GetFiles(Path.Combine(pictures, "PEMU AR")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", old);
            Directory.Delete(pictures, true);
        }
    }
}
