namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Shows a caption on the panel and waits for Next.</summary>
public class waitforclick : ScriptStep
{
    public string Caption = "";
    /// <summary>A true word shows the Next button.</summary>
    public string AllowNext = "True";
    /// <summary>A true word writes the big caption, else the small one.</summary>
    public string Big = "false";
    [StepInternal] public bool IEnabledIt;

    protected ScriptSystemNewUI? Panel;

    public override void Begin()
    {
        State = StepStyle.blocking;
        var panel = Panel = RequirePanel();
        panel.DismissProblem();
        panel.ActiveScript = Parent;
        if (Parent is not null) Parent.UI = panel;
        if (panel.UI is not null && !panel.UI.ActiveSelf)
        {
            panel.UI.SetActive(true);
            IEnabledIt = true;
        }
        if (BoolActive(Big)) panel.ShowBigText(Caption);
        else panel.ShowLittleText(Caption);
        panel.ReadyButton(true);
        panel.Next?.SetActive(BoolActive(AllowNext));
    }

    public override void OnUpdate()
    {
        if (Panel is null || !Panel.NextPressed) return;
        Panel.ReadyButton(false);
        Finished();
    }

    public override void OnFinish()
    {
        Panel?.HideLittleText();
        Panel?.HideBigText();
    }

    public override void Cleanup()
    {
        if (IEnabledIt) Panel?.UI?.SetActive(false);
    }
}
