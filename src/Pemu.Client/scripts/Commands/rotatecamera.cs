
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Turns the main camera at an even rate to face a target over Duration seconds; the camera keeps the new direction.</summary>
public sealed class rotatecamera : ScriptStep
{
    public string? Target;
    public string Duration = "1";
    [StepInternal] public Quaternion InitialRotation;
    [StepInternal] public Quaternion FinalRotation;
    [StepInternal] public float RealDuration = 1f;
    [StepInternal] public float StartTime = -1f;
    private Camera? m_Cam;

    public override void Begin()
    {
        var target = CommandSupport.Require(Parent?.GetObjectByName(Target), "target", Target);
        var cam = Camera.Main ?? throw new InvalidOperationException("there is no main camera to turn.");
        m_Cam = cam;
        InitialRotation = cam.Transform.Rotation;
        FinalRotation = CommandSupport.LookRotation(cam.Transform, target.Transform.Position);
        // A duration that is not a number ends the step; the runner's skip then turns the camera at once.
        if (!Inv.TryFloat(Duration, out RealDuration)) throw new FormatException($"the duration \"{Duration}\" is not a number.");
        StartTime = Time.Now;
    }

    public override void OnUpdate()
    {
        if (!m_Cam.IsAlive()) return;
        float t = CommandSupport.Progress(StartTime, RealDuration);
        if (t > 1f)
        {
            m_Cam!.Transform.Rotation = FinalRotation;
            Finished();
            return;
        }
        m_Cam!.Transform.Rotation = Rotations.Slerp(InitialRotation, FinalRotation, t);
    }

    public override void Skip()
    {
        if (m_Cam.IsAlive()) m_Cam!.Transform.Rotation = FinalRotation;
        Finished();
    }
}
