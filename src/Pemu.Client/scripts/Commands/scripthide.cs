using Pemu.Client.Scene;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Accepted and its target looked up; it changes nothing in the scene.</summary>
public sealed class scripthide : ScriptStep
{
    public string Target = "";
    public string IncludeChildren = "yes";

    public override void Begin()
    {
        VEAssetHierarchy.Find(Target);
        Finished();
    }
}
