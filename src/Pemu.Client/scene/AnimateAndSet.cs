using Pemu.Client.Server;
using Pemu.Engine.Animation;

namespace Pemu.Client.Scene;

/// <summary>Plays a clip, then writes a fixed text into a live value.</summary>
public sealed class AnimateAndSet : Interaction
{
    public bool WasAnimating;
    public AnimationState? State;
    public SceneObject? Target;
    public AnimationClip? Anim;
    public string VariableName = "";
    public string VariableValue = "";
    public SharedProperty? Prop;

    // The conditions are resolved when first evaluated.
    protected override void Start()
    {
        if (!Target.IsAlive()) Target = SceneObject;
        Prop = InteractionSystem.Link(SceneObject, VariableName);
    }

    public override void Interact(Interactor I)
    {
        if (Anim is null)
        {
            Prop?.Set(VariableValue, true);
            return;
        }
        WasAnimating = false;
        try
        {
            State = ClipWatch.PlayAsIs(Target ?? SceneObject, Anim);
            Running = true;
        }
        catch (Exception ex)
        {
            Log.Warning("Animate And Set - " + ex.Message);
            State = null;
            Prop?.Set(VariableValue, true);
        }
    }

    protected override void Update()
    {
        if (State is null || !ClipWatch.Finished(State, ref WasAnimating)) return;
        Prop?.Set(VariableValue, true);
        Running = false;
        State = null;
    }
}
