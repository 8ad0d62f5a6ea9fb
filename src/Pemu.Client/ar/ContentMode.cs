namespace Pemu.Client.AR;

/// <summary>How the video content is sized to the screen.</summary>
public enum ContentMode { Stretch = 0, Fit = 1, Fill = 2, OneToOne = 3 }
