namespace Pemu.Client.Scene;

/// <summary>A display name for a tapped object.</summary>
public sealed class InteractionNamer : Behaviour
{
    public new string Name = "";
}
