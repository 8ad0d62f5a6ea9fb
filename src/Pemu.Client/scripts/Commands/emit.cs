
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Starts the target's particle system and runs until it has played and stopped; Next does not end it.</summary>
public sealed class emit : ScriptStep
{
    public string? Target;
    [StepInternal] public ParticleSystem? Sys;
    [StepInternal] public bool WasRunning;

    public override void Begin()
    {
        Sys = RequireParticles(Parent?.GetObjectByName(Target), Target);
        Sys.Emission.Enabled = true;
        Sys.Play();
        WasRunning = false;
    }

    public override void OnUpdate()
    {
        if (Sys is null) return;
        if (Sys.IsPlaying) WasRunning = true;
        else if (WasRunning)
        {
            Log.Info("Emission Complete!");
            Finished();
        }
    }

    /// <summary>The object's particle system, or an error naming what is missing.</summary>
    internal static ParticleSystem RequireParticles(SceneObject? target, string? name)
    {
        if (target is null) throw new InvalidOperationException($"there is no object named \"{name}\" to emit from.");
        return target.GetComponent<ParticleSystem>()
               ?? throw new InvalidOperationException($"the object \"{name}\" has no particle system.");
    }
}
