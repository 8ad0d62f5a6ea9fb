namespace Pemu.Client.AR;

/// <summary>One pattern of a loaded trackable as the tracker holds it: its pose within the trackable, its size and its picture.</summary>
public sealed class ARPattern
{
    /// <summary>The pattern's picture, or null when the tracker has none.</summary>
    public Texture2D? texture;
    /// <summary>Pose of the pattern within its trackable, metres, left-handed.</summary>
    public Matrix4x4 matrix;
    /// <summary>Size in metres.</summary>
    public float width, height;
    /// <summary>Size of the picture in pixels.</summary>
    public int imageSizeX, imageSizeY;

    /// <exception cref="ArgumentException">The tracker refuses the pattern's configuration.</exception>
    public ARPattern(IPluginFunctions pluginFunctions, int trackableID, int patternID)
    {
        var m = new float[16];
        if (!pluginFunctions.arwGetTrackablePatternConfig(trackableID, patternID, m, out width, out height, out imageSizeX, out imageSizeY))
            throw new ArgumentException("Invalid argument", "markerID,patternID");
        width *= 0.001f;
        height *= 0.001f;
        m[12] *= 0.001f; m[13] *= 0.001f; m[14] *= 0.001f;
        matrix = ARUtilityFunctions.LHMatrixFromRHMatrix(ARUtilityFunctions.MatrixFromFloatArray(m));

        if (imageSizeX > 0 && imageSizeY > 0)
        {
            var t = new Texture2D(imageSizeX, imageSizeY)
            {
                Name = "Pattern " + trackableID + "-" + patternID,
                FilterMode = FilterMode.Point,
                WrapMode = TextureWrapMode.Clamp,
            };
            var colors = new Color[imageSizeX * imageSizeY];
            if (pluginFunctions.arwGetTrackablePatternImage(trackableID, patternID, colors))
            {
                var px = t.Pixels;
                for (int i = 0; i < colors.Length; i++) px[i] = colors[i];
                t.Apply();
            }
            texture = t;
        }
    }
}
