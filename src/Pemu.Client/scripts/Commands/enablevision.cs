using Pemu.Client.Server;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Shows the live values on the target and everything below it.</summary>
public sealed class enablevision : ScriptStep
{
    public string? Target;

    public override void Begin()
    {
        var target = Parent?.GetObjectByName(Target);
        if (target is null) Log.Error("UNABLE TO FIND TARGET: " + Target);
        else SetVision(target, true);
        Finished();
    }

    /// <summary>Sets the visibility of every live value on G and its descendants, depth first.</summary>
    internal static void SetVision(SceneObject G, bool visible)
    {
        foreach (var v in G.GetComponents<SharedVariable>()) v.Visible = visible;
        foreach (var child in G.Transform.Children) SetVision(child.SceneObject, visible);
    }
}
