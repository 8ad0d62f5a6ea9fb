namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Does nothing and ends at once.</summary>
public sealed class repeat : ScriptStep
{
    public override void Begin() => Finished();
}
