
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Switches the plant's rule object on or off; once off it is no longer found.</summary>
public sealed class rulesystem : ScriptStep
{
    public const string RulesObjectName = "Plant Rules";

    public string On = "yes";

    public override void Begin()
    {
        SceneObject.Find(RulesObjectName)?.SetActive(On == "yes");
        Finished();
    }
}
