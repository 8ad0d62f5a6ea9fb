namespace Pemu.Client.Models;

/// <summary>
/// The ASCII variant of the polygon file format: one vertex element with position, normal, texture coordinate and
/// colour properties, then one face element of vertex-index lists. Polygons are triangulated; the file's axes and
/// winding are kept.
/// </summary>
public sealed class PlyFile
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color> Colors = new();
    public readonly List<int> Triangles = new();
    public bool HasNormals, HasUvs, HasColors;
    public readonly List<importPLY.Property> Properties = new();

    /// <summary>Reads <paramref name="text"/>. Null with <paramref name="rejected"/> set for a file outside the subset;
    /// numbers that do not parse, a file that ends early or a vertex number out of range raise <see cref="ModelFormatException"/>.</summary>
    public static PlyFile? Parse(string text, string source, Action<string> log, out string? rejected)
    {
        var ply = new PlyFile();
        var reader = new LineReader(text);
        rejected = null;

        string? Next()
        {
            // Comments and object information may stand anywhere in the header.
            while (reader.Next() is { } l)
            {
                var t = l.Trim();
                if (t.StartsWith("comment", StringComparison.Ordinal) || t.StartsWith("obj_info", StringComparison.Ordinal)) { log("Skpping - " + t); continue; }
                return t;
            }
            return null;
        }

        var line = reader.Next()?.Trim();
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

        for (int i = 0; i < vertexCount; i++)
        {
            var l = reader.Next() ?? throw new ModelFormatException(source, reader.LineNumber + 1, $"file ends after {i} of its {vertexCount} vertices", isLine: true);
            tok = Split(l);
            if (tok.Length != ply.Properties.Count)
            {
                rejected = "Error: string length of polygon " + i + " is incorrect, please investigate source file";
                return null;
            }
            Vector3 pos = default, nrm = default;
            Vector2 st = default;
            var col = new Color(0, 0, 0, 1);
            for (int k = 0; k < tok.Length; k++)
            {
                var p = ply.Properties[k];
                if (p.propType == importPLY.propertyType.unknown) continue;
                if (!float.TryParse(tok[k], System.Globalization.NumberStyles.Float, Inv.Culture, out float v))
                    throw new ModelFormatException(source, reader.LineNumber, $"'{tok[k]}' is not a number", isLine: true);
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
            ply.Positions.Add(pos);
            if (ply.HasNormals) ply.Normals.Add(nrm);
            if (ply.HasUvs) ply.Uvs.Add(st);
            if (ply.HasColors) ply.Colors.Add(col);
        }

        var corners = new List<int>(8);
        var poly = new List<Vector3>(8);
        var local = new List<int>(24);
        for (int i = 0; i < faceCount; i++)
        {
            var l = reader.Next() ?? throw new ModelFormatException(source, reader.LineNumber + 1, $"file ends after {i} of its {faceCount} faces", isLine: true);
            tok = Split(l);
            if (tok.Length == 0 || !int.TryParse(tok[0], System.Globalization.NumberStyles.Integer, Inv.Culture, out int n) || n < 3 || tok.Length < n + 1)
            {
                rejected = "Error: Polygon found is not a tri";
                return null;
            }
            corners.Clear();
            for (int k = 1; k <= n; k++)
            {
                if (!int.TryParse(tok[k], System.Globalization.NumberStyles.Integer, Inv.Culture, out int vi))
                    throw new ModelFormatException(source, reader.LineNumber, $"'{tok[k]}' is not a vertex number", isLine: true);
                if ((uint)vi >= (uint)ply.Positions.Count)
                    throw new ModelFormatException(source, reader.LineNumber, $"vertex {vi} outside the {ply.Positions.Count} vertices", isLine: true);
                corners.Add(vi);
            }
            if (n == 3) { ply.Triangles.AddRange(corners); continue; }
            poly.Clear();
            foreach (int vi in corners) poly.Add(ply.Positions[vi]);
            local.Clear();
            EarClipper.Triangulate(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(poly), local);
            foreach (int k in local) ply.Triangles.Add(corners[k]);
        }
        return ply;
    }

    private static int Count(string s, int line, string source, string what)
        => int.TryParse(s, System.Globalization.NumberStyles.Integer, Inv.Culture, out int n) && n >= 0
            ? n : throw new ModelFormatException(source, line, $"{what} '{s}' is not a number", isLine: true);

    private static string[] Split(string? line) => line is null ? [] : line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    private sealed class LineReader(string text)
    {
        private int m_Pos;
        public int LineNumber { get; private set; }

        public string? Next()
        {
            if (m_Pos > text.Length || (m_Pos == text.Length && LineNumber > 0 && text[^1] == '\n')) return null;
            int nl = text.IndexOf('\n', m_Pos);
            int end = nl < 0 ? text.Length : nl;
            var s = text.AsSpan(m_Pos, end - m_Pos).TrimEnd('\r').ToString();
            m_Pos = nl < 0 ? text.Length + 1 : nl + 1;
            LineNumber++;
            return s;
        }
    }
}
