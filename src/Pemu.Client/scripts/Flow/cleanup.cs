namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Cleans up every earlier step that is not persistent, last first.</summary>
public sealed class cleanup : ScriptStep
{
    [StepInternal] public string CleanPersistent = "False";

    public override void Begin()
    {
        Parent?.Cleanup(BoolActive(CleanPersistent));
        Finished();
    }
}
