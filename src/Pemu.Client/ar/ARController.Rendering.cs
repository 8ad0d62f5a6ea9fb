namespace Pemu.Client.AR;

// What the video background needs of the engine's renderer.
public sealed partial class ARController
{
    /// <summary>The scene's unlit video shader: the texture times the material colour, alpha included (so the video can fade).</summary>
    private static Material NewVideoMaterial(Texture2D texture) =>
        new(Shader.Find("VideoPlaneNoLight"), "VideoPlaneNoLight") { MainTexture = texture };

    private static void DisableShadows(MeshRenderer renderer)
    {
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
    }

    private static Matrix4x4 OrthographicGl(float left, float right, float bottom, float top, float near, float far) =>
        Projections.Orthographic(left, right, bottom, top, near, far);

    private static string GraphicsDevice => SystemInfo.GraphicsDeviceName;
}
