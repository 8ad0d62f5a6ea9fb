namespace Pemu.Client.Models;

/// <summary>Reads the SVG file <see cref="FileName"/> onto its own object when it starts.</summary>
public sealed class SVGToMesh : Behaviour
{
    public string FileName = "";
    public Material? Mat;

    protected override void Start()
    {
        try
        {
            SVGMesh.FromText(SceneObject, File.ReadAllText(FileName), FileName);
        }
        catch (Exception ex) when (ex is ModelFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("SVG load failed: " + ex.Message);
            return;
        }
        var r = SceneObject.GetComponent<MeshRenderer>();
        if (r is not null) r.SharedMaterial = Mat;
    }
}
