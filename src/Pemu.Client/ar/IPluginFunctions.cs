/*
 * Sets out the calls through which the client drives the tracker, as an abstract class with no
 * state or logic of its own. A session runs from initialising and starting the video, through
 * capture, update and pose queries for each frame, to stopping and shutting down. Trackables are
 * addressed by the number given when they are added, and several calls have a stereo twin that
 * takes separate left and right buffers.
 */
namespace Pemu.Client.AR;

/// <summary>Receives one log line of the tracker.</summary>
public delegate void PluginFunctionsLogCallback(string msg);

/// <summary>The native tracking interface: the client's only way to the tracker. Integer and boolean results are the
/// tracker's own; enumeration values cross as their numbers.</summary>
public abstract class IPluginFunctions
{
    public abstract bool IsConfigured();
    public abstract bool Configure(string config);
    public abstract bool IsInited();

    /// <summary>
    /// The result is the markerID that the query, option, pattern and removal calls take.
    /// </summary>
    public abstract int arwAddTrackable(string cfg);
    /// <summary>
    /// Fetches a video frame; arwUpdateAR then runs detection on it, so pose queries belong after
    /// both.
    /// </summary>
    public abstract bool arwCapture();
    public abstract string arwGetARToolKitVersion();
    public abstract float arwGetBorderSize();
    public abstract int arwGetError();
    public abstract int arwGetImageProcMode();
    public abstract int arwGetLabelingMode();
    /// <summary>
    /// The option number decides the value's type, so the Bool, Float or Int accessor has to be the
    /// one that fits it.
    /// </summary>
    public abstract bool arwGetTrackableOptionBool(int markerID, int option);
    public abstract float arwGetTrackableOptionFloat(int markerID, int option);
    public abstract int arwGetTrackableOptionInt(int markerID, int option);
    /// <summary>
    /// The matrix may be null when only the sizes are wanted. The image sizes tell how large a
    /// Color array arwGetTrackablePatternImage needs.
    /// </summary>
    public abstract bool arwGetTrackablePatternConfig(int markerID, int patternID, float[]? matrix, out float width, out float height, out int imageSizeX, out int imageSizeY);
    public abstract int arwGetTrackablePatternCount(int markerID);
    public abstract bool arwGetTrackablePatternImage(int markerID, int patternID, Color[] colors);
    public abstract int arwGetMatrixCodeType();
    public abstract bool arwGetNFTMultiMode();
    public abstract int arwGetPatternDetectionMode();
    /// <summary>
    /// The caller allocates the matrix and the tracker fills it, column by column;
    /// MatrixFromFloatArray refuses fewer than 16 values.
    /// </summary>
    public abstract bool arwGetProjectionMatrix(float nearPlane, float farPlane, float[] matrix);
    public abstract bool arwGetProjectionMatrixStereo(float nearPlane, float farPlane, float[] matrixL, float[] matrixR);
    public abstract bool arwGetVideoDebugMode();
    public abstract bool arwGetVideoParams(out int width, out int height, out int pixelSize, out string pixelFormatString);
    public abstract bool arwGetVideoParamsStereo(out int widthL, out int heightL, out int pixelSizeL, out string pixelFormatL,
        out int widthR, out int heightR, out int pixelSizeR, out string pixelFormatR);
    public abstract int arwGetVideoThreshold();
    public abstract int arwGetVideoThresholdMode();
    /// <summary>
    /// C# takes these defaults from the static type at the call site, so a subclass declaring
    /// others would behave differently when called through this class.
    /// </summary>
    public abstract bool arwInitialiseAR(int pattSize = 16, int pattCountMax = 25);
    public abstract bool arwIsRunning();
    public abstract bool arwLoadOpticalParams(string? optical_param_name, byte[]? optical_param_buff, int optical_param_buffLen,
        float projectionNearPlane, float projectionFarPlane, out float fovy_p, out float aspect_p, float[] m, float[] p);
    /// <summary>
    /// Visibility and pose come from one call, and the matrix is meaningful only when the result is
    /// true. The pose is right-handed: LHMatrixFromRHMatrix turns it into the scene's handedness.
    /// </summary>
    public abstract bool arwQueryTrackableVisibilityAndTransformation(int markerID, float[] matrix);
    public abstract bool arwQueryTrackableVisibilityAndTransformationStereo(int markerID, float[] matrixL, float[] matrixR);
    /// <summary>
    /// An implementation that passes the delegate to native code must keep a reference to it, or
    /// the garbage collector may reclaim it while the tracker can still call it.
    /// </summary>
    public abstract void arwRegisterLogCallback(PluginFunctionsLogCallback? lcb);
    public abstract int arwRemoveAllTrackables();
    public abstract bool arwRemoveTrackable(int markerID);
    public abstract void arwSetBorderSize(float size);
    public abstract void arwSetImageProcMode(int mode);
    public abstract void arwSetLabelingMode(int mode);
    public abstract void arwSetLogLevel(int logLevel);
    public abstract void arwSetTrackableOptionBool(int markerID, int option, bool value);
    public abstract void arwSetTrackableOptionFloat(int markerID, int option, float value);
    public abstract void arwSetTrackableOptionInt(int markerID, int option, int value);
    public abstract void arwSetMatrixCodeType(int type);
    public abstract void arwSetNFTMultiMode(bool on);
    public abstract void arwSetPatternCountMax(int count);
    public abstract void arwSetPatternDetectionMode(int mode);
    public abstract void arwSetPatternSize(int size);
    public abstract void arwSetVideoDebugMode(bool debug);
    public abstract void arwSetVideoThreshold(int threshold);
    public abstract void arwSetVideoThresholdMode(int mode);
    public abstract bool arwShutdownAR();
    /// <summary>
    /// The camera parameters travel as bytes with an explicit length, because a native callee
    /// cannot read the length of a managed array.
    /// </summary>
    public abstract bool arwStartRunningB(string vconf, byte[]? cparaBuff, int cparaBuffLen);
    public abstract bool arwStartRunningStereoB(string vconfL, byte[]? cparaBuffL, int cparaBuffLenL, string vconfR, byte[]? cparaBuffR, int cparaBuffLenR,
        byte[]? transL2RBuff, int transL2RBuffLen);
    public abstract bool arwStopRunning();
    public abstract bool arwUpdateAR();
    /// <summary>
    /// The caller owns the pixel array and sizes it from the width and height of arwGetVideoParams.
    /// </summary>
    public abstract bool arwUpdateTexture32(Color32[] colors32);
    public abstract bool arwUpdateTexture32Stereo(Color32[] colors32L, Color32[] colors32R);
}
