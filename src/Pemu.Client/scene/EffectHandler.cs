using Pemu.Engine.Ui;

namespace Pemu.Client.Scene;

/// <summary>
/// A label that follows a tracked object, shows and hides with that object's renderer, disappears beyond a
/// viewing distance, and carries an <see cref="Identity"/> so the interfaces can name it.
/// </summary>
public sealed class EffectHandler : Behaviour
{
    /// <summary>Asset identifier of the identity a label gives itself.</summary>
    public const int LabelPEMUID = -2;

    public SceneObject? TrackTarget;
    /// <summary>Position relative to the target.</summary>
    public Vector3 LocalOffset;
    /// <summary>Direction whose look rotation gives <see cref="Angle"/>.</summary>
    public Vector3 Offset;
    public Vector3 Angle;
    /// <summary>Extra rotation in local space; its z also counter-rotates the text.</summary>
    public Vector3 LocalAngle;
    public bool TrackOffset = true;
    public bool TrackAngle = true;
    /// <summary>Leave the label's rotation alone (something else faces it to the camera).</summary>
    public bool TrackCamera = true;
    public Text? Text;
    public Identity? ID;
    public new string Name = "";
    public Vector3 BaseTextRotation;
    public float VisibilityRange = 100f;
    public SceneObject? Background, Foreground, TextObject;
    public MeshRenderer? RefRenderer;
    public bool WasEnabled = true;

    /// <summary>Binds the label to <see cref="TrackTarget"/>; the scene or its builder calls it.</summary>
    public void Initialize()
    {
        if (!TrackTarget.IsAlive()) return;
        var target = TrackTarget!;
        if (string.IsNullOrEmpty(Name)) Name = target.Name;
        Transform.Position = target.Transform.Position;
        if (ID is null)
        {
            ID = SceneObject.AddComponent<Identity>();
            ID.Name = Name;
            ID.PEMUID = LabelPEMUID;
        }
        RefRenderer = target.GetComponentInChildren<MeshRenderer>();
        Text ??= GetComponentInChildren<Text>();
        if (Text is not null) BaseTextRotation = Rotations.ToEuler(Text.Transform.LocalRotation);
        Angle = Rotations.ToEuler(Rotations.LookRotation(Offset, Vector3.UnitY));
    }

    protected override void Update()
    {
        if (RefRenderer.IsAlive())
        {
            bool on = RefRenderer!.Enabled;
            if (on != WasEnabled) ShowParts(on);
        }
        if (!TrackTarget.IsAlive()) return;
        var target = TrackTarget!.Transform;

        var cam = Camera.Main;
        bool inRange = cam is null || Vector3.Distance(Transform.Position, cam.Transform.Position) <= VisibilityRange;
        Background?.SetActive(inRange);
        Foreground?.SetActive(inRange);
        TextObject?.SetActive(inRange);

        if (TrackOffset) Transform.Position = target.Position + LocalOffset;
        else LocalOffset = Transform.Position - target.Position;

        if (!TrackAngle) return;
        if (!TrackCamera)
        {
            Transform.Rotation = Rotations.Euler(Angle);
            Transform.Rotate(LocalAngle);
        }
        if (Text is not null) Text.Transform.LocalRotation = Rotations.Euler(BaseTextRotation.X, BaseTextRotation.Y, -LocalAngle.Z);
    }

    /// <summary>Switches the label's renderers, then its canvases, with the target's renderer.</summary>
    private void ShowParts(bool on)
    {
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)) r.Enabled = on;
        foreach (var c in SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true)) c.Enabled = on;
        WasEnabled = on;
    }
}
