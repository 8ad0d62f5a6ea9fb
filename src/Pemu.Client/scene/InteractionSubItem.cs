namespace Pemu.Client.Scene;

/// <summary>A second-level choice an interaction offers through its interactor.</summary>
public sealed class InteractionSubItem(string Name)
{
    public string Name = Name;
}
