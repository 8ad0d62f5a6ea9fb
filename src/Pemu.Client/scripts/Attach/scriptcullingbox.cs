namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>
/// A box on the procedure's marker drawn with the culling material, so that what lies behind the real object is
/// hidden; the marker's own culling plane is switched off meanwhile.
/// </summary>
public sealed class scriptcullingbox : ScriptStep
{
    /// <summary>"x1,y1,x2,y2,depth": two corners of the face and how deep the box goes.</summary>
    public string Dimensions = "-10,10,10,-10,20";
    public string Marker = "";

    public ScriptAddonAttach.Attachable? AttachObject;
    private int m_Marker;

    public override void Begin()
    {
        var parts = Dimensions.Split(',');
        float D(int i) => i < parts.Length && Inv.TryFloat(parts[i].Trim(), out float v) ? v : 0f;
        var a = new Vector3(D(0), D(1), 0);
        var b = new Vector3(D(2), D(3), D(4));
        var box = new Bounds(a, Vector3.Zero);
        box.Encapsulate(b);

        float ws = ScriptAddonAttach.WorldScale;
        var cube = Primitive.Create(PrimitiveType.Cube);
        cube.Name = "CullingBox";
        cube.Transform.LocalScale = new Vector3(D(2) - D(0), D(1) - D(3), D(4)) * ws / 12.5f;
        var service = ScriptAddonAttach.Instance;
        if (service.IsAlive() && service!.CullingMaterial is { } culling) cube.GetComponent<MeshRenderer>()!.SharedMaterial = culling;

        m_Marker = Parent?.MarkerID ?? 0;
        AttachObject = new ScriptAddonAttach.Attachable
        {
            MarkerID = m_Marker,
            Object = cube,
            Offset = box.Center * ws,
            RotationOffset = Vector3.Zero,
            LockRotationToTag = true,
            ScriptSystem = Parent,
            Name = "CullingBox",
        };
        ScriptAddonAttach.Attach(AttachObject);
        ScriptAddonAttach.ManualCulling(m_Marker);
        Finished();
    }

    public override void Cleanup()
    {
        if (AttachObject is null) return;
        ScriptAddonAttach.Remove(AttachObject);
        ScriptAddonAttach.AutoCulling(m_Marker);
        AttachObject = null;
    }
}
