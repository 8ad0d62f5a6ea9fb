using Pemu.Client.Server;
using Pemu.Engine.Animation;

namespace Pemu.Client.Scene;

/// <summary>Shows or hides a target object with a clip and records the state in a live value.</summary>
public sealed class Appear : Interaction
{
    public bool WasAnimating;
    public AnimationState? State;
    public SceneObject? Target;
    public AnimationClip? Anim;
    public string VariableName = "";
    /// <summary>Playing the clip forwards shows the target.</summary>
    public bool AnimationTurnsOff = true;
    public string AppearText = "Turn On";
    /// <summary>The target counts as shown exactly when the live value equals this.</summary>
    public string AppearValue = "1";
    public string DisappearText = "Turn Off";
    public string DisappearValue = "0";
    public SharedProperty? Prop;

    private string Value => Prop?.Value ?? "";

    protected override void Start()
    {
        if (!Target.IsAlive()) Target = SceneObject;
        Prop = InteractionSystem.Connect(SceneObject, VariableName);
        Name = Value.Length == 0 || Value == DisappearValue ? AppearText : DisappearText;
        LinkConditions();
    }

    public override void Interact(Interactor I)
    {
        var target = Target ?? SceneObject;
        WasAnimating = false;
        bool shown = Value == AppearValue;
        if (!shown)
        {
            ActivateAll(target, true);
            if (target != SceneObject) target.Transform.SetParent(Transform, worldPositionStays: true);
            Log.Info("Setting Parent!");
        }
        try
        {
            State = ClipWatch.Play(target, Anim, fromEnd: shown == AnimationTurnsOff);
            Running = true;
        }
        catch (Exception)
        {
            // Nothing to animate: the change completes at once.
            State = null;
            Complete();
        }
    }

    protected override void Update()
    {
        if (State is null || !ClipWatch.Finished(State, ref WasAnimating)) return;
        State = null;
        Running = false;
        Complete();
    }

    private void Complete()
    {
        if (Value == DisappearValue)
        {
            Name = DisappearText;
            Prop?.Set(AppearValue, true);
        }
        else
        {
            Name = AppearText;
            Prop?.Set(DisappearValue, true);
            ActivateAll(Target ?? SceneObject, false);
        }
    }

    /// <summary>Switches an object and everything below it, each child's subtree before the object itself.</summary>
    private static void ActivateAll(SceneObject o, bool active)
    {
        foreach (var child in o.Transform.Children.ToArray()) ActivateAll(child.SceneObject, active);
        o.SetActive(active);
    }
}
