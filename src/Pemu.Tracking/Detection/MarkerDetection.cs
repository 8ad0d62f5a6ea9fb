namespace Pemu.Tracking.Detection;

public enum DetectionKind { Matrix, Template }

/// <summary>One square found in a frame and what it was read as.</summary>
public struct MarkerDetection
{
    public DetectionKind Kind;
    /// <summary>The matrix-code id, or the index of the matched template pattern.</summary>
    public int Id;
    /// <summary>Corners with the lens distortion removed, in the marker's own top-left, top-right, bottom-right, bottom-left order.</summary>
    public Quad Ideal;
    /// <summary>The same corners as seen in the image, in pixels.</summary>
    public Quad Observed;
    /// <summary>0..1: for matrix codes the clarity of the least clear cell, for templates the correlation.</summary>
    public float Confidence;
    public int CorrectedCells;
}
