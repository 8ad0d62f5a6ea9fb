using Pemu.Engine.Animation;

namespace Pemu.Client.Server;

/// <summary>
/// Winds a clip down while the value differs from <see cref="VarValue"/> and recolours the material per value;
/// a new colour while wound down waits for the clip to wind up, then shows and winds down again.
/// </summary>
public sealed class StateColorAnimation : Behaviour, ISharedPropertyUser
{
    public StateColorStages[] States = [];
    /// <summary>The object whose animation plays the clip; the own object when unset.</summary>
    public SceneObject? Target;
    public AnimationClip? Anim;
    public string VarName = "";
    public string VarValue = "";
    public float WindDownSpeed = 1f;
    public float WindUpSpeed = 1f;
    /// <summary>The material's colour property; "" is the main colour.</summary>
    public string MaterialProperty = "";
    public Color NextColor = Color.White;
    public bool NextColorWhenDone;
    /// <summary>True while wound down.</summary>
    public bool State;
    public SharedProperty? Prop;

    private bool m_Reported;

    private SceneObject TargetObject => Target ?? SceneObject;

    protected override void Start()
    {
        Prop = ResponseBinding.Bind<SharedProperty>(this, this, VarName, false, ref m_Reported);
        PropertyUpdated();
    }

    public void PropertyUpdated()
    {
        if (Prop is null) return;
        var value = Prop.Value;
        foreach (var stage in States)
        {
            if (stage.Value != value) continue;
            if (State)
            {
                NextColor = stage.Color;
                NextColorWhenDone = true;
                ClipPlayer.Play(TargetObject, Anim, 1f, -WindUpSpeed);
            }
            else SetColour(stage.Color);
            break;
        }
        if (value != VarValue)
        {
            if (State) return;
            ClipPlayer.Play(TargetObject, Anim, 0f, WindDownSpeed);
            State = true;
        }
        else if (State)
        {
            ClipPlayer.Play(TargetObject, Anim, 1f, -WindUpSpeed);
            NextColorWhenDone = false;
            State = false;
        }
    }

    protected override void Update()
    {
        // The waiting colour shows once the clip has wound up (it no longer plays), then the clip winds down again.
        if (!NextColorWhenDone || Anim is null) return;
        var animation = TargetObject.GetComponent<Animation>();
        if (animation is null || animation.IsPlaying(Anim.Name)) return;
        SetColour(NextColor);
        ClipPlayer.Play(TargetObject, Anim, 0f, WindDownSpeed);
        NextColorWhenDone = false;
    }

    private void SetColour(Color c)
    {
        var material = GetComponent<Renderer>()?.Material ?? throw new InvalidOperationException(SceneObject.Name + " has no material to colour");
        material.SetColor(MaterialProperty.Length == 0 ? "_Color" : MaterialProperty, c);
    }

    protected override void OnDestroy() => ResponseBinding.Unbind(Prop, this);
}
