namespace Pemu.Engine.Animation;

/// <summary>
/// A state machine written in code that an <see cref="Animator"/>'s parameters drive. Public fields are settings
/// (copied with templates); everything else is run-time state. Mark subclasses [Serializable].
/// </summary>
[Serializable]
public abstract class AnimatorController
{
    /// <summary>The parameters this controller reads; setting another name logs a warning once.</summary>
    public virtual IReadOnlyList<(string Name, AnimatorParameterType Type)> Parameters => [];

    public virtual string CurrentState => "";
    public virtual bool IsInTransition => false;

    /// <summary>Once, before the first step.</summary>
    protected internal virtual void Initialize(Animator animator) { }

    /// <summary>One frame's time; read the parameters and move.</summary>
    protected internal abstract void Step(Animator animator, float deltaTime);

    /// <summary>Jumps to a state by name.</summary>
    protected internal virtual void Play(Animator animator, string state) { }
}
