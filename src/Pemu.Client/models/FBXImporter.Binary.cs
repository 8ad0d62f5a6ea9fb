using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Pemu.Client.Models;

public sealed partial class FBXImporter
{
    private static readonly byte[] s_Signature = "Kaydara FBX Binary  \0\x1A"u8.ToArray();

    /// <summary>Deflate cannot expand more than about 1032:1; a compressed array that claims more is corrupt.</summary>
    private const long MaxDeflateRatio = 1032;

    /// <summary>All arrays of one file together may decode to at most this many times the file's size, and never to
    /// more than <see cref="MaxDecodedBytes"/>: real files need about 6 (Blender's), a deflate bomb far more.
    /// Claims are added up from the array headers as the records are read, so a bomb is refused before any of it
    /// is inflated.</summary>
    public const long DecodeRatio = 64;
    public const long MaxDecodedBytes = 512L << 20;
    private long m_Budget;
    private long m_Claimed;
    private long m_Decoded;

    // The bytes the walk reads: the whole file for input held in memory, else a window over the open file, whose
    // arrays are read (and inflated) from the file only when the builder asks for them.
    private byte[] m_Data = [];
    private long m_DataStart;  // file offset of the first byte of the window
    private int m_DataIndex;   // where that byte sits in m_Data
    private int m_DataLength;  // bytes of the window
    private long m_Length;
    private SafeFileHandle? m_File;
    private long m_Origin;     // file offset of the header
    private Stream? m_Open;    // kept open while arrays may still be read from it
    private bool m_Wide; // 64-bit record headers (version 7.5 and later)

    /// <summary>Bytes read from the file at a time while the records are walked.</summary>
    private const int WindowSize = 64 << 10;

    /// <summary>One record while it is read.</summary>
    public struct BinaryRecord
    {
        public long Beginning;
        public long EndPoint;
        public long PropertyListLength;
        public long PropertyCount;
        public long ChildPoint;
        public string Name;

        public readonly bool HasProperties() => PropertyListLength > 0;
        public readonly bool HasChildNodes() => EndPoint != ChildPoint + PropertyListLength;
    }

    /// <summary>Whether the file starts with the binary FBX signature.</summary>
    public static bool IsBinary(string FileName)
    {
        using var f = File.OpenRead(FileName);
        Span<byte> head = stackalloc byte[22];
        int n = f.ReadAtLeast(head, 22, throwOnEndOfStream: false);
        return n == 22 && head.SequenceEqual(s_Signature);
    }

    /// <summary>Checks the header and reads every record into <see cref="Base"/>. False for a stream that is not binary FBX;
    /// a damaged file raises <see cref="ModelFormatException"/> naming the offset. A seekable file stays open (its
    /// arrays are read from it when asked for) until <see cref="Release"/> or <see cref="Dispose"/>; any other
    /// stream is read whole and closed.</summary>
    public bool LoadFromBinaryStream(Stream S)
    {
        bool keep = false;
        try
        {
            if (SourceName == "stream" && S is FileStream fs) SourceName = fs.Name;
            if (!ReadAll(S)) return false;
            var root = new Node { Name = "Document", Children = new() };
            long pos = 27;
            ReadList(ref pos, m_Length, 0, root, topLevel: true);
            Base = root;
            keep = m_File is not null;
            if (keep) m_Open = S;
            return true;
        }
        finally
        {
            if (!keep)
            {
                m_File = null;
                try { S.Dispose(); } catch { /* closing a read stream cannot lose anything */ }
            }
        }
    }

    /// <summary>Appends the FbxNodeText of the records that follow the header of <paramref name="S"/>.</summary>
    public void StringifyBinary(Stream S, StringBuilder FBXASCII, int Depth)
    {
        if (!ReadAll(S)) return;
        var root = new Node { Name = "Document", Children = new() };
        long pos = 27;
        ReadList(ref pos, m_Length, 0, root, topLevel: true);
        AppendNodeText(root, FBXASCII, Depth, isRoot: true);
    }

    /// <summary>The indented node text of a tree: what the text parser reads back into the same tree.</summary>
    public static string ToNodeText(Node root)
    {
        var sb = new StringBuilder();
        AppendNodeText(root, sb, 0, isRoot: true);
        return sb.ToString();
    }

    private static void AppendNodeText(Node node, StringBuilder sb, int depth, bool isRoot)
    {
        string indent = new(' ', 2 * depth);
        if (!isRoot)
        {
            sb.Append(indent.AsSpan(0, Math.Max(0, indent.Length - 2))).Append(node.Name).Append(':');
            var own = node.Properties is { Count: > 0 } && node.Properties[0].Name == "" ? node.Properties[0].Value : null;
            if (!string.IsNullOrEmpty(own)) sb.Append(' ').Append(own);
            sb.Append(" {\r\n");
        }
        // Leaf records were properties of their parent; the text lists them before the nested records of that
        // parent, which is how the node tree keeps them anyway.
        bool skipFirst = !isRoot && node.Properties is { Count: > 0 } && node.Properties[0].Name == "";
        foreach (var p in node.AllProperties)
        {
            if (skipFirst) { skipFirst = false; continue; }
            sb.Append(indent).Append(p.Name).Append(':');
            var v = p.Value;
            if (v.Length > 0) sb.Append(' ').Append(v);
            sb.Append("\r\n");
        }
        foreach (var c in node.AllChildren) AppendNodeText(c, sb, depth + 1, isRoot: false);
        if (!isRoot) sb.Append(indent.AsSpan(0, Math.Max(0, indent.Length - 2))).Append("}\r\n");
    }

    private bool ReadAll(Stream S)
    {
        var header = new byte[27];
        long origin = S.CanSeek ? S.Position : 0;
        int got = S.ReadAtLeast(header, 27, throwOnEndOfStream: false);
        if (got < 22 || !header.AsSpan(0, 22).SequenceEqual(s_Signature))
        {
            Log.Info("Invalid Binary FBX Header");
            return false;
        }
        if (got < 27) throw new ModelFormatException(SourceName, got, "file ends inside the header");
        int version = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(23));
        Version = (version / 1000f).ToString(Inv.Culture);
        m_VersionSet = true;
        IsBinaryInput = true;
        m_Wide = version >= 7500;
        m_Claimed = m_Decoded = 0;
        m_File = null;
        Log.Info("Loading Binary FBX - Version " + Version);

        if (S is FileStream fs && fs.CanSeek)
        {
            // Only the record headers are read now, a window at a time; arrays come straight from the file later.
            m_File = fs.SafeFileHandle;
            m_Origin = origin;
            m_Length = fs.Length - origin;
            if (m_Length > int.MaxValue - 64) throw new ModelFormatException(SourceName, 27, "file larger than 2 GB");
            m_Data = new byte[WindowSize];
            header.CopyTo(m_Data, 0);
            m_DataStart = 0; m_DataIndex = 0; m_DataLength = 27;
        }
        else if (S is MemoryStream ms && ms.TryGetBuffer(out var seg))
        {
            // The stream's own bytes serve as the file: no copy.
            m_Data = seg.Array!;
            m_DataIndex = seg.Offset + (int)origin;
            m_Length = seg.Count - origin;
            m_DataStart = 0; m_DataLength = (int)m_Length;
        }
        else
        {
            long remaining = S.CanSeek ? S.Length - S.Position : -1;
            if (remaining > int.MaxValue - 64) throw new ModelFormatException(SourceName, 27, "file larger than 2 GB");
            if (remaining >= 0)
            {
                m_Data = new byte[27 + remaining];
                header.CopyTo(m_Data, 0);
                int n = S.ReadAtLeast(m_Data.AsSpan(27), (int)remaining, throwOnEndOfStream: false);
                m_Length = 27 + n;
            }
            else
            {
                using var copy = new MemoryStream();
                copy.Write(header);
                S.CopyTo(copy);
                m_Data = copy.GetBuffer();
                m_Length = copy.Length;
            }
            m_DataStart = 0; m_DataIndex = 0; m_DataLength = (int)m_Length;
        }
        m_Budget = Math.Min(MaxDecodedBytes, DecodeRatio * m_Length);
        return true;
    }

    /// <summary><paramref name="len"/> bytes at file offset <paramref name="pos"/>, which the caller has checked lie in
    /// the file. Valid until the next call: the window may move.</summary>
    private ReadOnlySpan<byte> Bytes(long pos, int len)
    {
        if (pos >= m_DataStart && pos + len <= m_DataStart + m_DataLength)
            return m_Data.AsSpan(m_DataIndex + (int)(pos - m_DataStart), len);
        if (m_File is null) throw new ModelFormatException(SourceName, pos, "read past the end of the file");
        int size = (int)Math.Min(Math.Max(WindowSize, len), m_Length - pos);
        if (m_Data.Length < size) m_Data = new byte[size];
        int got = 0;
        while (got < size)
        {
            int n = RandomAccess.Read(m_File, m_Data.AsSpan(got, size - got), m_Origin + pos + got);
            if (n <= 0) break;
            got += n;
        }
        m_DataStart = pos; m_DataIndex = 0; m_DataLength = got;
        if (got < len) throw new ModelFormatException(SourceName, pos + got, "file ends early (was it changed while being read?)");
        return m_Data.AsSpan(0, len);
    }

    private int HeaderSize => m_Wide ? 25 : 13;

    private BinaryRecord ReadRecord(long pos, long end)
    {
        int hs = HeaderSize;
        if (pos + hs > end) throw new ModelFormatException(SourceName, pos, pos + hs > m_Length ? "file ends inside a record header" : "record header runs past its parent's end");
        var d = Bytes(pos, hs);
        var r = new BinaryRecord { Beginning = pos, Name = "" };
        if (m_Wide)
        {
            r.EndPoint = (long)BinaryPrimitives.ReadUInt64LittleEndian(d);
            r.PropertyCount = (long)BinaryPrimitives.ReadUInt64LittleEndian(d[8..]);
            r.PropertyListLength = (long)BinaryPrimitives.ReadUInt64LittleEndian(d[16..]);
        }
        else
        {
            r.EndPoint = BinaryPrimitives.ReadUInt32LittleEndian(d);
            r.PropertyCount = BinaryPrimitives.ReadUInt32LittleEndian(d[4..]);
            r.PropertyListLength = BinaryPrimitives.ReadUInt32LittleEndian(d[8..]);
        }
        int nameLen = d[hs - 1];
        if (pos + hs + nameLen > end) throw new ModelFormatException(SourceName, pos, "record name runs past the end");
        if (nameLen > 0) r.Name = Encoding.UTF8.GetString(Bytes(pos + hs, nameLen));
        r.ChildPoint = pos + hs + nameLen;
        return r;
    }

    private void ReadList(ref long pos, long end, int depth, Node parent, bool topLevel)
    {
        if (depth > MaxDepth) throw new ModelFormatException(SourceName, pos, $"records nested deeper than {MaxDepth}");
        while (true)
        {
            if (pos >= end)
            {
                if (topLevel) throw new ModelFormatException(SourceName, pos, "file ends before its closing record");
                return; // the nested list filled its record exactly
            }
            var r = ReadRecord(pos, end);
            if (r.Name.Length == 0) { pos += HeaderSize; return; }
            long propEnd = r.ChildPoint + r.PropertyListLength;
            if (r.EndPoint <= r.Beginning) throw new ModelFormatException(SourceName, pos, $"record '{r.Name}' ends at {r.EndPoint}, before it begins");
            if (r.EndPoint > end) throw new ModelFormatException(SourceName, pos, $"record '{r.Name}' ends at {r.EndPoint}, past {(end == m_Length ? "the end of the file" : "its parent's end")} {end}");
            if (r.PropertyListLength < 0 || propEnd > r.EndPoint) throw new ModelFormatException(SourceName, pos, $"properties of '{r.Name}' run past the record's end");
            if (r.PropertyCount > r.PropertyListLength) throw new ModelFormatException(SourceName, pos, $"record '{r.Name}' claims {r.PropertyCount} properties in {r.PropertyListLength} bytes");

            var (text, typed) = ReadProperties(r, propEnd);
            if (r.HasChildNodes())
            {
                var node = new Node { Name = r.Name };
                if (typed is not null) node.AddProperty(new Node.Property("", typed));
                else if (r.PropertyListLength > 0 && text.Length > 0) node.AddProperty(new Node.Property("", text));
                parent.AddChild(node);
                long childPos = propEnd;
                ReadList(ref childPos, r.EndPoint, depth + 1, node, topLevel: false);
            }
            else
            {
                var prop = typed is not null ? new Node.Property(r.Name, typed) : new Node.Property(r.Name, text);
                prop.At = r.Beginning;
                parent.AddProperty(prop);
            }
            pos = r.EndPoint;
        }
    }

    /// <summary>The record's properties joined by ", "; a lone array also comes back typed, so builders skip the text.</summary>
    private (string Text, ArrayClaim? Typed) ReadProperties(BinaryRecord r, long propEnd)
    {
        long pos = r.ChildPoint;
        if (r.PropertyListLength == 0) return ("", null);
        StringBuilder? sb = null;
        ArrayClaim? single = null;
        for (long i = 0; i < r.PropertyCount; i++)
        {
            if (pos >= propEnd) throw new ModelFormatException(SourceName, pos, $"property {i} of '{r.Name}' lies past its property list");
            char type = (char)Bytes(pos, 1)[0];
            long at = pos++;
            string? scalar = null;
            ArrayClaim? array = null;
            switch (type)
            {
                case 'C': Need(pos, 1, propEnd, r); scalar = Bytes(pos, 1)[0] != 0 ? "true" : "false"; pos += 1; break;
                case 'Y': Need(pos, 2, propEnd, r); scalar = BinaryPrimitives.ReadInt16LittleEndian(Span(pos, 2)).ToString(Inv.Culture); pos += 2; break;
                case 'I': Need(pos, 4, propEnd, r); scalar = BinaryPrimitives.ReadInt32LittleEndian(Span(pos, 4)).ToString(Inv.Culture); pos += 4; break;
                case 'L': Need(pos, 8, propEnd, r); scalar = BinaryPrimitives.ReadInt64LittleEndian(Span(pos, 8)).ToString(Inv.Culture); pos += 8; break;
                case 'F': Need(pos, 4, propEnd, r); scalar = BinaryPrimitives.ReadSingleLittleEndian(Span(pos, 4)).ToString("G7", Inv.Culture); pos += 4; break;
                case 'D': Need(pos, 8, propEnd, r); scalar = BinaryPrimitives.ReadDoubleLittleEndian(Span(pos, 8)).ToString("G15", Inv.Culture); pos += 8; break;
                case 'S':
                {
                    Need(pos, 4, propEnd, r);
                    uint len = BinaryPrimitives.ReadUInt32LittleEndian(Span(pos, 4));
                    pos += 4;
                    if (len > propEnd - pos) throw new ModelFormatException(SourceName, at, $"string of {len} bytes runs past the properties of '{r.Name}'");
                    scalar = "\"" + DecodeName(Span(pos, (int)len)) + "\"";
                    pos += len;
                    break;
                }
                case 'R':
                {
                    // Raw bytes (file ids, thumbnails): nothing reads them, so they print as nothing.
                    Need(pos, 4, propEnd, r);
                    uint len = BinaryPrimitives.ReadUInt32LittleEndian(Span(pos, 4));
                    pos += 4;
                    if (len > propEnd - pos) throw new ModelFormatException(SourceName, at, $"raw value of {len} bytes runs past the properties of '{r.Name}'");
                    pos += len;
                    scalar = "";
                    break;
                }
                case 'f': case 'd': case 'i': case 'l': case 'b':
                    array = ReadArray(type, ref pos, at, propEnd, r);
                    break;
                default:
                    if (type >= 'b' && pos + 12 <= propEnd && BinaryPrimitives.ReadUInt32LittleEndian(Span(pos + 4, 4)) == 1)
                    {
                        // An array of a kind nothing reads: step over its compressed block.
                        uint clen = BinaryPrimitives.ReadUInt32LittleEndian(Span(pos + 8, 4));
                        if (clen > propEnd - pos - 12) throw new ModelFormatException(SourceName, at, $"compressed array runs past the properties of '{r.Name}'");
                        pos += 12 + clen;
                        scalar = "";
                        break;
                    }
                    Log.Info("ERROR: Unable to interpret binary property type " + (int)type);
                    if (sb is null && single is not null) sb = new StringBuilder(FormatArray(single.Load()));
                    if (i > 0) (sb ??= new StringBuilder()).Append(", ");
                    return (sb?.ToString() ?? "", null);
            }
            if (i == 0 && array is not null && r.PropertyCount == 1) { single = array; continue; }
            sb ??= new StringBuilder();
            if (i > 0) sb.Append(", ");
            sb.Append(scalar ?? FormatArray(array!.Load()));
        }
        if (single is not null) return ("", single);
        return (sb?.ToString() ?? "", null);
    }

    /// <summary>An array's element type and count as its header states them, and where its bytes lie.</summary>
    internal sealed class ArrayClaim
    {
        internal readonly FBXImporter Owner;
        /// <summary>'d', 'f', 'i', 'l' or 'b'.</summary>
        internal readonly char Type;
        internal readonly long Count;
        internal readonly bool Compressed;
        internal readonly long DataAt, Length, At;
        internal readonly string Name;

        internal ArrayClaim(FBXImporter owner, char type, long count, bool compressed, long dataAt, long length, long at, string name)
        {
            Owner = owner; Type = type; Count = count; Compressed = compressed; DataAt = dataAt; Length = length; At = at; Name = name;
        }

        internal int ElementSize => Type switch { 'd' or 'l' => 8, 'f' or 'i' => 4, _ => 1 };
        internal long Bytes => Count * ElementSize;

        /// <summary>All elements as an array of their own type.</summary>
        internal Array Load() => Owner.DecodeArray(this);

        /// <summary>Elements as floats (whole numbers converted), straight into <paramref name="dest"/>; elements
        /// beyond its length are read and dropped. <paramref name="swapYZ"/> trades the second and third of each
        /// three, as the file's axes map to the engine's.</summary>
        internal void ReadFloats(Span<float> dest, bool swapYZ, Progress? progress = null, int perItem = 1)
        {
            using var r = new ArrayReader(this);
            int k = 0;
            while (k < dest.Length && r.NextFloats(dest[k..]) is var n && n > 0)
            {
                if (swapYZ)
                {
                    // Pieces hold whole threes, so each starts on an x; swapped while the piece is still in cache.
                    var piece = dest.Slice(k, n);
                    for (int t = 0; t + 2 < piece.Length; t += 3) (piece[t + 1], piece[t + 2]) = (piece[t + 2], piece[t + 1]);
                }
                k += n;
                progress?.Advance(k / perItem);
            }
            r.Drain();
        }

        /// <summary>Elements as 32-bit whole numbers straight into <paramref name="dest"/>, which holds all of them.</summary>
        internal void ReadInts(Span<int> dest)
        {
            using var r = new ArrayReader(this);
            int k = 0;
            while (k < dest.Length && r.NextInts(dest[k..]) is var n && n > 0) k += n;
            r.Drain();
        }
    }

    /// <summary>How far a decode running on a worker has filled its array (in items: positions, corners), for a
    /// reader that uses the items in order while they are still coming.</summary>
    internal sealed class Progress
    {
        private int m_Ready;
        public Task? Task;

        public void Advance(int elements) => Volatile.Write(ref m_Ready, elements);

        /// <summary>Waits until the first <paramref name="elements"/> items are in; the decode's fault is raised here.</summary>
        public int WaitFor(int elements)
        {
            int ready = Volatile.Read(ref m_Ready);
            if (ready >= elements) return ready;
            var spin = new SpinWait();
            while ((ready = Volatile.Read(ref m_Ready)) < elements)
            {
                if (Task is { IsCompleted: true } t)
                {
                    t.GetAwaiter().GetResult();
                    ready = Volatile.Read(ref m_Ready);
                    if (ready < elements) throw new InvalidOperationException($"decode ended after {ready} of {elements} elements");
                    break;
                }
                spin.SpinOnce(sleep1Threshold: -1);
            }
            return ready;
        }

        /// <summary>Waits for the decode to end, raising its fault.</summary>
        public void Finish() => Task?.GetAwaiter().GetResult();
    }

    private readonly List<Task> m_Pending = new();

    /// <summary>A decode that may still run after the geometry is read; the file stays open until it ends.</summary>
    internal void Track(Task t) { lock (m_Pending) m_Pending.Add(t); }

    /// <summary>Waits for the decodes still running; their faults were reported to whoever used their arrays.</summary>
    private void WaitPending()
    {
        Task[] pending;
        lock (m_Pending) { pending = m_Pending.ToArray(); m_Pending.Clear(); }
        try { Task.WaitAll(pending); } catch (AggregateException) { /* raised where the array was used */ }
    }

    /// <summary>The elements of one array read in order, a piece at a time, from the file or the bytes in memory and
    /// through zlib when compressed; converted to the type the caller wants as they come. Safe to use from several
    /// threads at once (one reader each).</summary>
    internal ref struct ArrayReader
    {
        private const int Piece = 3 * 8 * 8192; // a whole number of 3-vectors of any element size
        private readonly ArrayClaim m_Claim;
        private readonly Stream m_Raw;
        private readonly Stream m_Source;
        private byte[]? m_Scratch;
        private long m_Left; // elements not read yet

        public ArrayReader(ArrayClaim claim)
        {
            var f = claim.Owner;
            f.Charge(claim);
            m_Claim = claim;
            m_Raw = f.m_File is { } h
                ? new FileSlice(h, f.m_Origin + claim.DataAt, claim.Length)
                : new MemoryStream(f.m_Data, f.m_DataIndex + (int)claim.DataAt, (int)claim.Length, writable: false);
            m_Source = claim.Compressed ? new ZLibStream(m_Raw, CompressionMode.Decompress) : m_Raw;
            m_Left = claim.Count;
            m_Scratch = null;
        }

        public void Dispose()
        {
            if (m_Scratch is not null) ArrayPool<byte>.Shared.Return(m_Scratch);
            m_Scratch = null;
            m_Source.Dispose();
            m_Raw.Dispose();
        }

        /// <summary>Reads exactly <paramref name="dest"/>.Length bytes, or reports the array damaged.</summary>
        private void Fill(Span<byte> dest)
        {
            int got;
            try
            {
                got = m_Source.ReadAtLeast(dest, dest.Length, throwOnEndOfStream: false);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                // zlib reports damage as InvalidDataException or, for some states, as its own IOException.
                throw new ModelFormatException(m_Claim.Owner.SourceName, m_Claim.At, $"compressed array of '{m_Claim.Name}' is corrupt ({ex.Message})", inner: ex);
            }
            if (got < dest.Length)
            {
                long whole = m_Claim.Bytes, before = (m_Claim.Count - m_Left) * m_Claim.ElementSize;
                throw new ModelFormatException(m_Claim.Owner.SourceName, m_Claim.At, m_Claim.Compressed
                    ? $"compressed array of '{m_Claim.Name}' holds {before + got} of its {whole} bytes"
                    : $"array of '{m_Claim.Name}' holds {before + got} of its {whole} bytes");
            }
        }

        private Span<byte> Raw(int elements)
        {
            int bytes = elements * m_Claim.ElementSize;
            m_Scratch ??= ArrayPool<byte>.Shared.Rent(Piece);
            var s = m_Scratch.AsSpan(0, bytes);
            Fill(s);
            if (!BitConverter.IsLittleEndian) Reverse(s, m_Claim.ElementSize);
            return s;
        }

        private int Take(int room)
        {
            int n = (int)Math.Min(m_Left, Math.Min(room, Piece / m_Claim.ElementSize));
            m_Left -= n;
            return n;
        }

        /// <summary>The next elements as floats into the start of <paramref name="into"/>; 0 at the end.</summary>
        public int NextFloats(Span<float> into)
        {
            int n = Take(into.Length);
            if (n == 0) return 0;
            var dst = into[..n];
            switch (m_Claim.Type)
            {
                case 'f':
                {
                    var b = MemoryMarshal.AsBytes(dst);
                    Fill(b);
                    if (!BitConverter.IsLittleEndian) Reverse(b, 4);
                    break;
                }
                case 'd':
                {
                    var s = MemoryMarshal.Cast<byte, double>(Raw(n));
                    for (int i = 0; i < s.Length; i++) dst[i] = (float)s[i];
                    break;
                }
                case 'i':
                {
                    var s = MemoryMarshal.Cast<byte, int>(Raw(n));
                    for (int i = 0; i < s.Length; i++) dst[i] = s[i];
                    break;
                }
                case 'l':
                {
                    var s = MemoryMarshal.Cast<byte, long>(Raw(n));
                    for (int i = 0; i < s.Length; i++) dst[i] = s[i];
                    break;
                }
                default:
                {
                    var s = Raw(n);
                    for (int i = 0; i < s.Length; i++) dst[i] = s[i] != 0 ? 1 : 0;
                    break;
                }
            }
            return n;
        }

        /// <summary>The next elements as 32-bit whole numbers into the start of <paramref name="into"/>; 0 at the end.</summary>
        public int NextInts(Span<int> into)
        {
            int n = Take(into.Length);
            if (n == 0) return 0;
            var dst = into[..n];
            switch (m_Claim.Type)
            {
                case 'i':
                {
                    var b = MemoryMarshal.AsBytes(dst);
                    Fill(b);
                    if (!BitConverter.IsLittleEndian) Reverse(b, 4);
                    break;
                }
                case 'l':
                {
                    var s = MemoryMarshal.Cast<byte, long>(Raw(n));
                    for (int i = 0; i < s.Length; i++)
                    {
                        long v = s[i];
                        if (v is < int.MinValue or > int.MaxValue)
                            throw new ModelFormatException(m_Claim.Owner.SourceName, m_Claim.At, $"{m_Claim.Name} holds {v}, beyond the whole numbers a mesh can use");
                        dst[i] = (int)v;
                    }
                    break;
                }
                case 'b':
                {
                    var s = Raw(n);
                    for (int i = 0; i < s.Length; i++) dst[i] = s[i] != 0 ? 1 : 0;
                    break;
                }
                default:
                    throw new ModelFormatException(m_Claim.Owner.SourceName, m_Claim.At, $"{m_Claim.Name} holds fractions where whole numbers belong");
            }
            return n;
        }

        /// <summary>All remaining bytes as they are stored, into <paramref name="dest"/>.</summary>
        public void ReadBytes(Span<byte> dest)
        {
            Fill(dest);
            m_Left = 0;
        }

        /// <summary>Reads the elements nobody wants, so damage there is still found.</summary>
        public void Drain()
        {
            while (m_Left > 0) Raw(Take(int.MaxValue));
        }

        private static void Reverse(Span<byte> b, int size)
        {
            switch (size)
            {
                case 4: { var x = MemoryMarshal.Cast<byte, int>(b); BinaryPrimitives.ReverseEndianness(x, x); break; }
                case 8: { var x = MemoryMarshal.Cast<byte, long>(b); BinaryPrimitives.ReverseEndianness(x, x); break; }
            }
        }
    }

    /// <summary>A read-only piece of an open file, read with positional reads so several can be read at once.</summary>
    private sealed class FileSlice : Stream
    {
        private readonly SafeFileHandle m_Handle;
        private readonly long m_Start, m_Length;
        private long m_Pos;

        public FileSlice(SafeFileHandle handle, long start, long length) { m_Handle = handle; m_Start = start; m_Length = length; }

        public override int Read(Span<byte> buffer)
        {
            int n = (int)Math.Min(buffer.Length, m_Length - m_Pos);
            if (n <= 0) return 0;
            n = RandomAccess.Read(m_Handle, buffer[..n], m_Start + m_Pos);
            m_Pos += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => m_Length;
        public override long Position { get => m_Pos; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Counts an array's decoded size against the file's budget before any of it is inflated.</summary>
    private void Charge(ArrayClaim a)
    {
        if (Interlocked.Add(ref m_Decoded, a.Bytes) > m_Budget)
            throw new ModelFormatException(SourceName, a.At, $"arrays of the file would decode to more than {m_Budget} bytes (at '{a.Name}')");
    }

    private ReadOnlySpan<byte> Span(long pos, int len) => Bytes(pos, len);

    private void Need(long pos, int n, long propEnd, BinaryRecord r)
    {
        if (pos + n > propEnd) throw new ModelFormatException(SourceName, pos, $"value runs past the properties of '{r.Name}'");
    }

    /// <summary>Checks an array's header against the bytes that hold it and steps over it; the returned loader
    /// decodes the elements when they are first read.</summary>
    private ArrayClaim ReadArray(char type, ref long pos, long at, long propEnd, BinaryRecord r)
    {
        if (pos + 12 > propEnd) throw new ModelFormatException(SourceName, at, $"array header runs past the properties of '{r.Name}'");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(Span(pos, 4));
        uint encoding = BinaryPrimitives.ReadUInt32LittleEndian(Span(pos + 4, 4));
        uint clen = BinaryPrimitives.ReadUInt32LittleEndian(Span(pos + 8, 4));
        pos += 12;
        int elem = type switch { 'd' or 'l' => 8, 'f' or 'i' => 4, _ => 1 };
        long bytes = (long)count * elem;
        long available = propEnd - pos;
        if (encoding == 1)
        {
            if (clen > available) throw new ModelFormatException(SourceName, at, $"compressed array of '{r.Name}' ({clen} bytes) runs past its properties");
            if (bytes > clen * MaxDeflateRatio + 64)
                throw new ModelFormatException(SourceName, at, $"compressed array of '{r.Name}' claims {count} elements from {clen} bytes");
        }
        else if (bytes > available)
            throw new ModelFormatException(SourceName, at, $"array of '{r.Name}' claims {count} elements, more than the file holds");
        m_Claimed += bytes;
        if (m_Claimed > m_Budget)
            throw new ModelFormatException(SourceName, at, $"arrays of the file would decode to more than {m_Budget} bytes ({DecodeRatio} times its size, at most {MaxDecodedBytes}); '{r.Name}' claims {count} elements");
        long dataAt = pos;
        pos += encoding == 1 ? clen : bytes;
        return new ArrayClaim(this, type, count, encoding == 1, dataAt, encoding == 1 ? clen : bytes, at, r.Name);
    }

    private Array DecodeArray(ArrayClaim a)
    {
        long count = a.Count;
        Array result = a.Type switch
        {
            'd' => new double[count],
            'f' => new float[count],
            'i' => new int[count],
            'l' => new long[count],
            _ => new bool[count],
        };
        Span<byte> dest = result switch
        {
            double[] x => MemoryMarshal.AsBytes(x.AsSpan()),
            float[] x => MemoryMarshal.AsBytes(x.AsSpan()),
            int[] x => MemoryMarshal.AsBytes(x.AsSpan()),
            long[] x => MemoryMarshal.AsBytes(x.AsSpan()),
            bool[] x => MemoryMarshal.AsBytes(x.AsSpan()),
            _ => throw new InvalidOperationException(),
        };
        // The reader's byte path: element type 'b' hands the bytes over as they are.
        using (var r = new ArrayReader(a)) r.ReadBytes(dest);
        if (!BitConverter.IsLittleEndian) SwapEndian(result);
        if (result is bool[] bools)
        {
            // Any non-zero byte is true; normalise so the array holds real booleans.
            var raw = MemoryMarshal.AsBytes(bools.AsSpan());
            for (int k = 0; k < raw.Length; k++) raw[k] = raw[k] != 0 ? (byte)1 : (byte)0;
        }
        return result;
    }

    private static void SwapEndian(Array a)
    {
        switch (a)
        {
            case int[] x: BinaryPrimitives.ReverseEndianness(x, x); break;
            case long[] x: BinaryPrimitives.ReverseEndianness(x, x); break;
            case float[] x: { var s = MemoryMarshal.Cast<float, int>(x.AsSpan()); BinaryPrimitives.ReverseEndianness(s, s); break; }
            case double[] x: { var s = MemoryMarshal.Cast<double, long>(x.AsSpan()); BinaryPrimitives.ReverseEndianness(s, s); break; }
        }
    }

    /// <summary>UTF-8 text; the first 0x00 0x01 pair (name, then class) becomes "::".</summary>
    private static string DecodeName(ReadOnlySpan<byte> b)
    {
        for (int i = 0; i + 1 < b.Length; i++)
            if (b[i] == 0 && b[i + 1] == 1)
                return Encoding.UTF8.GetString(b[..i]) + "::" + Encoding.UTF8.GetString(b[(i + 2)..]);
        return Encoding.UTF8.GetString(b);
    }

    /// <summary>Array elements joined by "," in the invariant culture, floating values in their shortest exact form.</summary>
    internal static string FormatArray(Array a)
    {
        var sb = new StringBuilder(a.Length * 8);
        Span<char> buf = stackalloc char[32];
        for (int i = 0; i < a.Length; i++)
        {
            if (i > 0) sb.Append(',');
            int n;
            switch (a)
            {
                case double[] d: d[i].TryFormat(buf, out n, "R", Inv.Culture); break;
                case float[] f: f[i].TryFormat(buf, out n, "R", Inv.Culture); break;
                case int[] x: x[i].TryFormat(buf, out n, default, Inv.Culture); break;
                case long[] x: x[i].TryFormat(buf, out n, default, Inv.Culture); break;
                case bool[] x: buf[0] = x[i] ? '1' : '0'; n = 1; break;
                default: n = 0; break;
            }
            sb.Append(buf[..n]);
        }
        return sb.ToString();
    }
}
