using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib;

/// <summary>
/// The shader 2D drawing (UI quads, glyphs, cached pictures) goes through: texture × vertex colour. raylib's own
/// also multiplies by a uniform colour, which is always white for batched drawing; where OpenGL runs in software
/// that one multiplication costs about a third of every textured pixel.
/// </summary>
internal static class FlatShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private static Raylib_cs.Shader s_Shader;
    private static bool s_Failed;

    /// <summary>Makes the batched drawing that follows use this shader (raylib's default where it did not compile).</summary>
    public static void Begin()
    {
        if (s_Shader.Id == 0 && !s_Failed)
        {
            s_Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
            if (s_Shader.Id == 0 || s_Shader.Id == Rlgl.GetShaderIdDefault()) { s_Shader = default; s_Failed = true; }
        }
        if (s_Shader.Id != 0) RL.BeginShaderMode(s_Shader);
    }

    public static void End()
    {
        if (s_Shader.Id != 0) RL.EndShaderMode();
    }

    /// <summary>The window is closing.</summary>
    public static void Release()
    {
        if (s_Shader.Id != 0) RL.UnloadShader(s_Shader);
        s_Shader = default;
        s_Failed = false;
    }
}
