using Pemu.Tracking.Cameras;

namespace Pemu.Tracking.Synthetic;

/// <summary>A camera that renders a scenario: one new frame per capture, deterministic, with ground truth for the
/// frame last captured.</summary>
public sealed class SyntheticSource : ICameraSource
{
    private readonly SceneRenderer _renderer;
    private readonly PlacedMarker[] _placed;
    private bool _endLogged;
    private readonly TrackerLog? _log;

    public Scenario Scenario { get; }
    public string Description { get; }
    public int Width => Scenario.Width;
    public int Height => Scenario.Height;
    public bool IsRunning => true;
    public CameraParameters? Intrinsics => Scenario.Camera;
    /// <summary>Frame number of the last capture (−1 before the first).</summary>
    public int Frame { get; private set; } = -1;
    /// <summary>Ground truth of the last captured frame, in the scenario's marker order.</summary>
    public ReadOnlySpan<MarkerTruth> Truth => _renderer.Truth;
    internal SceneRenderer Renderer => _renderer;

    public SyntheticSource(Scenario scenario, string name = "synthetic scene", TrackerLog? log = null)
    {
        Scenario = scenario; _log = log;
        _renderer = new SceneRenderer(scenario.Camera)
        {
            NoiseSigma = scenario.Noise, BlurSigma = scenario.Blur, Background = scenario.Background,
            LightFrom = scenario.LightFrom, LightTo = scenario.LightTo, LightAngle = scenario.LightAngle, Seed = scenario.Seed,
        };
        _placed = new PlacedMarker[scenario.Markers.Count];
        Description = $"{name} ({scenario.Width}x{scenario.Height}, {scenario.Markers.Count} markers, {scenario.Frames} frames{(scenario.Loop ? ", looping" : "")})";
    }

    private double? _delivered;

    /// <summary>Seconds by which a set frame rate is kept: the engine's clock, so a stepped test clock steps it too.</summary>
    public Func<double> Clock { get; init; } = static () => Engine.Time.Now;

    public bool TryCapture(Span<byte> rgba)
    {
        if (Scenario.Fps > 0)
        {
            // A camera of that rate: nothing new until its next frame is (nearly) due, so a faster frame loop
            // neither renders, tracks nor uploads the same scene again.
            double now = Clock(), interval = 1 / Scenario.Fps;
            if (_delivered is { } last && now - last < interval * 0.75) return false;
            _delivered = now;
        }
        int next = Frame < 0 ? 0 : Frame + Scenario.Step;
        if (next >= Scenario.Frames)
        {
            if (!Scenario.Loop)
            {
                if (!_endLogged) { _log?.Info("synthetic scene played to its end"); _endLogged = true; }
                return false;
            }
        }
        Frame = next;
        int sceneFrame = Frame % Scenario.Frames;
        for (int i = 0; i < _placed.Length; i++)
            _placed[i] = new PlacedMarker(Scenario.Markers[i].Face, Scenario.PoseAt(Scenario.Markers[i], sceneFrame));
        _renderer.Render(_placed, Frame, rgba);
        return true;
    }

    public void Dispose() { }
}
