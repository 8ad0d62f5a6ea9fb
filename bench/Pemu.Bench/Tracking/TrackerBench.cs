using BenchmarkDotNet.Attributes;
using Pemu.Tracking;
using Pemu.Tracking.Cameras;
using Pemu.Tracking.Codes;
using Pemu.Tracking.Geometry;
using Pemu.Tracking.Synthetic;

namespace Pemu.Bench.Tracking;

/// <summary>One tracker update (grey, threshold, regions, quads, sub-pixel corners, decode, pose, filter) on a frame
/// with four markers, at 640 × 480 and 1280 × 720, single-threaded. The frame is the same each time, so the numbers
/// are the steady state; allocations per update should be zero.</summary>
[MemoryDiagnoser]
public class TrackerBench
{
    /// <summary>A camera that hands out the same picture on every capture.</summary>
    private sealed class StillSource(byte[] frame, int width, int height, CameraParameters camera) : ICameraSource
    {
        public string Description => "still frame";
        public int Width => width;
        public int Height => height;
        public bool IsRunning => true;
        public CameraParameters? Intrinsics => camera;
        public bool TryCapture(Span<byte> rgba) { frame.CopyTo(rgba); return true; }
        public void Dispose() { }
    }

    [Params(640, 1280)]
    public int Width { get; set; }

    private ArTracker _tracker = null!;
    private readonly float[] _pose = new float[16];
    private int[] _ids = [];

    [GlobalSetup]
    public void Setup()
    {
        int height = Width == 640 ? 480 : 720;
        double f = Width == 640 ? 600 : 1000;
        var camera = new CameraParameters(Width, height, f, f, (Width - 1) / 2.0, (height - 1) / 2.0);
        var family = MatrixCodeFamily.ForType(3)!;
        var renderer = new SceneRenderer(camera) { NoiseSigma = 4, BlurSigma = 0.8f, LightFrom = 0.8f, LightTo = 1 };
        var markers = new PlacedMarker[4];
        for (int i = 0; i < 4; i++)
        {
            double u = Width * (i % 2 == 0 ? 0.27 : 0.73), v = height * (i < 2 ? 0.3 : 0.7);
            double z = f * 80 / (Width / 8.0); // about 80 px wide at 640 × 480, 160 px at 1280 × 720
            var t = new Vec3((u - camera.Cx) * z / f, (v - camera.Cy) * z / f, z);
            markers[i] = new PlacedMarker(MarkerFace.Barcode(family, 10 + i, 80), new RigidPose(Mat3.FromEulerDegrees(15 * i, -20 + 10 * i, 30 * i), t));
        }
        var frame = new byte[Width * height * 4];
        renderer.Render(markers, 0, frame);

        _tracker = new ArTracker();
        _tracker.Initialise();
        _ids = Enumerable.Range(10, 4).Select(id => _tracker.AddTrackable($"single_barcode;{id};80")).ToArray();
        foreach (var id in _ids) _tracker.SetTrackableOption(id, TrackableOption.Filtered, true);
        _tracker.SetTrackerOption(TrackerOption.SquarePatternDetectionMode, 2);
        _tracker.StartRunning(new StillSource(frame, Width, height, camera), null);
        _tracker.Capture(); _tracker.Update();
        foreach (var id in _ids)
            if (!_tracker.QueryTrackableVisibilityAndTransformation(id, _pose)) throw new InvalidOperationException($"marker {id} not found in the bench frame");
    }

    [Benchmark]
    public int CaptureAndUpdate()
    {
        _tracker.Capture();
        _tracker.Update();
        int seen = 0;
        foreach (var id in _ids) if (_tracker.QueryTrackableVisibilityAndTransformation(id, _pose)) seen++;
        return seen;
    }

    [GlobalCleanup]
    public void Cleanup() => _tracker.Dispose();
}
