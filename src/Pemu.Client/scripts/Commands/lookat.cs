
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Turns an object smoothly to face a target over Timing seconds; turned back at the end of the procedure.</summary>
public sealed class lookat : ScriptStep
{
    public string? Target;
    /// <summary>The object that turns.</summary>
    public string? Obj;
    public float Timing = 2f;
    [StepInternal] public SceneObject? Ob;
    [StepInternal] public float StartTime = -1f;
    private Quaternion m_From, m_To;

    public override void Begin()
    {
        Log.Info("Looking At " + Target);
        var target = Parent?.GetObjectByName(Target);
        if (target is null)
        {
            Log.Info("Can't Find The Object!");
            Finished();
            return;
        }
        var ob = CommandSupport.Require(Parent?.GetObjectByName(Obj), "turning", Obj);
        m_From = ob.Transform.Rotation;
        m_To = CommandSupport.LookRotation(ob.Transform, target.Transform.Position);
        Ob = ob;
        StartTime = Time.Now;
    }

    public override void OnUpdate()
    {
        if (!Ob.IsAlive()) return;
        float t = CommandSupport.Progress(StartTime, Timing);
        if (t > 1f) Finished();
        Ob!.Transform.Rotation = Rotations.Slerp(m_From, m_To, Mathf.SmoothStep(0f, 1f, t));
    }

    public override void Skip()
    {
        if (Ob.IsAlive()) Ob!.Transform.Rotation = m_To;
        Finished();
    }

    public override void Cleanup()
    {
        if (Ob.IsAlive()) Ob!.Transform.Rotation = m_From;
    }
}
