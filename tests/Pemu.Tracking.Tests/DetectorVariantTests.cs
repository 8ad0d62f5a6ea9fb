using Pemu.Tracking.Cameras;
using Pemu.Tracking.Detection;
using Pemu.Tracking.Geometry;
using Pemu.Tracking.Synthetic;

namespace Pemu.Tracking.Tests;

/// <summary>The detector's modes on one small scene: thresholds, inverted markers, half resolution, lens distortion.</summary>
public class DetectorVariantTests
{
    private static readonly CameraParameters Cam = Support.Camera640;

    private static PlacedMarker[] Scene() =>
    [
        new(MarkerFace.Barcode(Support.Family(3), 12, 80), Support.PoseFor(Cam, 80, 120, 180, 170, tiltDeg: 30, axisDeg: 20, spinDeg: 15)),
        new(MarkerFace.Barcode(Support.Family(3), 45, 80), Support.PoseFor(Cam, 80, 70, 470, 320, tiltDeg: 45, axisDeg: 120, spinDeg: 200)),
    ];

    private static void AssertFound(MarkerDetector detector, SceneRenderer renderer, double cornerPx)
    {
        var ids = detector.Detections.ToArray().Select(d => d.Id).Order().ToArray();
        Assert.Equal(new[] { 12, 45 }, ids);
        foreach (var d in detector.Detections)
        {
            var truth = renderer.Truth[d.Id == 12 ? 0 : 1];
            for (int k = 0; k < 4; k++)
                Assert.True(Vec2.Distance(d.Observed[k], truth.Corners[k]) < cornerPx, $"marker {d.Id} corner {k} off by {Vec2.Distance(d.Observed[k], truth.Corners[k]):0.000} px");
        }
    }

    [Theory]
    [InlineData(ThresholdMode.Manual)]
    [InlineData(ThresholdMode.Median)]
    [InlineData(ThresholdMode.Otsu)]
    [InlineData(ThresholdMode.Adaptive)]
    [InlineData(ThresholdMode.Bracketing)]
    public void EveryThresholdModeFindsTheMarkersUnderALightingGradient(ThresholdMode mode)
    {
        var renderer = new SceneRenderer(Cam) { NoiseSigma = 4, BlurSigma = 0.8f, LightFrom = 0.55f, LightTo = 1.0f, Background = 0.6f };
        var rgba = Support.Render(renderer, 0, Scene());
        var detector = new MarkerDetector();
        var settings = new DetectorSettings { PatternDetection = PatternDetectionMode.MatrixCode, ThresholdMode = mode };
        // Bracketing settles over a few frames.
        for (int i = 0; i < (mode == ThresholdMode.Bracketing ? 7 : 1); i++) detector.Detect(rgba, 640, 480, Cam, settings);
        AssertFound(detector, renderer, 0.3);
    }

    [Fact]
    public void WhiteRegionLabellingReadsInvertedMarkers()
    {
        var renderer = new SceneRenderer(Cam) { NoiseSigma = 3, BlurSigma = 0.8f };
        var rgba = Support.Render(renderer, 0, Scene());
        for (int i = 0; i < rgba.Length; i++) if ((i & 3) != 3) rgba[i] = (byte)(255 - rgba[i]);
        var detector = new MarkerDetector();
        var settings = new DetectorSettings { PatternDetection = PatternDetectionMode.MatrixCode, Threshold = 155 };
        detector.Detect(rgba, 640, 480, Cam, settings);
        Assert.Empty(detector.Detections.ToArray());
        settings.Labeling = LabelingMode.WhiteRegion;
        detector.Detect(rgba, 640, 480, Cam, settings);
        AssertFound(detector, renderer, 0.3);
    }

    [Fact]
    public void HalfResolutionStillRefinesCornersAtFullResolution()
    {
        var renderer = new SceneRenderer(Cam) { NoiseSigma = 4, BlurSigma = 1 };
        var rgba = Support.Render(renderer, 0, Scene());
        var detector = new MarkerDetector();
        detector.Detect(rgba, 640, 480, Cam, new DetectorSettings { PatternDetection = PatternDetectionMode.MatrixCode, HalfResolution = true });
        AssertFound(detector, renderer, 0.3);
    }

    [Fact]
    public void CornersAreUndistortedBeforeThePoseIsEstimated()
    {
        var lens = new CameraParameters(640, 480, 600, 600, 320, 240, DistortionModel.BrownConrady9, [-0.3, 0.1, 0, 0, 600, 600, 320, 240, 1]);
        var renderer = new SceneRenderer(lens) { NoiseSigma = 2, BlurSigma = 0.7f };
        var scene = new[] { new PlacedMarker(MarkerFace.Barcode(Support.Family(3), 12, 80), Support.PoseFor(lens, 80, 110, 120, 110, tiltDeg: 20, axisDeg: 45)) };
        var rgba = Support.Render(renderer, 0, scene);
        var detector = new MarkerDetector();
        var settings = new DetectorSettings { PatternDetection = PatternDetectionMode.MatrixCode };
        detector.Detect(rgba, 640, 480, lens, settings);
        var d = Assert.Single(detector.Detections.ToArray());
        for (int k = 0; k < 4; k++) Assert.True(Vec2.Distance(d.Observed[k], renderer.Truth[0].Corners[k]) < 0.3);
        Assert.True(PoseEstimation.Estimate(d.Ideal, 80, lens, null, out var pose, out _));
        double withLens = (pose.T - scene[0].Pose.T).Length;
        // The same picture read as if the lens had no distortion puts the marker clearly elsewhere.
        detector.Detect(rgba, 640, 480, Cam, settings);
        Assert.True(PoseEstimation.Estimate(Assert.Single(detector.Detections.ToArray()).Ideal, 80, Cam, null, out var naive, out _));
        double without = (naive.T - scene[0].Pose.T).Length;
        Assert.True(withLens < 0.01 * scene[0].Pose.T.Length, $"off by {withLens:0.00} mm with the lens model");
        Assert.True(without > 4 * withLens, $"undistortion changed little: {without:0.00} mm against {withLens:0.00} mm");
    }

    [Fact]
    public void SeedingWithTheLastPoseKeepsThePose()
    {
        var renderer = new SceneRenderer(Cam) { NoiseSigma = 2, BlurSigma = 0.7f };
        var scene = Scene();
        var rgba = Support.Render(renderer, 0, scene);
        var detector = new MarkerDetector();
        detector.Detect(rgba, 640, 480, Cam, new DetectorSettings { PatternDetection = PatternDetectionMode.MatrixCode });
        var d = detector.Detections.ToArray().First(x => x.Id == 45);
        Assert.True(PoseEstimation.Estimate(d.Ideal, 80, Cam, null, out var fresh, out _));
        Assert.True(PoseEstimation.Estimate(d.Ideal, 80, Cam, fresh, out var seeded, out _));
        Assert.True((seeded.T - fresh.T).Length < 0.01);
        Assert.True((seeded.T - scene[1].Pose.T).Length < 0.01 * scene[1].Pose.T.Length);
    }

    [Fact]
    public void TheFilterFollowsItsCutOff()
    {
        var f = new PoseFilter { SampleRate = 30, CutoffFrequency = 15 };
        Assert.Equal((1 / 30.0) / (1 / 30.0 + 1 / (2 * Math.PI * 15)), f.Alpha, 9);
        var a = new RigidPose(Mat3.Identity, new Vec3(0, 0, 100));
        var b = new RigidPose(Mat3.FromEulerDegrees(0, 0, 90), new Vec3(10, 0, 100));
        Assert.Equal(a, f.Apply(a)); // the first pose passes unchanged
        var half = f.Apply(b);
        Assert.Equal(10 * f.Alpha, half.T.X, 6);
        Assert.Equal(90 * f.Alpha, half.R.RotationAngle * 180 / Math.PI, 2);
        f.Reset();
        Assert.Equal(b.T, f.Apply(b).T);
    }
}
