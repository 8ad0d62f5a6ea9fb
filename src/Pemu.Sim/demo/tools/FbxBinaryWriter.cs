using System.Text;

namespace Pemu.Sim.DemoTools;

/// <summary>Writes binary FBX 7.4 (32-bit record headers): records with typed properties and nested records.
/// Array properties may be written as zlib data made of stored deflate blocks, which keeps the file byte-for-byte
/// reproducible while still needing a real inflater to read.</summary>
public sealed class FbxBinaryWriter
{
    private readonly MemoryStream m_Stream = new();
    private readonly BinaryWriter m_Out;

    public FbxBinaryWriter(int version = 7400)
    {
        m_Out = new BinaryWriter(m_Stream, Encoding.ASCII, leaveOpen: true);
        m_Out.Write(Encoding.ASCII.GetBytes("Kaydara FBX Binary  "));
        m_Out.Write([(byte)0x00, (byte)0x1A, (byte)0x00]);
        m_Out.Write(version);
        Version = version;
    }

    public int Version { get; }

    /// <summary>An array written zlib-wrapped (encoding 1).</summary>
    public sealed record Packed(Array Values);

    /// <summary>The "name::class" text of an object, written with the 0x00 0x01 separator.</summary>
    public static string ObjectName(string name, string cls) => name + "\0\u0001" + cls;

    /// <summary>A record. Properties may be bool, int, long, float, double, string, double[], int[] or <see cref="Packed"/>.</summary>
    public void Record(string name, object[] properties, Action? children = null)
    {
        long start = m_Stream.Position;
        m_Out.Write(0u);
        m_Out.Write((uint)properties.Length);
        m_Out.Write(0u);
        m_Out.Write((byte)name.Length);
        m_Out.Write(Encoding.ASCII.GetBytes(name));
        long propsStart = m_Stream.Position;
        foreach (var p in properties) Property(p);
        long propsEnd = m_Stream.Position;
        if (children is not null)
        {
            children();
            m_Out.Write(new byte[13]);
        }
        long end = m_Stream.Position;
        m_Stream.Position = start;
        m_Out.Write((uint)end);
        m_Stream.Position = start + 8;
        m_Out.Write((uint)(propsEnd - propsStart));
        m_Stream.Position = end;
    }

    /// <summary>Closes the top level and appends the usual footer; gives the file.</summary>
    public byte[] Finish()
    {
        m_Out.Write(new byte[13]);
        m_Out.Write(new byte[] { 0xFA, 0xBC, 0xAB, 0x09, 0xD0, 0xC8, 0xD4, 0x66, 0xB1, 0x76, 0xFB, 0x83, 0x1C, 0xF7, 0x26, 0x7E });
        m_Out.Write(new byte[4]);
        while (m_Stream.Position % 16 != 0) m_Out.Write((byte)0);
        m_Out.Write(Version);
        m_Out.Write(new byte[120]);
        m_Out.Write(new byte[] { 0xF8, 0x5A, 0x8C, 0x6A, 0xDE, 0xF5, 0xD9, 0x7E, 0xEC, 0xE9, 0x0C, 0xE3, 0x75, 0x8F, 0x29, 0x0B });
        m_Out.Flush();
        return m_Stream.ToArray();
    }

    private void Property(object p)
    {
        switch (p)
        {
            case bool b: m_Out.Write((byte)'C'); m_Out.Write((byte)(b ? 1 : 0)); break;
            case short s: m_Out.Write((byte)'Y'); m_Out.Write(s); break;
            case int i: m_Out.Write((byte)'I'); m_Out.Write(i); break;
            case long l: m_Out.Write((byte)'L'); m_Out.Write(l); break;
            case float f: m_Out.Write((byte)'F'); m_Out.Write(f); break;
            case double d: m_Out.Write((byte)'D'); m_Out.Write(d); break;
            case string text:
                var bytes = Encoding.ASCII.GetBytes(text);
                m_Out.Write((byte)'S'); m_Out.Write(bytes.Length); m_Out.Write(bytes);
                break;
            case double[] da: Array('d', da, packed: false); break;
            case int[] ia: Array('i', ia, packed: false); break;
            case Packed { Values: double[] da }: Array('d', da, packed: true); break;
            case Packed { Values: int[] ia }: Array('i', ia, packed: true); break;
            default: throw new ArgumentException($"No FBX property type for {p.GetType().Name}.");
        }
    }

    private void Array(char type, Array values, bool packed)
    {
        var raw = new MemoryStream();
        using (var w = new BinaryWriter(raw, Encoding.ASCII, leaveOpen: true))
            foreach (var v in values)
                if (v is double d) w.Write(d); else w.Write((int)v);
        var data = raw.ToArray();
        m_Out.Write((byte)type);
        m_Out.Write(values.Length);
        if (!packed)
        {
            m_Out.Write(0);
            m_Out.Write(data.Length);
            m_Out.Write(data);
            return;
        }
        var z = StoredZlib(data);
        m_Out.Write(1);
        m_Out.Write(z.Length);
        m_Out.Write(z);
    }

    /// <summary>zlib wrapping of stored (uncompressed) deflate blocks: valid for any inflater, the same bytes every time.</summary>
    public static byte[] StoredZlib(byte[] data)
    {
        var z = new MemoryStream();
        z.WriteByte(0x78);
        z.WriteByte(0x01);
        int offset = 0;
        do
        {
            int len = Math.Min(65535, data.Length - offset);
            bool last = offset + len >= data.Length;
            z.WriteByte((byte)(last ? 1 : 0));
            z.WriteByte((byte)len); z.WriteByte((byte)(len >> 8));
            z.WriteByte((byte)~len); z.WriteByte((byte)(~len >> 8));
            z.Write(data, offset, len);
            offset += len;
        } while (offset < data.Length);
        uint a = 1, b = 0;
        foreach (byte x in data) { a = (a + x) % 65521; b = (b + a) % 65521; }
        uint adler = (b << 16) | a;
        z.WriteByte((byte)(adler >> 24)); z.WriteByte((byte)(adler >> 16)); z.WriteByte((byte)(adler >> 8)); z.WriteByte((byte)adler);
        return z.ToArray();
    }
}
