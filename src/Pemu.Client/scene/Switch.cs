using Pemu.Client.Server;
using Pemu.Engine.Animation;

namespace Pemu.Client.Scene;

/// <summary>A two-state switch: plays its clip, then flips a live value between an on and an off text; its offered name follows the state.</summary>
public sealed class Switch : Interaction
{
    public bool WasAnimating;
    public AnimationState? State;
    /// <summary>Object whose animation component plays <see cref="Anim"/>; its own object by default.</summary>
    public SceneObject? Target;
    public AnimationClip? Anim;
    public string VariableName = "";
    /// <summary>Playing the clip forwards turns the switch off.</summary>
    public bool AnimationTurnsOff = true;
    public string SwitchOnText = "Turn On";
    public string SwitchOnValue = "1";
    public string SwitchOffText = "Turn Off";
    /// <summary>The switch is off exactly when the live value equals this.</summary>
    public string SwitchOffValue = "0";
    public SharedProperty? SwitchValue;
    public string OldVariableName = "";

    private bool IsOff => SwitchValue?.Value == SwitchOffValue;

    protected override void Start()
    {
        if (!Target.IsAlive()) Target = SceneObject;
        SwitchValue = InteractionSystem.Connect(SceneObject, VariableName);
        if (SwitchValue is null)
        {
            Log.Error("Switch Function - Invalid Variable : " + VariableName);
            return;
        }
        Name = SwitchValue.Value.Length == 0 || IsOff ? SwitchOnText : SwitchOffText;
        LinkConditions();
    }

    public override void Interact(Interactor I)
    {
        if (SwitchValue is null) return;
        WasAnimating = false;
        try
        {
            State = ClipWatch.Play(Target ?? SceneObject, Anim, fromEnd: IsOff == AnimationTurnsOff);
            Running = true;
        }
        catch (Exception)
        {
            // Nothing to animate: the switch flips at once.
            State = null;
            Flip();
        }
    }

    protected override void Update()
    {
        if (State is null) return;
        if (VariableName != OldVariableName)
        {
            SwitchValue?.Unsubscribe(SceneObject);
            SwitchValue = InteractionSystem.Connect(SceneObject, VariableName);
            OldVariableName = VariableName;
        }
        if (!ClipWatch.Finished(State, ref WasAnimating)) return;
        Flip();
        Running = false;
        State = null;
    }

    private void Flip()
    {
        if (SwitchValue is null) return;
        if (IsOff)
        {
            Name = SwitchOffText;
            SwitchValue.Set(SwitchOnValue, true);
        }
        else
        {
            Name = SwitchOnText;
            SwitchValue.Set(SwitchOffValue, true);
        }
    }
}
