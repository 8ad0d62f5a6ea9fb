namespace Pemu.Client.Models;

/// <summary>
/// The ASCII variant of the polygon file format: one vertex element with position, normal, texture coordinate and
/// colour properties, then one face element of vertex-index lists. Polygons are triangulated; the file's axes and
/// winding are kept.
/// </summary>
public sealed class PlyFile
{
    public readonly ValueList<Vector3> Positions = new();
    public readonly ValueList<Vector3> Normals = new();
    public readonly ValueList<Vector2> Uvs = new();
    public readonly ValueList<Color> Colors = new();
    public readonly IntList Triangles = new();
    public bool HasNormals, HasUvs, HasColors;
    public readonly List<importPLY.Property> Properties = new();

    /// <summary>Reads <paramref name="text"/>. Null with <paramref name="rejected"/> set for a file outside the subset;
    /// numbers that do not parse, a file that ends early or a vertex number out of range raise <see cref="ModelFormatException"/>.</summary>
    public static PlyFile? Parse(string text, string source, Action<string> log, out string? rejected)
        => Parse(System.Text.Encoding.UTF8.GetBytes(text), source, log, out rejected);

    /// <summary>Reads the UTF-8 bytes of a file (ASCII in practice) without making a string of the body.</summary>
    public static PlyFile? Parse(ReadOnlySpan<byte> text, string source, Action<string> log, out string? rejected)
        => Parse(new LineReader(text.ToArray()), source, log, out rejected);

    /// <summary>The same from a stream, read a block at a time: a large file is never held whole.</summary>
    public static PlyFile? Parse(Stream text, string source, Action<string> log, out string? rejected)
        => Parse(new LineReader(text, 1 << 20), source, log, out rejected);

    /// <param name="parallelBlock">Above 0: the body is read in blocks of this size on worker threads, whatever its length.</param>
    /// <param name="added">When the body is read in blocks: called on this thread after each block is added, so a
    /// caller can use the triangles read so far (the vertices are all in by then) while the rest is read. It may
    /// take triangles from the front of <see cref="Triangles"/>; the list then holds only those after them.</param>
    internal static PlyFile? Parse(Stream text, int block, string source, Action<string> log, out string? rejected, int parallelBlock = 0,
        Action<PlyFile>? added = null)
        => Parse(new LineReader(text, block) { ParallelBlock = parallelBlock, Added = added }, source, log, out rejected);

    [System.Runtime.CompilerServices.SkipLocalsInit]
    private static PlyFile? Parse(LineReader reader, string source, Action<string> log, out string? rejected)
    {
        var ply = new PlyFile();
        rejected = null;

        string? Next()
        {
            // Comments and object information may stand anywhere in the header.
            while (reader.Next(out var raw))
            {
                var t = System.Text.Encoding.UTF8.GetString(raw).Trim();
                if (t.StartsWith("comment", StringComparison.Ordinal) || t.StartsWith("obj_info", StringComparison.Ordinal)) { log("Skpping - " + t); continue; }
                return t;
            }
            return null;
        }

        string? line = reader.Next(out var first) ? System.Text.Encoding.UTF8.GetString(first).Trim() : null;
        if (line is null || !line.Contains("ply")) { rejected = "Error: File is not of proper ply format"; return null; }
        log("File is proper ply format");
        line = Next();
        if (line is null || !line.Contains("ascii")) { rejected = "Error: File is not of proper ascii format"; return null; }
        log("File is proper ascii format");

        line = Next();
        var tok = Split(line);
        if (tok.Length < 3 || tok[0] != "element") { rejected = "Error: num vertices not found"; return null; }
        int vertexCount = Count(tok[2], reader.LineNumber, source, "vertex count");
        log(vertexCount + " vertices found");

        while ((line = Next()) is not null && line.Contains("property"))
        {
            tok = Split(line);
            if (tok.Length < 3 || tok[0] != "property") { rejected = "Error: File does not have the appropriate properties"; return null; }
            var p = importPLY.toCoordinate(tok[1], tok[2]);
            ply.Properties.Add(p);
            var name = tok[2];
            if (!ply.HasNormals && p.prop is importPLY.property.nx or importPLY.property.ny or importPLY.property.nz) { ply.HasNormals = true; log("Normals property found, setting normals to true"); }
            if (!ply.HasUvs && p.prop is importPLY.property.s or importPLY.property.t) { ply.HasUvs = true; log("UV property found, setting uvs to true"); }
            if (!ply.HasColors && p.prop is importPLY.property.r or importPLY.property.g or importPLY.property.b or importPLY.property.a) { ply.HasColors = true; log("Color property found, setting colors to true"); }
        }
        tok = Split(line);
        if (tok.Length < 3 || tok[0] != "element") { rejected = "Error: num of tri's not found"; return null; }
        int faceCount = Count(tok[2], reader.LineNumber, source, "face count");
        log(faceCount + " tris found");
        line = Next(); // the face element's list property
        line = Next();
        if (line is null || !line.Contains("end_header")) { rejected = "End header not found on correct line, something went wrong here"; return null; }

        if (reader.Parallel(vertexCount, ply.Properties.Count) is { } rest)
            return ParallelBody(ply, rest, reader.LineNumber, vertexCount, faceCount, source, out rejected, reader.Added);

        // Room for what the header announces, within reason: a header may claim anything.
        ply.Positions.EnsureCapacity(Math.Min(vertexCount, 1 << 22));
        if (ply.HasNormals) ply.Normals.EnsureCapacity(ply.Positions.Capacity);
        if (ply.HasUvs) ply.Uvs.EnsureCapacity(ply.Positions.Capacity);
        if (ply.HasColors) ply.Colors.EnsureCapacity(ply.Positions.Capacity);
        ply.Triangles.EnsureCapacity((int)Math.Min(3L * faceCount, 1 << 24));
        Span<Range> tok2 = stackalloc Range[64];
        int nprop = ply.Properties.Count;
        var props = ply.Properties.ToArray();
        Span<float> vals = nprop <= 64 ? stackalloc float[nprop] : new float[nprop];
        var arrays = Arrays.Of(ply);
        for (int i = 0; i < vertexCount; i++)
        {
            if (!reader.Next(out var l)) throw new ModelFormatException(source, reader.LineNumber + 1, $"file ends after {i} of its {vertexCount} vertices", isLine: true);
            if (!PlainVertex(l, props, vals) && (rejected = GeneralVertex(l, i, reader.LineNumber, props, vals, tok2, source)) is not null) return null;
            // Appended through the arrays themselves (see ValueList.Items); the counts are set after the loop.
            if (i == arrays.P.Length)
            {
                SetCounts(ply, i);
                Grow(ply, i);
                arrays = Arrays.Of(ply);
            }
            Store(arrays, i, props, vals);
        }
        SetCounts(ply, vertexCount);

        int nv = ply.Positions.Count;
        var poly = new List<Vector3>(8);
        var local = new List<int>(24);
        for (int i = 0; i < faceCount; i++)
        {
            if (!reader.Next(out var l)) throw new ModelFormatException(source, reader.LineNumber + 1, $"file ends after {i} of its {faceCount} faces", isLine: true);
            if (PlainTriangle(l, nv, ply.Triangles)) continue;
            if ((rejected = GeneralFace(ply, l, reader.LineNumber, nv, tok2, poly, local, source)) is not null) return null;
        }
        return ply;
    }

    /// <summary>A vertex line that is not all plain numbers: split first, as the checks and messages need. The reason
    /// when the line rejects the file, else null with the values in <paramref name="vals"/>.</summary>
    private static string? GeneralVertex(ReadOnlySpan<byte> l, int i, int lineNo, importPLY.Property[] props, Span<float> vals, Span<Range> tok2, string source)
    {
        int count = Tokens(l, tok2);
        if (count != props.Length) return "Error: string length of polygon " + i + " is incorrect, please investigate source file";
        for (int k = 0; k < count; k++)
        {
            if (props[k].propType == importPLY.propertyType.unknown) continue;
            var token = l[tok2[k]];
            if (!FastNumber.TryFloat(token, out vals[k]))
                throw new ModelFormatException(source, lineNo, $"'{System.Text.Encoding.UTF8.GetString(token)}' is not a number", isLine: true);
        }
        return null;
    }

    /// <summary>The vertex arrays being filled (null where the file has no such property).</summary>
    private readonly record struct Arrays(Vector3[] P, Vector3[]? N, Vector2[]? T, Color[]? C)
    {
        public static Arrays Of(PlyFile ply) => new(ply.Positions.Items, ply.HasNormals ? ply.Normals.Items : null,
            ply.HasUvs ? ply.Uvs.Items : null, ply.HasColors ? ply.Colors.Items : null);
    }

    /// <summary>Vertex <paramref name="i"/> from its property values, into the arrays (which have room for it).</summary>
    private static bool Store(in Arrays into, int i, importPLY.Property[] props, ReadOnlySpan<float> vals)
    {
        Vector3 pos = default, nrm = default;
        Vector2 st = default;
        var col = new Color(0, 0, 0, 1);
        for (int k = 0; k < props.Length; k++)
        {
            var p = props[k];
            if (p.propType == importPLY.propertyType.unknown) continue;
            float v = vals[k];
            float c = p.propType == importPLY.propertyType.Uchar ? v / 255f : v;
            switch (p.prop)
            {
                case importPLY.property.x: pos.X = v; break;
                case importPLY.property.y: pos.Y = v; break;
                case importPLY.property.z: pos.Z = v; break;
                case importPLY.property.nx: nrm.X = v; break;
                case importPLY.property.ny: nrm.Y = v; break;
                case importPLY.property.nz: nrm.Z = v; break;
                case importPLY.property.s: st.X = v; break;
                case importPLY.property.t: st.Y = v; break;
                case importPLY.property.r: col.R = c; break;
                case importPLY.property.g: col.G = c; break;
                case importPLY.property.b: col.B = c; break;
                case importPLY.property.a: col.A = c; break;
            }
        }
        into.P[i] = pos;
        if (into.N is not null) into.N[i] = nrm;
        if (into.T is not null) into.T[i] = st;
        if (into.C is not null) into.C[i] = col;
        return true;
    }

    /// <summary>"3 a b c" of plain indices below <paramref name="nv"/>, appended; false (nothing added) for anything else.
    /// Tokens after the third corner are ignored, as in <see cref="GeneralFace"/>.</summary>
    private static bool PlainTriangle(ReadOnlySpan<byte> l, int nv, IntList triangles)
    {
        int at = 0;
        if (!FastNumber.NextInt(l, ref at, out int n, FastNumber.SpaceTab) || n != 3
            || !FastNumber.NextInt(l, ref at, out int a, FastNumber.SpaceTab)
            || !FastNumber.NextInt(l, ref at, out int b, FastNumber.SpaceTab)
            || !FastNumber.NextInt(l, ref at, out int c, FastNumber.SpaceTab)
            || (uint)a >= (uint)nv || (uint)b >= (uint)nv || (uint)c >= (uint)nv) return false;
        triangles.Add(a); triangles.Add(b); triangles.Add(c);
        return true;
    }

    /// <summary>Any face line: its triangles appended, or the reason it rejects the file.</summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    private static string? GeneralFace(PlyFile ply, ReadOnlySpan<byte> l, int lineNo, int nv, Span<Range> tok2, List<Vector3> poly, List<int> local, string source)
    {
        Span<int> corners = stackalloc int[60];
        int count = Tokens(l, tok2);
        if (count == 0 || !FastNumber.TryInt(l[tok2[0]], out int n) || n < 3 || count < n + 1 || n > 60) return "Error: Polygon found is not a tri";
        for (int k = 1; k <= n; k++)
        {
            var token = l[tok2[k]];
            if (!FastNumber.TryInt(token, out int vi))
                throw new ModelFormatException(source, lineNo, $"'{System.Text.Encoding.UTF8.GetString(token)}' is not a vertex number", isLine: true);
            if ((uint)vi >= (uint)nv)
                throw new ModelFormatException(source, lineNo, $"vertex {vi} outside the {nv} vertices", isLine: true);
            corners[k - 1] = vi;
        }
        if (n == 3) { ply.Triangles.Add(corners[0]); ply.Triangles.Add(corners[1]); ply.Triangles.Add(corners[2]); return null; }
        poly.Clear();
        for (int k = 0; k < n; k++) poly.Add(ply.Positions[corners[k]]);
        local.Clear();
        EarClipper.Triangulate(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(poly), local);
        foreach (int k in local) ply.Triangles.Add(corners[k]);
        return null;
    }

    private sealed class Rejection(string reason) : Exception(reason);

    /// <summary>What a worker made of one block of the body.</summary>
    private sealed class BodyBlock
    {
        public readonly IntList Triangles = new();
        /// <summary>Lines left for the general readers: line number, start, length, and the triangle count before it.</summary>
        public readonly IntList Later = new();
        /// <summary>Body lines the block holds (an empty piece after the file's last line break is none).</summary>
        public int Lines;
    }

    /// <summary>The vertex and face lines read in blocks on worker threads (see <see cref="LineBlocks"/>): plain lines
    /// there, straight into arrays made at the size the header gives (which the file's length bounds); the blocks'
    /// triangles are added in order, and every other line is read by the general readers at its place, so the result,
    /// the rejections and the errors are those of reading line by line.</summary>
    private static PlyFile? ParallelBody(PlyFile ply, LineReader.Rest rest, int headerLines, int vertexCount, int faceCount, string source, out string? rejected, Action<PlyFile>? added)
    {
        rejected = null;
        ply.Positions.EnsureCapacity(vertexCount);
        if (ply.HasNormals) ply.Normals.EnsureCapacity(vertexCount);
        if (ply.HasUvs) ply.Uvs.EnsureCapacity(vertexCount);
        if (ply.HasColors) ply.Colors.EnsureCapacity(vertexCount);
        // Every vertex is stored before a face line can ask for it (faces follow the vertices in the file).
        SetCounts(ply, vertexCount);
        // Room for the triangles the header announces, as far as the rest of the file can hold them ("3 a b c" and a
        // line break are 8 bytes), so that adding the blocks' triangles copies nothing; a caller that takes the
        // triangles as they come needs room for a chunk and a few blocks only.
        long corners = Math.Min(3L * faceCount, 3 * (rest.Length / 8 + 1));
        ply.Triangles.EnsureCapacity((int)(added is null ? corners : Math.Min(corners, 1 << 17)));
        var props = ply.Properties.ToArray();
        var arrays = Arrays.Of(ply);
        int nprop = props.Length, firstBody = headerLines + 1, available = 0;
        long bodyEnd = (long)firstBody + vertexCount + faceCount;
        var poly = new List<Vector3>(8);
        var local = new List<int>(24);
        var tok = new Range[64];
        var vals = new float[nprop];

        void Read(LineBlocks.Block b)
        {
            var o = (BodyBlock)(b.State ??= new BodyBlock());
            o.Triangles.Clear(); o.Later.Clear(); o.Lines = 0;
            Span<float> v = nprop <= 64 ? stackalloc float[nprop] : new float[nprop];
            var text = b.Text.AsSpan(0, b.Length);
            int at = 0, lineNo = b.FirstLine;
            for (; lineNo < bodyEnd; lineNo++)
            {
                int nl = text[at..].IndexOf((byte)'\n');
                if (nl < 0 && (!b.Last || at == text.Length)) break;
                int len = nl < 0 ? text.Length - at : nl;
                var l = text.Slice(at, len);
                if (l.Length > 0 && l[^1] == '\r') l = l[..^1];
                o.Lines++;
                long idx = lineNo - firstBody;
                bool done = idx < vertexCount
                    ? PlainVertex(l, props, v) && Store(arrays, (int)idx, props, v)
                    : PlainTriangle(l, vertexCount, o.Triangles);
                if (!done) { o.Later.Add(lineNo); o.Later.Add(at); o.Later.Add(l.Length); o.Later.Add(o.Triangles.Count); }
                if (nl < 0) break;
                at += nl + 1;
            }
        }

        void Merge(LineBlocks.Block b)
        {
            var o = (BodyBlock)b.State!;
            var later = o.Later.AsSpan();
            int from = 0;
            for (int k = 0; k < later.Length; k += 4)
            {
                int lineNo = later[k], to = later[k + 3];
                ply.Triangles.AddRange(o.Triangles.AsSpan()[from..to]);
                from = to;
                var l = b.Text.AsSpan(later[k + 1], later[k + 2]);
                long idx = lineNo - firstBody;
                string? why;
                if (idx < vertexCount)
                {
                    if ((why = GeneralVertex(l, (int)idx, lineNo, props, vals, tok, source)) is null) Store(arrays, (int)idx, props, vals);
                }
                else why = GeneralFace(ply, l, lineNo, vertexCount, tok, poly, local, source);
                if (why is not null) throw new Rejection(why);
            }
            ply.Triangles.AddRange(o.Triangles.AsSpan()[from..]);
            available += o.Lines;
            // Faces follow the vertices, so any triangle there is refers to vertices already stored.
            if (ply.Triangles.Count > 0) added?.Invoke(ply);
        }

        try
        {
            LineBlocks.Run(rest.Stream, Read, Merge, rest.BlockSize, rest.Buffered, firstBody, skipByteOrderMark: false);
        }
        catch (Rejection r) { rejected = r.Message; return null; }
        if (available < vertexCount)
            throw new ModelFormatException(source, headerLines + available + 1, $"file ends after {available} of its {vertexCount} vertices", isLine: true);
        if (available < vertexCount + faceCount)
            throw new ModelFormatException(source, headerLines + available + 1, $"file ends after {available - vertexCount} of its {faceCount} faces", isLine: true);
        return ply;
    }


    private static void Grow(PlyFile ply, int count)
    {
        ply.Positions.EnsureCapacity(count + 1);
        int room = ply.Positions.Capacity;
        if (ply.HasNormals) ply.Normals.EnsureCapacity(room);
        if (ply.HasUvs) ply.Uvs.EnsureCapacity(room);
        if (ply.HasColors) ply.Colors.EnsureCapacity(room);
    }

    private static void SetCounts(PlyFile ply, int count)
    {
        ply.Positions.SetCount(count);
        if (ply.HasNormals) ply.Normals.SetCount(count);
        if (ply.HasUvs) ply.Uvs.SetCount(count);
        if (ply.HasColors) ply.Colors.SetCount(count);
    }

    /// <summary>A vertex line of exactly one plain decimal a property (anything for a property of unknown type), read
    /// into <paramref name="vals"/>; false for any other line, which then takes the general path.</summary>
    private static bool PlainVertex(ReadOnlySpan<byte> l, importPLY.Property[] props, Span<float> vals)
    {
        int at = 0;
        for (int k = 0; k < props.Length; k++)
        {
            if (props[k].propType == importPLY.propertyType.unknown)
            {
                if (!FastNumber.SkipToken(l, ref at, FastNumber.SpaceTab)) return false;
            }
            else if (!FastNumber.NextPlain(l, ref at, out vals[k], FastNumber.SpaceTab)) return false;
        }
        return FastNumber.AtEnd(l, at, FastNumber.SpaceTab);
    }

    private static int Count(string s, int line, string source, string what)
        => int.TryParse(s, System.Globalization.NumberStyles.Integer, Inv.Culture, out int n) && n >= 0
            ? n : throw new ModelFormatException(source, line, $"{what} '{s}' is not a number", isLine: true);

    private static string[] Split(string? line) => line is null ? [] : line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Splits at runs of blanks and tabs; returns the token count (tokens past the buffer are counted, not kept).</summary>
    private static int Tokens(ReadOnlySpan<byte> s, Span<Range> tok)
    {
        int n = 0, i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && (s[i] == ' ' || s[i] == '\t')) i++;
            if (i >= s.Length) break;
            int start = i;
            while (i < s.Length && s[i] != ' ' && s[i] != '\t') i++;
            if (n < tok.Length) tok[n] = start..i;
            n++;
        }
        return n;
    }

    /// <summary>Lines of a byte array or of a stream read in blocks; a line stays valid until the next call.</summary>
    private sealed class LineReader
    {
        private byte[] m_Buf;
        private int m_Pos, m_End;
        private readonly Stream? m_Stream;
        public int LineNumber { get; private set; }

        public LineReader(byte[] data) { m_Buf = data; m_End = data.Length; }

        /// <summary>What is left of a stream: the bytes read ahead and the stream.</summary>
        /// <summary>Set to read the body in blocks of this size whatever the file's length (0: decide by length).</summary>
        public int ParallelBlock;
        /// <summary>Called after each block of a body read in blocks.</summary>
        public Action<PlyFile>? Added;

        public readonly record struct Rest(byte[] Buffer, int Start, int End, Stream Stream, int BlockSize)
        {
            public ReadOnlySpan<byte> Buffered => Buffer.AsSpan(Start, End - Start);
            /// <summary>Bytes left to read: those read ahead and the rest of the stream.</summary>
            public long Length => End - Start + Stream.Length - Stream.Position;
        }

        /// <summary>The rest, when it is worth reading in parallel: a long stream whose length can hold the vertices
        /// the header announces (at least two bytes a property each); else null and the lines are read here.</summary>
        public Rest? Parallel(int vertexCount, int properties)
        {
            if (m_Stream is null || (ParallelBlock <= 0 && !LineBlocks.Worthwhile(m_Stream))) return null;
            long left = m_Stream.Length - m_Stream.Position + (m_End - m_Pos);
            if ((long)vertexCount * 2 * Math.Max(1, properties) > left) return null;
            return new Rest(m_Buf, m_Pos, m_End, m_Stream, ParallelBlock > 0 ? ParallelBlock : 64 << 10);
        }
        public LineReader(Stream s, int block) { m_Stream = s; m_Buf = new byte[Math.Max(4, block)]; }

        public bool Next(out ReadOnlySpan<byte> line)
        {
            int nl;
            while ((nl = m_Buf.AsSpan(m_Pos, m_End - m_Pos).IndexOf((byte)'\n')) < 0 && m_Stream is not null)
            {
                // Keep the unfinished line, then fill the block after it (growing it for a very long line).
                int rest = m_End - m_Pos;
                if (rest == m_Buf.Length) Array.Resize(ref m_Buf, m_Buf.Length * 2);
                Buffer.BlockCopy(m_Buf, m_Pos, m_Buf, 0, rest);
                m_Pos = 0; m_End = rest;
                int n = m_Stream.Read(m_Buf, m_End, m_Buf.Length - m_End);
                if (n == 0) break;
                m_End += n;
            }
            if (m_Pos >= m_End) { line = default; return false; }
            int end = nl < 0 ? m_End : m_Pos + nl;
            line = m_Buf.AsSpan(m_Pos, end - m_Pos);
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            m_Pos = Math.Min(end + 1, m_End);
            LineNumber++;
            return true;
        }
    }
}
