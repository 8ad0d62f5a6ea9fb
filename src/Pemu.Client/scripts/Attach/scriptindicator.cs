using Pemu.Engine.Ui;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>A text label beside a marker, made from a packaged label template, that always faces the camera.</summary>
public sealed class scriptindicator : MarkerContentStep
{
    /// <summary>Where the label templates are packaged.</summary>
    public const string TemplateFolder = "ScriptSystem/Indicators/2D/";

    public string Target = "";
    public string Text = "HERE";
    public string Offset = "1,0,0";
    public string Facing = "-1,0,0";
    public string Scale = "1";
    /// <summary>"Small Top 2D", "Small Mid 2D", "Speech Mid" or "Large 2D" (spaces and case do not matter).</summary>
    public string Style = "Large 2D";
    public string Colour = "0,1,0";
    public string LockToCamera = "1";
    public string Name = "";

    public Vector3 OffsetAngle;
    public ScriptAddonAttach.Attachable? Attachment;
    public Camera? LockCam;
    public SceneObject? ActiveLabel;

    /// <summary>The template a style selects.</summary>
    public static string TemplateName(string style) => style.ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal) switch
    {
        "smalltop2d" => "SmallIndicatorTop",
        "smallmid2d" => "SmallIndicatorMid",
        "speechmid" => "BubbleIndicatorBottom",
        _ => "LargeIndicator",
    };

    public override void Begin()
    {
        State = StepStyle.persistent;
        string marker = MarkerText(Target);
        var record = Reusable(Name);
        bool found = record is not null;
        var offset = StrictVector(Offset, "The offset");
        var facing = StrictVector(Facing, "The facing");

        SceneObject? label = record?.Object;
        if (!label.IsAlive())
        {
            var template = Resources.Load<SceneObject>(TemplateFolder + TemplateName(Style));
            if (template is null)
            {
                Log.Error("Indicator object not found - please check your Resources folder");
                Finished();
                return;
            }
            label = EngineObject.Instantiate(template);
            if (found) Replace(record!, label);
        }
        record ??= new ScriptAddonAttach.Attachable { Name = Name };
        record.Object = label;
        record.Offset = offset * ScriptAddonAttach.WorldScale;
        if (marker.Length > 0) record.MarkerID = MarkerNumber(marker);

        label!.Transform.Rotation = Quaternion.Identity;
        OffsetAngle = facing;
        label.Transform.LocalRotation = Rotations.Euler(OffsetAngle);
        label.SetActive(true);
        float scale = Inv.TryFloat(Scale, out float s) ? s : 1f;
        label.Transform.LocalScale = new Vector3(scale);

        record.ScriptSystem = Parent;
        if (!found) ScriptAddonAttach.Attach(record);

        if (label.GetComponentInChildren<Pemu.Engine.Ui.Text>(includeInactive: true) is { } text) text.Value = Text;
        ActiveLabel = label;
        // A colour that is not three numbers leaves the template's own.
        if (Numbers(Colour, blankForm: false, 3, 3) is { } c)
            foreach (var image in label.GetComponentsInChildren<Image>(includeInactive: true))
                if (image.SceneObject.Name == "Foreground") image.Color = new Color(c[0], c[1], c[2], 1);

        LockCam = Camera.Main;
        Attachment = record;
        OnUpdate();
    }

    /// <summary>Turns the label's face to the camera (whatever <see cref="LockToCamera"/> says).</summary>
    public override void OnUpdate()
    {
        if (!LockCam.IsAlive() || !ActiveLabel.IsAlive()) return;
        var t = ActiveLabel!.Transform;
        t.LookAt(LockCam!.Transform.Position, LockCam.Transform.Up);
        t.Rotate(new Vector3(0, 180, 0));
        t.Rotate(OffsetAngle);
    }

    public override void Cleanup()
    {
        ScriptAddonAttach.Remove(Attachment);
        ActiveLabel = null;
    }
}
