namespace Pemu.Client.Models;

/// <summary>One mesh of an FBX file: positions in engine axes, polygons, UV sets, transform, name and parent.</summary>
public sealed class FBXMesh
{
    public List<Vertex> Vertices = new();
    public List<Face> Faces = new();
    /// <summary>Normals per polygon corner when the file gives them directly; the engine mesh computes its own.</summary>
    public List<Vertex> Normals = new();
    /// <summary>First UV set, one entry per polygon corner in corner order.</summary>
    public List<UV> UVs = new();
    public List<UV> SecondaryUVs = new();
    public Vertex? Translation;
    public Vertex? Scale;
    /// <summary>Local rotation as engine Euler angles in degrees (z, then x, then y).</summary>
    public Vertex? Rotation;
    public string Name = "";
    public string GeometryID = "";
    public string ModelID = "";
    public FBXMesh? Parent;
    public MappingMode NormalMapping = MappingMode.ByPolygonVertex;
    public MappingMode UVMapping = MappingMode.ByPolygonVertex;

    /// <summary>Number of polygon corners over all faces.</summary>
    public int CornerCount { get { int n = 0; foreach (var f in Faces) n += f.Verticies.Length; return n; } }

    public sealed class Vertex
    {
        public float x, y, z;
        public Vertex() { }
        public Vertex(float a, float b, float c) { x = a; y = b; z = c; }
        public Vector3 ToVec3() => new(x, y, z);
        public override string ToString() => $"({Inv.F(x)}, {Inv.F(y)}, {Inv.F(z)})";
    }

    public struct UV
    {
        public float u, v;
        public UV(float u, float v) { this.u = u; this.v = v; }
    }

    public sealed class Face
    {
        public int[] Verticies;
        public bool Smooth = true;
        public Face(int[] corners) { Verticies = corners; }
    }

    public enum MappingMode { ByVertex = 0, ByPolygonVertex = 1 }
}
