using Pemu.Client.Scripts;
using Pemu.Client.Shell;

namespace Pemu.Client.Tests.Scripts;

#pragma warning disable CS8981 // step classes carry their element names

/// <summary>A step with one field of every kind a document can set, and some it cannot.</summary>
public sealed class probestep : ScriptStep
{
    public string Target = "";
    public float Timing = 0.5f;
    public double Precise = 0.25;
    public int Count = 7;
    public bool Flag;
    public Vector3 Offset = Vector3.One;
    public bool Persistent;
    public bool Blocking;
    [StepInternal] public float Secret = 3f;
}

/// <summary>
/// A step that records each call in <see cref="Trace"/> as "Id.Operation". Mode: finish (ends in Begin), run,
/// block, persist, failbegin, failupdate, failfinish. Running and blocking steps end after Frames updates
/// (0: never) or when skipped.
/// </summary>
public sealed class tracestep : ScriptStep
{
    public static readonly List<string> Trace = new();

    public string Id = "";
    public string Mode = "finish";
    public int Frames;
    private int m_Updates;

    private void Note(string what) => Trace.Add(Id + "." + what);

    public override void Begin()
    {
        Note("Begin");
        switch (Mode)
        {
            case "finish": Finished(); break;
            case "block": State = StepStyle.blocking; break;
            case "persist": State = StepStyle.persistent; break;
            case "failbegin": throw new InvalidOperationException("boom in " + Id);
        }
    }

    public override void OnUpdate()
    {
        Note("Update");
        if (Mode == "failupdate") throw new InvalidOperationException("update failed in " + Id);
        if (Frames > 0 && ++m_Updates >= Frames) Finished();
    }

    public override void Skip()
    {
        Note("Skip");
        if (Mode is "run" or "block") Finished();
    }

    public override void OnFinish()
    {
        Note("Finish");
        if (Mode == "failfinish") throw new InvalidOperationException("cannot finish " + Id);
    }

    public override void Cleanup() => Note("Cleanup");
}

/// <summary>Registers the test steps once.</summary>
public static class TestSteps
{
    static TestSteps()
    {
        ScriptStepTypes.Register(typeof(probestep));
        ScriptStepTypes.Register(typeof(tracestep));
    }

    public static void Ensure() => tracestep.Trace.Clear();
}

/// <summary>A DataCore object carrying the caption panel and walking detection, as the application scene builds it.</summary>
public sealed class PanelFixture
{
    public SceneObject Core { get; }
    public ScriptSystemNewUI Panel { get; }
    public Pedometer Pedometer { get; }
    /// <summary>The yes/no pop-up Cancel asks through.</summary>
    public PopupConfirm Confirm { get; }

    public PanelFixture()
    {
        Core = new SceneObject("DataCore");
        Panel = Core.AddComponent<ScriptSystemNewUI>();
        var ui = new SceneObject("Script Panel", Core.Transform);
        Panel.UI = ui;
        Panel.Caption = new SceneObject("Caption", ui.Transform, ui: true).AddComponent<Pemu.Engine.Ui.Text>();
        Panel.BigCaption = new SceneObject("Big Caption", ui.Transform, ui: true).AddComponent<Pemu.Engine.Ui.Text>();
        Panel.Next = new SceneObject("Next", ui.Transform);
        Panel.Cancel = new SceneObject("Cancel", ui.Transform);
        ui.SetActive(false);
        Pedometer = Core.AddComponent<Pedometer>();
        Pedometer.Enabled = false;
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Pemu.Engine.Ui.Canvas>();
        var dialog = new SceneObject("Confirm", canvas.Transform, ui: true);
        Confirm = dialog.AddComponent<PopupConfirm>();
        Confirm.Panel = new SceneObject("Panel", dialog.Transform, ui: true);
        new SceneObject("Heading", dialog.Transform, ui: true).AddComponent<Pemu.Engine.Ui.Text>();
        dialog.SetActive(false);
        Panel.POC = Confirm;
    }

    public bool PanelShown => Panel.UI!.ActiveSelf;
    public bool NextShown => Panel.Next!.ActiveSelf;
    public bool Asking => Confirm.SceneObject.ActiveSelf;
    public string Question => Confirm.SceneObject.FindDeep("Heading")!.GetComponent<Pemu.Engine.Ui.Text>()!.Value;
}
