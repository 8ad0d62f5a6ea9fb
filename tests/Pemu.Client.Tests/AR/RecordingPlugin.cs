using Pemu.Client.AR;

namespace Pemu.Client.Tests.AR;

/// <summary>
/// The real tracking interface with every call recorded by name, and a few answers that a test can replace (a
/// camera that is busy, a tracker that reports odd settings).
/// </summary>
public sealed class RecordingPlugin : IPluginFunctions, IDisposable
{
    public PluginFunctionsARX Real { get; } = new();
    private IPluginFunctions Inner => Real;
    private readonly List<string> m_Calls = new();

    /// <summary>When set, starting the video fails and the tracker reports this error code.</summary>
    public int? FailStartWith;
    /// <summary>When set, initialising the tracker fails.</summary>
    public bool FailInitialise;
    public int? ThresholdAnswer;
    public float? BorderSizeAnswer;

    public IReadOnlyList<string> Calls { get { lock (m_Calls) return m_Calls.ToArray(); } }
    public int Count(string call) { lock (m_Calls) return m_Calls.Count(c => c == call); }
    public void ClearCalls() { lock (m_Calls) m_Calls.Clear(); }
    private void Record(string call) { lock (m_Calls) m_Calls.Add(call); }

    public void Dispose() => Real.Dispose();

    public override bool IsConfigured() { Record(nameof(IsConfigured)); return Inner.IsConfigured(); }
    public override bool Configure(string config) { Record(nameof(Configure)); return Inner.Configure(config); }
    public override bool IsInited() { Record(nameof(IsInited)); return Inner.IsInited(); }
    public override int arwAddTrackable(string cfg) { Record(nameof(arwAddTrackable)); return Inner.arwAddTrackable(cfg); }
    public override bool arwCapture() { Record(nameof(arwCapture)); return Inner.arwCapture(); }
    public override string arwGetARToolKitVersion() { Record(nameof(arwGetARToolKitVersion)); return Inner.arwGetARToolKitVersion(); }
    public override float arwGetBorderSize() { Record(nameof(arwGetBorderSize)); return BorderSizeAnswer ?? Inner.arwGetBorderSize(); }
    public override int arwGetError() { Record(nameof(arwGetError)); return FailStartWith ?? Inner.arwGetError(); }
    public override int arwGetImageProcMode() { Record(nameof(arwGetImageProcMode)); return Inner.arwGetImageProcMode(); }
    public override int arwGetLabelingMode() { Record(nameof(arwGetLabelingMode)); return Inner.arwGetLabelingMode(); }
    public override bool arwGetTrackableOptionBool(int markerID, int option) { Record(nameof(arwGetTrackableOptionBool)); return Inner.arwGetTrackableOptionBool(markerID, option); }
    public override float arwGetTrackableOptionFloat(int markerID, int option) { Record(nameof(arwGetTrackableOptionFloat)); return Inner.arwGetTrackableOptionFloat(markerID, option); }
    public override int arwGetTrackableOptionInt(int markerID, int option) { Record(nameof(arwGetTrackableOptionInt)); return Inner.arwGetTrackableOptionInt(markerID, option); }
    public override bool arwGetTrackablePatternConfig(int markerID, int patternID, float[]? matrix, out float width, out float height, out int imageSizeX, out int imageSizeY) { Record(nameof(arwGetTrackablePatternConfig)); return Inner.arwGetTrackablePatternConfig(markerID, patternID, matrix, out width, out height, out imageSizeX, out imageSizeY); }
    public override int arwGetTrackablePatternCount(int markerID) { Record(nameof(arwGetTrackablePatternCount)); return Inner.arwGetTrackablePatternCount(markerID); }
    public override bool arwGetTrackablePatternImage(int markerID, int patternID, Color[] colors) { Record(nameof(arwGetTrackablePatternImage)); return Inner.arwGetTrackablePatternImage(markerID, patternID, colors); }
    public override int arwGetMatrixCodeType() { Record(nameof(arwGetMatrixCodeType)); return Inner.arwGetMatrixCodeType(); }
    public override bool arwGetNFTMultiMode() { Record(nameof(arwGetNFTMultiMode)); return Inner.arwGetNFTMultiMode(); }
    public override int arwGetPatternDetectionMode() { Record(nameof(arwGetPatternDetectionMode)); return Inner.arwGetPatternDetectionMode(); }
    public override bool arwGetProjectionMatrix(float nearPlane, float farPlane, float[] matrix) { Record(nameof(arwGetProjectionMatrix)); return Inner.arwGetProjectionMatrix(nearPlane, farPlane, matrix); }
    public override bool arwGetProjectionMatrixStereo(float nearPlane, float farPlane, float[] matrixL, float[] matrixR) { Record(nameof(arwGetProjectionMatrixStereo)); return Inner.arwGetProjectionMatrixStereo(nearPlane, farPlane, matrixL, matrixR); }
    public override bool arwGetVideoDebugMode() { Record(nameof(arwGetVideoDebugMode)); return Inner.arwGetVideoDebugMode(); }
    public override bool arwGetVideoParams(out int width, out int height, out int pixelSize, out string pixelFormatString) { Record(nameof(arwGetVideoParams)); return Inner.arwGetVideoParams(out width, out height, out pixelSize, out pixelFormatString); }
    public override bool arwGetVideoParamsStereo(out int widthL, out int heightL, out int pixelSizeL, out string pixelFormatL, out int widthR, out int heightR, out int pixelSizeR, out string pixelFormatR) { Record(nameof(arwGetVideoParamsStereo)); return Inner.arwGetVideoParamsStereo(out widthL, out heightL, out pixelSizeL, out pixelFormatL, out widthR, out heightR, out pixelSizeR, out pixelFormatR); }
    public override int arwGetVideoThreshold() { Record(nameof(arwGetVideoThreshold)); return ThresholdAnswer ?? Inner.arwGetVideoThreshold(); }
    public override int arwGetVideoThresholdMode() { Record(nameof(arwGetVideoThresholdMode)); return Inner.arwGetVideoThresholdMode(); }
    public override bool arwInitialiseAR(int pattSize = 16, int pattCountMax = 25) { Record(nameof(arwInitialiseAR)); return !FailInitialise && Inner.arwInitialiseAR(pattSize, pattCountMax); }
    public override bool arwIsRunning() { Record(nameof(arwIsRunning)); return Inner.arwIsRunning(); }
    public override bool arwLoadOpticalParams(string? optical_param_name, byte[]? optical_param_buff, int optical_param_buffLen, float projectionNearPlane, float projectionFarPlane, out float fovy_p, out float aspect_p, float[] m, float[] p) { Record(nameof(arwLoadOpticalParams)); return Inner.arwLoadOpticalParams(optical_param_name, optical_param_buff, optical_param_buffLen, projectionNearPlane, projectionFarPlane, out fovy_p, out aspect_p, m, p); }
    public override bool arwQueryTrackableVisibilityAndTransformation(int markerID, float[] matrix) { Record(nameof(arwQueryTrackableVisibilityAndTransformation)); return Inner.arwQueryTrackableVisibilityAndTransformation(markerID, matrix); }
    public override bool arwQueryTrackableVisibilityAndTransformationStereo(int markerID, float[] matrixL, float[] matrixR) { Record(nameof(arwQueryTrackableVisibilityAndTransformationStereo)); return Inner.arwQueryTrackableVisibilityAndTransformationStereo(markerID, matrixL, matrixR); }
    public override void arwRegisterLogCallback(PluginFunctionsLogCallback? lcb) { Record(lcb is null ? "arwRegisterLogCallback(null)" : nameof(arwRegisterLogCallback)); Inner.arwRegisterLogCallback(lcb); }
    public override int arwRemoveAllTrackables() { Record(nameof(arwRemoveAllTrackables)); return Inner.arwRemoveAllTrackables(); }
    public override bool arwRemoveTrackable(int markerID) { Record(nameof(arwRemoveTrackable)); return Inner.arwRemoveTrackable(markerID); }
    public override void arwSetBorderSize(float size) { Record(nameof(arwSetBorderSize)); Inner.arwSetBorderSize(size); }
    public override void arwSetImageProcMode(int mode) { Record(nameof(arwSetImageProcMode)); Inner.arwSetImageProcMode(mode); }
    public override void arwSetLabelingMode(int mode) { Record(nameof(arwSetLabelingMode)); Inner.arwSetLabelingMode(mode); }
    public override void arwSetLogLevel(int logLevel) { Record(nameof(arwSetLogLevel)); Inner.arwSetLogLevel(logLevel); }
    public override void arwSetTrackableOptionBool(int markerID, int option, bool value) { Record(nameof(arwSetTrackableOptionBool)); Inner.arwSetTrackableOptionBool(markerID, option, value); }
    public override void arwSetTrackableOptionFloat(int markerID, int option, float value) { Record(nameof(arwSetTrackableOptionFloat)); Inner.arwSetTrackableOptionFloat(markerID, option, value); }
    public override void arwSetTrackableOptionInt(int markerID, int option, int value) { Record(nameof(arwSetTrackableOptionInt)); Inner.arwSetTrackableOptionInt(markerID, option, value); }
    public override void arwSetMatrixCodeType(int type) { Record(nameof(arwSetMatrixCodeType)); Inner.arwSetMatrixCodeType(type); }
    public override void arwSetNFTMultiMode(bool on) { Record(nameof(arwSetNFTMultiMode)); Inner.arwSetNFTMultiMode(on); }
    public override void arwSetPatternCountMax(int count) { Record(nameof(arwSetPatternCountMax)); Inner.arwSetPatternCountMax(count); }
    public override void arwSetPatternDetectionMode(int mode) { Record(nameof(arwSetPatternDetectionMode)); Inner.arwSetPatternDetectionMode(mode); }
    public override void arwSetPatternSize(int size) { Record(nameof(arwSetPatternSize)); Inner.arwSetPatternSize(size); }
    public override void arwSetVideoDebugMode(bool debug) { Record(nameof(arwSetVideoDebugMode)); Inner.arwSetVideoDebugMode(debug); }
    public override void arwSetVideoThreshold(int threshold) { Record(nameof(arwSetVideoThreshold)); Inner.arwSetVideoThreshold(threshold); }
    public override void arwSetVideoThresholdMode(int mode) { Record(nameof(arwSetVideoThresholdMode)); Inner.arwSetVideoThresholdMode(mode); }
    public override bool arwShutdownAR() { Record(nameof(arwShutdownAR)); return Inner.arwShutdownAR(); }
    public override bool arwStartRunningB(string vconf, byte[]? cparaBuff, int cparaBuffLen) { Record(nameof(arwStartRunningB)); return FailStartWith is null && Inner.arwStartRunningB(vconf, cparaBuff, cparaBuffLen); }
    public override bool arwStartRunningStereoB(string vconfL, byte[]? cparaBuffL, int cparaBuffLenL, string vconfR, byte[]? cparaBuffR, int cparaBuffLenR, byte[]? transL2RBuff, int transL2RBuffLen) { Record(nameof(arwStartRunningStereoB)); return Inner.arwStartRunningStereoB(vconfL, cparaBuffL, cparaBuffLenL, vconfR, cparaBuffR, cparaBuffLenR, transL2RBuff, transL2RBuffLen); }
    public override bool arwStopRunning() { Record(nameof(arwStopRunning)); return Inner.arwStopRunning(); }
    public override bool arwUpdateAR() { Record(nameof(arwUpdateAR)); return Inner.arwUpdateAR(); }
    public override bool arwUpdateTexture32(Color32[] colors32) { Record(nameof(arwUpdateTexture32)); return Inner.arwUpdateTexture32(colors32); }
    public override bool arwUpdateTexture32Stereo(Color32[] colors32L, Color32[] colors32R) { Record(nameof(arwUpdateTexture32Stereo)); return Inner.arwUpdateTexture32Stereo(colors32L, colors32R); }}
