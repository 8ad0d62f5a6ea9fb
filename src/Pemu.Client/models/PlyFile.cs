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

    internal static PlyFile? Parse(Stream text, int block, string source, Action<string> log, out string? rejected)
        => Parse(new LineReader(text, block), source, log, out rejected);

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
        var posA = ply.Positions.Items; var nrmA = ply.Normals.Items; var uvA = ply.Uvs.Items; var colA = ply.Colors.Items;
        for (int i = 0; i < vertexCount; i++)
        {
            if (!reader.Next(out var l)) throw new ModelFormatException(source, reader.LineNumber + 1, $"file ends after {i} of its {vertexCount} vertices", isLine: true);
            if (!PlainVertex(l, props, vals))
            {
                // The line is not all plain numbers: split it first, as the checks and messages need.
                int count = Tokens(l, tok2);
                if (count != nprop)
                {
                    rejected = "Error: string length of polygon " + i + " is incorrect, please investigate source file";
                    return null;
                }
                for (int k = 0; k < count; k++)
                {
                    if (props[k].propType == importPLY.propertyType.unknown) continue;
                    var token = l[tok2[k]];
                    if (!FastNumber.TryFloat(token, out vals[k]))
                        throw new ModelFormatException(source, reader.LineNumber, $"'{System.Text.Encoding.UTF8.GetString(token)}' is not a number", isLine: true);
                }
            }
            Vector3 pos = default, nrm = default;
            Vector2 st = default;
            var col = new Color(0, 0, 0, 1);
            for (int k = 0; k < nprop; k++)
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
            // Appended through the arrays themselves (see ValueList.Items); the counts are set after the loop.
            if (i == posA.Length)
            {
                SetCounts(ply, i);
                Grow(ply, i);
                posA = ply.Positions.Items; nrmA = ply.Normals.Items; uvA = ply.Uvs.Items; colA = ply.Colors.Items;
            }
            posA[i] = pos;
            if (ply.HasNormals) nrmA[i] = nrm;
            if (ply.HasUvs) uvA[i] = st;
            if (ply.HasColors) colA[i] = col;
        }
        SetCounts(ply, vertexCount);

        Span<int> corners = stackalloc int[60];
        int nv = ply.Positions.Count;
        var poly = new List<Vector3>(8);
        var local = new List<int>(24);
        for (int i = 0; i < faceCount; i++)
        {
            if (!reader.Next(out var l)) throw new ModelFormatException(source, reader.LineNumber + 1, $"file ends after {i} of its {faceCount} faces", isLine: true);
            int n, at = 0;
            if (FastNumber.NextInt(l, ref at, out n, FastNumber.SpaceTab) && n == 3
                && FastNumber.NextInt(l, ref at, out corners[0], FastNumber.SpaceTab)
                && FastNumber.NextInt(l, ref at, out corners[1], FastNumber.SpaceTab)
                && FastNumber.NextInt(l, ref at, out corners[2], FastNumber.SpaceTab)
                && (uint)corners[0] < (uint)nv && (uint)corners[1] < (uint)nv && (uint)corners[2] < (uint)nv)
            {
                // A plain triangle (tokens after the third corner are ignored, as below).
                ply.Triangles.Add(corners[0]); ply.Triangles.Add(corners[1]); ply.Triangles.Add(corners[2]);
                continue;
            }
            int count = Tokens(l, tok2);
            if (count == 0 || !FastNumber.TryInt(l[tok2[0]], out n) || n < 3 || count < n + 1 || n > 60)
            {
                rejected = "Error: Polygon found is not a tri";
                return null;
            }
            for (int k = 1; k <= n; k++)
            {
                var token = l[tok2[k]];
                if (!FastNumber.TryInt(token, out int vi))
                    throw new ModelFormatException(source, reader.LineNumber, $"'{System.Text.Encoding.UTF8.GetString(token)}' is not a vertex number", isLine: true);
                if ((uint)vi >= (uint)nv)
                    throw new ModelFormatException(source, reader.LineNumber, $"vertex {vi} outside the {nv} vertices", isLine: true);
                corners[k - 1] = vi;
            }
            if (n == 3) { ply.Triangles.Add(corners[0]); ply.Triangles.Add(corners[1]); ply.Triangles.Add(corners[2]); continue; }
            poly.Clear();
            for (int k = 0; k < n; k++) poly.Add(ply.Positions[corners[k]]);
            local.Clear();
            EarClipper.Triangulate(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(poly), local);
            foreach (int k in local) ply.Triangles.Add(corners[k]);
        }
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
