using System.Text.Json;

namespace Pemu.Client.Models;

/// <summary>Loads any model file the readers know by its extension, and describes an imported tree as JSON.</summary>
public static class ModelFile
{
    /// <summary>The root of the imported tree, or null when the file holds nothing to build. Unknown extensions and
    /// damaged files raise <see cref="ModelFormatException"/>.</summary>
    public static SceneObject? Load(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        switch (ext)
        {
            case ".fbx":
                return FBXCreator.CreateFromFile(path);
            case ".obj":
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                return OBJCreator.CreateFromStream(f, "AssetInfo", false, path);
            }
            case ".ply":
            {
                var go = new SceneObject(Path.GetFileNameWithoutExtension(path));
                var ply = go.AddComponent<importPLY>();
                ply.meshName = go.Name;
                var ok = ply.generateMeshSeparateFromFile(ply.threshold, path);
                if (!ok) throw new ModelFormatException(path, -1, "not a PLY file this reader supports (see the log)");
                return go;
            }
            case ".svg":
            {
                var go = new SceneObject(Path.GetFileNameWithoutExtension(path));
                SVGMesh.FromText(go, File.ReadAllText(path), path);
                return go;
            }
            default:
                throw new ModelFormatException(path, -1, $"unknown model kind \"{ext}\" (fbx, obj, ply and svg are read)");
        }
    }

    /// <summary>The tree as JSON: names, local transforms, mesh counts and animation channels.</summary>
    public static string Describe(SceneObject root, string? file = null)
        => DescribePlain(root, file) ?? DescribeWithLibrary(root, file);

    /// <summary>The description without the JSON library, the same characters, for a tree of plain text and
    /// numbers (most are); null for any other.</summary>
    internal static string? DescribePlain(SceneObject root, string? file = null)
    {
        var plain = new PlainJson();
        plain.StartObject();
        if (file is not null) plain.String("file", file);
        plain.StartObject("root");
        WriteNode(plain, root);
        plain.EndObject();
        plain.EndObject();
        return plain.Failed ? null : plain.ToString();
    }

    /// <summary>The tree as JSON through <see cref="Utf8JsonWriter"/>, whatever it holds.</summary>
    internal static string DescribeWithLibrary(SceneObject root, string? file = null)
    {
        using var ms = new MemoryStream();
        using (var writer = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            var w = new LibraryJson(writer);
            w.StartObject();
            if (file is not null) w.String("file", file);
            w.StartObject("root");
            WriteNode(w, root);
            w.EndObject();
            w.EndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteVec(IJsonOut w, string name, Vector3 v)
    {
        w.StartArray(name);
        w.Number(Math.Round(v.X, 5)); w.Number(Math.Round(v.Y, 5)); w.Number(Math.Round(v.Z, 5));
        w.EndArray();
    }

    /// <summary>One node's items; the object opened for the node is the caller's (the root's is opened with its name).</summary>
    private static void WriteNode(IJsonOut w, SceneObject o)
    {
        w.String("name", o.Name);
        WriteVec(w, "position", o.Transform.LocalPosition);
        WriteVec(w, "rotation", o.Transform.LocalEulerAngles);
        WriteVec(w, "scale", o.Transform.LocalScale);
        if (o.GetComponent<MeshFilter>()?.SharedMesh is { } m)
        {
            w.StartObject("mesh");
            w.String("name", m.Name);
            w.Number("vertices", m.VertexCount);
            w.Number("triangles", m.Triangles.Length / 3);
            w.Number("uvs", m.Uv.Length);
            if (m.Uv2.Length > 0) w.Number("uvs2", m.Uv2.Length);
            if (m.Colors.Length > 0) w.Number("colors", m.Colors.Length);
            w.EndObject();
        }
        if (o.GetComponent<TextMesh>() is { } t) w.String("text", t.Text);
        var players = o.GetComponents<Laminator>();
        if (players.Length > 0)
        {
            w.StartArray("animations");
            foreach (var p in players)
            {
                w.StartObject();
                w.Number("totalTime", p.anim?.TotalTime ?? 0);
                w.StartArray("channels");
                foreach (var c in p.anim?.Channels ?? [])
                {
                    w.StartObject();
                    w.String("path", (string.IsNullOrEmpty(c.ObjectName) ? "" : c.ObjectName + "/") + c.ChannelName + ":" + c.SubChannelName);
                    w.Number("keys", c.Keyframes.Length);
                    w.StartArray("values");
                    foreach (var k in c.Keyframes) { w.StartArray(); w.Number(Math.Round(k.TimeOffset, 5)); w.Number(Math.Round(k.Value, 5)); w.EndArray(); }
                    w.EndArray();
                    w.EndObject();
                }
                w.EndArray();
                w.EndObject();
            }
            w.EndArray();
        }
        if (o.Transform.ChildCount > 0)
        {
            w.StartArray("children");
            foreach (var c in o.Transform.Children)
            {
                w.StartObject();
                WriteNode(w, c.SceneObject);
                w.EndObject();
                if (w.Failed) return;
            }
            w.EndArray();
        }
    }
}
