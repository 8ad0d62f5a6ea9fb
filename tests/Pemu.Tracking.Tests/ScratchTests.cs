using Pemu.Tracking.Cameras;
using Pemu.Tracking.Codes;
using Pemu.Tracking.Detection;
using Pemu.Tracking.Geometry;
using Pemu.Tracking.Synthetic;
using Xunit.Abstractions;

namespace Pemu.Tracking.Tests;

public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Smoke()
    {
        var cam = new CameraParameters(640, 480, 600, 600, 320, 240);
        var r = new SceneRenderer(cam) { NoiseSigma = 6, BlurSigma = 1, Seed = 3 };
        var fam = MatrixCodeFamily.ForType(3)!;
        var markers = new[]
        {
            new PlacedMarker(MarkerFace.Barcode(fam, 5, 80), new RigidPose(Mat3.FromEulerDegrees(20, 30, 10), new Vec3(0, 0, 400))),
            new PlacedMarker(MarkerFace.Barcode(fam, 9, 80), new RigidPose(Mat3.FromEulerDegrees(-40, 0, 50), new Vec3(-150, 80, 700))),
        };
        var rgba = new byte[640 * 480 * 4];
        r.Render(markers, 0, rgba);
        using (var f = File.Create("/tmp/scratch.png")) new StbImageWriteSharp.ImageWriter().WritePng(rgba, 640, 480, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);
        var det = new MarkerDetector();
        var settings = new DetectorSettings { PatternDetection = PatternDetectionMode.MatrixCode };
        int n = det.Detect(rgba, 640, 480, cam, settings);
        output.WriteLine($"found {n} quads {det.LastQuadCount}");
        {
            var th = new Thresholding(); var lab = new RegionLabelling(); var qf = new QuadFitting(); var er = new EdgeRefinement();
            var res = th.Apply(det.Grey, ThresholdMode.Manual, 100, LabelingMode.BlackRegion);
            lab.Label(res);
            output.WriteLine($"regions {lab.Count} lo {res.Lo} hi {res.Hi}");
            foreach (var g in lab.Regions)
            {
                bool ok = qf.TryFit(res, g, out var q);
                output.WriteLine($" region area {g.Area} bbox {g.MinX},{g.MinY}-{g.MaxX},{g.MaxY} quad {ok} {q.P0} {q.P1} {q.P2} {q.P3}");
                if (ok) { bool rr = er.Refine(det.Grey, q, cam, 0.25, out var ideal, out var obs); output.WriteLine($"  refine {rr} {obs.P0} {obs.P1}"); }
            }
        }
        foreach (var d in det.Detections)
        {
            output.WriteLine($"id {d.Id} conf {d.Confidence}");
            PoseEstimation.Estimate(d.Ideal, 80, cam, null, out var pose, out var err);
            output.WriteLine($"  t {pose.T} err {err}");
            for (int i = 0; i < 4; i++) output.WriteLine($"  {d.Observed[i]}");
        }
        foreach (var t in r.Truth)
        {
            output.WriteLine($"truth {t.Index} vis {t.Visible} w {t.WidthPx} tilt {t.TiltDegrees} t {t.Pose.T}");
            for (int i = 0; i < 4; i++) output.WriteLine($"  {t.Corners[i]}");
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) r.Render(markers, i, rgba);
        output.WriteLine($"render {sw.Elapsed.TotalMilliseconds / 200} ms");
        for (int i = 0; i < 300; i++) det.Detect(rgba, 640, 480, cam, settings);
        Thread.Sleep(300);
        sw.Restart();
        for (int i = 0; i < 100; i++) det.Detect(rgba, 640, 480, cam, settings);
        output.WriteLine($"detect {sw.Elapsed.TotalMilliseconds / 100} ms");
        var gi = new GreyImage();
        sw.Restart();
        for (int i = 0; i < 100; i++) GreyConversion.FromRgba(rgba, 640, 480, gi);
        output.WriteLine($"grey {sw.Elapsed.TotalMilliseconds / 100} ms");
        var th2 = new Thresholding(); var lab2 = new RegionLabelling();
        sw.Restart();
        for (int i = 0; i < 100; i++) lab2.Label(th2.Apply(gi, ThresholdMode.Manual, 100, LabelingMode.BlackRegion));
        output.WriteLine($"label {sw.Elapsed.TotalMilliseconds / 100} ms");
    }
}
