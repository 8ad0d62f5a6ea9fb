using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Pemu.Bench.Models;

/// <summary>
/// The large model files of the model benches, made here rather than kept in the repository: a torus of quads
/// (positions, a normal per corner, UVs with a seam) written as binary FBX the way modelling tools write it, as OBJ
/// and as ASCII PLY, plus the hostile files that once froze the readers.
/// </summary>
public static class BenchMeshes
{
    // Bump when the files change, so old copies are made again.
    private const string Generation = "g1";

    public static string Dir
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("PEMU_BENCH_MODELS") ?? Path.Combine(Path.GetTempPath(), "pemu-bench-models");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>The file <paramref name="name"/> in the bench folder, made by <paramref name="make"/> when missing.</summary>
    public static string Ensure(string name, Action<string> make)
    {
        var path = Path.Combine(Dir, Generation + "-" + name);
        if (File.Exists(path)) return path;
        Console.Error.WriteLine($"making {path} ...");
        var tmp = path + ".part";
        make(tmp);
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    /// <summary>A torus of <paramref name="u"/> × <paramref name="v"/> quads (2uv triangles).</summary>
    public sealed class Torus
    {
        public readonly int U, V;
        public Torus(int u, int v) { U = u; V = v; }
        public int Positions => U * V;
        public int Quads => U * V;
        public int Index(int i, int j) => (i % U) * V + (j % V);

        public (double X, double Y, double Z) Position(int k)
        {
            int i = k / V, j = k % V;
            double a = 2 * Math.PI * i / U, b = 2 * Math.PI * j / V;
            // A little ripple so the numbers are not all alike, as in a sculpted model.
            double r = 0.5 + 0.02 * Math.Sin(7 * a + 3 * b);
            return ((2 + r * Math.Cos(b)) * Math.Cos(a), (2 + r * Math.Cos(b)) * Math.Sin(a), r * Math.Sin(b));
        }

        /// <summary>The flat normal of quad (i, j).</summary>
        public (double X, double Y, double Z) QuadNormal(int i, int j)
        {
            var p0 = Position(Index(i, j)); var p1 = Position(Index(i + 1, j)); var p2 = Position(Index(i + 1, j + 1));
            double ax = p1.X - p0.X, ay = p1.Y - p0.Y, az = p1.Z - p0.Z, bx = p2.X - p0.X, by = p2.Y - p0.Y, bz = p2.Z - p0.Z;
            double nx = ay * bz - az * by, ny = az * bx - ax * bz, nz = ax * by - ay * bx;
            double l = Math.Sqrt(nx * nx + ny * ny + nz * nz);
            return l > 0 ? (nx / l, ny / l, nz / l) : (0, 0, 1);
        }

        /// <summary>The four corners of quad (i, j): position index and UV-grid index ((U+1) × (V+1) UVs).</summary>
        public void Quad(int i, int j, Span<int> pos, Span<int> uv)
        {
            pos[0] = Index(i, j); pos[1] = Index(i + 1, j); pos[2] = Index(i + 1, j + 1); pos[3] = Index(i, j + 1);
            uv[0] = i * (V + 1) + j; uv[1] = (i + 1) * (V + 1) + j; uv[2] = (i + 1) * (V + 1) + j + 1; uv[3] = i * (V + 1) + j + 1;
        }
    }

    private static string F(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    public static void WriteObj(Torus t, string path)
    {
        using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20) { NewLine = "\n" };
        w.WriteLine("# bench torus");
        w.WriteLine("o Torus");
        for (int k = 0; k < t.Positions; k++) { var p = t.Position(k); w.WriteLine($"v {F(p.X)} {F(p.Y)} {F(p.Z)}"); }
        for (int i = 0; i <= t.U; i++) for (int j = 0; j <= t.V; j++) w.WriteLine($"vt {F((double)i / t.U)} {F((double)j / t.V)}");
        for (int i = 0; i < t.U; i++) for (int j = 0; j < t.V; j++) { var n = t.QuadNormal(i, j); w.WriteLine($"vn {F(n.X)} {F(n.Y)} {F(n.Z)}"); }
        w.WriteLine("s 0");
        Span<int> pos = stackalloc int[4]; Span<int> uv = stackalloc int[4];
        var sb = new StringBuilder();
        for (int i = 0; i < t.U; i++)
            for (int j = 0; j < t.V; j++)
            {
                t.Quad(i, j, pos, uv);
                int n = i * t.V + j + 1;
                sb.Clear().Append('f');
                for (int c = 0; c < 4; c++) sb.Append(' ').Append(pos[c] + 1).Append('/').Append(uv[c] + 1).Append('/').Append(n);
                w.WriteLine(sb);
            }
    }

    /// <summary>Triangles only, a vertex per position with its smooth normal and UV, as converters write PLY.</summary>
    public static void WritePly(Torus t, string path)
    {
        using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20) { NewLine = "\n" };
        w.WriteLine("ply"); w.WriteLine("format ascii 1.0"); w.WriteLine("comment bench torus");
        w.WriteLine($"element vertex {t.Positions}");
        foreach (var p in new[] { "x", "y", "z", "nx", "ny", "nz", "s", "t" }) w.WriteLine($"property float {p}");
        w.WriteLine($"element face {2 * t.Quads}");
        w.WriteLine("property list uchar int vertex_indices");
        w.WriteLine("end_header");
        for (int k = 0; k < t.Positions; k++)
        {
            var p = t.Position(k);
            int i = k / t.V, j = k % t.V;
            double a = 2 * Math.PI * i / t.U, b = 2 * Math.PI * j / t.V;
            w.WriteLine($"{F(p.X)} {F(p.Y)} {F(p.Z)} {F(Math.Cos(b) * Math.Cos(a))} {F(Math.Cos(b) * Math.Sin(a))} {F(Math.Sin(b))} {F((double)i / t.U)} {F((double)j / t.V)}");
        }
        Span<int> pos = stackalloc int[4]; Span<int> uv = stackalloc int[4];
        for (int i = 0; i < t.U; i++)
            for (int j = 0; j < t.V; j++)
            {
                t.Quad(i, j, pos, uv);
                w.WriteLine($"3 {pos[0]} {pos[1]} {pos[2]}");
                w.WriteLine($"3 {pos[0]} {pos[2]} {pos[3]}");
            }
    }

    public static void WriteFbx(Torus t, string path)
    {
        var v = new double[3 * t.Positions];
        for (int k = 0; k < t.Positions; k++) { var p = t.Position(k); v[3 * k] = p.X; v[3 * k + 1] = p.Y; v[3 * k + 2] = p.Z; }
        int corners = 4 * t.Quads;
        var index = new int[corners];
        var normals = new double[3 * corners];
        var uvIndex = new int[corners];
        var uvs = new double[2 * (t.U + 1) * (t.V + 1)];
        for (int i = 0; i <= t.U; i++) for (int j = 0; j <= t.V; j++) { int q = i * (t.V + 1) + j; uvs[2 * q] = (double)i / t.U; uvs[2 * q + 1] = (double)j / t.V; }
        Span<int> pos = stackalloc int[4]; Span<int> uv = stackalloc int[4];
        int c0 = 0;
        for (int i = 0; i < t.U; i++)
            for (int j = 0; j < t.V; j++)
            {
                t.Quad(i, j, pos, uv);
                var n = t.QuadNormal(i, j);
                for (int c = 0; c < 4; c++, c0++)
                {
                    index[c0] = c == 3 ? ~pos[c] : pos[c];
                    uvIndex[c0] = uv[c];
                    normals[3 * c0] = n.X; normals[3 * c0 + 1] = n.Y; normals[3 * c0 + 2] = n.Z;
                }
            }
        var w = new Fbx();
        w.Record("FBXHeaderExtension", [], () => { w.Record("FBXHeaderVersion", [1003]); w.Record("FBXVersion", [7400]); });
        w.Record("Objects", [], () =>
        {
            w.Record("Geometry", [1001L, "Torus\0\u0001Geometry", "Mesh"], () =>
            {
                w.Record("Vertices", [new Fbx.Packed(v)]);
                w.Record("PolygonVertexIndex", [new Fbx.Packed(index)]);
                w.Record("GeometryVersion", [124]);
                w.Record("LayerElementNormal", [0], () =>
                {
                    w.Record("Version", [101]); w.Record("Name", [""]);
                    w.Record("MappingInformationType", ["ByPolygonVertex"]); w.Record("ReferenceInformationType", ["Direct"]);
                    w.Record("Normals", [new Fbx.Packed(normals)]);
                });
                w.Record("LayerElementUV", [0], () =>
                {
                    w.Record("Version", [101]); w.Record("Name", ["UVMap"]);
                    w.Record("MappingInformationType", ["ByPolygonVertex"]); w.Record("ReferenceInformationType", ["IndexToDirect"]);
                    w.Record("UV", [new Fbx.Packed(uvs)]);
                    w.Record("UVIndex", [new Fbx.Packed(uvIndex)]);
                });
                // The layer that names the normal and UV elements, as modelling tools write it; readers that go by
                // it (assimp does) skip elements no layer names.
                w.Record("Layer", [0], () =>
                {
                    w.Record("Version", [100]);
                    w.Record("LayerElement", [], () => { w.Record("Type", ["LayerElementNormal"]); w.Record("TypedIndex", [0]); });
                    w.Record("LayerElement", [], () => { w.Record("Type", ["LayerElementUV"]); w.Record("TypedIndex", [0]); });
                });
            });
            w.Record("Model", [2001L, "Torus\0\u0001Model", "Mesh"], () =>
            {
                w.Record("Version", [232]);
                w.Record("Properties70", [], () =>
                {
                    w.Record("P", ["Lcl Translation", "Lcl Translation", "", "A", 0.0, 0.0, 0.0]);
                    w.Record("P", ["Lcl Scaling", "Lcl Scaling", "", "A", 1.0, 1.0, 1.0]);
                });
            });
        });
        w.Record("Connections", [], () => { w.Record("C", ["OO", 1001L, 2001L]); w.Record("C", ["OO", 2001L, 0L]); });
        File.WriteAllBytes(path, w.Finish());
    }

    /// <summary>A deflate bomb: geometries whose position arrays inflate to <paramref name="totalBytes"/> together.</summary>
    public static void WriteFbxBomb(string path, long totalBytes, int arrays)
    {
        long each = totalBytes / arrays / 8 * 8;
        var zeros = new MemoryStream();
        using (var z = new ZLibStream(zeros, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            for (long left = each; left > 0; left -= block.Length) z.Write(block, 0, (int)Math.Min(block.Length, left));
        }
        var packed = zeros.ToArray();
        var w = new Fbx();
        w.Record("Objects", [], () =>
        {
            for (int i = 0; i < arrays; i++)
                w.Record("Geometry", [1000L + i, "Bomb\0\u0001Geometry", "Mesh"], () =>
                {
                    w.Record("Vertices", [new Fbx.RawPacked('d', (int)(each / 8), packed)]);
                    w.Record("PolygonVertexIndex", [new[] { 0, 1, -3 }]);
                });
        });
        File.WriteAllBytes(path, w.Finish());
    }

    /// <summary>One polygon of <paramref name="n"/> corners (a crown: every other corner reflex).</summary>
    public static (double X, double Y)[] Crown(int n) => Enumerable.Range(0, n).Select(i =>
    {
        double a = i * 2 * Math.PI / n, r = i % 2 == 0 ? 10 : 9;
        return (r * Math.Cos(a), r * Math.Sin(a));
    }).ToArray();

    public static void WriteFbxPolygon(string path, int n)
    {
        var pts = Crown(n);
        var v = pts.SelectMany(p => new[] { p.X, p.Y, 0.0 }).ToArray();
        var idx = Enumerable.Range(0, n).Select(i => i == n - 1 ? ~i : i).ToArray();
        var w = new Fbx();
        w.Record("Objects", [], () => w.Record("Geometry", [1L, "Crown\0\u0001Geometry", "Mesh"], () =>
        {
            w.Record("Vertices", [v]);
            w.Record("PolygonVertexIndex", [idx]);
        }));
        File.WriteAllBytes(path, w.Finish());
    }

    public static void WriteObjFace(string path, int n)
    {
        using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20) { NewLine = "\n" };
        w.WriteLine("o Crown");
        foreach (var p in Crown(n)) w.WriteLine($"v {F(p.X)} {F(p.Y)} 0");
        w.Write('f');
        for (int i = 1; i <= n; i++) { w.Write(' '); w.Write(i.ToString(CultureInfo.InvariantCulture)); }
        w.WriteLine();
    }

    public static void WriteSvgPath(string path, int n)
    {
        using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20);
        w.Write("<svg xmlns=\"http://www.w3.org/2000/svg\"><path fill=\"rgba(255,0,0,1)\" d=\"");
        bool first = true;
        foreach (var p in Crown(n)) { w.Write(first ? "M" : " L"); w.Write(F(p.X)); w.Write(' '); w.Write(F(p.Y)); first = false; }
        w.Write(" Z\"/></svg>\n");
    }

    /// <summary>An ASCII FBX cut after <paramref name="keep"/> bytes.</summary>
    public static void WriteCutTextFbx(string path, Torus t, int keep)
    {
        var sb = new StringBuilder("; FBX 6.1.0 project file\nFBXHeaderExtension:  {\n\tFBXVersion: 6100\n}\nObjects:  {\n\tModel: \"Model::Torus\", \"Mesh\" {\n\t\tVertices: ");
        for (int k = 0; k < t.Positions; k++) { var p = t.Position(k); sb.Append(k > 0 ? "," : "").Append(F(p.X)).Append(',').Append(F(p.Y)).Append(',').Append(F(p.Z)); }
        sb.Append("\n\t\tPolygonVertexIndex: ");
        Span<int> pos = stackalloc int[4]; Span<int> uv = stackalloc int[4];
        for (int i = 0; i < t.U; i++)
            for (int j = 0; j < t.V; j++)
            {
                t.Quad(i, j, pos, uv);
                sb.Append(i + j > 0 ? "," : "").Append(pos[0]).Append(',').Append(pos[1]).Append(',').Append(pos[2]).Append(',').Append(~pos[3]);
            }
        sb.Append("\n\t}\n}\n");
        var bytes = Encoding.ASCII.GetBytes(sb.ToString());
        File.WriteAllBytes(path, bytes[..Math.Min(keep, bytes.Length)]);
    }

    /// <summary>A small binary FBX 7.4 writer with deflate-compressed arrays.</summary>
    private sealed class Fbx
    {
        private readonly MemoryStream m_S = new();
        public sealed record Packed(Array Values);
        public sealed record RawPacked(char Type, int Count, byte[] Zlib);

        public Fbx()
        {
            m_S.Write("Kaydara FBX Binary  \0\x1a\0"u8);
            Int(7400);
        }

        private void Int(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); m_S.Write(b); }
        private void UInt(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); m_S.Write(b); }

        public void Record(string name, object[] props, Action? children = null)
        {
            long start = m_S.Position;
            m_S.Write(new byte[12]);
            m_S.WriteByte((byte)name.Length);
            m_S.Write(Encoding.ASCII.GetBytes(name));
            long ps = m_S.Position;
            foreach (var p in props) Prop(p);
            long pe = m_S.Position;
            if (children is not null) { children(); m_S.Write(new byte[13]); }
            long end = m_S.Position;
            m_S.Position = start;
            UInt((uint)end); UInt((uint)props.Length); UInt((uint)(pe - ps));
            m_S.Position = end;
        }

        private void Prop(object p)
        {
            switch (p)
            {
                case int i: m_S.WriteByte((byte)'I'); Int(i); break;
                case long l: m_S.WriteByte((byte)'L'); m_S.Write(BitConverter.GetBytes(l)); break;
                case double d: m_S.WriteByte((byte)'D'); m_S.Write(BitConverter.GetBytes(d)); break;
                case string s: { var b = Encoding.UTF8.GetBytes(s); m_S.WriteByte((byte)'S'); Int(b.Length); m_S.Write(b); break; }
                case double[] da: Arr('d', da.Length, System.Runtime.InteropServices.MemoryMarshal.AsBytes(da.AsSpan()).ToArray(), false); break;
                case int[] ia: Arr('i', ia.Length, System.Runtime.InteropServices.MemoryMarshal.AsBytes(ia.AsSpan()).ToArray(), false); break;
                case Packed { Values: double[] da }: Arr('d', da.Length, System.Runtime.InteropServices.MemoryMarshal.AsBytes(da.AsSpan()).ToArray(), true); break;
                case Packed { Values: int[] ia }: Arr('i', ia.Length, System.Runtime.InteropServices.MemoryMarshal.AsBytes(ia.AsSpan()).ToArray(), true); break;
                case RawPacked r: m_S.WriteByte((byte)r.Type); Int(r.Count); Int(1); Int(r.Zlib.Length); m_S.Write(r.Zlib); break;
                default: throw new ArgumentException(p.GetType().Name);
            }
        }

        private void Arr(char type, int count, byte[] data, bool packed)
        {
            if (packed)
            {
                var ms = new MemoryStream();
                using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
                data = ms.ToArray();
            }
            m_S.WriteByte((byte)type); Int(count); Int(packed ? 1 : 0); Int(data.Length); m_S.Write(data);
        }

        public byte[] Finish()
        {
            m_S.Write(new byte[13]);
            m_S.Write(new byte[16]);
            return m_S.ToArray();
        }
    }
}
