namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Gives the procedure's marker its automatic culling plane again.</summary>
public sealed class scriptenableculling : ScriptStep
{
    public override void Begin()
    {
        ScriptAddonAttach.AutoCulling(Parent?.MarkerID ?? 0);
        Finished();
    }
}
