/*
 * Puts one ArTracker behind the arw-style calls of IPluginFunctions, translating argument types,
 * option numbers and failures between the two. The caller initialises with arwInitialiseAR, starts
 * video with arwStartRunningB, and then captures, updates and queries trackables. Calls reach the
 * tracker by one of two routes: most pass a lambda to Guard, while the per-frame calls and those
 * with out parameters carry their own try/catch; both routes end in Report when something throws.
 * Stereo video and optical calibration are answered by Unsupported, which logs a line and returns
 * false. The state kept here is small: the tracker itself, the initialised flag, the log callback
 * and an optional frame source.
 */
using System.Runtime.InteropServices;
using Pemu.Tracking;
using Pemu.Tracking.Cameras;

namespace Pemu.Client.AR;

/// <summary>The tracking interface over the square-marker tracker in Pemu.Tracking. Each operation forwards to the
/// tracker; tracker options go by their numbers. Nothing here throws: an unexpected failure is logged and answered
/// as false or −1.</summary>
public sealed class PluginFunctionsARX : IPluginFunctions, IDisposable
{
    /// <summary>
    /// These numbers are cast straight to TrackerOption in the setters and getters below, so each
    /// must equal that enum's value for the same option; changing one here alone would steer a call
    /// to a different option.
    /// </summary>
    public const int ARW_TRACKER_OPTION_NFT_MULTIMODE = 0;
    public const int ARW_TRACKER_OPTION_SQUARE_THRESHOLD = 1;
    public const int ARW_TRACKER_OPTION_SQUARE_THRESHOLD_MODE = 2;
    public const int ARW_TRACKER_OPTION_SQUARE_LABELING_MODE = 3;
    public const int ARW_TRACKER_OPTION_SQUARE_PATTERN_DETECTION_MODE = 4;
    public const int ARW_TRACKER_OPTION_SQUARE_BORDER_SIZE = 5;
    public const int ARW_TRACKER_OPTION_SQUARE_MATRIX_CODE_TYPE = 6;
    public const int ARW_TRACKER_OPTION_SQUARE_IMAGE_PROC_MODE = 7;
    public const int ARW_TRACKER_OPTION_SQUARE_DEBUG_MODE = 8;
    public const int ARW_TRACKER_OPTION_SQUARE_PATTERN_SIZE = 9;
    public const int ARW_TRACKER_OPTION_SQUARE_PATTERN_COUNT_MAX = 10;

    private readonly ArTracker _tracker = new();
    /// <summary>
    /// Becomes true only after the tracker's Initialise has succeeded, and false again only when
    /// its Shutdown returns true.
    /// </summary>
    private bool inited;
    private PluginFunctionsLogCallback? logCallback;

    /// <summary>The tracker behind the interface (tests read the synthetic scene's ground truth through it).</summary>
    public ArTracker Tracker => _tracker;

    /// <summary>When set, a video start takes its frames from the source this makes instead of the one the
    /// configuration text names (benchmarks and tools that bring frames of their own).</summary>
    public Func<ICameraSource>? SourceOverride { get; set; }

    public override bool IsConfigured() => true;
    /// <summary>
    /// The text is ignored: there is nothing to configure at this level, so this and IsConfigured
    /// answer true whatever is passed.
    /// </summary>
    public override bool Configure(string config) => true;
    public override bool IsInited() => inited;

    public override bool arwInitialiseAR(int pattSize = 16, int pattCountMax = 25) => Guard(() =>
    {
        if (!_tracker.Initialise()) return false;
        // Both sizes are set after Initialise has succeeded and before inited is raised. The
        // setters return nothing, so a true result here says that the tracker initialised, not
        // that it accepted these two values.
        arwSetPatternSize(pattSize);
        arwSetPatternCountMax(pattCountMax);
        inited = true;
        return true;
    }, false);

    public override bool arwShutdownAR() => Guard(() =>
    {
        // A refused shutdown leaves inited true, so IsInited goes on matching a tracker that did
        // not shut down.
        bool ok = _tracker.Shutdown();
        if (ok) inited = false;
        return ok;
    }, false);

    public override void arwRegisterLogCallback(PluginFunctionsLogCallback? lcb)
    {
        logCallback = lcb;
        // The callback is wrapped in a lambda because the tracker's log takes its own delegate
        // type. Null is handed on as null rather than wrapped, since a wrapper around null would
        // throw at the first line logged.
        _tracker.Log.SetCallback(lcb is null ? null : line => lcb(line));
    }

    /// <summary>
    /// Guard needs a function with a result, so the lambda returns a dummy true that is dropped.
    /// </summary>
    public override void arwSetLogLevel(int logLevel) => Guard(() => { _tracker.SetLogLevel(logLevel); return true; }, false);
    public override string arwGetARToolKitVersion() => ArTracker.Version;
    public override int arwGetError() => (int)_tracker.TakeError();

    public override bool arwStartRunningB(string vconf, byte[]? cparaBuff, int cparaBuffLen) => Guard(() =>
    {
        // The stated length is held within the real array so that slicing cannot throw: for a
        // 100-byte array, a length of 136 gives 100 bytes and −1 gives none. A null array also
        // becomes an empty span.
        var bytes = cparaBuff is null ? [] : cparaBuff.AsSpan(0, Math.Clamp(cparaBuffLen, 0, cparaBuff.Length));
        if (SourceOverride is { } make)
        {
            // With no bytes, given stays null and the start goes ahead without camera parameters.
            // Bytes that cannot be read end the start before make() runs, so no camera source is
            // created that nobody would own.
            CameraParameters? given = null;
            if (bytes.Length > 0 && !CameraParameters.TryRead(bytes, out given, out string why))
            {
                _tracker.Log.Error($"start: {why}; video not started");
                return false;
            }
            // On this path vconf is not used. make() is called anew for each start, and an
            // exception from it is caught by Guard and becomes false.
            return _tracker.StartRunning(make(), given);
        }
        return _tracker.StartRunning(vconf, bytes);
    }, false);

    public override bool arwStartRunningStereoB(string vconfL, byte[]? cparaBuffL, int cparaBuffLenL, string vconfR, byte[]? cparaBuffR, int cparaBuffLenR,
        byte[]? transL2RBuff, int transL2RBuffLen) => Unsupported("stereo video");

    // The calls of every frame catch for themselves: no delegate is made per call.
    public override bool arwIsRunning()
    {
        try { return _tracker.IsRunning; }
        catch (Exception ex) { Report(ex); return false; }
    }

    public override bool arwStopRunning() => Guard(_tracker.StopRunning, false);

    public override bool arwCapture()
    {
        try { return _tracker.Capture(); }
        catch (Exception ex) { Report(ex); return false; }
    }

    public override bool arwUpdateAR()
    {
        try { return _tracker.Update(); }
        catch (Exception ex) { Report(ex); return false; }
    }

    public override bool arwGetVideoParams(out int width, out int height, out int pixelSize, out string pixelFormatString)
    {
        // Out parameters cannot be captured by a lambda, so Guard is no use here. The catch must
        // also assign all four, because the compiler requires a value on every return path.
        try { return _tracker.GetVideoParams(out width, out height, out pixelSize, out pixelFormatString); }
        catch (Exception ex) { Report(ex); width = height = pixelSize = 0; pixelFormatString = ""; return false; }
    }

    public override bool arwGetVideoParamsStereo(out int widthL, out int heightL, out int pixelSizeL, out string pixelFormatL,
        out int widthR, out int heightR, out int pixelSizeR, out string pixelFormatR)
    {
        widthL = heightL = pixelSizeL = widthR = heightR = pixelSizeR = 0; pixelFormatL = pixelFormatR = "";
        return Unsupported("stereo video");
    }

    public override bool arwGetProjectionMatrix(float nearPlane, float farPlane, float[] matrix) =>
        Guard(() => _tracker.GetProjectionMatrix(nearPlane, farPlane, matrix), false);

    public override bool arwGetProjectionMatrixStereo(float nearPlane, float farPlane, float[] matrixL, float[] matrixR) => Unsupported("stereo video");

    public override bool arwUpdateTexture32(Color32[] colors32)
    {
        // AsBytes views the caller's array as bytes without copying, so whatever the tracker
        // writes lands directly in colors32. The null test matters because AsSpan on a null array
        // gives an empty span instead of throwing; with it, null is answered false and never
        // reaches the tracker.
        try { return colors32 is not null && _tracker.UpdateTexture32(MemoryMarshal.AsBytes(colors32.AsSpan())); }
        catch (Exception ex) { Report(ex); return false; }
    }

    public override bool arwUpdateTexture32Stereo(Color32[] colors32L, Color32[] colors32R) => Unsupported("stereo video");

    public override bool arwLoadOpticalParams(string? optical_param_name, byte[]? optical_param_buff, int optical_param_buffLen,
        float projectionNearPlane, float projectionFarPlane, out float fovy_p, out float aspect_p, float[] m, float[] p)
    {
        // The out values are zeroed to satisfy the compiler; the arrays m and p are left as the
        // caller passed them.
        fovy_p = aspect_p = 0;
        return Unsupported("optical see-through calibration");
    }

    /// <summary>
    /// The −1 stands for an exception only; any number the tracker itself returns is passed through
    /// unchanged.
    /// </summary>
    public override int arwAddTrackable(string cfg) => Guard(() => _tracker.AddTrackable(cfg), -1);
    public override bool arwRemoveTrackable(int markerID) => Guard(() => _tracker.RemoveTrackable(markerID), false);
    public override int arwRemoveAllTrackables() => Guard(_tracker.RemoveAllTrackables, -1);
    public override int arwGetTrackablePatternCount(int markerID) => Guard(() => _tracker.GetTrackablePatternCount(markerID), -1);

    public override bool arwGetTrackablePatternConfig(int markerID, int patternID, float[]? matrix, out float width, out float height, out int imageSizeX, out int imageSizeY)
    {
        try { return _tracker.GetTrackablePatternConfig(markerID, patternID, matrix, out width, out height, out imageSizeX, out imageSizeY); }
        catch (Exception ex) { Report(ex); width = height = 0; imageSizeX = imageSizeY = 0; return false; }
    }

    /// <summary>
    /// Cast reinterprets the Color array in place as floats, so the tracker fills the caller's
    /// array itself. Null is refused first, as in arwUpdateTexture32.
    /// </summary>
    public override bool arwGetTrackablePatternImage(int markerID, int patternID, Color[] colors) =>
        Guard(() => colors is not null && _tracker.GetTrackablePatternImage(markerID, patternID, MemoryMarshal.Cast<Color, float>(colors.AsSpan())), false);

    public override bool arwQueryTrackableVisibilityAndTransformation(int markerID, float[] matrix)
    {
        try { return _tracker.QueryTrackableVisibilityAndTransformation(markerID, matrix); }
        catch (Exception ex) { Report(ex); return false; }
    }

    public override bool arwQueryTrackableVisibilityAndTransformationStereo(int markerID, float[] matrixL, float[] matrixR) => Unsupported("stereo video");

    /// <summary>
    /// The three setters differ only in the static type of value, which picks the
    /// SetTrackableOption overload; the tracker's result is dropped.
    /// </summary>
    public override void arwSetTrackableOptionBool(int markerID, int option, bool value) => Guard(() => _tracker.SetTrackableOption(markerID, (TrackableOption)option, value), false);
    public override void arwSetTrackableOptionFloat(int markerID, int option, float value) => Guard(() => _tracker.SetTrackableOption(markerID, (TrackableOption)option, value), false);
    public override void arwSetTrackableOptionInt(int markerID, int option, int value) => Guard(() => _tracker.SetTrackableOption(markerID, (TrackableOption)option, value), false);
    public override bool arwGetTrackableOptionBool(int markerID, int option) => Guard(() => _tracker.GetTrackableOptionBool(markerID, (TrackableOption)option), false);
    /// <summary>
    /// NaN marks a failed read because no real setting equals it. Test for it with float.IsNaN,
    /// since NaN compares unequal even to itself.
    /// </summary>
    public override float arwGetTrackableOptionFloat(int markerID, int option) => Guard(() => _tracker.GetTrackableOptionFloat(markerID, (TrackableOption)option), float.NaN);
    public override int arwGetTrackableOptionInt(int markerID, int option) => Guard(() => _tracker.GetTrackableOptionInt(markerID, (TrackableOption)option), -1);

    // Tracker options, one native option call each.
    public override void arwSetVideoThreshold(int threshold) => SetInt(ARW_TRACKER_OPTION_SQUARE_THRESHOLD, threshold);
    public override int arwGetVideoThreshold() => GetInt(ARW_TRACKER_OPTION_SQUARE_THRESHOLD);
    public override void arwSetVideoThresholdMode(int mode) => SetInt(ARW_TRACKER_OPTION_SQUARE_THRESHOLD_MODE, mode);
    public override int arwGetVideoThresholdMode() => GetInt(ARW_TRACKER_OPTION_SQUARE_THRESHOLD_MODE);
    public override void arwSetLabelingMode(int mode) => SetInt(ARW_TRACKER_OPTION_SQUARE_LABELING_MODE, mode);
    public override int arwGetLabelingMode() => GetInt(ARW_TRACKER_OPTION_SQUARE_LABELING_MODE);
    public override void arwSetPatternDetectionMode(int mode) => SetInt(ARW_TRACKER_OPTION_SQUARE_PATTERN_DETECTION_MODE, mode);
    public override int arwGetPatternDetectionMode() => GetInt(ARW_TRACKER_OPTION_SQUARE_PATTERN_DETECTION_MODE);
    /// <summary>
    /// Border size is a float, so it calls the tracker directly instead of going through SetInt and
    /// GetInt, and its getter fails with NaN rather than −1.
    /// </summary>
    public override void arwSetBorderSize(float size) => Guard(() => _tracker.SetTrackerOption((TrackerOption)ARW_TRACKER_OPTION_SQUARE_BORDER_SIZE, size), false);
    public override float arwGetBorderSize() => Guard(() => _tracker.GetTrackerOptionFloat((TrackerOption)ARW_TRACKER_OPTION_SQUARE_BORDER_SIZE), float.NaN);
    public override void arwSetMatrixCodeType(int type) => SetInt(ARW_TRACKER_OPTION_SQUARE_MATRIX_CODE_TYPE, type);
    public override int arwGetMatrixCodeType() => GetInt(ARW_TRACKER_OPTION_SQUARE_MATRIX_CODE_TYPE);
    public override void arwSetImageProcMode(int mode) => SetInt(ARW_TRACKER_OPTION_SQUARE_IMAGE_PROC_MODE, mode);
    public override int arwGetImageProcMode() => GetInt(ARW_TRACKER_OPTION_SQUARE_IMAGE_PROC_MODE);
    public override void arwSetVideoDebugMode(bool debug) => Guard(() => _tracker.SetTrackerOption((TrackerOption)ARW_TRACKER_OPTION_SQUARE_DEBUG_MODE, debug), false);
    public override bool arwGetVideoDebugMode() => Guard(() => _tracker.GetTrackerOptionBool((TrackerOption)ARW_TRACKER_OPTION_SQUARE_DEBUG_MODE), false);
    public override void arwSetPatternSize(int size) => SetInt(ARW_TRACKER_OPTION_SQUARE_PATTERN_SIZE, size);
    public override void arwSetPatternCountMax(int count) => SetInt(ARW_TRACKER_OPTION_SQUARE_PATTERN_COUNT_MAX, count);
    public override void arwSetNFTMultiMode(bool on) => Guard(() => _tracker.SetTrackerOption((TrackerOption)ARW_TRACKER_OPTION_NFT_MULTIMODE, on), false);
    public override bool arwGetNFTMultiMode() => Guard(() => _tracker.GetTrackerOptionBool((TrackerOption)ARW_TRACKER_OPTION_NFT_MULTIMODE), false);

    /// <summary>
    /// Shared path of the integer options. The tracker's answer is discarded, so a caller that must
    /// know whether a value took effect has to read it back.
    /// </summary>
    private void SetInt(int option, int value) => Guard(() => _tracker.SetTrackerOption((TrackerOption)option, value), false);
    private int GetInt(int option) => Guard(() => _tracker.GetTrackerOptionInt((TrackerOption)option), -1);

    private bool Unsupported(string what)
    {
        // This goes to the tracker's log, and so to a callback registered there, whereas Report
        // writes exceptions to the program's own Log.
        _tracker.Log.Error($"{what} is not supported by this tracker");
        return false;
    }

    private T Guard<T>(Func<T> call, T failed)
    {
        // Only an exception yields failed; a false or −1 returned by the call itself passes
        // through without a log line from here. For example, if AddTrackable throws, the exception
        // is reported and arwAddTrackable returns −1.
        try { return call(); }
        catch (Exception ex) { Report(ex); return failed; }
    }

    private static void Report(Exception ex) => Log.Exception(ex, "PluginFunctionsARX");

    /// <summary>
    /// The tracker is created together with this object and owned by it, so code that obtained it
    /// through the Tracker property must not use it after this.
    /// </summary>
    public void Dispose() => _tracker.Dispose();
}
