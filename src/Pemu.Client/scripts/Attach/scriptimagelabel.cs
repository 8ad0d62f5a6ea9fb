/*
 * Puts a textured plane beside a marker in two stages. Begin requests the picture, reuses or
 * creates the attachment record under Name, then places and sizes its panel with the renderer
 * switched off. OnUpdate polls the download on later updates and swaps in a textured, tinted
 * material once it succeeds. The step stays persistent meanwhile, and Cleanup removes the
 * attachment that Begin stored.
 */
namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>A downloaded picture on a flat panel beside a marker; hidden until the picture has arrived.</summary>
public sealed class scriptimagelabel : MarkerContentStep
{
    public string Image = "";
    public string Name = "Image";
    public string Target = "";
    /// <summary>
    /// Three comma-separated numbers for red, green and blue; empty or unusable text leaves
    /// TintColour as it is, white by default.
    /// </summary>
    public string Colour = "";
    public string Facing = "90,0,0";
    /// <summary>Width and height in hundredths of a document unit, when there is no <see cref="Rect"/>.</summary>
    public string Scale = "1,1";
    /// <summary>"x1,y1,x2,y2": two corners of the panel.</summary>
    public string Rect = "10,10,-10,-10";
    public string Stays = "false";
    /// <summary>
    /// Read only when Rect is empty; otherwise the midpoint of the rectangle is the offset.
    /// </summary>
    public string Offset = "90,0,0";

    public ScriptSystem2.ScriptResource? TextureResource;
    public SceneObject? ImageObject;
    public Vector3 OffsetAngle;
    public ScriptAddonAttach.Attachable? Attachment;
    public Color TintColour = Color.White;
    /// <summary>
    /// Set once the picture is on the panel, so later updates return at once instead of building
    /// another material.
    /// </summary>
    [StepInternal] public bool FinishedLoading;

    public override void Begin()
    {
        State = StepStyle.persistent;
        string marker = MarkerText(Target);
        var record = Reusable(Name);
        bool found = record is not null;
        TextureResource = Parent!.GetExternalResource(Image);

        Vector3 offset;
        float[]? corners = null;
        if (Rect.Length > 0)
        {
            corners = StrictNumbers(Rect, "The rectangle");
            if (corners.Length < 4) throw new FormatException($"The rectangle \"{Rect}\" needs four numbers (x1,y1,x2,y2).");
            // The panel is centred between the corners: "0,0,20,10" gives (10, 5, 0), and the
            // default rectangle gives zero.
            offset = new Vector3((corners[0] + corners[2]) / 2, (corners[1] + corners[3]) / 2, 0);
        }
        else offset = StrictVector(Offset, "The offset");
        var facing = StrictVector(Facing, "The facing");

        record ??= new ScriptAddonAttach.Attachable { Name = Name, Object = Primitive.Create(PrimitiveType.Plane) };
        var panel = record.Object;
        // A reused record can outlive its panel, so a dead one is replaced within the same record.
        if (!panel.IsAlive())
        {
            panel = Primitive.Create(PrimitiveType.Plane);
            Replace(record, panel);
        }
        record.Offset = offset * ScriptAddonAttach.WorldScale;
        // Without marker text a reused record keeps the marker it already has.
        if (marker.Length > 0) record.MarkerID = MarkerNumber(marker);

        panel!.Transform.Rotation = Quaternion.Identity;
        OffsetAngle = new Vector3(facing.X, facing.Y + 180, facing.Z);
        panel.Transform.LocalRotation = Rotations.Euler(OffsetAngle);
        panel.SetActive(true);
        // Absolute differences let the corners come in either order: "0,0,20,10" and "20,10,0,0"
        // both give 20 by 10.
        var size = corners is null ? ParseVector2(Scale) : new Vector2(MathF.Abs(corners[2] - corners[0]), MathF.Abs(corners[3] - corners[1]));
        float ws = ScriptAddonAttach.WorldScale;
        panel.Transform.LocalScale = new Vector3(size.X / 100 * ws, 1, size.Y / 100 * ws);

        record.RotationOffset = OffsetAngle;
        record.LockRotationToTag = true;
        record.ScriptSystem = Parent;
        // Only a newly made record is attached; a reused one is just updated in place.
        if (!found) ScriptAddonAttach.Attach(record);
        Attachment = record;
        ImageObject = panel;

        var n = Colour.Length == 0 ? null : Numbers(Colour, blankForm: false, 3, 3);
        if (n is not null) TintColour = new Color(n[0], n[1], n[2], 1);

        if (panel.GetComponent<MeshRenderer>() is { } renderer)
        {
            // The panel's own material: the primitives' shared one must not turn invisible with it.
            renderer.Material?.SetColor(Material.TintColor, new Color(1, 1, 1, 0));
            renderer.Enabled = false;
        }
    }

    public override void OnUpdate()
    {
        // A download that is pending, failed or absent leaves the panel hidden.
        if (FinishedLoading || TextureResource?.State != ScriptSystem2.ScriptResource.DownloadState.success) return;
        var picture = TextureResource.Texture;
        var renderer = ImageObject.IsAlive() ? ImageObject!.GetComponent<MeshRenderer>() : null;
        if (renderer is null || picture is null)
        {
            if (picture is null) Log.Error("Error: " + Image + " is not a picture that can be shown");
            Finished();
            return;
        }
        picture.WrapMode = TextureWrapMode.Clamp;
        var template = ScriptAddonAttach.Instance?.TextureMaterial;
        // Copying the template keeps this label's picture and tint out of the shared material.
        var material = template is null ? new Material(MaterialKind.Transparent, "Image label") : new Material(template);
        material.SetTexture("_MainTex", picture);
        material.SetColor(Material.TintColor, TintColour);
        renderer.Material = material;
        renderer.Enabled = true;
        FinishedLoading = true;
    }

    public override void Cleanup() => ScriptAddonAttach.Remove(Attachment);
}
