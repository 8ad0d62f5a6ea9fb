using Pemu.Client.Server;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Hides the live values on the target and everything below it.</summary>
public sealed class disablevision : ScriptStep
{
    public string? Target;

    public override void Begin()
    {
        var target = Parent?.GetObjectByName(Target);
        if (target is null) Log.Error("UNABLE TO FIND TARGET: " + Target);
        else enablevision.SetVision(target, false);
        Finished();
    }
}
