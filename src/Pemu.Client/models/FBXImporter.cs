using System.Text;

namespace Pemu.Client.Models;

/// <summary>
/// Reads FBX into a tree of named nodes whose properties stay text: ASCII files and FbxNodeText go through the
/// text parser; binary files are walked record by record into the same tree (see FBXImporter.Binary.cs).
/// </summary>
public sealed partial class FBXImporter : IDisposable
{
    /// <summary>Deepest nesting of nodes accepted; deeper input is refused rather than followed.</summary>
    public const int MaxDepth = 64;

    /// <summary>Filled by no reader; kept for callers that expect the list.</summary>
    public List<FBXObject> Objects = new();
    /// <summary>"6.1" until a binary header or a text file's FBXVersion says otherwise.</summary>
    public string Version = "6.1";
    public Node? Base;
    /// <summary>Name used in error messages.</summary>
    public string SourceName = "stream";
    private bool m_VersionSet;

    /// <summary>True for binary input: names read "Name::Class" there and "Class::Name" in text files, and
    /// property positions are byte offsets rather than lines.</summary>
    public bool IsBinaryInput { get; private set; }

    /// <summary>Error text position for a property: its line or its record's offset.</summary>
    internal ModelFormatException Error(Node.Property? p, string reason)
        => new(SourceName, p?.At ?? -1, reason, isLine: !IsBinaryInput);

    /// <summary>One node: the name before the colon, raw-text properties and child nodes.</summary>
    public sealed class Node
    {
        public string Name = "";
        public List<Property>? Properties;
        public List<Node>? Children;

        /// <summary>A name and the raw text after the colon. Binary arrays keep their typed values beside the text.</summary>
        public sealed class Property
        {
            public string Name;
            private string? m_Value;
            private Array? m_Typed;
            private ArrayClaim? m_Load;
            /// <summary>Where the property was read: a line (text input) or a record offset (binary input).</summary>
            public long At;

            public Property(string name, string value) { Name = name; m_Value = value; }
            internal Property(string name, Array typed) { Name = name; m_Typed = typed; }
            /// <summary>A binary array whose elements are decoded (decompressed) only when something reads them.</summary>
            internal Property(string name, ArrayClaim claim) { Name = name; m_Load = claim; Claimed = claim.Count; }

            /// <summary>The element count a binary array's header states, known before it is decoded; -1 for text.</summary>
            internal long Claimed { get; } = -1;

            /// <summary>The elements of a binary array; null for text.</summary>
            internal Array? Typed
            {
                get
                {
                    if (m_Typed is null && m_Load is not null) m_Typed = m_Load.Load();
                    return m_Typed;
                }
            }

            internal bool IsTyped => m_Typed is not null || m_Load is not null;

            /// <summary>Lets go of the decoded elements of a binary array once the builder has copied them; they
            /// are decoded again if anything reads them later.</summary>
            internal void Release() { if (m_Load is not null) m_Typed = null; }

            /// <summary>Whether the elements come from the file and are decoded afresh after <see cref="Release"/>.</summary>
            internal bool Decodable => m_Load is not null;

            /// <summary>The binary array this property reads from, so a builder can decode it straight into arrays
            /// of its own; null for text.</summary>
            internal ArrayClaim? Claim => m_Load;

            /// <summary>The raw text; for a binary array it is printed on first use.</summary>
            public string Value
            {
                get => m_Value ??= IsTyped ? FormatArray(Typed!) : "";
                set { m_Value = value; m_Typed = null; m_Load = null; }
            }

            internal bool HasText => m_Value is not null;
        }

        public IEnumerable<Property> AllProperties => (IEnumerable<Property>?)Properties ?? [];
        public IEnumerable<Node> AllChildren => (IEnumerable<Node>?)Children ?? [];

        public Node? Child(string name)
        {
            if (Children is null) return null;
            foreach (var c in Children) if (c.Name == name) return c;
            return null;
        }

        public Property? FindProperty(string name)
        {
            if (Properties is null) return null;
            foreach (var p in Properties) if (p.Name == name) return p;
            return null;
        }

        /// <summary>The first own property named <paramref name="Target"/>, unquoted; <paramref name="Default"/> when missing or empty.</summary>
        public string GetProperty(string Target, string Default)
        {
            var p = FindProperty(Target);
            if (p is null) return Default;
            var v = p.Value;
            if (v.Length == 0) return Default;
            if (v[0] == '"') return v.Length >= 2 ? v.Substring(1, v.Length - 2) : "";
            return v;
        }

        /// <summary>Path lookup: segments that name no child are skipped.</summary>
        public Node? GetNode(string Target)
        {
            var cur = this;
            var parts = Target.Split('/');
            for (int i = 0; i < parts.Length; i++)
            {
                var c = cur.Child(parts[i]);
                if (c is null) continue;
                if (i == parts.Length - 1) return c;
                cur = c;
            }
            return null;
        }

        /// <summary>Path lookup returning the raw value of the first matching property.</summary>
        public string Get(string Target, string Default)
        {
            var cur = this;
            foreach (var seg in Target.Split('/'))
            {
                var c = cur.Child(seg);
                if (c is not null) { cur = c; continue; }
                var p = cur.FindProperty(seg);
                if (p is not null) return p.Value;
            }
            return Default;
        }

        public string[]? GetAllValues(string Target) => GetAllProperties(Target)?.Select(p => p.Value).ToArray();

        public Property[]? GetAllProperties(string Target)
        {
            var cur = this;
            List<Property>? found = null;
            foreach (var seg in Target.Split('/'))
            {
                var c = cur.Child(seg);
                if (c is not null) { cur = c; continue; }
                foreach (var p in cur.AllProperties)
                    if (p.Name == seg) (found ??= new()).Add(p);
            }
            return found?.ToArray();
        }

        public void LoadProperties(string s) => Properties = new();

        internal void AddProperty(Property p) => (Properties ??= new()).Add(p);
        internal void AddChild(Node n) => (Children ??= new()).Add(n);
    }

    public Node? GetNode(string S) => Base?.GetNode(S);

    /// <summary>Drops the tree and the file's bytes and closes the file once the meshes have taken what they need.</summary>
    internal void Release()
    {
        WaitPending();
        Base = null;
        m_Data = [];
        m_DataLength = 0;
        m_Length = 0;
        m_File = null;
        var open = m_Open;
        m_Open = null;
        try { open?.Dispose(); } catch { /* closing a read stream cannot lose anything */ }
    }

    public void Dispose() => Release();

    /// <summary>Drops the node tree once the meshes have been read from it; the file stays open for decodes still running.</summary>
    internal void DropTree() => Base = null;
    public string GetValue(string S) => Base?.Get(S, "") ?? "";

    /// <summary>Reads an ASCII FBX file; binary files are refused here (use <see cref="LoadFromBinaryStream"/>).</summary>
    public bool LoadFBX(string Filename)
    {
        Objects.Clear();
        SourceName = Filename;
        if (IsBinary(Filename))
        {
            Log.Error("FBX Load Error - Binary FBX Files Are Not Currently Supported!");
            return false;
        }
        using var f = File.OpenRead(Filename);
        return LoadFromStream(f);
    }

    /// <summary>Parses node text (an ASCII FBX file or FbxNodeText).</summary>
    public bool LoadFBXFromString(string Content)
    {
        using var reader = new StringReader(Content);
        Parse(reader);
        return true;
    }

    /// <summary>Parses the UTF-8 text of a stream into <see cref="Base"/>.</summary>
    public bool LoadFromStream(Stream S)
    {
        using var reader = new StreamReader(S, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, bufferSize: 65536, leaveOpen: true);
        Parse(reader);
        return true;
    }

    private void Parse(TextReader reader)
    {
        var root = new Node { Name = "Document", Children = new() };
        var stack = new List<Node> { root };
        var openedAt = new List<long> { 0 };
        Node.Property? last = null;
        StringBuilder? pending = null; // continuation lines of `last`, joined once at the end
        long lineNo = 0;
        string? raw;
        while ((raw = reader.ReadLine()) is not null)
        {
            lineNo++;
            var line = raw.AsSpan().Trim();
            if (line.IsEmpty || line[0] == ';') continue;
            if (line.Length == 1 && line[0] == '}')
            {
                if (stack.Count == 1) throw new ModelFormatException(SourceName, lineNo, "closing brace without an open node", isLine: true);
                stack.RemoveAt(stack.Count - 1);
                openedAt.RemoveAt(openedAt.Count - 1);
                continue;
            }
            int colon = line.IndexOf(':');
            if (colon < 0)
            {
                if (last is not null) (pending ??= new StringBuilder(last.Value)).Append(line);
                continue;
            }
            string name = line[..colon].ToString();
            var rest = line[(colon + 1)..].Trim();
            int brace = rest.IndexOf('{');
            var cur = stack[^1];
            if (brace >= 0)
            {
                if (stack.Count > MaxDepth) throw new ModelFormatException(SourceName, lineNo, $"nodes nested deeper than {MaxDepth}", isLine: true);
                var node = new Node { Name = name };
                var value = rest[..brace].Trim();
                if (!value.IsEmpty) node.AddProperty(new Node.Property("", value.ToString()));
                cur.AddChild(node);
                stack.Add(node);
                openedAt.Add(lineNo);
            }
            else
            {
                if (pending is not null) { last!.Value = pending.ToString(); pending = null; }
                last = new Node.Property(name, rest.ToString()) { At = lineNo };
                cur.AddProperty(last);
            }
        }
        if (pending is not null) last!.Value = pending.ToString();
        // A node still open at the end means the file was cut short: what it held is lost, so nothing is built.
        if (stack.Count > 1)
            throw new ModelFormatException(SourceName, lineNo, $"file cut short: it ends inside '{stack[^1].Name}' opened at line {openedAt[^1]}", isLine: true);
        Base = root;
        if (!m_VersionSet)
        {
            // A text file names its version in its header; 7.x files use the version 7 layout.
            var header = root.Child("FBXHeaderExtension")?.FindProperty("FBXVersion")?.Value;
            if (header is not null && int.TryParse(header.Trim(), System.Globalization.NumberStyles.Integer, Inv.Culture, out int v) && v > 0)
                Version = (v / 1000f).ToString(Inv.Culture);
        }
    }
}
