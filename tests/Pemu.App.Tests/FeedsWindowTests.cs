using Pemu.App.Scene;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Platform;
using Pemu.Engine.Ui;
using Pemu.TestHost;
using StbImageSharp;

namespace Pemu.App.Tests;

/// <summary>The demo in a real window under Xvfb: the Video Feeds tab opens the chooser and a chosen camera's picture shows.</summary>
[Trait("Category", "Window")]
public class FeedsWindowTests : EngineTestBase
{
    private const int Width = 960, Height = 600;

    /// <summary>A camera that sees no marker, so no overlay lies over the panel.</summary>
    private static string EmptyCamera()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("pemu-feeds-scene-").FullName, "empty.json");
        File.WriteAllText(file, """{ "width": 640, "height": 400, "frames": 2, "loop": true, "noise": 0, "blur": 0, "background": 0.72, "markers": [] }""");
        return "synthetic:" + file;
    }

    /// <summary>Where the scene puts an object in a window of this size, top-left origin: the same scene built here.</summary>
    private static (int x0, int y0, int x1, int y1) Place(string name)
    {
        var r = UiSystem.ScreenRect(SceneObject.Find(name)!.RectTransform!)!.Value;
        return ((int)r.X, (int)(Height - r.YMax), (int)r.XMax, (int)(Height - r.Y));
    }

    private static (int x, int y) Middle((int x0, int y0, int x1, int y1) r) => ((r.x0 + r.x1) / 2, (r.y0 + r.y1) / 2);

    // The Boiler Room camera's test picture: a gradient of its tint (190, 90, 50).
    private static bool BoilerRoom((int r, int g, int b) c) => c.r > c.g + 30 && c.g > c.b + 10;

    private static int Count(ImageResult img, (int x0, int y0, int x1, int y1) r, Func<(int r, int g, int b), bool> test)
    {
        int n = 0;
        for (int y = r.y0 + 2; y < r.y1 - 2; y++)
            for (int x = r.x0 + 2; x < r.x1 - 2; x++)
                if (test(WindowRig.Pixel(img, x, y))) n++;
        return n;
    }

    [Fact]
    public void The_chooser_opens_from_its_tab_and_the_chosen_camera_fades_in()
    {
        Screen.SetSize(Width, Height);
        AppScene.Build(new ClientOptions());
        UiSystem.UpdateLayout();
        var tab = Place(ToggleSet.VideoFeedsTab + " Tab");
        var firstCamera = Place(FeedsScene.ButtonName);               // the first camera's button takes the template's place
        var frame = Place(FeedsScene.FrameName);
        int area = (frame.x1 - frame.x0 - 4) * (frame.y1 - frame.y0 - 4);

        using var rig = new WindowRig("demo", "--seconds", "60", "--width", Width.ToString(), "--height", Height.ToString(), "--camera", EmptyCamera());
        bool Listed() { lock (rig.Lines) return rig.Lines.Any(l => l.Contains("Video feed cameras: Boiler Room, Loading Dock, Pump House")); }
        for (var until = DateTime.UtcNow.AddSeconds(20); !Listed() && DateTime.UtcNow < until;) Thread.Sleep(200);
        Assert.True(Listed(), "the demo's cameras were not listed");
        Thread.Sleep(500);

        var (tx, ty) = Middle(tab);
        rig.Click(tx, ty);
        // The panel slides in with its black video frame and the status line.
        var open = rig.GrabUntil(i => Count(i, frame, c => c.r < 12 && c.g < 12 && c.b < 12) > area / 2, 8);
        Assert.True(Count(open, frame, c => c.r < 12 && c.g < 12 && c.b < 12) > area / 2, "the video frame did not open");
        Assert.True(Count(open, frame, BoilerRoom) < area / 20, "a picture before any camera was chosen");

        var (bx, by) = Middle(firstCamera);
        rig.Click(bx, by);
        var shown = rig.GrabUntil(i => Count(i, frame, BoilerRoom) > area * 6 / 10, 12);
        Assert.True(Count(shown, frame, BoilerRoom) > area * 6 / 10, $"the Boiler Room picture did not fill the frame ({Count(shown, frame, BoilerRoom)} of {area} pixels)");
        lock (rig.Lines)
        {
            Assert.Contains(rig.Lines, l => l.Contains("Activating Web Camera Feed - Boiler Room"));
            Assert.Contains(rig.Lines, l => l.Contains("Connected to Milestone Camera Boiler Room"));
        }
    }
}
