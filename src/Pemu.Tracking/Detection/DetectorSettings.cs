using Pemu.Tracking.Codes;

namespace Pemu.Tracking.Detection;

/// <summary>What the square detector looks for; the values are the client's.</summary>
public enum PatternDetectionMode
{
    TemplateColour = 0,
    TemplateMono = 1,
    MatrixCode = 2,
    TemplateColourAndMatrix = 3,
    TemplateMonoAndMatrix = 4,
}

public sealed class DetectorSettings
{
    public ThresholdMode ThresholdMode { get; set; } = ThresholdMode.Manual;
    public int Threshold { get; set; } = 100;
    public LabelingMode Labeling { get; set; } = LabelingMode.BlackRegion;
    public PatternDetectionMode PatternDetection { get; set; } = PatternDetectionMode.TemplateColour;
    public MatrixCodeFamily MatrixCode { get; set; } = MatrixCodeFamily.ForType(3)!;
    /// <summary>Border width as a fraction of the marker side.</summary>
    public double BorderSize { get; set; } = 0.25;
    /// <summary>Find squares at half resolution (corners are still refined at full resolution).</summary>
    public bool HalfResolution { get; set; }
    /// <summary>A matrix code whose least clear cell is below this is not reported.</summary>
    public float MinMatrixConfidence { get; set; } = 0.35f;
    /// <summary>Matrix codes whose cells appear narrower than this many pixels are not read.</summary>
    public double MinCellPixels { get; set; } = 2.5;
    /// <summary>A template whose correlation is below this is not reported.</summary>
    public float MinTemplateConfidence { get; set; } = 0.5f;

    public bool ReadsMatrixCodes => PatternDetection is PatternDetectionMode.MatrixCode
        or PatternDetectionMode.TemplateColourAndMatrix or PatternDetectionMode.TemplateMonoAndMatrix;
    public bool ReadsTemplates => PatternDetection != PatternDetectionMode.MatrixCode;
    public bool ColourTemplates => PatternDetection is PatternDetectionMode.TemplateColour or PatternDetectionMode.TemplateColourAndMatrix;
}
