namespace Pemu.Client.Scene;

/// <summary>A flat ribbon along a polyline: a painted line on the floor, or a path. Built once when it starts.</summary>
public sealed class LineMarking : Behaviour
{
    public const string MeshName = "Generated Line Marking Mesh";

    /// <summary>The polyline in the object's local space.</summary>
    public Vector3[] Points = [];
    public float Width = 0.2f;
    public Vector3 EndFacing = new(1, 0, 0);
    public MeshFilter? Flt;
    public MeshRenderer? MR;
    public Mesh? M;

    protected override void Start()
    {
        Flt = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        MR = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        M = Flt.SharedMesh;
        if (M is null)
        {
            M = new Mesh { Name = MeshName };
            Flt.SharedMesh = M;
        }
        Generate(M, Points, Width);
    }

    /// <summary>
    /// Fills the mesh with the ribbon: a quad per segment, bridged to the next, <paramref name="width"/> wide and
    /// centred on the line; u runs across (0 left, 1 right), v along it in length units. Fewer than two points
    /// leave the mesh as it was.
    /// </summary>
    public static void Generate(Mesh mesh, IReadOnlyList<Vector3> points, float width)
    {
        if (points.Count < 2) return;
        float h = width / 2, s = 0;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (int j = 1; j < points.Count; j++)
        {
            var start = points[j - 1];
            var d = points[j] - start;
            float len = d.Length();
            var frame = Rotations.LookRotation(d, Vector3.UnitY);
            AddPair(start, 0);
            if (j > 1) Quad();
            AddPair(start, len);
            s += len;
            uv[^2] = new Vector2(0, s);
            uv[^1] = new Vector2(1, s);
            Quad();

            void AddPair(Vector3 origin, float along)
            {
                vertices.Add(origin + Vector3.Transform(new Vector3(-h, 0, along), frame));
                vertices.Add(origin + Vector3.Transform(new Vector3(h, 0, along), frame));
                uv.Add(new Vector2(0, s));
                uv.Add(new Vector2(1, s));
            }
        }
        mesh.Clear();
        mesh.Vertices = vertices.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        void Quad()
        {
            int n = vertices.Count;
            triangles.AddRange([n - 3, n - 4, n - 1, n - 2, n - 1, n - 4]);
        }
    }
}
