namespace Pemu.Client.Shell;

/// <summary>What the tab bar samples of the AR controller: its video background object and a readable copy of the current camera image.</summary>
public interface IARVideoSource
{
    SceneObject? GetVideoObject();

    /// <summary>A copy of the current video image that the caller owns, or null.</summary>
    Texture2D? GetTexture();
}
