
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Switches on the object the procedure's name lookup finds.</summary>
public sealed class enable : ScriptStep
{
    public string? Target;
    /// <summary>Accepted; children follow their parent anyway.</summary>
    public string? AndChildren;

    public override void Begin()
    {
        var target = Parent?.GetObjectByName(Target);
        if (target is null) Log.Error("Could Not Find Target Object");
        else target.SetActive(true);
        Finished();
    }
}
