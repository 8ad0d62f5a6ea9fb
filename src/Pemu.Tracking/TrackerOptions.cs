namespace Pemu.Tracking;

/// <summary>Tracker-wide options by the client's numbers.</summary>
public enum TrackerOption
{
    NftMultiMode = 0,
    SquareThreshold = 1,
    SquareThresholdMode = 2,
    SquareLabelingMode = 3,
    SquarePatternDetectionMode = 4,
    SquareBorderSize = 5,
    SquareMatrixCodeType = 6,
    SquareImageProcMode = 7,
    SquareDebugMode = 8,
    SquarePatternSize = 9,
    SquarePatternCountMax = 10,
}

/// <summary>Per-trackable options by the client's numbers.</summary>
public enum TrackableOption
{
    Type = 0,
    Filtered = 1,
    FilterSampleRate = 2,
    FilterCutoffFrequency = 3,
    ContinuousPoseEstimation = 4,
    Confidence = 5,
    ConfidenceCutoff = 6,
    NftScale = 7,
}

/// <summary>Error codes by the client's numbers.</summary>
public enum TrackerError
{
    None = 0,
    Generic = -1,
    OutOfMemory = -2,
    Overflow = -3,
    NoData = -4,
    IoError = -5,
    Eof = -6,
    Timeout = -7,
    InvalidCommand = -8,
    InvalidEnum = -9,
    Threads = -10,
    FileNotFound = -11,
    LengthUnavailable = -12,
    DeviceUnavailable = -13,
}
