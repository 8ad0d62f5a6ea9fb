namespace Pemu.Engine.Rendering;

/// <summary>
/// A named way of drawing. The engine draws a handful of material kinds; shader names the scene and the scripts
/// use ("Standard", "VideoPlaneNoLight", "Particles/Alpha Blended" …) map onto them.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_ByName = new(StringComparer.Ordinal);

    static Shader()
    {
        Reset();
        StaticResets.Register(Reset);
    }

    public string Name { get; }
    public MaterialKind Kind { get; }

    private Shader(string name, MaterialKind kind) { Name = name; Kind = kind; }

    /// <summary>The shader of that name, or null when none is known (as the engine the client was written for answers).</summary>
    public static Shader? Find(string name)
    {
        lock (s_ByName) return s_ByName.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Makes a name known, drawn as the given kind.</summary>
    public static Shader Register(string name, MaterialKind kind)
    {
        var s = new Shader(name, kind);
        lock (s_ByName) s_ByName[name] = s;
        return s;
    }

    /// <summary>The shader a material of this kind reports when it was made without one.</summary>
    public static Shader ForKind(MaterialKind kind) => kind switch
    {
        MaterialKind.Unlit => Find("Unlit/Texture")!,
        MaterialKind.Lit => Find("Standard")!,
        MaterialKind.VertexColor => Find("Vertex Color")!,
        MaterialKind.Transparent => Find("Unlit/Transparent")!,
        MaterialKind.DepthOnly => Find("Depth Mask")!,
        _ => Find("Particles/Alpha Blended")!,
    };

    private static void Reset()
    {
        lock (s_ByName)
        {
            s_ByName.Clear();
            foreach (var (n, k) in new (string, MaterialKind)[]
            {
                ("Standard", MaterialKind.Lit), ("Diffuse", MaterialKind.Lit), ("Legacy Shaders/Diffuse", MaterialKind.Lit),
                ("Unlit/Texture", MaterialKind.Unlit), ("Unlit/Color", MaterialKind.Unlit), ("VideoPlaneNoLight", MaterialKind.Unlit),
                ("Vertex Color", MaterialKind.VertexColor), ("Unlit/Vertex Color", MaterialKind.VertexColor),
                ("Unlit/Transparent", MaterialKind.Transparent), ("Transparent/Diffuse", MaterialKind.Transparent),
                ("Depth Mask", MaterialKind.DepthOnly), ("DepthMask", MaterialKind.DepthOnly),
                ("Particles/Alpha Blended", MaterialKind.Particle), ("Particles/Additive", MaterialKind.Particle),
                ("Particles/Standard Unlit", MaterialKind.Particle),
            })
                s_ByName[n] = new Shader(n, k);
        }
    }

    public override string ToString() => Name;
}
