namespace Pemu.Engine.Rendering;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh;
    private Mesh? m_Owned; // not copied by Instantiate: a copy makes its own instance

    /// <summary>The object's own mesh: reading it copies a shared mesh the first time ("X Instance"), so edits stay on this object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is not null && !ReferenceEquals(SharedMesh, m_Owned))
            {
                m_Owned = SharedMesh.Clone(SharedMesh.Name + " Instance");
                SharedMesh = m_Owned;
            }
            return SharedMesh;
        }
        set { SharedMesh = value; m_Owned = value; }
    }
}

/// <summary>Base of components that draw: enabled flag, layer of its object, materials. Reading <see cref="Materials"/> makes per-object instances named "X (Instance)".</summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_Enabled = new();

    static Renderer() => StaticResets.Register(() => { lock (s_Enabled) s_Enabled.Clear(); });

    public Material?[] SharedMaterials = [];
    private bool m_Instanced; // not copied by Instantiate: a copy makes its own instances

    /// <summary>Kept for the scene's settings; nothing casts or receives shadows.</summary>
    public bool CastShadows = true;
    public bool ReceiveShadows = true;

    /// <summary>Order among blended things of one render queue; higher draws later.</summary>
    public int SortingOrder;

    /// <summary>Every enabled renderer on an active object, in the order they became so.</summary>
    internal static List<Renderer> EnabledRenderers => s_Enabled;

    protected internal override void OnEnable() { lock (s_Enabled) s_Enabled.Add(this); }
    protected internal override void OnDisable() { lock (s_Enabled) s_Enabled.Remove(this); }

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
        set { SharedMaterials = value ?? []; m_Instanced = true; }
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set { if (SharedMaterials.Length == 0) SharedMaterials = [value]; else SharedMaterials[0] = value; m_Instanced = true; }
    }

    /// <summary>World-space box around what this renderer draws.</summary>
    public Bounds Bounds => ComputeBounds();

    protected virtual Bounds ComputeBounds() => new(Transform.Position, System.Numerics.Vector3.Zero);

    /// <summary>True when this renderer has something to draw this frame.</summary>
    internal virtual bool HasContent => true;
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    protected override Bounds ComputeBounds()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null) return new(Transform.Position, System.Numerics.Vector3.Zero);
        return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
    }

    internal override bool HasContent => GetComponent<MeshFilter>()?.SharedMesh is { VertexCount: > 0 };
}
