namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Holds the procedure until no step it is tracking is still running.</summary>
public sealed class block : ScriptStep
{
    public override void Begin() => State = StepStyle.blocking;

    public override void OnUpdate()
    {
        if (Parent is null || !Parent.AnyWaiting()) Finished();
    }
}
