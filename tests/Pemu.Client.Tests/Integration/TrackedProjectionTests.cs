using Pemu.Client.AR;
using Pemu.Tracking.Codes;
using Pemu.Tracking.Geometry;
using Pemu.Tracking.Synthetic;

namespace Pemu.Client.Tests.Integration;

/// <summary>The tracker's pose and projection, applied by an engine camera, put a marker's corners where the synthetic camera drew them.</summary>
public class TrackedProjectionTests : EngineTestBase
{
    [Theory]
    [InlineData(0, 0, -500, 0, 0, 0)]
    [InlineData(60, -40, -450, 25, -20, 15)]
    [InlineData(-90, 50, -700, -30, 35, -40)]
    public void Corners_from_pose_and_projection_land_on_the_drawn_corners(double x, double y, double z, double rx, double ry, double rz)
    {
        var face = MarkerFace.Barcode(MatrixCodeFamily.ForType(3)!, 0, 80);
        var scenario = new Scenario
        {
            Frames = 4, Noise = 0, Blur = 0,
            Markers = [new ScenarioMarker(face, [new PathKey(0, new Vec3(x, y, z), new Vec3(rx, ry, rz))])],
        };
        var source = new SyntheticSource(scenario);
        var plugin = new PluginFunctionsARX { SourceOverride = () => source };
        Assert.True(plugin.arwInitialiseAR());
        plugin.arwSetPatternDetectionMode(3);
        Assert.True(plugin.arwStartRunningB("-device=Synthetic", null, 0));
        int id = plugin.arwAddTrackable("single_barcode;0;80");
        Assert.True(id >= 0);
        var pose = new float[16];
        bool seen = false;
        for (int i = 0; i < 4 && !seen; i++)
        {
            plugin.arwCapture();
            plugin.arwUpdateAR();
            seen = plugin.arwQueryTrackableVisibilityAndTransformation(id, pose);
        }
        Assert.True(seen, "the marker was not found");
        var proj = new float[16];
        Assert.True(plugin.arwGetProjectionMatrix(10f, 10000f, proj));

        var cam = new SceneObject("AR Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ProjectionMatrix = MatrixUtil.FromColumnMajor(proj);
        cam.PixelRect = new Rect(0, 0, scenario.Width, scenario.Height);
        Host.Step();

        var truth = source.Truth[0];
        Assert.True(truth.Visible);
        // Marker corners in its own frame (mm, y up): top-left, top-right, bottom-right, bottom-left.
        var local = new[] { new Vector3(-40, 40, 0), new Vector3(40, 40, 0), new Vector3(40, -40, 0), new Vector3(-40, -40, 0) };
        for (int k = 0; k < 4; k++)
        {
            // The pose is right-handed (camera looking along -z); the scene is left-handed, so z turns round.
            var c = MatrixUtil.MultiplyPoint(pose, local[k]);
            var screen = cam.WorldToScreenPoint(new Vector3(c.X, c.Y, -c.Z));
            var drawn = truth.Corners[k];
            // The picture's rows run down from the top; the screen's run up from the bottom.
            float dx = screen.X - (float)drawn.X, dy = screen.Y - (scenario.Height - (float)drawn.Y);
            Assert.True(MathF.Sqrt(dx * dx + dy * dy) <= 1f, $"corner {k}: screen ({screen.X:0.00}, {screen.Y:0.00}) vs drawn ({drawn.X:0.00}, {scenario.Height - drawn.Y:0.00})");
        }
        plugin.arwStopRunning();
        plugin.arwShutdownAR();
    }
}
