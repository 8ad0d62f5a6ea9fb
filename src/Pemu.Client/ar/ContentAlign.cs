namespace Pemu.Client.AR;

/// <summary>Where the video content sits on the screen.</summary>
public enum ContentAlign { TopLeft = 0, Top = 1, TopRight = 2, Left = 3, Center = 4, Right = 5, BottomLeft = 6, Bottom = 7, BottomRight = 8 }
