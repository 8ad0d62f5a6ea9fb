using System.Collections.Concurrent;
using Pemu.Tracking.Detection;
using Pemu.Tracking.Geometry;
using Pemu.Tracking.Synthetic;
using Xunit.Abstractions;

namespace Pemu.Tracking.Tests;

/// <summary>Detection and pose accuracy on 10,000 synthetic 640 × 480 frames (fx = fy = 600, 80 mm 3 × 3 markers,
/// noise σ = 6, 1 px blur, a lighting gradient), one to three markers a frame at random sizes, tilts and spins.</summary>
public class AccuracyTests(ITestOutputHelper output)
{
    private const int Frames = 10_000;
    private static readonly List<string> Misses = new();

    private sealed class Stats
    {
        public int Eligible, Found, WrongIds, Markers;
        public double CornerSq; public int CornerN;
        public readonly List<double> Depth60 = new(), InPlane = new(), OutOfPlane150 = new(), OutOfPlaneSmall = new();
        private readonly object _gate = new();
        public void Merge(Stats o)
        {
            lock (_gate)
            {
                Eligible += o.Eligible; Found += o.Found; WrongIds += o.WrongIds; Markers += o.Markers;
                CornerSq += o.CornerSq; CornerN += o.CornerN;
                Depth60.AddRange(o.Depth60); InPlane.AddRange(o.InPlane); OutOfPlane150.AddRange(o.OutOfPlane150); OutOfPlaneSmall.AddRange(o.OutOfPlaneSmall);
            }
        }
    }

    [Fact]
    public void TenThousandNoisyFramesFindTheRightIdsWithAccurateCornersAndPoses()
    {
        var cam = Support.Camera640;
        var family = Support.Family(3);
        var total = new Stats();
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, chunk =>
        {
            var rng = new Random(1000 + chunk);
            var renderer = new SceneRenderer(cam) { NoiseSigma = 6, BlurSigma = 1, Seed = chunk + 1, LightFrom = 0.7f, LightTo = 1.0f };
            var detector = new MarkerDetector();
            var settings = new DetectorSettings { PatternDetection = PatternDetectionMode.MatrixCode };
            var rgba = new byte[640 * 480 * 4];
            var stats = new Stats();
            var placed = new List<PlacedMarker>();
            var centres = new List<(double U, double V, double R)>();
            for (int f = chunk; f < Frames; f += 64)
            {
                placed.Clear(); centres.Clear();
                int want = 1 + rng.Next(3);
                for (int attempt = 0; attempt < 30 && placed.Count < want; attempt++)
                {
                    double width = 40 + 180 * Math.Pow(rng.NextDouble(), 1.5);
                    double radius = width * 1.15; // the paper reaches 1.06 sides from the centre: no marker covers another
                    double u = radius + rng.NextDouble() * (640 - 2 * radius), v = radius + rng.NextDouble() * (480 - 2 * radius);
                    if (u < radius || v < radius) continue;
                    if (centres.Any(c => Math.Sqrt((c.U - u) * (c.U - u) + (c.V - v) * (c.V - v)) < c.R + radius)) continue;
                    var pose = Support.PoseFor(cam, 80, width, u, v, tiltDeg: 60 * Math.Sqrt(rng.NextDouble()), axisDeg: rng.NextDouble() * 360, spinDeg: rng.NextDouble() * 360);
                    placed.Add(new PlacedMarker(MarkerFace.Barcode(family, rng.Next(64), 80), pose));
                    centres.Add((u, v, radius));
                }
                renderer.LightAngle = rng.Next(360);
                renderer.Render(placed.ToArray(), f, rgba);
                detector.Detect(rgba, 640, 480, cam, settings);
                var truth = renderer.Truth;
                var used = new bool[detector.Detections.Length];
                for (int m = 0; m < placed.Count; m++)
                {
                    var t = truth[m];
                    stats.Markers++;
                    // The detection whose corners sit on this marker, if any.
                    int match = -1;
                    for (int d = 0; d < detector.Detections.Length; d++)
                        if (Vec2.Distance(detector.Detections[d].Observed.Centre, t.Corners.Centre) < 0.25 * t.WidthPx) match = d;
                    if (match >= 0) used[match] = true;
                    bool eligible = t.Visible && t.WidthPx >= 40 && t.TiltDegrees <= 60;
                    if (eligible) stats.Eligible++;
                    if (match < 0)
                    {
                        continue;
                    }
                    var det = detector.Detections[match];
                    if (det.Id != placed[m].Face.Id) { stats.WrongIds++; lock (Misses) Misses.Add($"wrong id {det.Id} for {placed[m].Face.Id}: {t.WidthPx:0} px, tilt {t.TiltDegrees:0}°, confidence {det.Confidence:0.00}, frame {f}"); continue; }
                    if (!eligible) continue;
                    stats.Found++;
                    for (int k = 0; k < 4; k++) { stats.CornerSq += (det.Observed[k] - t.Corners[k]).LengthSquared; stats.CornerN++; }
                    if (!PoseEstimation.Estimate(det.Ideal, 80, cam, null, out var pose, out _)) continue;
                    var (outOfPlane, inPlane) = Support.AngleErrors(pose.R, t.Pose.R);
                    stats.InPlane.Add(inPlane);
                    if (t.WidthPx >= 60) stats.Depth60.Add(Math.Abs(pose.T.Z - t.Pose.T.Z) / t.Pose.T.Z);
                    (t.WidthPx >= 150 ? stats.OutOfPlane150 : stats.OutOfPlaneSmall).Add(outOfPlane);
                }
                // A detection on no marker at all would be a wrong id too.
                for (int d = 0; d < used.Length; d++) if (!used[d]) { stats.WrongIds++; lock (Misses) Misses.Add($"detection on no marker: id {detector.Detections[d].Id} at {detector.Detections[d].Observed.Centre} conf {detector.Detections[d].Confidence} frame {f} truths " + string.Join(";", renderer.Truth.ToArray().Select(tt => $"{tt.Corners.Centre} w {tt.WidthPx:0} tilt {tt.TiltDegrees:0}"))); }
            }
            total.Merge(stats);
        });

        foreach (var line in Misses.Take(20)) output.WriteLine(line);
        double rate = (double)total.Found / total.Eligible;
        double cornerRms = Math.Sqrt(total.CornerSq / total.CornerN);
        static double P(List<double> v, double q) { var s = v.Order().ToList(); return s.Count == 0 ? 0 : s[Math.Min(s.Count - 1, (int)(q * s.Count))]; }
        static double Rms(List<double> v) => Math.Sqrt(v.Sum(x => x * x) / Math.Max(1, v.Count));
        output.WriteLine($"markers {total.Markers}, eligible {total.Eligible}, found with the right id {total.Found} ({rate:P2}), wrong ids {total.WrongIds}");
        output.WriteLine($"corner error RMS {cornerRms:0.000} px");
        output.WriteLine($"depth error (>= 60 px, n={total.Depth60.Count}): RMS {Rms(total.Depth60):P3}, p99 {P(total.Depth60, 0.99):P3}, max {total.Depth60.Max():P3}");
        output.WriteLine($"in-plane angle error (n={total.InPlane.Count}): RMS {Rms(total.InPlane):0.000}°, p99 {P(total.InPlane, 0.99):0.000}°, max {total.InPlane.Max():0.000}°");
        output.WriteLine($"out-of-plane error >= 150 px (n={total.OutOfPlane150.Count}): RMS {Rms(total.OutOfPlane150):0.000}°, p99 {P(total.OutOfPlane150, 0.99):0.000}°, max {total.OutOfPlane150.Max():0.000}°");
        output.WriteLine($"out-of-plane error < 150 px (n={total.OutOfPlaneSmall.Count}): RMS {Rms(total.OutOfPlaneSmall):0.000}°, p99 {P(total.OutOfPlaneSmall, 0.99):0.000}°, max {total.OutOfPlaneSmall.Max():0.000}°");

        Assert.True(total.Eligible > 15_000, $"only {total.Eligible} markers qualified; the scene generator is off");
        Assert.Equal(0, total.WrongIds);
        Assert.True(rate >= 0.99, $"found {rate:P2} of the markers at least 40 px wide and tilted at most 60°");
        Assert.True(cornerRms <= 0.3, $"corner error RMS {cornerRms:0.000} px");
        Assert.True(P(total.Depth60, 0.99) <= 0.01, $"depth error p99 {P(total.Depth60, 0.99):P3} for markers of 60 px or more");
        Assert.True(P(total.InPlane, 0.99) <= 1, $"in-plane error p99 {P(total.InPlane, 0.99):0.000}°");
        Assert.True(total.OutOfPlane150.Max() <= 2, $"out-of-plane error up to {total.OutOfPlane150.Max():0.000}° for markers of 150 px or more");
    }
}
