namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Takes named content off its marker before the procedure ends.</summary>
public sealed class scriptremove : ScriptStep
{
    public string? Target;

    public override void Begin()
    {
        var record = ScriptAddonAttach.GetAttachableByName(Target);
        if (record is not null)
        {
            Log.Info(Target + " successfully removed");
            ScriptAddonAttach.Remove(record);
        }
        else Log.Info("Failed to remove: " + Target);
        Finished();
    }
}
