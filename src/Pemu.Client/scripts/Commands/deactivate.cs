using Pemu.Client.Scene;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Switches off the object at a scene path; a path that names nothing changes nothing.</summary>
public sealed class deactivate : ScriptStep
{
    public string? Target;

    public override void Begin()
    {
        VEAssetHierarchy.Find(Target)?.SetActive(false);
        Finished();
    }
}
