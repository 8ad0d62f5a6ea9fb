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

    // A picture the size of the framebuffer laid over it pixel for pixel: each fragment reads the texel at its
    // own window position. No texture coordinates to interpolate, no filtering or wrapping to work out and no
    // colour to multiply: where OpenGL runs in software that is most of what a textured pixel costs.
    private const string PixelFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0);
        }
        """;

    // The same from a picture whose rows run from the framebuffer's top.
    private const string FlippedFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            finalColor = texelFetch(texture0, ivec2(p.x, textureSize(texture0, 0).y - 1 - p.y), 0);
        }
        """;

    private static Raylib_cs.Shader s_Shader, s_Pixel, s_Flipped, s_Used;
    private static bool s_Failed, s_PixelFailed, s_FlippedFailed;

    /// <summary>Makes the batched drawing that follows use this shader (raylib's default where it did not compile).</summary>
    public static void Begin() => Use(ref s_Shader, ref s_Failed, Fragment);

    /// <summary>
    /// Like <see cref="Begin"/> for drawing a texture of the framebuffer's size at the position it came from (a
    /// layer drawn earlier): each pixel gets the texel under it, whatever the texture coordinates say; with
    /// <paramref name="topFirst"/> the texture's row 0 is the framebuffer's top row.
    /// </summary>
    public static void BeginPixelForPixel(bool topFirst = false)
    {
        if (topFirst) Use(ref s_Flipped, ref s_FlippedFailed, FlippedFragment);
        else Use(ref s_Pixel, ref s_PixelFailed, PixelFragment);
    }

    private static void Use(ref Raylib_cs.Shader shader, ref bool failed, string fragment)
    {
        if (shader.Id == 0 && !failed)
        {
            shader = RL.LoadShaderFromMemory(Vertex, fragment);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) { shader = default; failed = true; }
        }
        s_Used = shader;
        if (shader.Id != 0) RL.BeginShaderMode(shader);
    }

    public static void End()
    {
        if (s_Used.Id != 0) RL.EndShaderMode();
        s_Used = default;
    }

    /// <summary>The window is closing.</summary>
    public static void Release()
    {
        if (s_Shader.Id != 0) RL.UnloadShader(s_Shader);
        if (s_Pixel.Id != 0) RL.UnloadShader(s_Pixel);
        if (s_Flipped.Id != 0) RL.UnloadShader(s_Flipped);
        s_Shader = s_Pixel = s_Flipped = s_Used = default;
        s_Failed = s_PixelFailed = s_FlippedFailed = false;
    }
}
