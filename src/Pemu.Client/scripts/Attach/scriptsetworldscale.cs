namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Sets how many document units make one scene unit, for this and every later procedure.</summary>
public sealed class scriptsetworldscale : ScriptStep
{
    public string Scale = "34";
    public string Orientation = "0";
    public string Units = " m";

    public override void Begin()
    {
        // Zero or a negative count would make every later placement infinite or mirrored.
        if (Inv.TryFloat(Scale, out float units) && units > 0 && float.IsFinite(1f / units)) ScriptAddonAttach.WorldScale = 1f / units;
        else Log.Error("Error: Desired World Scale is not a valid float value");
        Finished();
    }
}
