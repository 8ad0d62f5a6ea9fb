using Pemu.Engine.Animation;

namespace Pemu.Client.Server;

/// <summary>Winds a clip down when the value reaches <see cref="VarValue"/> and back up, faster, when it leaves it.</summary>
public sealed class AnimateResponse : Behaviour, ISharedPropertyUser
{
    /// <summary>The object whose animation plays the clip; the own object when unset.</summary>
    public SceneObject? Target;
    public AnimationClip? Anim;
    public string VarName = "";
    public string VarValue = "";
    public float WindDownSpeed = 1f;
    public float WindUpSpeed = 2f;
    /// <summary>True while wound down.</summary>
    public bool State;
    public SharedProperty? Prop;

    private bool m_Reported;

    protected override void Start() => Prop = ResponseBinding.Bind<SharedProperty>(this, this, VarName, false, ref m_Reported);

    public void PropertyUpdated()
    {
        if (Prop is null) return;
        var target = Target ?? SceneObject;
        if (Prop.Value == VarValue && !State)
        {
            ClipPlayer.Play(target, Anim, 0f, WindDownSpeed);
            State = true;
        }
        else if (Prop.Value != VarValue && State)
        {
            ClipPlayer.Play(target, Anim, 1f, -WindUpSpeed);
            State = false;
        }
    }

    protected override void OnDestroy() => ResponseBinding.Unbind(Prop, this);
}
