namespace Pemu.Client.Shell;

/// <summary>The large-screen mode: multiplies the canvas reference resolution by 1.75 on request and remembers it.</summary>
public sealed partial class LargeScreenSupport : Behaviour
{
    public const float LargeFactor = 1.75f;

    /// <summary>1 in normal mode, 1.75 in large-screen mode; read by the row layout whenever it resizes.</summary>
    public static float Factor = 1f;

    public bool LargeScreenMode;
    public bool WasLargeScreen;

    static LargeScreenSupport() => StaticResets.Register(() => Factor = 1f);
}
