namespace Pemu.Tracking.Cameras;

/// <summary>Where frames come from. Frames are RGBA bytes, row 0 at the top.</summary>
public interface ICameraSource : IDisposable
{
    string Description { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>True once frames flow (a pipe source starts a moment after it is opened).</summary>
    bool IsRunning { get; }
    /// <summary>Intrinsics the source knows for itself (a synthetic scene's camera), or null.</summary>
    CameraParameters? Intrinsics { get; }
    /// <summary>Copies the newest frame into <paramref name="rgba"/> when one arrived since the last call.</summary>
    bool TryCapture(Span<byte> rgba);
}
