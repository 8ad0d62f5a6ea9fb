using Pemu.Client.Shell;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Shows a standing caption for the rest of the procedure.</summary>
public sealed class comment : ScriptStep
{
    public string Text = "";
    [StepInternal] public ScriptSystemNewUI? UI;

    public override void Begin()
    {
        UI = RequirePanel();
        UI.DismissProblem();
        UI.SetCaption(Text);
        UI.UI?.SetActive(true);
        State = StepStyle.persistent;
    }

    public override void Cleanup()
    {
        var panel = DataCore.Get<ScriptSystemNewUI>();
        panel?.UI?.SetActive(false);
        Finished();
    }
}
