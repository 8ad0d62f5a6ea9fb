namespace Pemu.Client.Models;

/// <summary>
/// A parsed Wavefront OBJ file: positions, normals, texture coordinates, faces, objects and anchors. Reads the
/// line kinds o, v, vt, vn, f, s and the per-face colour extension fc; fields may be separated by any run of blanks.
/// </summary>
public sealed class OBJFile
{
    public List<Anchor> Anchors = new();
    public int ObjectFaces;
    public string ObjectName = "";
    public bool UsesColours;
    public ValueList<Vertex> Verticies = new();
    public ValueList<Vertex> Normals = new();
    public ValueList<UV> UVs = new();
    public List<ObjObj> Objects = new();

    // Faces are kept flat while reading (corner indices, one start per face plus one) and made into
    // Face objects only when asked for.
    internal readonly IntList CornerV = new(), CornerT = new(), CornerN = new();
    internal readonly IntList FaceStart = new();
    internal readonly IntList FaceObject = new(), FaceLine = new();
    /// <summary>Face colours as 0xRRGGBB; white until an "fc" line sets one.</summary>
    internal readonly IntList FaceColour = new();
    private List<Face>? m_Faces;

    /// <summary>The faces read so far, in file order (a snapshot; the builders read the flat form).</summary>
    public List<Face> Faces
    {
        get
        {
            if (m_Faces is { } cached && cached.Count == FaceCount) return cached;
            var list = new List<Face>(FaceCount);
            for (int f = 0; f < FaceCount; f++)
            {
                int s0 = FaceStart[f], n = FaceStart[f + 1] - s0;
                var corners = new FaceBits[n];
                for (int k = 0; k < n; k++) corners[k] = new FaceBits { vindex = CornerV[s0 + k], uvindex = CornerT[s0 + k], nmindex = CornerN[s0 + k] };
                int c = FaceColour[f];
                list.Add(new Face
                {
                    a = corners[0].vindex, auv = corners[0].uvindex, anm = corners[0].nmindex,
                    b = corners[1].vindex, buv = corners[1].uvindex, bnm = corners[1].nmindex,
                    c = corners[2].vindex, cuv = corners[2].uvindex, cnm = corners[2].nmindex,
                    cr = (c >> 16) & 255, cg = (c >> 8) & 255, cb = c & 255,
                    Corners = corners, ObjectID = FaceObject[f], Line = FaceLine[f],
                });
            }
            return m_Faces = list;
        }
    }

    public OBJFile()
    {
        FaceStart.Add(0);
        m_Own = new Chunk(Verticies, UVs, Normals, CornerV, CornerT, CornerN, FaceStart, FaceLine);
    }

    /// <summary>What the quick line readers fill: this file's own lists, or a block's while blocks are read in parallel.</summary>
    private sealed class Chunk
    {
        public readonly ValueList<Vertex> V, N;
        public readonly ValueList<UV> T;
        public readonly IntList CV, CT, CN, FaceEnd, FaceLine;
        /// <summary>Lines left for the general reader, in order, with the counts reached before each.</summary>
        public readonly ValueList<Deferred> Later = new();

        public Chunk() : this(new(), new(), new(), new(), new(), new(), new(), new()) { }

        public Chunk(ValueList<Vertex> v, ValueList<UV> t, ValueList<Vertex> n, IntList cv, IntList ct, IntList cn, IntList faceEnd, IntList faceLine)
        {
            V = v; T = t; N = n; CV = cv; CT = ct; CN = cn; FaceEnd = faceEnd; FaceLine = faceLine;
        }

        public void Clear()
        {
            V.Clear(); T.Clear(); N.Clear(); CV.Clear(); CT.Clear(); CN.Clear(); FaceEnd.Clear(); FaceLine.Clear(); Later.Clear();
        }
    }

    private readonly record struct Deferred(int Line, int Offset, int Length, int V, int T, int N, int Faces, int Corners);

    private readonly Chunk m_Own;

    public int FaceCount => FaceObject.Count;
    /// <summary>Name used in error messages.</summary>
    public string SourceName = "text";

    private int m_Line;

    public struct Vertex
    {
        public float x, y, z;
        public Vertex(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
        /// <summary>Engine axes: the file's y and z exchanged.</summary>
        public readonly Vector3 ToVec3() => new(x, z, y);
    }

    public struct UV
    {
        public float u, v, w;
        public readonly Vector2 ToVec2() => new(u, v);
    }

    public struct FaceBits
    {
        public int vindex, uvindex, nmindex;
    }

    public sealed class Face
    {
        public int a, auv, anm, b, buv, bnm, c, cuv, cnm;
        public int cr = 255, cg = 255, cb = 255;
        public bool Smooth = true;
        public int ObjectID;
        public Vector3 FaceNormal;
        /// <summary>Every corner of the polygon in file order (the first three are also a, b, c).</summary>
        public FaceBits[] Corners = [];
        /// <summary>The line the face was read from.</summary>
        public int Line;

        /// <summary>The unnormalised normal (B - A) × (C - A) in engine axes.</summary>
        public void CalculateFaceNormal(OBJFile F)
        {
            var A = F.Verticies[a - 1].ToVec3(); var B = F.Verticies[b - 1].ToVec3(); var C = F.Verticies[c - 1].ToVec3();
            FaceNormal = Vector3.Cross(B - A, C - A);
        }
    }

    public sealed class ObjObj
    {
        public string Name;
        public int ID, StartingVert, StartingTri;
        public ObjObj(string name, int id, int startingVert, int startingTri) { Name = name; ID = id; StartingVert = startingVert; StartingTri = startingTri; }
        public ObjObj(string name, int id) : this(name, id, 0, 0) { }
    }

    public sealed class Anchor
    {
        public string Name = "";
        public Vertex Direction;
        public float Radius = 1;
        public Vertex Position;
    }

    public static OBJFile Load(string Filename)
    {
        var f = new OBJFile();
        f.LoadFile(Filename);
        return f;
    }

    public void LoadFile(string F)
    {
        SourceName = F;
        LoadFromUtf8(File.ReadAllBytes(F));
    }

    public void LoadFromText(string Txt) => LoadFromUtf8(System.Text.Encoding.UTF8.GetBytes(Txt));

    /// <summary>Reads the UTF-8 bytes of a file; only object names are made into strings.</summary>
    public void LoadFromUtf8(ReadOnlySpan<byte> text)
    {
        m_Line = 0;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        ProcessLines(text, last: true);
    }

    /// <summary>The same, reading the stream a block at a time, so a large file is never held whole.</summary>
    public void LoadFromStream(Stream s, int block = 1 << 20)
    {
        if (LineBlocks.Worthwhile(s)) { LoadInBlocks(s, 64 << 10); return; }
        m_Line = 0;
        var buf = new byte[Math.Max(4, block)];
        int filled = 0, skip = -1;
        while (true)
        {
            int n = s.Read(buf, filled, buf.Length - filled);
            if (n == 0) break;
            filled += n;
            if (skip < 0)
            {
                if (filled < 3) continue;
                skip = buf.AsSpan(0, 3).SequenceEqual((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            }
            var span = buf.AsSpan(skip, filled - skip);
            int last = span.LastIndexOf((byte)'\n');
            if (last < 0)
            {
                // One line longer than the block: the block grows to hold it.
                if (filled == buf.Length) Array.Resize(ref buf, buf.Length * 2);
                continue;
            }
            ProcessLines(span[..(last + 1)], last: false);
            var rest = span[(last + 1)..];
            rest.CopyTo(buf);
            filled = rest.Length;
            skip = 0;
        }
        if (skip < 0) skip = filled >= 3 && buf.AsSpan(0, 3).SequenceEqual((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        // What is left is the last line, or (in a file shorter than a byte-order mark) every line.
        ProcessLines(buf.AsSpan(skip, Math.Max(0, filled - skip)), last: true);
    }

    /// <summary>The same, reading blocks of about <paramref name="blockSize"/> bytes on worker threads (see
    /// <see cref="LineBlocks"/>): the quick lines of each block are read there, and the blocks are then added in
    /// order, each line the quick readers left taken by the general reader at its place.</summary>
    internal void LoadInBlocks(Stream s, int blockSize)
    {
        m_Line = 0;
        LineBlocks.Run(s, ReadBlock, MergeBlock, blockSize);
    }

    private static void ReadBlock(LineBlocks.Block b)
    {
        var c = (Chunk)(b.State ??= new Chunk());
        c.Clear();
        var text = b.Text.AsSpan(0, b.Length);
        int at = 0, line = b.FirstLine;
        while (true)
        {
            int nl = text[at..].IndexOf((byte)'\n');
            if (nl < 0 && !b.Last) break;
            int len = nl < 0 ? text.Length - at : nl;
            var raw = text.Slice(at, len);
            int a = 0, z = raw.Length;
            while (a < z && IsBlank(raw[a])) a++;
            while (z > a && IsBlank(raw[z - 1])) z--;
            var S = raw[a..z];
            if (!S.IsEmpty && S[0] != '#' && QuickLine(S, line, c) == 0)
                c.Later.Add(new Deferred(line, at + a, z - a, c.V.Count, c.T.Count, c.N.Count, c.FaceEnd.Count, c.CV.Count));
            line++;
            if (nl < 0) break;
            at += nl + 1;
        }
    }

    private void MergeBlock(LineBlocks.Block b)
    {
        var c = (Chunk)b.State!;
        // The first block holding a kind of line sizes its list for a rest of the file like it: the room is
        // not resident until written, while growing by copies leaves every smaller array behind.
        if (b.Remaining > 0 && b.Length > 0)
        {
            double rest = (double)b.Remaining / b.Length;
            Presize(Verticies, c.V.Count, rest, ref m_Sized, 1);
            Presize(UVs, c.T.Count, rest, ref m_Sized, 2);
            Presize(Normals, c.N.Count, rest, ref m_Sized, 4);
            if ((m_Sized & 8) == 0 && c.CV.Count > 0)
            {
                m_Sized |= 8;
                int corners = Room(CornerV.Count, c.CV.Count, rest), faces = Room(FaceObject.Count, c.FaceEnd.Count, rest);
                CornerV.EnsureCapacity(corners); CornerT.EnsureCapacity(corners); CornerN.EnsureCapacity(corners);
                FaceStart.EnsureCapacity(faces + 1); FaceObject.EnsureCapacity(faces); FaceLine.EnsureCapacity(faces); FaceColour.EnsureCapacity(faces);
            }
        }
        var d0 = new Deferred(0, 0, 0, 0, 0, 0, 0, 0);
        var later = c.Later.Items;
        for (int i = 0; i < c.Later.Count; i++)
        {
            var d = later[i];
            Append(c, d0, d);
            m_Line = d.Line;
            GeneralLine(b.Text.AsSpan(d.Offset, d.Length));
            d0 = d;
        }
        Append(c, d0, new Deferred(0, 0, 0, c.V.Count, c.T.Count, c.N.Count, c.FaceEnd.Count, c.CV.Count));
        m_Line = b.FirstLine + b.Lines - 1;
    }

    private int m_Sized;

    /// <summary>Room for a rest like the block, within 32 M items (beyond that the lists grow as they go).</summary>
    private static int Room(int have, int added, double rest) => (int)Math.Min(Math.Max(have + added, 1 << 25), have + added + added * rest * 1.05);

    private static void Presize<T>(ValueList<T> list, int added, double rest, ref int sized, int bit) where T : struct
    {
        if ((sized & bit) != 0 || added == 0) return;
        sized |= bit;
        list.EnsureCapacity(Room(list.Count, added, rest));
    }

    /// <summary>Adds what a block's quick lines made between two points, as reading those lines here would have.</summary>
    private void Append(Chunk c, in Deferred from, in Deferred to)
    {
        if ((to.V > from.V || to.Faces > from.Faces) && Objects.Count == 0) Objects.Add(new ObjObj("Base", 0));
        Verticies.AddRange(c.V, from.V, to.V);
        UVs.AddRange(c.T, from.T, to.T);
        Normals.AddRange(c.N, from.N, to.N);
        int shift = CornerV.Count - from.Corners;
        CornerV.AddRange(c.CV.AsSpan()[from.Corners..to.Corners]);
        CornerT.AddRange(c.CT.AsSpan()[from.Corners..to.Corners]);
        CornerN.AddRange(c.CN.AsSpan()[from.Corners..to.Corners]);
        int faces = to.Faces - from.Faces;
        FaceStart.AddShifted(c.FaceEnd.AsSpan()[from.Faces..to.Faces], shift);
        FaceObject.AddRepeated(Objects.Count - 1, faces);
        FaceLine.AddRange(c.FaceLine.AsSpan()[from.Faces..to.Faces]);
        FaceColour.AddRepeated(0xFFFFFF, faces);
        ObjectFaces += faces;
    }

    /// <summary>Every line of <paramref name="text"/>; the piece after its last line break is a line only when
    /// <paramref name="last"/> (the end of the file).</summary>
    private void ProcessLines(ReadOnlySpan<byte> text, bool last)
    {
        while (true)
        {
            int nl = text.IndexOf((byte)'\n');
            if (nl < 0 && !last) break;
            m_Line++;
            ProcessLine(nl < 0 ? text : text[..nl]);
            if (nl < 0) break;
            text = text[(nl + 1)..];
        }
    }

    private ModelFormatException Error(string reason) => new(SourceName, m_Line, reason, isLine: true);

    private static string Text(ReadOnlySpan<byte> s) => System.Text.Encoding.UTF8.GetString(s);

    private static ReadOnlySpan<byte> Trim(ReadOnlySpan<byte> s)
    {
        int a = 0, b = s.Length;
        while (a < b && IsBlank(s[a])) a++;
        while (b > a && IsBlank(s[b - 1])) b--;
        return s[a..b];
    }

    private static bool IsBlank(byte c) => FastNumber.IsBlank(c);

    private void ProcessLine(ReadOnlySpan<byte> S)
    {
        S = Trim(S);
        if (S.IsEmpty || S[0] == '#') return;
        switch (QuickLine(S, m_Line, m_Own))
        {
            case 1:
                if (Objects.Count == 0) Objects.Add(new ObjObj("Base", 0));
                break;
            case 4:
                if (Objects.Count == 0) Objects.Add(new ObjObj("Base", 0));
                FaceObject.Add(Objects.Count - 1);
                FaceColour.Add(0xFFFFFF);
                ObjectFaces++;
                break;
            case 0:
                GeneralLine(S);
                break;
        }
    }

    /// <summary>The common lines read straight from the bytes into <paramref name="c"/>: 1 for a position, 2 for a texture
    /// coordinate, 3 for a normal, 4 for a face (its corners, end and line). 0, with nothing added, for every other
    /// line and any line that surprises these readers; the general reader then reads it the same way.</summary>
    private static int QuickLine(ReadOnlySpan<byte> S, int line, Chunk c)
    {
        if (S.Length > 2 && IsBlank(S[1]))
        {
            if (S[0] == 'v' && FastTriple(S[2..], out var p)) { c.V.Add(p); return 1; }
            if (S[0] == 'f' && FastFace(S[2..], line, c)) return 4;
        }
        else if (S.Length > 3 && S[0] == 'v' && IsBlank(S[2]))
        {
            if (S[1] == 't' && FastPair(S[3..], out var t)) { c.T.Add(t); return 2; }
            if (S[1] == 'n' && FastTriple(S[3..], out var n)) { c.N.Add(n); return 3; }
        }
        return 0;
    }

    /// <summary>Exactly three plain decimals (as <see cref="FastNumber"/> reads them quickly) and nothing else.</summary>
    private static bool FastTriple(ReadOnlySpan<byte> s, out Vertex v)
    {
        v = default;
        int i = 0;
        return FastNumber.NextPlain(s, ref i, out v.x) && FastNumber.NextPlain(s, ref i, out v.y)
            && FastNumber.NextPlain(s, ref i, out v.z) && FastNumber.AtEnd(s, i);
    }

    /// <summary>Two or three plain decimals and nothing else.</summary>
    private static bool FastPair(ReadOnlySpan<byte> s, out UV t)
    {
        t = default;
        int i = 0;
        if (!FastNumber.NextPlain(s, ref i, out t.u) || !FastNumber.NextPlain(s, ref i, out t.v)) return false;
        return FastNumber.AtEnd(s, i) || (FastNumber.NextPlain(s, ref i, out t.w) && FastNumber.AtEnd(s, i));
    }

    /// <summary>A face of up to 32 corners, each "v", "v/t", "v//n" or "v/t/n" of positive indices of at most nine
    /// digits. False, with nothing added, for anything else.</summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    private static bool FastFace(ReadOnlySpan<byte> s, int line, Chunk c)
    {
        Span<int> idx = stackalloc int[96];
        int corners = 0, i = 0, n = s.Length;
        while (i < n && IsBlank(s[i])) i++;
        while (i < n)
        {
            if (corners == 32) return false;
            for (int part = 0; ; part++)
            {
                // An empty index reads as 0, as in the general reader.
                int v = 0, digits = 0, d;
                while (i < n && (uint)(d = s[i] - '0') <= 9) { v = v * 10 + d; digits++; i++; }
                if (digits > 9) return false;
                idx[corners * 3 + part] = v;
                if (i < n && s[i] == '/')
                {
                    if (part == 2) return false;
                    i++;
                    continue;
                }
                for (int rest = part + 1; rest < 3; rest++) idx[corners * 3 + rest] = 0;
                break;
            }
            corners++;
            if (i < n)
            {
                if (!IsBlank(s[i])) return false;
                while (i < n && IsBlank(s[i])) i++;
            }
        }
        if (corners < 3) return false;
        for (int k = 0; k < corners; k++)
        {
            c.CV.Add(idx[k * 3]); c.CT.Add(idx[k * 3 + 1]); c.CN.Add(idx[k * 3 + 2]);
        }
        c.FaceEnd.Add(c.CV.Count);
        c.FaceLine.Add(line);
        return true;
    }

    [System.Runtime.CompilerServices.SkipLocalsInit]
    private void GeneralLine(ReadOnlySpan<byte> S)
    {
        Span<Range> tok = stackalloc Range[32];
        int n = Tokenize(S, tok, out var extra);
        if (n == 0) return;
        var kind = S[tok[0]];
        if (kind.SequenceEqual("v"u8))
        {
            if (n < 4) throw Error("position with fewer than three numbers");
            if (Objects.Count == 0) Objects.Add(new ObjObj("Base", 0));
            Verticies.Add(new Vertex(Num(S[tok[1]]), Num(S[tok[2]]), Num(S[tok[3]])));
        }
        else if (kind.SequenceEqual("vt"u8))
        {
            if (n < 3) throw Error("texture coordinate with fewer than two numbers");
            UVs.Add(new UV { u = Num(S[tok[1]]), v = Num(S[tok[2]]), w = n > 3 ? Num(S[tok[3]]) : 0 });
        }
        else if (kind.SequenceEqual("vn"u8))
        {
            if (n < 4) throw Error("normal with fewer than three numbers");
            Normals.Add(new Vertex(Num(S[tok[1]]), Num(S[tok[2]]), Num(S[tok[3]])));
        }
        else if (kind.SequenceEqual("f"u8))
        {
            if (n < 4) throw Error("face with fewer than three corners");
            if (Objects.Count == 0) Objects.Add(new ObjObj("Base", 0));
            for (int i = 1; i < n; i++) AddCorner(ParseFB(S[tok[i]]));
            for (int i = 0; i < extra.Count; i++) AddCorner(ParseFB(S[extra[i]]));
            FaceStart.Add(CornerV.Count);
            FaceObject.Add(Objects.Count - 1);
            FaceLine.Add(m_Line);
            FaceColour.Add(0xFFFFFF);
            ObjectFaces++;
        }
        else if (kind.SequenceEqual("fc"u8))
        {
            if (n < 5) return;
            if (!FastNumber.TryInt(S[tok[1]], out int fi) || !FastNumber.TryInt(S[tok[2]], out int r)
                || !FastNumber.TryInt(S[tok[3]], out int g) || !FastNumber.TryInt(S[tok[4]], out int b)) return;
            if (fi < 1 || fi > FaceCount) return;
            FaceColour[fi - 1] = (Math.Clamp(r, 0, 255) << 16) | (Math.Clamp(g, 0, 255) << 8) | Math.Clamp(b, 0, 255);
            if (r + g + b != 765) UsesColours = true;
        }
        else if (kind.SequenceEqual("s"u8))
        {
            if (n < 2) throw Error("smoothing line without a value");
        }
        else if (kind.SequenceEqual("o"u8))
        {
            CloseObject();
            var name = n > 1 ? Text(S[tok[1].Start.Value..]) : "";
            name = string.Join(' ', name.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            ObjectName = name;
            ObjectFaces = 0;
            Objects.Add(new ObjObj(name, Objects.Count, Verticies.Count, FaceCount));
        }
    }

    /// <summary>An object of exactly one triangle, followed by another object, is a named anchor rather than geometry.</summary>
    private void CloseObject()
    {
        if (ObjectFaces != 1 || FaceCount == 0) return;
        int last = FaceCount - 1, s0 = FaceStart[last];
        if (FaceStart[last + 1] - s0 != 3) return;
        int line = FaceLine[last], anm = CornerN[s0];
        if (anm == 0) throw new ModelFormatException(SourceName, line, "anchor triangle without a normal", isLine: true);
        Vertex P(int i) => i >= 1 && i <= Verticies.Count ? Verticies[i - 1] : throw new ModelFormatException(SourceName, line, $"anchor corner {i} outside the {Verticies.Count} positions", isLine: true);
        if (anm > Normals.Count) throw new ModelFormatException(SourceName, line, $"anchor normal {anm} outside the {Normals.Count} normals", isLine: true);
        Vertex A = P(CornerV[s0]), B = P(CornerV[s0 + 1]), C = P(CornerV[s0 + 2]);
        static float Dist(Vertex p, Vertex q) => MathF.Sqrt((p.x - q.x) * (p.x - q.x) + (p.y - q.y) * (p.y - q.y) + (p.z - q.z) * (p.z - q.z));
        Anchors.Add(new Anchor
        {
            Name = ObjectName,
            Radius = MathF.Max(Dist(A, B), Dist(B, C)),
            Direction = Normals[anm - 1],
            Position = new Vertex((A.x + B.x + C.x) / 3, (A.y + B.y + C.y) / 3, (A.z + B.z + C.z) / 3),
        });
        CornerV.RemoveRange(s0, 3); CornerT.RemoveRange(s0, 3); CornerN.RemoveRange(s0, 3);
        FaceStart.RemoveAt(last + 1);
        FaceObject.RemoveAt(last); FaceLine.RemoveAt(last); FaceColour.RemoveAt(last);
    }

    private void AddCorner(FaceBits fb)
    {
        CornerV.Add(fb.vindex); CornerT.Add(fb.uvindex); CornerN.Add(fb.nmindex);
    }

    /// <summary>One corner "v", "v/t", "v//n" or "v/t/n"; negative indices count back from the latest entry.</summary>
    private FaceBits ParseFB(ReadOnlySpan<byte> S)
    {
        var fb = new FaceBits();
        var whole = S;
        int part = 0;
        while (part < 3)
        {
            int slash = S.IndexOf((byte)'/');
            var piece = slash < 0 ? S : S[..slash];
            int v = 0;
            if (!piece.IsEmpty && !FastNumber.TryInt(piece, out v))
                throw Error($"face corner '{Text(whole)}' is not a number");
            int count = part switch { 0 => Verticies.Count, 1 => UVs.Count, _ => Normals.Count };
            if (v < 0) v = count + v + 1;
            if (v < 0) throw Error($"face corner {Text(piece)} reaches before the first entry");
            if (part == 0) fb.vindex = v; else if (part == 1) fb.uvindex = v; else fb.nmindex = v;
            if (slash < 0) break;
            S = S[(slash + 1)..];
            part++;
        }
        return fb;
    }

    private static float Num(ReadOnlySpan<byte> s) => FastNumber.TryFloat(s, out var v) ? v : 0f;

    /// <summary>Splits at runs of blanks or tabs; tokens past the buffer land in <paramref name="extra"/>.</summary>
    private static int Tokenize(ReadOnlySpan<byte> s, Span<Range> tok, out List<Range> extra)
    {
        extra = s_NoExtra;
        int n = 0, i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && IsBlank(s[i])) i++;
            if (i >= s.Length) break;
            int start = i;
            while (i < s.Length && !IsBlank(s[i])) i++;
            if (n < tok.Length) tok[n++] = start..i;
            else { if (extra == s_NoExtra) extra = new List<Range>(); extra.Add(start..i); }
        }
        return n;
    }

    private static readonly List<Range> s_NoExtra = new();

    /// <summary>Mirrors every y about the middle of the model's height.</summary>
    public void InvertYAxis()
    {
        float min = 99999, max = -99999;
        foreach (var v in Verticies) { min = MathF.Min(min, v.y); max = MathF.Max(max, v.y); }
        float mid = (min + max) / 2;
        for (int i = 0; i < Verticies.Count; i++) { var v = Verticies[i]; v.y = 2 * mid - v.y; Verticies[i] = v; }
    }
}
