using Pemu.Tracking.Cameras;

namespace Pemu.Tracking.Synthetic;

/// <summary>A camera that renders a scenario: one new frame per capture, deterministic, with ground truth for the
/// frame last captured.</summary>
/// <remarks>A camera with a frame rate renders its next frame on a thread of its own while the current one is shown,
/// one thread being the cheapest way to render and the capture then only a copy; the frames are the same as rendering
/// each when it is captured. Without a rate each capture renders its frame itself.</remarks>
public sealed class SyntheticSource : ICameraSource
{
    private readonly SceneRenderer _renderer;
    private readonly PlacedMarker[] _placed;
    private readonly MarkerTruth[] _truth;
    private bool _endLogged;
    private readonly TrackerLog? _log;

    // The frame rendered ahead: asked for by the capture, drawn by the render thread, under _gate.
    private readonly object _gate = new();
    private Thread? _ahead;
    private byte[] _aheadFrame = [];
    private MarkerTruth[] _aheadTruth = [];
    private int _asked = -1, _ready = -1;
    private Exception? _aheadFault;
    private bool _disposed;

    public Scenario Scenario { get; }
    public string Description { get; }
    public int Width => Scenario.Width;
    public int Height => Scenario.Height;
    public bool IsRunning => true;
    public CameraParameters? Intrinsics => Scenario.Camera;
    /// <summary>Frame number of the last capture (−1 before the first).</summary>
    public int Frame { get; private set; } = -1;
    /// <summary>Ground truth of the last captured frame, in the scenario's marker order.</summary>
    public ReadOnlySpan<MarkerTruth> Truth => Frame < 0 ? _renderer.Truth : _truth;
    internal SceneRenderer Renderer => _renderer;

    public SyntheticSource(Scenario scenario, string name = "synthetic scene", TrackerLog? log = null)
    {
        Scenario = scenario; _log = log;
        _renderer = new SceneRenderer(scenario.Camera)
        {
            NoiseSigma = scenario.Noise, BlurSigma = scenario.Blur, Background = scenario.Background,
            LightFrom = scenario.LightFrom, LightTo = scenario.LightTo, LightAngle = scenario.LightAngle, Seed = scenario.Seed,
            // Rendered ahead, a frame has a whole camera interval: one thread, no waking of others.
            Threads = scenario.Fps > 0 ? 1 : 0,
        };
        _placed = new PlacedMarker[scenario.Markers.Count];
        _truth = new MarkerTruth[scenario.Markers.Count];
        Description = $"{name} ({scenario.Width}x{scenario.Height}, {scenario.Markers.Count} markers, {scenario.Frames} frames{(scenario.Loop ? ", looping" : "")})";
    }

    private double? _delivered;

    /// <summary>Seconds by which a set frame rate is kept: the engine's clock, so a stepped test clock steps it too.</summary>
    public Func<double> Clock { get; init; } = static () => Engine.Time.Now;

    public bool TryCapture(Span<byte> rgba)
    {
        if (rgba.Length < Width * Height * 4) throw new ArgumentException("frame buffer too small", nameof(rgba));
        if (Scenario.Fps > 0)
        {
            // A camera of that rate: nothing new until its next frame is (nearly) due, so a faster frame loop
            // neither renders, tracks nor uploads the same scene again.
            double now = Clock(), interval = 1 / Scenario.Fps;
            if (_delivered is { } last && now - last < interval * 0.75) return false;
            _delivered = now;
        }
        int next = Following(Frame);
        if (next < 0)
        {
            if (!_endLogged) { _log?.Info("synthetic scene played to its end"); _endLogged = true; }
            return false;
        }
        if (Scenario.Fps > 0) TakeAhead(next, rgba);
        else
        {
            Render(next, rgba);
            _renderer.Truth.CopyTo(_truth);
        }
        Frame = next;
        return true;
    }

    /// <summary>The frame after <paramref name="frame"/> (−1: before the first), or −1 past the end of a scene that
    /// does not loop.</summary>
    private int Following(int frame)
    {
        int next = frame < 0 ? 0 : frame + Scenario.Step;
        return next >= Scenario.Frames && !Scenario.Loop ? -1 : next;
    }

    private void Render(int frame, Span<byte> rgba)
    {
        int sceneFrame = frame % Scenario.Frames;
        for (int i = 0; i < _placed.Length; i++)
            _placed[i] = new PlacedMarker(Scenario.Markers[i].Face, Scenario.PoseAt(Scenario.Markers[i], sceneFrame));
        _renderer.Render(_placed, frame, rgba);
    }

    /// <summary>Hands over frame <paramref name="frame"/> from the render thread (waiting for it if it is not drawn
    /// yet) and asks for the one after.</summary>
    private void TakeAhead(int frame, Span<byte> rgba)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_ahead is null)
            {
                _aheadFrame = new byte[Width * Height * 4];
                _aheadTruth = new MarkerTruth[_truth.Length];
                _ahead = new Thread(RenderAhead) { IsBackground = true, Name = "synthetic camera" };
                _ahead.Start();
            }
            if (_asked != frame && _ready != frame) { _asked = frame; Monitor.PulseAll(_gate); }
            while (_ready != frame && _aheadFault is null && !_disposed) Monitor.Wait(_gate);
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_aheadFault is { } fault) { _aheadFault = null; _asked = _ready = -1; throw new InvalidOperationException($"synthetic scene: {fault.Message}", fault); }
            _aheadFrame.CopyTo(rgba);
            _aheadTruth.CopyTo(_truth, 0);
            int after = Following(frame);
            if (after >= 0) { _asked = after; Monitor.PulseAll(_gate); }
        }
    }

    private void RenderAhead()
    {
        while (true)
        {
            int frame;
            lock (_gate)
            {
                while (!_disposed && (_asked < 0 || _asked == _ready)) Monitor.Wait(_gate);
                if (_disposed) return;
                frame = _asked;
                _ready = -1;
            }
            Exception? fault = null;
            try
            {
                // The buffer is the render thread's until the frame is marked ready; the capture only copies it
                // out under the gate, before it asks for the next.
                Render(frame, _aheadFrame);
                _renderer.Truth.CopyTo(_aheadTruth);
            }
            catch (Exception ex) { fault = ex; }
            lock (_gate)
            {
                if (fault is not null) _aheadFault = fault;
                else _ready = frame;
                Monitor.PulseAll(_gate);
            }
        }
    }

    public void Dispose()
    {
        Thread? ahead;
        lock (_gate)
        {
            _disposed = true;
            ahead = _ahead;
            Monitor.PulseAll(_gate);
        }
        ahead?.Join(TimeSpan.FromSeconds(5));
    }
}
