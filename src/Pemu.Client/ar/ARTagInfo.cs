namespace Pemu.Client.AR;

/// <summary>The record on a tag object: which marker or asset it stands for and whether the user scanned it by hand.</summary>
public sealed class ARTagInfo : Behaviour
{
    /// <summary>Barcode number of a camera scan or a manual marker scan; 0 on a manual asset scan.</summary>
    public int MarkerID;
    /// <summary>Asset identifier (decimal text) of a manual asset scan; "" otherwise.</summary>
    public string PEMUID = "";
    /// <summary>True on a manual scan's tag object.</summary>
    public bool Fake;
}
