using System.Numerics;

namespace Pemu.Engine.Rendering;

public enum DrawItemKind { Mesh, Text, Particles }

/// <summary>One thing a camera draws: a renderer's sub-mesh with its material, or its text or particles.</summary>
public struct DrawItem
{
    public Renderer Renderer;
    public DrawItemKind Kind;
    public Mesh? Mesh;
    public int SubMesh;
    public Material Material;
    /// <summary>The renderer's local-to-world matrix (row vectors).</summary>
    public Matrix4x4 World;
    /// <summary>Distance in front of the camera of the bounds' centre.</summary>
    public float Depth;
    public int Queue;
    /// <summary>The object's matrix mirrors (negative scale), so its front faces turn round.</summary>
    public bool Mirrored;
    /// <summary>The screen rectangle (pixels, origin bottom-left) of the bounds, clipped to the camera's pixel rectangle.</summary>
    public Rect ScreenRect;
}

/// <summary>
/// What one camera draws, in order: renderers on its culling mask whose bounds meet its view, opaque ones by
/// render queue (occluders first), then blended ones far to near. The window and the headless recorder draw the same list.
/// </summary>
public sealed class CameraDrawList
{
    private readonly List<DrawItem> m_Items = new(256);
    private readonly List<Renderer> m_Renderers = new(256);
    private static readonly Comparison<DrawItem> s_Order = Compare;

    public List<DrawItem> Items => m_Items;

    /// <summary>Fills the list for the camera; reuses its buffers, so a steady scene allocates nothing.</summary>
    public void Build(Camera camera)
    {
        m_Items.Clear();
        m_Renderers.Clear();
        var all = Renderer.EnabledRenderers;
        lock (all) m_Renderers.AddRange(all);
        var view = camera.WorldToCameraMatrix;
        var viewProj = view * camera.ProjectionMatrix;
        var rect = camera.PixelRect;
        foreach (var r in m_Renderers)
        {
            if (!r.IsActiveAndEnabled || !camera.Sees(r.SceneObject.Layer) || !r.HasContent) continue;
            var bounds = r.Bounds;
            if (!Visible(bounds, viewProj)) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var centre = Vector4.Transform(new Vector4(bounds.Center, 1), view);
            var item = new DrawItem
            {
                Renderer = r,
                World = world,
                Depth = -centre.Z,
                Mirrored = world.GetDeterminant() < 0,
                ScreenRect = ScreenRect(bounds, viewProj, rect),
            };
            switch (r)
            {
                case MeshRenderer:
                {
                    var mesh = r.GetComponent<MeshFilter>()!.SharedMesh!;
                    item.Kind = DrawItemKind.Mesh;
                    item.Mesh = mesh;
                    for (int s = 0; s < mesh.SubMeshCount; s++)
                    {
                        if (mesh.GetTriangles(s).Length == 0) continue;
                        item.SubMesh = s;
                        item.Material = MaterialFor(r, s);
                        item.Queue = item.Material.RenderQueue;
                        m_Items.Add(item);
                    }
                    break;
                }
                case TextMesh:
                    item.Kind = DrawItemKind.Text;
                    item.Material = MaterialFor(r, 0);
                    item.Queue = Math.Max(item.Material.RenderQueue, Material.TransparentQueue);
                    m_Items.Add(item);
                    break;
                case ParticleSystemRenderer:
                    item.Kind = DrawItemKind.Particles;
                    item.Material = MaterialFor(r, 0);
                    item.Queue = Math.Max(item.Material.RenderQueue, Material.TransparentQueue);
                    m_Items.Add(item);
                    break;
            }
        }
        m_Items.Sort(s_Order);
    }

    /// <summary>Sub-mesh n draws with material n, or the last one; a renderer without materials draws with the default material.</summary>
    private static Material MaterialFor(Renderer r, int subMesh)
    {
        var mats = r.SharedMaterials;
        if (mats.Length == 0) return r is TextMesh ? TextDefault : Primitive.DefaultMaterial;
        return mats[Math.Min(subMesh, mats.Length - 1)] ?? Primitive.DefaultMaterial;
    }

    private static Material? s_TextDefault;
    private static Material TextDefault => s_TextDefault ??= new Material(MaterialKind.Transparent, "Font Material");

    private static int Compare(DrawItem a, DrawItem b)
    {
        int q = a.Queue.CompareTo(b.Queue);
        if (q != 0) return q;
        bool blended = a.Queue >= Material.TransparentQueue;
        if (blended)
        {
            int so = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (so != 0) return so;
            int d = b.Depth.CompareTo(a.Depth); // far first
            if (d != 0) return d;
        }
        int id = a.Renderer.InstanceId.CompareTo(b.Renderer.InstanceId);
        return id != 0 ? id : a.SubMesh.CompareTo(b.SubMesh);
    }

    /// <summary>False only when every corner of the box lies beyond one side of the view volume.</summary>
    public static bool Visible(Bounds b, in Matrix4x4 viewProj)
    {
        int outside = 0x3F;
        for (int i = 0; i < 8; i++)
        {
            var c = Corner(b, i);
            var p = Vector4.Transform(new Vector4(c, 1), viewProj);
            int o = 0;
            if (p.X < -p.W) o |= 1;
            if (p.X > p.W) o |= 2;
            if (p.Y < -p.W) o |= 4;
            if (p.Y > p.W) o |= 8;
            if (p.Z < -p.W) o |= 16;
            if (p.Z > p.W) o |= 32;
            outside &= o;
            if (outside == 0) return true;
        }
        return outside == 0;
    }

    private static Vector3 Corner(Bounds b, int i)
        => new((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);

    /// <summary>The pixel rectangle the box covers, clipped to the camera's; the whole camera rectangle when part of the box is behind the eye.</summary>
    public static Rect ScreenRect(Bounds b, in Matrix4x4 viewProj, Rect pixelRect)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = Vector4.Transform(new Vector4(Corner(b, i), 1), viewProj);
            if (p.W <= 1e-6f) return pixelRect;
            float x = pixelRect.X + (p.X / p.W + 1) * 0.5f * pixelRect.Width;
            float y = pixelRect.Y + (p.Y / p.W + 1) * 0.5f * pixelRect.Height;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        minX = MathF.Max(minX, pixelRect.X); minY = MathF.Max(minY, pixelRect.Y);
        maxX = MathF.Min(maxX, pixelRect.XMax); maxY = MathF.Min(maxY, pixelRect.YMax);
        return maxX <= minX || maxY <= minY ? new Rect(minX, minY, 0, 0) : Rect.MinMax(minX, minY, maxX, maxY);
    }
}
