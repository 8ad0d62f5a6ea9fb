namespace Pemu.Client.Collab;

/// <summary>What takes pins: the user's pin list, once it exists in the scene.</summary>
public interface IPinList
{
    void AddPin(string Name, string Prop, string Format, string AssetID, string Code, bool Save);
    void RemovePin(string Code, bool Save);
}

/// <summary>The pin button of a live value: the info panel fills its fields when it binds the row.</summary>
public sealed class PinThis : Behaviour
{
    /// <summary>The value's point code.</summary>
    public string Code = "";
    public string PropertyName = "";
    /// <summary>The display format of the value.</summary>
    public string Format = "";
    /// <summary>The asset identifier.</summary>
    public string PEMUID = "";
    public string AssetName = "";

    /// <summary>The pin list pins go to; the list sets itself here when it starts.</summary>
    public static IPinList? Pins;

    static PinThis() => StaticResets.Register(() => Pins = null);

    public void PinProperty()
    {
        if (Pins is null)
        {
            Log.Info("Pins are not available in this version yet; " + AssetName + " " + PropertyName + " was not pinned.");
            return;
        }
        Pins.AddPin(AssetName, PropertyName, Format, PEMUID, Code, true);
    }

    public void UnpinProperty() => Pins?.RemovePin(Code, true);
}
