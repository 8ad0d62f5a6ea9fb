using System.Numerics;

namespace Pemu.Engine.Rendering;

/// <summary>How a material is drawn.</summary>
public enum MaterialKind { Unlit, Lit, VertexColor, Transparent, DepthOnly, Particle }

/// <summary>A material: a kind, a main colour and texture, and named colour, float and texture properties.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> m_Offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> m_Scales = new(StringComparer.Ordinal);

    public MaterialKind Kind { get; set; }
    /// <summary>Draw order among transparent things; higher draws later.</summary>
    public int RenderQueue { get; set; } = 2000;

    public Material(MaterialKind kind = MaterialKind.Lit, string name = "Material")
    {
        Kind = kind;
        Name = name;
        m_Colors["_Color"] = Color.White;
    }

    /// <summary>A copy with the same kind and properties (used for per-object instances).</summary>
    public Material(Material source) : this(source.Kind, source.Name)
    {
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.m_Colors) m_Colors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
        foreach (var kv in source.m_Offsets) m_Offsets[kv.Key] = kv.Value;
        foreach (var kv in source.m_Scales) m_Scales[kv.Key] = kv.Value;
    }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    public bool HasProperty(string name) => m_Colors.ContainsKey(name) || m_Floats.ContainsKey(name) || m_Textures.ContainsKey(name);
    public Color GetColor(string name) => m_Colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color c) => m_Colors[name] = c;
    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float f) => m_Floats[name] = f;
    public Texture? GetTexture(string name) => m_Textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture? t) => m_Textures[name] = t;
    public Vector2 GetTextureOffset(string name) => m_Offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;
    public void SetTextureOffset(string name, Vector2 o) => m_Offsets[name] = o;
    public Vector2 GetTextureScale(string name) => m_Scales.TryGetValue(name, out var s) ? s : Vector2.One;
    public void SetTextureScale(string name, Vector2 s) => m_Scales[name] = s;
}
