namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Waits a number of seconds; Next does not shorten it.</summary>
public sealed class pause : ScriptStep
{
    public string time = "1";
    [StepInternal] public float EndTime;

    public override void Begin()
    {
        // A time that is not a number fails the step, and the procedure goes on without pausing.
        EndTime = Time.Now + float.Parse(time, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        State = StepStyle.blocking;
    }

    public override void OnUpdate()
    {
        if (Time.Now > EndTime) Finished();
    }
}
