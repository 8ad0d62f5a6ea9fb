using Pemu.Client.Scene;

namespace Pemu.Client.Scripts;

/// <summary>
/// The run-a-procedure action offered on scene objects. Choosing it starts nothing yet (which procedure it
/// should start is not settled); it only keeps its running flag in step with <see cref="Current"/>.
/// </summary>
public sealed class RunScriptInteraction : Interaction
{
    public string ScriptName = "";
    public ScriptSystem2? Current;

    public override void Interact(Interactor I) { }

    protected override void Update()
    {
        if (Running && Current is not null && !(Current.IsAlive() && Current.Playing)) Running = false;
    }
}
