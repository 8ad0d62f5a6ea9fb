using System.Numerics;

namespace Pemu.Engine.Rendering;

/// <summary>How a material is drawn.</summary>
public enum MaterialKind
{
    /// <summary>Main texture × colour, no lighting.</summary>
    Unlit,
    /// <summary>Main texture × colour, lit by the scene's lights and ambient light.</summary>
    Lit,
    /// <summary>Vertex colours × main texture × colour, no lighting.</summary>
    VertexColor,
    /// <summary>As unlit, blended by alpha and drawn after the opaque things, far to near.</summary>
    Transparent,
    /// <summary>Writes depth only, so what is behind it is hidden (an occluder for real objects in the camera image).</summary>
    DepthOnly,
    /// <summary>Blended like transparent, tinted by "_TintColor" twice over (0.5 grey leaves the colour as it is).</summary>
    Particle,
}

/// <summary>A material: a kind, a main colour and texture, and named colour, float and texture properties with offsets and scales.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> m_Offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> m_Scales = new(StringComparer.Ordinal);
    private MaterialKind m_Kind;
    private Shader m_Shader;
    private int? m_RenderQueue;

    public const string TintColor = "_TintColor";

    /// <summary>Opaque things draw at 2000, occluders just before, blended things at 3000.</summary>
    public const int GeometryQueue = 2000, OccluderQueue = 1990, TransparentQueue = 3000;

    public Material(MaterialKind kind = MaterialKind.Lit, string name = "Material")
    {
        Name = name;
        m_Kind = kind;
        m_Shader = Shader.ForKind(kind);
        m_Colors["_Color"] = Color.White;
        if (kind == MaterialKind.Particle) m_Colors[TintColor] = new Color(0.5f, 0.5f, 0.5f, 0.5f);
    }

    /// <summary>A material drawn the way the shader says; an unknown (null) shader draws lit.</summary>
    public Material(Shader? shader, string? name = null) : this(shader?.Kind ?? MaterialKind.Lit, name ?? shader?.Name ?? "Material")
    {
        if (shader is not null) m_Shader = shader;
    }

    /// <summary>A copy with the same kind and properties (used for per-object instances).</summary>
    public Material(Material source) : this(source.m_Kind, source.Name)
    {
        m_Shader = source.m_Shader;
        m_RenderQueue = source.m_RenderQueue;
        m_Colors.Clear();
        foreach (var kv in source.m_Colors) m_Colors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
        foreach (var kv in source.m_Offsets) m_Offsets[kv.Key] = kv.Value;
        foreach (var kv in source.m_Scales) m_Scales[kv.Key] = kv.Value;
    }

    public MaterialKind Kind
    {
        get => m_Kind;
        set { m_Kind = value; if (m_Shader.Kind != value) m_Shader = Shader.ForKind(value); }
    }

    /// <summary>Setting a shader changes the kind to the shader's.</summary>
    public Shader Shader
    {
        get => m_Shader;
        set
        {
            m_Shader = value ?? throw new ArgumentNullException(nameof(value));
            m_Kind = value.Kind;
            if (m_Kind == MaterialKind.Particle && !m_Colors.ContainsKey(TintColor)) m_Colors[TintColor] = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        }
    }

    /// <summary>Draw order; by default from the kind (see <see cref="GeometryQueue"/>). Higher draws later.</summary>
    public int RenderQueue
    {
        get => m_RenderQueue ?? m_Kind switch
        {
            MaterialKind.DepthOnly => OccluderQueue,
            MaterialKind.Transparent or MaterialKind.Particle => TransparentQueue,
            _ => GeometryQueue,
        };
        set => m_RenderQueue = value;
    }

    /// <summary>Blended over what is behind, drawn far to near without writing depth.</summary>
    public bool IsBlended => m_Kind is MaterialKind.Transparent or MaterialKind.Particle;

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    /// <summary>The colour drawn: "_Color", times twice "_TintColor" where the material has one.</summary>
    public Color DrawColor
    {
        get
        {
            var c = GetColor("_Color");
            if (m_Colors.TryGetValue(TintColor, out var t)) c *= new Color(2 * t.R, 2 * t.G, 2 * t.B, 2 * t.A);
            return new Color(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));
        }
    }

    public bool HasProperty(string name) => name == "_MainTex" || m_Colors.ContainsKey(name) || m_Floats.ContainsKey(name) || m_Textures.ContainsKey(name);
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

    /// <summary>Copies every property of another material (not its kind or name).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        foreach (var kv in other.m_Colors) m_Colors[kv.Key] = kv.Value;
        foreach (var kv in other.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in other.m_Textures) m_Textures[kv.Key] = kv.Value;
        foreach (var kv in other.m_Offsets) m_Offsets[kv.Key] = kv.Value;
        foreach (var kv in other.m_Scales) m_Scales[kv.Key] = kv.Value;
    }
}
