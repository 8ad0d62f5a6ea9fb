using Pemu.Client.Scene;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Sets the object below which later one-part names are looked up first; "" or "none" clears it.</summary>
public sealed class focus : ScriptStep
{
    public string? Target;

    public override void Begin()
    {
        if (Parent is not null)
        {
            if (string.IsNullOrEmpty(Target) || Target == "none") Parent.FocusedObject = null;
            else
            {
                Parent.FocusedObject = VEAssetHierarchy.Find(Target);
                if (Parent.FocusedObject is null) Log.Warning("Instruction System: Focus Object '" + Target + "' Not Found");
            }
        }
        Finished();
    }
}
