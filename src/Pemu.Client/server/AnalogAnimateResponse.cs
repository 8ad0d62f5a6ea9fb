using Pemu.Engine.Animation;

namespace Pemu.Client.Server;

/// <summary>Holds a clip at the place the value has in its range: a needle, a valve stem, a level.</summary>
public sealed class AnalogAnimateResponse : Behaviour, ISharedPropertyUser
{
    public AnimationClip? Anim;
    /// <summary>Runs the clip from its end: the range's maximum shows the clip's start.</summary>
    public bool Reverse;
    public AnimationState? ActiveAnim;
    public string VarName = "";
    public SharedVariable? Prop;

    private bool m_Reported;

    protected override void Start()
    {
        Prop = ResponseBinding.Bind<SharedVariable>(this, this, VarName, false, ref m_Reported);
        if (Anim is not null) ActiveAnim = ClipPlayer.Play(SceneObject, Anim, 0f, 1f);
        // A value not there yet (a live value before its first update) waits for the first change.
        if (Prop is not null && Inv.TryFloat(Prop.Value, out _)) PropertyUpdated();
    }

    /// <summary>A value that is not a number fails, and the property stops telling this component.</summary>
    public void PropertyUpdated()
    {
        if (Prop is null) return;
        if (!Inv.TryFloat(Prop.Value, out var v)) throw new FormatException("value '" + Prop.Value + "' of " + Prop.FullName + " is not a number");
        float f = ResponseBinding.RangeFraction(v, Prop.Minimum, Prop.Maximum);
        // Played again in case a play-once run ended meanwhile; the clip then stands still at the fraction.
        ActiveAnim = ClipPlayer.Play(SceneObject, Anim, Reverse ? 1f - f : f, 0f);
    }

    protected override void OnDestroy() => ResponseBinding.Unbind(Prop, this);
}
