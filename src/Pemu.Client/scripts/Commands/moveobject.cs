
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Moves an object smoothly to another object's position plus an offset over Timing seconds; back at the end of the procedure.</summary>
public sealed class moveobject : ScriptStep
{
    public string? Target;
    public string? To;
    public float Timing = 2f;
    /// <summary>"x,y,z"; (1, 1, 1) when absent.</summary>
    public string? Offset;
    [StepInternal] public SceneObject? Ob;
    [StepInternal] public float StartTime = -1f;
    private Vector3 m_Start, m_End;

    public override void Begin()
    {
        var ob = CommandSupport.Require(Parent?.GetObjectByName(Target), "moved", Target);
        var destination = CommandSupport.Require(Parent?.GetObjectByName(To), "destination", To);
        var offset = CommandSupport.Offset(Offset);
        Ob = ob;
        m_Start = ob.Transform.Position;
        m_End = destination.Transform.Position + offset;
        Log.Info("Moving To " + CommandSupport.Text(m_End));
        StartTime = Time.Now;
    }

    public override void OnUpdate()
    {
        if (!Ob.IsAlive()) return;
        float t = CommandSupport.Progress(StartTime, Timing);
        if (t > 1f)
        {
            Ob!.Transform.Position = m_End;
            Finished();
            return;
        }
        Ob!.Transform.Position = new Vector3(
            Mathf.SmoothStep(m_Start.X, m_End.X, t), Mathf.SmoothStep(m_Start.Y, m_End.Y, t), Mathf.SmoothStep(m_Start.Z, m_End.Z, t));
    }

    public override void Skip()
    {
        if (Ob.IsAlive()) Ob!.Transform.Position = m_End;
        Finished();
    }

    public override void Cleanup()
    {
        if (Ob.IsAlive()) Ob!.Transform.Position = m_Start;
    }
}
