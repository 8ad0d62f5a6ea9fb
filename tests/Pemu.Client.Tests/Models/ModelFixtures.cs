using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Pemu.Client.Tests.Models;

/// <summary>The committed fixtures and what the tool that wrote them reports about them.</summary>
internal static class ModelFixtures
{
    private static readonly Lazy<string> s_Dir = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = System.IO.Path.Combine(d.FullName, "tests", "Pemu.Client.Tests", "Models", "fixtures");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("model fixtures folder not found above " + AppContext.BaseDirectory);
    });

    public static string Dir => s_Dir.Value;
    public static string Path(string name) => System.IO.Path.Combine(Dir, name);
    public static byte[] Bytes(string name) => File.ReadAllBytes(Path(name));
    public static string Text(string name) => File.ReadAllText(Path(name));

    /// <summary>Blender's own description of the scene it exported as NAME.fbx and NAME.obj.</summary>
    public static JsonElement Blender(string name) => JsonDocument.Parse(Text(name + ".blender.json")).RootElement;

    public static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    /// <summary>A vector in the file's right-handed z-up axes as the readers place it in the scene (y and z exchanged).</summary>
    public static Vector3 ToScene(Vector3 v) => new(v.X, v.Z, v.Y);
}

/// <summary>Writes small binary FBX files for cases no tool writes: damaged headers, wide records, huge claims.</summary>
internal static class FbxBin
{
    public sealed record Rec(string Name, object[] Props, Rec[]? Children = null);
    /// <summary>An array property stored deflate-compressed.</summary>
    public sealed record Packed(Array Values);
    /// <summary>An array header with any element count, encoding and compressed length, followed by these bytes.</summary>
    public sealed record RawArray(char Type, uint Count, uint Encoding, uint CompressedLength, byte[] Data);
    /// <summary>A string given as its exact bytes.</summary>
    public sealed record RawString(byte[] Bytes);

    public static Rec R(string name, params object[] props) => new(name, props);
    public static Rec N(string name, object[] props, params Rec[] children) => new(name, props, children);

    public static byte[] File(int version, params Rec[] records)
    {
        bool wide = version >= 7500;
        var ms = new MemoryStream();
        ms.Write(Encoding.ASCII.GetBytes("Kaydara FBX Binary  \0\x1a\0"));
        ms.Write(BitConverter.GetBytes(version));
        foreach (var r in records) Write(ms, r, wide);
        ms.Write(new byte[wide ? 25 : 13]);
        ms.Write(new byte[16]);
        return ms.ToArray();
    }

    private static void Write(MemoryStream ms, Rec r, bool wide)
    {
        long start = ms.Position;
        int hs = wide ? 25 : 13;
        var name = Encoding.UTF8.GetBytes(r.Name);
        ms.Write(new byte[hs - 1]);
        ms.WriteByte((byte)name.Length);
        ms.Write(name);
        long propStart = ms.Position;
        foreach (var p in r.Props) WriteProp(ms, p);
        long propLen = ms.Position - propStart;
        if (r.Children is not null)
        {
            foreach (var c in r.Children) Write(ms, c, wide);
            ms.Write(new byte[hs]);
        }
        long end = ms.Position;
        ms.Position = start;
        if (wide) { ms.Write(BitConverter.GetBytes((ulong)end)); ms.Write(BitConverter.GetBytes((ulong)r.Props.Length)); ms.Write(BitConverter.GetBytes((ulong)propLen)); }
        else { ms.Write(BitConverter.GetBytes((uint)end)); ms.Write(BitConverter.GetBytes((uint)r.Props.Length)); ms.Write(BitConverter.GetBytes((uint)propLen)); }
        ms.Position = end;
    }

    private static void WriteProp(MemoryStream ms, object p)
    {
        switch (p)
        {
            case bool b: ms.WriteByte((byte)'C'); ms.WriteByte(b ? (byte)1 : (byte)0); break;
            case byte raw: ms.WriteByte((byte)'C'); ms.WriteByte(raw); break;
            case short s: ms.WriteByte((byte)'Y'); ms.Write(BitConverter.GetBytes(s)); break;
            case int i: ms.WriteByte((byte)'I'); ms.Write(BitConverter.GetBytes(i)); break;
            case long l: ms.WriteByte((byte)'L'); ms.Write(BitConverter.GetBytes(l)); break;
            case float f: ms.WriteByte((byte)'F'); ms.Write(BitConverter.GetBytes(f)); break;
            case double d: ms.WriteByte((byte)'D'); ms.Write(BitConverter.GetBytes(d)); break;
            case string s: WriteString(ms, Encoding.UTF8.GetBytes(s.Replace("::", "\0\x01"))); break;
            case RawString rs: WriteString(ms, rs.Bytes); break;
            case Packed pk: WriteArray(ms, pk.Values, compress: true); break;
            case RawArray ra:
                ms.WriteByte((byte)ra.Type);
                ms.Write(BitConverter.GetBytes(ra.Count)); ms.Write(BitConverter.GetBytes(ra.Encoding)); ms.Write(BitConverter.GetBytes(ra.CompressedLength));
                ms.Write(ra.Data);
                break;
            case char c: ms.WriteByte((byte)c); break; // a bare type byte, for unknown kinds
            case Array a: WriteArray(ms, a, compress: false); break;
            default: throw new ArgumentException(p.GetType().Name);
        }
    }

    private static void WriteString(MemoryStream ms, byte[] b)
    {
        ms.WriteByte((byte)'S');
        ms.Write(BitConverter.GetBytes(b.Length));
        ms.Write(b);
    }

    private static void WriteArray(MemoryStream ms, Array a, bool compress)
    {
        var (type, data) = a switch
        {
            double[] d => ('d', d.SelectMany(BitConverter.GetBytes).ToArray()),
            float[] f => ('f', f.SelectMany(BitConverter.GetBytes).ToArray()),
            int[] i => ('i', i.SelectMany(BitConverter.GetBytes).ToArray()),
            long[] l => ('l', l.SelectMany(BitConverter.GetBytes).ToArray()),
            bool[] b => ('b', b.Select(x => x ? (byte)1 : (byte)0).ToArray()),
            _ => throw new ArgumentException(a.GetType().Name),
        };
        if (compress) data = Deflate(data);
        ms.WriteByte((byte)type);
        ms.Write(BitConverter.GetBytes(a.Length));
        ms.Write(BitConverter.GetBytes(compress ? 1 : 0));
        ms.Write(BitConverter.GetBytes(data.Length));
        ms.Write(data);
    }

    public static byte[] Deflate(byte[] data)
    {
        var o = new MemoryStream();
        using (var z = new ZLibStream(o, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return o.ToArray();
    }

    /// <summary>A version 7 file of one model "Name" with one geometry; more records may be added inside Objects.</summary>
    public static byte[] OneMesh(string name, double[] vertices, int[] polygons, int version = 7400, double[]? translation = null, params Rec[] extra)
    {
        var t = translation ?? [0, 0, 0];
        var objects = new List<Rec>
        {
            N("Geometry", [10L, "Geo::Geometry", "Mesh"], R("Vertices", new Packed(vertices)), R("PolygonVertexIndex", polygons)),
            N("Model", [20L, name + "::Model", "Mesh"],
                N("Properties70", [], R("P", "Lcl Translation", "Lcl Translation", "", "A", t[0], t[1], t[2]))),
        };
        objects.AddRange(extra);
        return File(version,
            N("FBXHeaderExtension", [], R("FBXVersion", version)),
            N("Objects", [], objects.ToArray()),
            N("Connections", [], R("C", "OO", 10L, 20L), R("C", "OO", 20L, 0L)));
    }
}
