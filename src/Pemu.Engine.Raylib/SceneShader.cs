using System.Numerics;
using Pemu.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib;

/// <summary>The one shader the cameras draw meshes with: texture × colour, optionally × vertex colour or lit (per vertex) by up to four lights and the ambient light.</summary>
internal sealed class SceneShader
{
    // Lighting is worked out per vertex: where OpenGL runs in software (Xvfb's llvmpipe) the fragments are what
    // cost, and diffuse light over the scene's meshes looks the same either way. The material's colour is folded
    // into the vertex tint too, so the fragment shader is a texture lookup and one multiplication for every kind.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec4 colDiffuse;
        uniform int mode;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPos[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        out vec2 fragTexCoord;
        out vec4 fragTint;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec4 tint = vec4(1.0);
            if (mode == 2) tint = vertexColor;
            if (mode == 1)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
                vec3 light = ambient;
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 l;
                    float att = 1.0;
                    if (lightPos[i].w == 0.0) l = -lightPos[i].xyz;
                    else
                    {
                        vec3 d = lightPos[i].xyz - p;
                        float dist = length(d);
                        l = d / max(dist, 0.0001);
                        att = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                        att *= att;
                    }
                    light += lightColor[i] * max(dot(n, l), 0.0) * att;
                }
                tint.rgb = light;
            }
            fragTint = tint * colDiffuse;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragTint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragTint;
        }
        """;

    public Raylib_cs.Shader Shader { get; }
    public Raylib_cs.Material Material;
    private readonly int m_Mode, m_Uv, m_Ambient, m_LightCount, m_LightPos, m_LightColor, m_LightRange;
    private readonly Vector4[] m_Pos = new Vector4[Light.MaxPerObject];
    private readonly Vector3[] m_Col = new Vector3[Light.MaxPerObject];
    private readonly float[] m_Range = new float[Light.MaxPerObject];
    private readonly Light?[] m_Chosen = new Light?[Light.MaxPerObject];

    public SceneShader()
    {
        Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The scene shader did not compile (OpenGL 3.3 is needed)");
        m_Mode = RL.GetShaderLocation(Shader, "mode");
        m_Uv = RL.GetShaderLocation(Shader, "uvTransform");
        m_Ambient = RL.GetShaderLocation(Shader, "ambient");
        m_LightCount = RL.GetShaderLocation(Shader, "lightCount");
        m_LightPos = RL.GetShaderLocation(Shader, "lightPos");
        m_LightColor = RL.GetShaderLocation(Shader, "lightColor");
        m_LightRange = RL.GetShaderLocation(Shader, "lightRange");
        unsafe
        {
            // Model and normal matrices are sent by DrawMesh when the shader asks for them.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(Shader, "matNormal");
        }
        Material = RL.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>Sends the scene's lights: the first <see cref="Light.MaxPerObject"/> enabled ones, brightest first.</summary>
    public void SetLights()
    {
        var amb = RenderSettings.AmbientLight;
        RL.SetShaderValue(Shader, m_Ambient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        // The brightest few, kept in order without sorting the whole list.
        int n = 0;
        var lights = Light.EnabledLights;
        for (int li = 0; li < lights.Count; li++) // by index: no enumerator to allocate each frame
        {
            var l = lights[li];
            int at = n;
            while (at > 0 && m_Chosen[at - 1]!.Intensity < l.Intensity) at--;
            if (at >= Light.MaxPerObject) continue;
            for (int k = Math.Min(n, Light.MaxPerObject - 1); k > at; k--) m_Chosen[k] = m_Chosen[k - 1];
            m_Chosen[at] = l;
            if (n < Light.MaxPerObject) n++;
        }
        for (int i = 0; i < n; i++)
        {
            var l = m_Chosen[i]!;
            m_Pos[i] = l.Type == LightType.Directional ? new Vector4(Vector3.Normalize(l.Transform.Forward), 0) : new Vector4(l.Transform.Position, 1);
            m_Col[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            m_Range[i] = MathF.Max(l.Range, 1e-3f);
            m_Chosen[i] = null;
        }
        RL.SetShaderValue(Shader, m_LightCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        RL.SetShaderValueV(Shader, m_LightPos, m_Pos, ShaderUniformDataType.Vec4, n);
        RL.SetShaderValueV(Shader, m_LightColor, m_Col, ShaderUniformDataType.Vec3, n);
        RL.SetShaderValueV(Shader, m_LightRange, m_Range, ShaderUniformDataType.Float, n);
    }

    /// <summary>Sets the material's texture, colour, texture transform and way of shading for the next DrawMesh.</summary>
    public unsafe void SetMaterial(Rendering.Material m)
    {
        var tex = m.MainTexture;
        Material.Maps[(int)MaterialMapIndex.Diffuse].Texture = GpuTextures.Get(tex);
        Material.Maps[(int)MaterialMapIndex.Diffuse].Color = RaylibHost.ToRl(m.DrawColor);
        var s = m.MainTextureScale;
        var o = m.MainTextureOffset;
        RL.SetShaderValue(Shader, m_Uv, new Vector4(s.X, s.Y, o.X, o.Y), ShaderUniformDataType.Vec4);
        int mode = m.Kind switch { MaterialKind.Lit => 1, MaterialKind.VertexColor or MaterialKind.Particle => 2, _ => 0 };
        RL.SetShaderValue(Shader, m_Mode, mode, ShaderUniformDataType.Int);
    }

    public unsafe void Unload()
    {
        // The map's texture belongs to the texture cache; unloading the material must not take it along.
        Material.Maps[(int)MaterialMapIndex.Diffuse].Texture = GpuTextures.White;
        RL.UnloadMaterial(Material);
    }
}
