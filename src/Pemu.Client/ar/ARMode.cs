namespace Pemu.Client.AR;

/// <summary>The scan mode on the service object: what a tag's overlay shows (full details, identity card, or the marker number only).</summary>
public sealed class ARMode : Behaviour
{
    public enum ModeType { info = 0, ident = 1, marker = 2 }

    public ModeType CurrentMode = ModeType.info;

    /// <summary>info → ident → marker → info; a value outside the three stays.</summary>
    public void Next()
    {
        CurrentMode = CurrentMode switch
        {
            ModeType.info => ModeType.ident,
            ModeType.ident => ModeType.marker,
            ModeType.marker => ModeType.info,
            _ => CurrentMode,
        };
    }

    public void ReloadAllMarkers() { }
}
