using Pemu.Client.Models;

namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>Downloads an FBX or OBJ model from the procedure's folder and keeps it on a marker until the procedure ends.</summary>
public sealed class scriptaddmesh : MarkerContentStep
{
    public string? File;
    public string Offset = "0,0,0";
    public string Rotation = "0,0,0";
    public string Scale = "1,1,1";
    /// <summary>Two corners "x,y,z x,y,z": the model fills the box between them.</summary>
    public string Rect = "";
    public string? Name;
    public string? Texture;
    public string? Color;
    /// <summary>"!" and a marker number; none means the procedure's marker.</summary>
    public string? Target;
    public string Transparent = "false";

    public ScriptSystem2.ScriptResource? SR, TextureResource;
    public SceneObject? theObject;
    public ScriptAddonAttach.Attachable? Attachment;
    public Vector3 VOffset;
    public Vector3 OffsetAngle;
    [StepInternal] public string MarkerSTR = "";
    [StepInternal] public bool Found;
    public Bounds RectBounds;

    public override void Begin()
    {
        if (File is null)
        {
            Log.Error("Error no file argument in script");
            Finished();
            return;
        }
        SR = Parent!.GetExternalResource(File);
        if (Texture is not null) TextureResource = Parent.GetExternalResource(Texture);
        MarkerSTR = MarkerText(Target);
        Attachment = Reusable(Name);
        Found = Attachment is not null;

        if (Rect.Length == 0) VOffset = ParseVector3(Offset) * ScriptAddonAttach.WorldScale;
        else
        {
            var corners = Rect.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var p = ParseVector3(corners.ElementAtOrDefault(0)) * ScriptAddonAttach.WorldScale / 10f;
            var q = ParseVector3(corners.ElementAtOrDefault(1)) * ScriptAddonAttach.WorldScale / 10f;
            RectBounds = new Bounds(Vector3.Zero, Vector3.Zero);
            RectBounds.Encapsulate(p);
            RectBounds.Encapsulate(q);
            VOffset = RectBounds.Center * 10f;
        }
        Attachment ??= new ScriptAddonAttach.Attachable { Name = string.IsNullOrEmpty(Name) ? "-" + MarkerSTR : Name };
    }

    public override void OnUpdate()
    {
        if (SR is null || State is StepStyle.stopped or StepStyle.finished) return;
        if (SR.State == ScriptSystem2.ScriptResource.DownloadState.failed || TextureResource?.State == ScriptSystem2.ScriptResource.DownloadState.failed)
        {
            Log.Error("Error: Problems loading mesh or texture " + File + " " + Texture);
            Finished();
            return;
        }
        if (SR.State != ScriptSystem2.ScriptResource.DownloadState.success) return;
        if (TextureResource is not null && TextureResource.State != ScriptSystem2.ScriptResource.DownloadState.success) return;
        Build();
        Finished();
    }

    private void Build()
    {
        var root = Load();
        if (root is null)
        {
            Log.Error("Failed to create mesh on script: " + Parent?.ScriptName);
            return;
        }
        try
        {
            SetUp(root);
        }
        catch (Exception ex)
        {
            Log.Error("Error: failed to create mesh: " + ex.Message + " / " + ex.StackTrace);
            // Nothing half made stays in the scene.
            bool listed = ScriptAddonAttach.Instance.IsAlive() && ScriptAddonAttach.Instance!.Attachables.Contains(Attachment!);
            if (!listed)
            {
                if (Attachment!.Object == root) Attachment.Object = null;
                EngineObject.Destroy(root);
            }
        }
    }

    /// <summary>The model by the file's extension, through the readers (which refuse damaged files).</summary>
    private SceneObject? Load()
    {
        string name = File!.ToLowerInvariant();
        int dot = name.LastIndexOf('.');
        string ext = dot < 0 ? "" : name[(dot + 1)..];
        try
        {
            return ext switch
            {
                "fbx" => FBXCreator.CreateFromBinary(new MemoryStream(SR!.Bytes, writable: false), false, File),
                "obj" => OBJCreator.CreateFromUtf8(SR!.Bytes, "AssetInfo", false, File),
                _ => null,
            };
        }
        catch (Exception ex)
        {
            Log.Error("Unable to load 3D model due to exception - " + ex.Message + " / " + ex.StackTrace);
            return null;
        }
    }

    private void SetUp(SceneObject root)
    {
        var renderer = root.GetComponent<MeshRenderer>() ?? root.AddComponent<MeshRenderer>();
        var material = ContentMaterial(Transparent);
        if (Texture is not null)
        {
            var picture = TextureResource!.Texture
                ?? throw new InvalidDataException($"the texture {Texture} is not a picture that can be read");
            material.SetTexture("_MainTex", picture);
        }
        if (Color is not null) material.SetColor("_Color", Numbers(Color, blankForm: false, 3, 4) is null ? Pemu.Engine.Color.White : ParseColour(Color));
        renderer.SharedMaterial = material;
        root.AddComponent<ScriptedObject>();
        if (!string.IsNullOrEmpty(Name)) root.Name = Name;

        theObject = root;
        var record = Attachment!;
        if (Found) Replace(record, root);
        else record.Object = root;
        record.Offset = VOffset;
        if (MarkerSTR.Length > 0) record.MarkerID = MarkerNumber(MarkerSTR);
        root.Transform.Rotation = Quaternion.Identity;
        OffsetAngle = ParseVector3(Rotation);
        root.Transform.LocalRotation = Rotations.Euler(OffsetAngle);
        root.SetActive(true);
        var size = Rect.Length == 0 ? ParseVector3(Scale) : RectBounds.Size;
        root.Transform.LocalScale = size * ScriptAddonAttach.WorldScale;
        record.RotationOffset = OffsetAngle;
        record.LockRotationToTag = true;
        record.ScriptSystem = Parent;
        if (!Found) ScriptAddonAttach.Attach(record);
    }

    public override void Cleanup() => ScriptAddonAttach.Remove(Attachment);
}
