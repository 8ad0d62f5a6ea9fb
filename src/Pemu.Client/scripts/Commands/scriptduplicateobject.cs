using Pemu.Client.Scene;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>
/// Copies a scene object to the top level of the scene, optionally onto another object's pose, at a position whose
/// second number is the height, and under a new name. The copy stays after the procedure.
/// </summary>
public sealed class scriptduplicateobject : ScriptStep
{
    public string? Target;
    /// <summary>"a,b,c" giving x = a, y = c, z = b.</summary>
    public string? Position;
    public string? Name;
    public string? AttachTo;

    public override void Begin()
    {
        if (Target is null)
        {
            Log.Error("Error: No object of name: " + Target + " found in current scene.");
            Finished();
            return;
        }
        var source = VEAssetHierarchy.Find(Target);
        if (source is null)
        {
            Finished();
            return;
        }
        var copy = CommandSupport.Copy(source);
        copy.AddComponent<ScriptedObject>();
        if (AttachTo is not null)
        {
            if (VEAssetHierarchy.Find(AttachTo) is { } anchor)
            {
                copy.Transform.SetPositionAndRotation(anchor.Transform.Position, anchor.Transform.Rotation);
                if (Position is not null) copy.Transform.LocalPosition = ScriptStepUtils.ParsePosition(Position);
            }
        }
        else if (Position is not null) copy.Transform.Position = ScriptStepUtils.ParsePosition(Position);
        if (Name is not null) copy.Name = Name;
        Finished();
    }
}
