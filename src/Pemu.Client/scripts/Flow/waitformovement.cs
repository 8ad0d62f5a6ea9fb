using Pemu.Client.Shell;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>As <see cref="waitforclick"/>, and walking presses Next: the walking detector is switched on for the wait.</summary>
public sealed class waitformovement : waitforclick
{
    public override void Begin()
    {
        var core = DataCore.GetCore();
        var pedometer = core?.GetComponent<Pedometer>();
        if (pedometer is not null) pedometer.Enabled = true;
        var panel = core?.GetComponent<ScriptSystemNewUI>();
        if (panel is not null) panel.WaitForMovement = true;
        base.Begin();
    }

    public override void OnFinish()
    {
        base.OnFinish();
        // Ended by the Next button (or a skip), the wait must not leave walking armed: a later walk would
        // otherwise press Next for whatever waits next.
        if (Panel is null) return;
        if (Panel.WaitForMovement)
        {
            Panel.WaitForMovement = false;
            var pedometer = Panel.GetComponent<Pedometer>();
            if (pedometer is not null) pedometer.Enabled = false;
        }
    }
}
