
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Turns the main camera smoothly to face a target over Timing seconds; turned back at the end of the procedure.</summary>
public sealed class cameralookat : ScriptStep
{
    public string? Target;
    public float Timing = 2f;
    [StepInternal] public Camera? Cam;
    [StepInternal] public float StartTime = -1f;
    private Quaternion m_From, m_To;

    public override void Begin()
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("there is no main camera to turn.");
        var target = CommandSupport.Require(Parent?.Get(Target), "target", Target);
        m_From = cam.Transform.Rotation;
        m_To = CommandSupport.LookRotation(cam.Transform, target.Transform.Position);
        Cam = cam;
        StartTime = Time.Now;
    }

    public override void OnUpdate()
    {
        if (!Cam.IsAlive()) return;
        float t = CommandSupport.Progress(StartTime, Timing);
        if (t > 1f) Finished();
        Cam!.Transform.Rotation = Rotations.Slerp(m_From, m_To, Mathf.SmoothStep(0f, 1f, t));
    }

    public override void Skip()
    {
        if (Cam.IsAlive()) Cam!.Transform.Rotation = m_To;
        Finished();
    }

    public override void Cleanup()
    {
        if (Cam.IsAlive()) Cam!.Transform.Rotation = m_From;
    }
}
