
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Hovers a copy of a marker object one unit above the centre of a target until Next or the end of the procedure.</summary>
public sealed class pointat : ScriptStep
{
    public string? Target;
    /// <summary>"base/child": the marker template, which may be switched off.</summary>
    public string? With;
    [StepInternal] public SceneObject? Targ;
    [StepInternal] public SceneObject? Clone;

    public override void Begin()
    {
        Targ = Parent?.GetObjectByName(Target);
        var template = Parent?.GetInactiveObjectByName(With);
        if (Targ is null)
        {
            Log.Error("UNABLE TO FIND TARGET: " + Target);
            Finished();
            return;
        }
        Clone = CommandSupport.Copy(CommandSupport.Require(template, "marker", With));
        CommandSupport.ActivateAll(Clone, childrenFirst: false);
        Clone.Transform.SetParent(Targ.Transform, worldPositionStays: true);
        var renderer = Targ.GetComponent<Renderer>()
                       ?? throw new InvalidOperationException($"the target \"{Target}\" has no renderer to point at.");
        Clone.Transform.Position = renderer.Bounds.Center;
        Clone.Transform.Position += Clone.Transform.Up;
    }

    public override void Skip()
    {
        RemoveClone();
        Finished();
    }

    public override void Cleanup() => RemoveClone();

    private void RemoveClone()
    {
        if (Clone is not null) EngineObject.Destroy(Clone);
        Clone = null;
    }
}
