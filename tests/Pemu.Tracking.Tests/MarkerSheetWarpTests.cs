using System.Diagnostics;
using System.Globalization;
using Pemu.Tracking.Cameras;
using Pemu.Tracking.Detection;
using Pemu.Tracking.Geometry;
using Pemu.Tracking.Markers;
using StbImageSharp;
using Xunit.Abstractions;

namespace Pemu.Tracking.Tests;

/// <summary>A printed sheet seen in perspective: ImageMagick warps a written sheet to where a known pose puts it, and
/// the tracker must find the same ids, corners within half a pixel and the pose.</summary>
public class MarkerSheetWarpTests(ITestOutputHelper output)
{
    private static string ImageMagick => File.Exists("/usr/bin/convert") ? "/usr/bin/convert" : "convert";

    [Fact]
    public void WarpedSheetGivesTheSameIdsCornersAndPoses()
    {
        var dir = Support.TempFolder("warp");
        var sheet = new MarkerSheet([0, 1, 2, 3, 4, 5], 40, Support.Family(3));
        var page = sheet.Write(dir)[0];
        double mmPerPx = 25.4 / sheet.Dpi;

        // The sheet's pose: tilted and turned, the block of markers 0, 1, 3 and 4 in front of the camera.
        var cam = new CameraParameters(640, 480, 600, 600, 319.5, 239.5);
        var r = Mat3.FromEulerDegrees(28, -18, 8);
        var centre = new Vec3(70, 74, 0);
        var sheetPose = new RigidPose(r, new Vec3(0, 0, 230) - r * centre);
        Vec2 Project(double sx, double sy) => PoseEstimation.Project(cam, sheetPose.Apply(new Vec3(sx * mmPerPx, sy * mmPerPx, 0)));

        // Control points in ImageMagick's continuous coordinates (pixel edges), ours put pixel centres on integers.
        var points = new List<string>();
        foreach (var (sx, sy) in new[] { (0.0, 0.0), (sheet.PageWidth, 0.0), (sheet.PageWidth, sheet.PageHeight), (0.0, sheet.PageHeight) })
        {
            var p = Project(sx, sy);
            points.Add(string.Create(CultureInfo.InvariantCulture, $"{sx},{sy} {p.X + 0.5:0.####},{p.Y + 0.5:0.####}"));
        }
        var warped = Path.Combine(dir, "warped.png");
        var psi = new ProcessStartInfo(ImageMagick) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { page, "-virtual-pixel", "white", "-define", "distort:viewport=640x480+0+0",
                     "-distort", "Perspective", string.Join("  ", points), "+repage", "-colorspace", "Gray", warped })
            psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using (var p = Process.Start(psi)!)
        {
            string err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "ImageMagick did not finish");
            Assert.True(p.ExitCode == 0, "ImageMagick failed: " + err);
        }
        output.WriteLine($"warp took {sw.ElapsedMilliseconds} ms");

        ImageResult img;
        using (var s = File.OpenRead(warped)) img = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
        var detector = new MarkerDetector();
        detector.Detect(img.Data, img.Width, img.Height, cam, new DetectorSettings { PatternDetection = PatternDetectionMode.MatrixCode });
        var found = detector.Detections.ToArray().ToDictionary(d => d.Id);

        int checkedMarkers = 0;
        foreach (var m in sheet.Markers.Where(m => m.Page == 0))
        {
            var expected = new[] { Project(m.X, m.Y), Project(m.X + m.SidePx, m.Y), Project(m.X + m.SidePx, m.Y + m.SidePx), Project(m.X, m.Y + m.SidePx) };
            bool inView = expected.All(p => p.X > 2 && p.Y > 2 && p.X < 637 && p.Y < 477);
            if (!inView) continue;
            Assert.True(found.ContainsKey(m.Id), $"marker {m.Id} is in view but was not found");
            var det = found[m.Id];
            for (int k = 0; k < 4; k++)
            {
                double e = Vec2.Distance(det.Observed[k], expected[k]);
                output.WriteLine($"marker {m.Id} corner {k}: {e:0.000} px");
                Assert.True(e <= 0.5, $"marker {m.Id} corner {k} is {e:0.000} px from where the warp put it");
            }
            Assert.True(PoseEstimation.Estimate(det.Ideal, 40, cam, null, out var pose, out _));
            var truthT = sheetPose.Apply(new Vec3((m.X + m.SidePx / 2.0) * mmPerPx, (m.Y + m.SidePx / 2.0) * mmPerPx, 0));
            var (outOfPlane, inPlane) = Support.AngleErrors(pose.R, r);
            double dist = (pose.T - truthT).Length;
            output.WriteLine($"marker {m.Id}: position off by {dist:0.00} mm at {truthT.Z:0} mm, angles {outOfPlane:0.00}° / {inPlane:0.00}°");
            Assert.True(dist < 0.01 * truthT.Length, $"marker {m.Id} position off by {dist:0.00} mm");
            Assert.True(outOfPlane < 2 && inPlane < 1, $"marker {m.Id} rotation off by {outOfPlane:0.00}° / {inPlane:0.00}°");
            checkedMarkers++;
        }
        Assert.True(checkedMarkers >= 3, $"only {checkedMarkers} markers were wholly in view; the pose of the test is off");
        // Nothing that is not on the sheet.
        Assert.All(detector.Detections.ToArray(), d => Assert.Contains(d.Id, sheet.Markers.Select(m => m.Id)));
    }
}
