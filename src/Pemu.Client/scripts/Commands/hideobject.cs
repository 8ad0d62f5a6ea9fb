using Pemu.Client.Scene;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Accepted and its target looked up; it changes nothing in the scene.</summary>
public abstract class TargetCheckStep : ScriptStep
{
    public string? Target;
    public string AndChildren = "yes";
    public string Priority = "500";

    public override void Begin()
    {
        if (VEAssetHierarchy.Find(Target) is null) Log.Error("Could Not Find Target Object");
        Finished();
    }
}

/// <inheritdoc />
public sealed class hideobject : TargetCheckStep;
