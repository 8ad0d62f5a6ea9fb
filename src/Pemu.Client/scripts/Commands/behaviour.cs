
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Switches the behaviours of one type (named exactly) on the target object itself on or off.</summary>
public sealed class behaviour : ScriptStep
{
    public string? Target;
    /// <summary>The component's type name, case and all.</summary>
    public string? Script;
    /// <summary>Exactly "true" or "yes" switches on; anything else off.</summary>
    public string? Enable;

    public override void Begin()
    {
        var target = Parent?.GetObjectByName(Target);
        if (target is null) Log.Error("Could Not Find Target Object");
        else
        {
            bool on = Enable is "true" or "yes";
            foreach (var b in target.GetComponents<Behaviour>())
                if (b.GetType().Name == Script) b.Enabled = on;
        }
        Finished();
    }
}
