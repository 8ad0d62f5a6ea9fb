namespace Pemu.Engine.Rendering;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh;

    /// <summary>The mesh; reading it gives this object its own copy the first time if the mesh is shared.</summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>Base of components that draw: enabled flag and materials. Reading <see cref="Materials"/> makes per-object instances named "X (Instance)".</summary>
public abstract class Renderer : Behaviour
{
    public Material?[] SharedMaterials = [];
    private bool m_Instanced;

    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set { if (SharedMaterials.Length == 0) SharedMaterials = [value]; else SharedMaterials[0] = value; m_Instanced = false; }
    }

    public Material?[] Materials
    {
        get
        {
            if (!m_Instanced)
            {
                for (int i = 0; i < SharedMaterials.Length; i++)
                    if (SharedMaterials[i] is { } m) SharedMaterials[i] = new Material(m) { Name = m.Name + " (Instance)" };
                m_Instanced = true;
            }
            return SharedMaterials;
        }
        set { SharedMaterials = value; m_Instanced = true; }
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set { if (SharedMaterials.Length == 0) SharedMaterials = [value]; else SharedMaterials[0] = value; m_Instanced = true; }
    }

    public Bounds Bounds => ComputeBounds();

    protected virtual Bounds ComputeBounds() => new(Transform.Position, System.Numerics.Vector3.Zero);
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    protected override Bounds ComputeBounds()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null) return new(Transform.Position, System.Numerics.Vector3.Zero);
        var b = mesh.Bounds;
        var m = Transform.LocalToWorldMatrix;
        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new System.Numerics.Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var w = System.Numerics.Vector3.Transform(corner, m);
            min = System.Numerics.Vector3.Min(min, w); max = System.Numerics.Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }
}
