namespace Pemu.Client.Models;

/// <summary>Plays one <see cref="Lamination"/> on the object tree it sits on. Speed 0 holds the pose at <see cref="Perc"/>.</summary>
public sealed class Laminator : Behaviour
{
    /// <summary>Unused; the played animation is <see cref="anim"/>.</summary>
    public Lamination? Anim;
    /// <summary>Position in the animation, 0 to 1.</summary>
    public float Perc;
    public float LastPerc;
    /// <summary>Key-time units per second; negative plays backwards.</summary>
    public float Speed;
    public float LastSpeed;
    public bool Loop;
    public LanimationApplication? Applies;
    public float InternalSpeed;
    public Lamination? anim;

    protected override void Start()
    {
        Applies = new LanimationApplication();
        anim?.Apply(SceneObject, Applies);
        Applies.Animate(Perc);
    }

    protected override void Update()
    {
        if (anim is null || float.IsNaN(Perc) || Applies is null) return;
        if (Speed != LastSpeed)
        {
            LastSpeed = Speed;
            InternalSpeed = anim.TotalTime == 0 ? 0 : Speed / anim.TotalTime;
        }
        if (InternalSpeed != 0) Perc += InternalSpeed * Time.DeltaTime;
        if (Perc > 1)
        {
            if (Loop) Perc = 0;
            else
            {
                Perc = 1;
                if (InternalSpeed > 0) InternalSpeed = 0;
                if (Speed > 0) { Speed = 0; LastSpeed = 0; }
            }
        }
        else if (Perc < 0)
        {
            if (Loop) Perc = 1;
            else
            {
                Perc = 0;
                if (InternalSpeed < 0) InternalSpeed = 0;
                if (Speed < 0) { Speed = 0; LastSpeed = 0; }
            }
        }
        if (Perc != LastPerc)
        {
            Applies.Animate(Perc);
            LastPerc = Perc;
        }
    }
}
