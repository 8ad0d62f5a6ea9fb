
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Switches a pointer object on and places it beside a target, facing it; it stays there after the procedure.</summary>
public sealed class pointer : ScriptStep
{
    public string? Target;
    /// <summary>The pointer object.</summary>
    public string? Obj;
    /// <summary>"x,y,z" from the target; (1, 1, 1) when absent.</summary>
    public string? Offset;

    public override void Begin()
    {
        var marker = CommandSupport.Require(Parent?.GetObjectByName(Obj), "pointer", Obj);
        var target = CommandSupport.Require(Parent?.GetObjectByName(Target), "target", Target);
        var offset = CommandSupport.Offset(Offset);
        CommandSupport.ActivateAll(marker, childrenFirst: true);
        marker.Transform.Position = target.Transform.Position + offset;
        marker.Transform.LookAt(target.Transform.Position);
        Finished();
    }
}
