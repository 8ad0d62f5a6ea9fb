namespace Pemu.Tracking.Detection;

/// <summary>How the tracker separates marker ink from paper; the values are the client's.</summary>
public enum ThresholdMode { Manual = 0, Median = 1, Otsu = 2, Adaptive = 3, Bracketing = 4 }

/// <summary>Whether markers are dark regions on light paper or the inverse.</summary>
public enum LabelingMode { WhiteRegion = 0, BlackRegion = 1 }
