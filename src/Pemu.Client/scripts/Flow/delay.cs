namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Waits a number of seconds, or until Space or the primary button is held, or Next is pressed.</summary>
public sealed class delay : ScriptStep
{
    public string Duration = "0.1";
    [StepInternal] public float Timing = -1f;
    [StepInternal] public float Dur = 0.1f;

    public override void Begin()
    {
        State = StepStyle.blocking;
        Timing = Time.Now;
        if (Inv.TryFloat(Duration, out float d)) Dur = d;
    }

    public override void OnUpdate()
    {
        if (Time.Now - Timing > Dur) Finished();
        if (Input.GetKey(KeyCode.Space) || Input.GetMouseButton(0)) Finished();
    }

    public override void Skip() => Finished();
}
