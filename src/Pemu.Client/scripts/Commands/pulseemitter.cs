
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Switches emission on for the target's particle system without starting or restarting it.</summary>
public sealed class pulseemitter : ScriptStep
{
    public string? Target;

    public override void Begin()
    {
        emit.RequireParticles(Parent?.GetObjectByName(Target), Target).Emission.Enabled = true;
        Finished();
    }
}
