namespace Pemu.Client.Collab;

/// <summary>The remove button of a pin row.</summary>
public sealed class RemovePin : Behaviour
{
    /// <summary>The point code of the row's pin.</summary>
    public string Code = "";

    public void Remove()
    {
        Log.Info("Remove Click Triggered");
        PinList.RemovePin(Code, true);
    }
}
