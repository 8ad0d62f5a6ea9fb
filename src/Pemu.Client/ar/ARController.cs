/*
 * Runs the AR session from camera start to tracked frame. OnEnable makes the plugin and
 * InitializeAR hands it to the trackables, Start publishes the controller as Instance, and StartAR
 * opens the video and then pushes the stored settings. Each Update goes through UpdateAR, which
 * retries a failed start, configures the scene once the video is up and copies frames to the
 * background; queued trackables are loaded after that. The flag _running ties this together,
 * because the detection settings reach the tracker only while it is true. FinalizeAR stops the
 * video before it shuts the tracker down.
 */
using EngineLog = Pemu.Engine.Log;

namespace Pemu.Client.AR;

/// <summary>
/// Drives the tracker through <see cref="IPluginFunctions"/>: initialises it, hands it to every trackable, starts
/// and stops the camera video, keeps the detection settings, and each frame captures a frame, updates tracking and
/// copies the frame into the video background. The video background, the AR log, the debug display and the
/// screenshot key are further parts of this class.
/// </summary>
public sealed partial class ARController : Behaviour, Pemu.Client.Shell.IARVideoSource
{
    /// <summary>
    /// These numbers cross to the tracker and back as plain integers through VideoThresholdMode, so
    /// renumbering a member changes what the tracker is told.
    /// </summary>
    public enum ARToolKitThresholdMode { Manual = 0, Median = 1, Otsu = 2, Adaptive = 3, Bracketing = 4 }
    public enum ARToolKitLabelingMode { WhiteRegion = 0, BlackRegion = 1 }
    public enum ARToolKitPatternDetectionMode
    {
        AR_TEMPLATE_MATCHING_COLOR = 0, AR_TEMPLATE_MATCHING_MONO = 1, AR_MATRIX_CODE_DETECTION = 2,
        AR_TEMPLATE_MATCHING_COLOR_AND_MATRIX = 3, AR_TEMPLATE_MATCHING_MONO_AND_MATRIX = 4,
    }
    /// <summary>
    /// MatrixCodeType passes these values to the tracker as integers. The low byte of each equals
    /// the grid side in its name: 259 is 256 + 3 for a 3x3 code, 772 is 768 + 4 for a 4x4 code.
    /// </summary>
    public enum ARToolKitMatrixCodeType
    {
        AR_MATRIX_CODE_3x3 = 3, AR_MATRIX_CODE_3x3_PARITY65 = 259, AR_MATRIX_CODE_3x3_HAMMING63 = 515, AR_MATRIX_CODE_4x4 = 4,
        AR_MATRIX_CODE_4x4_BCH_13_9_3 = 772, AR_MATRIX_CODE_4x4_BCH_13_5_5 = 1028, AR_MATRIX_CODE_5x5 = 5,
        AR_MATRIX_CODE_5x5_BCH_22_12_5 = 1029, AR_MATRIX_CODE_5x5_BCH_22_7_7 = 1285, AR_MATRIX_CODE_6x6 = 6,
    }
    public enum ARToolKitImageProcMode { AR_IMAGE_PROC_FRAME_IMAGE = 0, AR_IMAGE_PROC_FIELD_IMAGE = 1 }
    public enum AR_LOG_LEVEL { AR_LOG_LEVEL_DEBUG = 0, AR_LOG_LEVEL_INFO = 1, AR_LOG_LEVEL_WARN = 2, AR_LOG_LEVEL_ERROR = 3, AR_LOG_LEVEL_REL_INFO = 4 }
    /// <summary>
    /// StartAR casts the result of arwGetError to this type to choose the text of its error dialog.
    /// </summary>
    public enum ARW_ERROR
    {
        ARW_ERROR_NONE = 0, ARW_ERROR_GENERIC = -1, ARW_ERROR_OUT_OF_MEMORY = -2, ARW_ERROR_OVERFLOW = -3, ARW_ERROR_NODATA = -4,
        ARW_ERROR_IOERROR = -5, ARW_ERROR_EOF = -6, ARW_ERROR_TIMEOUT = -7, ARW_ERROR_INVALID_COMMAND = -8, ARW_ERROR_INVALID_ENUM = -9,
        ARW_ERROR_THREADS = -10, ARW_ERROR_FILE_NOT_FOUND = -11, ARW_ERROR_LENGTH_UNAVAILABLE = -12, ARW_ERROR_DEVICE_UNAVAILABLE = -13,
    }

    public const string CameraInUseText = "Unable to start AR tracking. The camera may be in use by another application.";
    public const string NoCameraText = "Unable to start AR tracking. Please check that you have a camera connected.";

    public bool UseNativeGLTexturingIfAvailable = true;
    public bool AllowNonRGBVideo;
    /// <summary>The Back button quits the application (on a phone; a desktop's Escape key never does).</summary>
    public bool QuitOnEscOrBack = true;
    public bool AutoStartAR = true;
    public string videoCParamName0 = "";
    public string videoConfigurationWindows0 = "-format=BGRA";
    public string videoConfigurationMacOSX0 = "-width=640 -height=480";
    public string videoConfigurationiOS0 = "";
    public string videoConfigurationAndroid0 = "";
    public string videoConfigurationLinux0 = "";
    public int BackgroundLayer0 = 8;
    public bool VideoIsStereo;
    public string transL2RName = "transL2R";
    public string videoCParamName1 = "";
    public string videoConfigurationWindows1 = "-devNum=2 -showDialog";
    public string videoConfigurationMacOSX1 = "-source=1 -width=640 -height=480";
    public string videoConfigurationiOS1 = "";
    public string videoConfigurationAndroid1 = "";
    public string videoConfigurationLinux1 = "";
    public int BackgroundLayer1 = 9;
    public float NearPlane = 0.01f;
    public float FarPlane = 5f;
    public bool ContentRotate90;
    public bool ContentFlipH;
    public bool ContentFlipV;
    public ContentAlign ContentAlign = ContentAlign.Center;

    /// <summary>Seconds before a camera that failed to start is tried again; doubles with each failure.</summary>
    public float StartRetrySeconds = 1f;
    /// <summary>The longest wait between two start attempts.</summary>
    public float StartRetryMaxSeconds = 30f;

    // Detection settings; passed to the tracker at each start.
    public int currentThreshold = 100;
    public ARToolKitThresholdMode currentThresholdMode = ARToolKitThresholdMode.Manual;
    public ARToolKitLabelingMode currentLabelingMode = ARToolKitLabelingMode.BlackRegion;
    /// <summary>
    /// Template size and count go to the tracker as arguments of arwInitialiseAR, so a change made
    /// after that call waits for the next initialisation.
    /// </summary>
    public int currentTemplateSize = 16;
    public int currentTemplateCountMax = 25;
    public float currentBorderSize = 0.25f;
    // Template matching alone would read no barcode: the markers the scanner looks for are matrix codes.
    public ARToolKitPatternDetectionMode currentPatternDetectionMode = ARToolKitPatternDetectionMode.AR_TEMPLATE_MATCHING_COLOR_AND_MATRIX;
    public ARToolKitMatrixCodeType currentMatrixCodeType = ARToolKitMatrixCodeType.AR_MATRIX_CODE_3x3;
    public ARToolKitImageProcMode currentImageProcMode = ARToolKitImageProcMode.AR_IMAGE_PROC_FRAME_IMAGE;
    public bool currentNFTMultiMode;
    public AR_LOG_LEVEL currentLogLevel = AR_LOG_LEVEL.AR_LOG_LEVEL_INFO;

    /// <summary>
    /// Set by OnEnable and cleared by OnDisable. Methods copy it to a local and return early on
    /// null, so calls on a disabled controller do nothing.
    /// </summary>
    private IPluginFunctions? pluginFunctions;
    private IARPlugin? androidPlugin;
    private string _version = "";
    /// <summary>
    /// True from an accepted start call until StopAR. It does not say that frames arrive yet;
    /// UpdateAR asks arwIsRunning for that.
    /// </summary>
    private bool _running;
    /// <summary>
    /// Remembers that a pause stopped a running session, so that a session already stopped before
    /// the pause is not started by the resume.
    /// </summary>
    private bool _runOnUnpause;
    private bool _sceneConfiguredForVideo;
    /// <summary>
    /// Keeps the waiting message to one line per start, since UpdateAR passes that point every
    /// frame.
    /// </summary>
    private bool _sceneConfiguredForVideoWaitingMessageLogged;
    private bool _useNativeGLTexturing;
    private ScreenOrientation screenOrientation = ScreenOrientation.LandscapeLeft;
    /// <summary>
    /// Screen size as last seen by UpdateAR; 0 forces a mismatch, and so a video texture update, on
    /// the next frame.
    /// </summary>
    private int screenWidth, screenHeight;
    /// <summary>
    /// Trackables whose Load returned 0 because the tracker was not ready; Update retries them each
    /// frame.
    /// </summary>
    private readonly List<ARTrackable> trackableLoadQueue = new();
    /// <summary>
    /// Compared with Time.Now; 0 means that an attempt is due at once.
    /// </summary>
    private float _nextStartAttempt;
    /// <summary>
    /// Failures in a row since the last successful start; it sets the exponent of the wait in
    /// FailedStart.
    /// </summary>
    private int _startFailures;

    /// <summary>The running controller; null until one starts.</summary>
    public static ARController? Instance;

    /// <summary>Makes the tracking interface when a controller is enabled (tests hand in their own).</summary>
    public static Func<IPluginFunctions> PluginFactory = DefaultPluginFactory;
    /// <summary>Finds the device-side plugin on Android; null elsewhere.</summary>
    public static Func<IARPlugin?>? AndroidPluginProvider;

    private static IPluginFunctions DefaultPluginFactory() => new PluginFunctionsARX();

    /// <summary>
    /// Registers one reset for the static state, so a replaced factory or an old Instance does not
    /// survive into the next run or test.
    /// </summary>
    static ARController() => StaticResets.Register(() =>
    {
        Instance = null;
        PluginFactory = DefaultPluginFactory;
        AndroidPluginProvider = null;
        ResetLog();
    });

    public bool IsRunning => _running;
    public IPluginFunctions? PluginFunctions => pluginFunctions;
    public string Version => _version;
    public IARPlugin? AndroidPlugin => androidPlugin;
    public bool SceneConfiguredForVideo => _sceneConfiguredForVideo;

    /// <summary>Called by a trackable that was asked to load before the tracker was ready.</summary>
    public void QueueForLoad(ARTrackable Tracked) => trackableLoadQueue.Add(Tracked);

    private static bool IsDesktop => Application.Platform is RuntimePlatform.LinuxDesktop or RuntimePlatform.WindowsDesktop or RuntimePlatform.OSXDesktop;

    // ---- life cycle --------------------------------------------------------------------------

    protected override void Awake() => Log("ARController: Awake()");

    /// <summary>
    /// The order matters: the plugin must exist before the log callback can be registered, and the
    /// callback comes before InitializeAR so that messages from initialisation are logged too.
    /// </summary>
    protected override void OnEnable()
    {
        Log("ARController: OnEnable()");
        pluginFunctions = PluginFactory();
        if (Application.Platform == RuntimePlatform.Android)
        {
            Log("ARController: About to initialize the Android Plugin");
            // Without a provider, or when it returns null, only an error is logged and the tracker
            // is still initialised below.
            androidPlugin = AndroidPluginProvider?.Invoke();
            if (androidPlugin is null)
                Log("ARController: Error: connection to the artoolkitX Android plugin failed; the plugin's archive may be missing from the build.");
            else
            {
                androidPlugin.SetRunning(true);
                androidPlugin.StartCamera();
            }
        }
        Application.RunInBackground = true;
        if (IsDesktop) pluginFunctions.arwRegisterLogCallback(Log);
        if (!pluginFunctions.IsInited()) InitializeAR();
    }

    protected override void Start()
    {
        // From here on ARTrackable.Load can find the plugin through Instance, or queue itself here
        // when the tracker is not ready.
        Instance = this;
        Log("ARController: Start(): playing, AutoStartAR " + (AutoStartAR ? "True" : "False"));
        if (AutoStartAR) StartAR();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (_running)
            {
                StopAR();
                _runOnUnpause = true;
            }
        }
        else if (_runOnUnpause)
        {
            // Starts at once, whatever wait is left from earlier failures. If this start fails,
            // the flag is cleared all the same and UpdateAR takes over the retries.
            StartAR();
            _runOnUnpause = false;
        }
    }

    protected override void OnApplicationQuit() => StopAR();

    protected override void OnDisable()
    {
        Log("ARController: OnDisable()");
        // The local keeps the plugin reachable after the field is cleared. FinalizeAR still reads
        // the field, so it has to run first, and the log callback is removed only afterwards so
        // that shutdown messages are still logged.
        var plugin = pluginFunctions;
        if (plugin is null) return;
        if (plugin.IsInited()) FinalizeAR();
        if (IsDesktop) plugin.arwRegisterLogCallback(null);
        pluginFunctions = null;
        (plugin as IDisposable)?.Dispose();
    }

    protected override void OnDestroy()
    {
        // Another controller may have taken over Instance in the meantime; that one must stay
        // registered.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Can be called repeatedly: a tracker that is already initialised is not initialised again,
    /// but the trackables are given the interface once more, and those already loaded return early
    /// from Load.
    /// </summary>
    public void InitializeAR()
    {
        var plugin = pluginFunctions;
        if (plugin is null) return;
        if (!plugin.IsInited())
        {
            if (plugin.arwInitialiseAR(currentTemplateSize, currentTemplateCountMax))
            {
                _version = plugin.arwGetARToolKitVersion();
                Log("ARController: artoolkitX version " + _version + " initialised.");
            }
            else Log("ARController: Error initialising artoolkitX");
        }
        // Asked again because the initialisation above may have failed. Assigning the interface
        // makes each active trackable load itself.
        if (plugin.IsInited())
            foreach (var t in World.FindObjectsOfType<ARTrackable>()) t.PluginFunctions = plugin;
    }

    /// <summary>Starts the video; false when it did not start (also when the tracker could not be initialised).</summary>
    public bool StartAR()
    {
        if (_running)
        {
            Log("ARController: WARNING: StartAR() called while already running. Ignoring.\n");
            return false;
        }
        // A session that was finalised, or whose first initialisation failed, is initialised here
        // on demand.
        var plugin = pluginFunctions;
        if (plugin is null) return false;
        if (!plugin.IsInited()) InitializeAR();
        // The tracker could not be initialised: reported as the failure it is; the next attempt tries again.
        if (!plugin.IsInited()) return false;

        Log("ARController: Starting AR.");
        // Both flags start over, so UpdateAR configures the scene for this video even if an
        // earlier session had already done so.
        _sceneConfiguredForVideo = _sceneConfiguredForVideoWaitingMessageLogged = false;

        // The video always reaches the texture through the pixel buffer: there is no native texturing path here.
        string device = GraphicsDevice;
        _useNativeGLTexturing = false;
        Log("ARController: Render device: " + device + ", not using native GL texturing.");
        // As native texturing was just set to false, the result here is simply the opposite of
        // AllowNonRGBVideo.
        bool rgbForced = _useNativeGLTexturing || !AllowNonRGBVideo;

        CreateClearCamera();

        string c0 = VideoConfiguration(0, rgbForced), c1 = VideoConfiguration(1, rgbForced);
        // Stays null when no parameter file is named, and the tracker then gets null with length
        // 0. A file that is named but missing fails the start instead.
        byte[]? cparam0 = null;
        if (videoCParamName0.Length > 0)
        {
            cparam0 = LoadResourceBytes("ardata/" + videoCParamName0);
            if (cparam0 is null)
            {
                Log("ARController: StartAR(): Error: Camera parameters file not found at Resources/ardata/" + videoCParamName0 + ".bytes");
                // Null means no dialog: a missing resource is only logged, but the next attempt is
                // still put off.
                return FailedStart(null);
            }
        }

        if (VideoIsStereo)
        {
            byte[]? cparam1 = null;
            if (videoCParamName1.Length > 0)
            {
                cparam1 = LoadResourceBytes("ardata/" + videoCParamName1);
                if (cparam1 is null)
                {
                    Log("ARController: StartAR(): Error: Camera parameters file not found at Resources/ardata/" + videoCParamName1 + ".bytes");
                    return FailedStart(null);
                }
            }
            // Unlike the two camera parameter files, the stereo calibration has no optional case;
            // without it the stereo start fails.
            var transL2R = LoadResourceBytes("ardata/" + transL2RName);
            if (transL2R is null)
            {
                Log("ARController: StartAR(): Error: The stereo calibration file not found at Resources/ardata/" + transL2RName + ".bytes");
                return FailedStart(null);
            }
            Log("ARController: Starting artoolkitX video with vconfL '" + c0 + "', vconfR '" + c1 + "'.");
            _running = plugin.arwStartRunningStereoB(c0, cparam0, cparam0?.Length ?? 0, c1, cparam1, cparam1?.Length ?? 0, transL2R, transL2R.Length);
        }
        else
        {
            Log("ARController: Starting artoolkitX video with vconf '" + c0 + "'.");
            _running = plugin.arwStartRunningB(c0, cparam0, cparam0?.Length ?? 0);
        }

        if (!_running)
        {
            Log("ARController: Error starting running");
            var error = (ARW_ERROR)plugin.arwGetError();
            // Only an unavailable device is reported as a camera in use. Every other code,
            // ARW_ERROR_NONE included, gives the text that asks for a connected camera.
            return FailedStart(error == ARW_ERROR.ARW_ERROR_DEVICE_UNAVAILABLE ? CameraInUseText : NoCameraText);
        }

        Log("ARController: Setting artoolkitX tracking settings.");
        // Each assignment goes through a setter that stores the value and sends it on only while
        // _running is true, so this block has to follow the successful start. It is also what
        // delivers settings changed while the video was stopped.
        VideoThreshold = currentThreshold;
        VideoThresholdMode = currentThresholdMode;
        LabelingMode = currentLabelingMode;
        BorderSize = currentBorderSize;
        PatternDetectionMode = currentPatternDetectionMode;
        MatrixCodeType = currentMatrixCodeType;
        ImageProcMode = currentImageProcMode;
        NFTMultiMode = currentNFTMultiMode;
        // Keeps the screen awake while the camera runs; StopAR gives control back to the system
        // setting.
        Application.SleepTimeout = Application.NeverSleep;
        // A success wipes the retry history, so a later failure waits the short first interval
        // again and may show its dialog even if the user closed an earlier one.
        _startFailures = 0;
        _nextStartAttempt = 0;
        showGUIErrorDialogDismissed = false;
        return true;
    }

    /// <summary>Schedules the next attempt further off each time, and shows the error unless the user closed it.</summary>
    private bool FailedStart(string? dialogText)
    {
        // With the default settings the waits are 1, 2, 4, 8 and 16 seconds, and the sixth failure
        // gives 32, cut to 30. The exponent stops at 16, so the power never grows beyond 65536
        // however long the failures go on.
        float wait = MathF.Min(StartRetryMaxSeconds, StartRetrySeconds * MathF.Pow(2, Math.Min(_startFailures, 16)));
        _startFailures++;
        _nextStartAttempt = Time.Now + wait;
        if (dialogText is not null && !showGUIErrorDialogDismissed)
        {
            showGUIErrorDialogContent = dialogText;
            showGUIErrorDialog = true;
        }
        return false;
    }

    /// <summary>Seconds until the next start attempt (0 while running or when one is due).</summary>
    public float NextStartAttemptIn => _running ? 0 : MathF.Max(0, _nextStartAttempt - Time.Now);

    private string VideoConfiguration(int source, bool rgbForced)
    {
        // Source 0 selects the first camera's text and any other number the second's.
        string Pick(string s0, string s1) => source == 0 ? s0 : s1;
        switch (Application.Platform)
        {
            case RuntimePlatform.OSXDesktop:
            {
                string c = Pick(videoConfigurationMacOSX0, videoConfigurationMacOSX1);
                // The pixel format is added only for the two QuickTime device names. The default
                // text names no device and is returned unchanged.
                if (rgbForced && (c.Contains("-device=QuickTime7", StringComparison.Ordinal) || c.Contains("-device=QUICKTIME", StringComparison.Ordinal))) c += " -pixelformat=BGRA";
                return c;
            }
            case RuntimePlatform.WindowsDesktop:
            {
                string c = Pick(videoConfigurationWindows0, videoConfigurationWindows1);
                if (rgbForced && c.Contains("-device=WinMF", StringComparison.Ordinal)) c += " -format=BGRA";
                // Runs after the WinMF case so that a format added there is not added twice. The
                // default "-devNum=2 -showDialog" becomes "-devNum=2 -showDialog -format=BGRA",
                // while the first camera's default already names a format and stays as it is.
                if (!c.Contains("-format", StringComparison.Ordinal)) c += " -format=BGRA";
                return c;
            }
            case RuntimePlatform.Android:
            {
                string cache = Path.Combine(ARTrackable.CacheFolder, "video");
                // A folder that cannot be made is logged and does not stop the start; the
                // configuration names it regardless.
                try { Directory.CreateDirectory(cache); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log("ARController: Error: cannot make the video cache folder " + cache + ": " + ex.Message); }
                // The path is quoted so that a space in it does not split the option.
                string c = Pick(videoConfigurationAndroid0, videoConfigurationAndroid1) + " -cachedir=\"" + cache + "\"";
                if (rgbForced) c += " -format=RGBA";
                return c;
            }
            case RuntimePlatform.LinuxDesktop:
                return Pick(videoConfigurationLinux0, videoConfigurationLinux1);
            default:
                return "";
        }
    }

    /// <summary>A packaged binary resource (registered as bytes or as a text asset), or null.</summary>
    private static byte[]? LoadResourceBytes(string path) => Resources.Load<byte[]>(path) ?? Resources.Load<TextAsset>(path)?.Bytes;

    public bool StopAR()
    {
        // Returns false when nothing was running, so quit, pause and finalise can call it without
        // checking first.
        if (!_running) return false;
        Log("ARController: Stopping AR.");
        // A refusal by the tracker is only logged; the background, the clear camera and the flags
        // are still reset, and the method returns true.
        if (pluginFunctions is { } plugin && !plugin.arwStopRunning()) Log("ARController: Error stopping AR.");
        DestroyVideoBackground();
        DestroyClearCamera();
        Application.SleepTimeout = Application.SystemSetting;
        _running = false;
        return true;
    }

    public void FinalizeAR()
    {
        if (_running) StopAR();
        var plugin = pluginFunctions;
        if (plugin is null || !plugin.IsInited()) return;
        // Must come before arwShutdownAR: clearing the interface makes a trackable unload, and
        // Unload removes it from the tracker only while the tracker is initialised. Inactive
        // trackables are included so that none keeps a reference to the old plugin.
        foreach (var t in World.FindObjectsOfType<ARTrackable>(includeInactive: true)) t.PluginFunctions = null;
        Log("ARController: Shutting down artoolkitX");
        if (!plugin.arwShutdownAR()) Log("ARController: Error shutting down artoolkitX.");
    }

    protected override void Update()
    {
        UpdateKeysAndCounters();
        UpdateAR();
        // Goes backwards so that RemoveAt does not shift entries still to be visited. Load gets
        // false because queueing again would add a duplicate. Only a result of 0 keeps an entry; a
        // disabled trackable (-1) leaves the queue and loads again from its own OnEnable.
        for (int i = trackableLoadQueue.Count - 1; i >= 0; i--)
        {
            var t = trackableLoadQueue[i];
            if (!t.IsAlive() || t.Load(false) != 0) trackableLoadQueue.RemoveAt(i);
        }
    }

    /// <summary>
    /// Returns false without a plugin or when the scene cannot be configured, true while a start is
    /// still outstanding, and otherwise the result of arwUpdateAR.
    /// </summary>
    public bool UpdateAR()
    {
        var plugin = pluginFunctions;
        if (plugin is null) return false;
        if (!_running)
        {
            // A camera that failed to start is tried again after a growing wait, not every frame.
            if (Time.Now < _nextStartAttempt) return true;
            StartAR();
            if (!_running) return true;
        }

        if (!_sceneConfiguredForVideo)
        {
            // Read anew each frame until the scene is configured, so the stored size and
            // orientation are those the scene was built for.
            screenOrientation = Screen.Orientation;
            screenWidth = Screen.Width;
            screenHeight = Screen.Height;
            if (plugin.arwIsRunning())
            {
                Log("ARController: UpdateAR: video is running; configuring the scene for it.");
                // On failure the flag stays false, so configuration is tried again next frame, and
                // this frame is neither captured nor tracked.
                if (!ConfigureForVideo()) return false;
                Log("ARController: Scene configured for video.");
                _sceneConfiguredForVideo = true;
            }
            else if (!_sceneConfiguredForVideoWaitingMessageLogged)
            {
                Log("ARController: UpdateAR: Waiting for artoolkitX video.");
                _sceneConfiguredForVideoWaitingMessageLogged = true;
            }
        }

        // An orientation change at unchanged size only zeroes the stored size. The next frame then
        // sees a size mismatch and updates the video texture.
        if (Screen.Width != screenWidth || Screen.Height != screenHeight) UpdateVideoTexture();
        else if (Screen.Orientation != screenOrientation) screenWidth = screenHeight = 0;

        // Capture comes first so that tracking works on the newest frame. Both calls are made each
        // time, whatever the capture returns, but the background is refreshed only when both
        // succeed.
        bool captured = plugin.arwCapture();
        bool updated = plugin.arwUpdateAR();
        if (captured && updated && _sceneConfiguredForVideo && currentUseVideoBackground) UpdateTexture();
        return updated;
    }

    // ---- settings --------------------------------------------------------------------------

    public int TemplateSize
    {
        get => currentTemplateSize;
        set
        {
            currentTemplateSize = value;
            Log("ARController: Warning: template size changed. Please reload scene.");
        }
    }

    public int TemplateCountMax
    {
        get => currentTemplateCountMax;
        set
        {
            currentTemplateCountMax = value;
            Log("ARController: Warning: template maximum count changed. Please reload scene.");
        }
    }

    /// <summary>
    /// Sent whenever a plugin exists, running or not, unlike the detection settings below.
    /// </summary>
    public AR_LOG_LEVEL LogLevel
    {
        get => currentLogLevel;
        set
        {
            currentLogLevel = value;
            pluginFunctions?.arwSetLogLevel((int)value);
        }
    }

    /// <summary>
    /// Nothing is stored here: without a plugin it reads false and a write is lost.
    /// </summary>
    public bool DebugVideo
    {
        get => pluginFunctions?.arwGetVideoDebugMode() ?? false;
        set => pluginFunctions?.arwSetVideoDebugMode(value);
    }

    /// <summary>
    /// Gate for the detection settings. While it is null, getters return the stored value and
    /// setters only store; StartAR sends the stored values later.
    /// </summary>
    private IPluginFunctions? RunningPlugin => _running ? pluginFunctions : null;

    public int VideoThreshold
    {
        get
        {
            if (RunningPlugin is { } p)
            {
                int t = p.arwGetVideoThreshold();
                // The tracker's answer replaces the stored value. Anything outside 0 to 255, such
                // as -1, is read as a failure and becomes 100.
                currentThreshold = t is < 0 or > 255 ? 100 : t;
            }
            return currentThreshold;
        }
        set
        {
            currentThreshold = value;
            RunningPlugin?.arwSetVideoThreshold(value);
        }
    }

    public ARToolKitThresholdMode VideoThresholdMode
    {
        get
        {
            if (RunningPlugin is { } p)
            {
                int m = p.arwGetVideoThresholdMode();
                // Only negative answers are replaced by a default; other numbers are cast without
                // checking that the enum defines them.
                currentThresholdMode = m < 0 ? ARToolKitThresholdMode.Manual : (ARToolKitThresholdMode)m;
            }
            return currentThresholdMode;
        }
        set
        {
            currentThresholdMode = value;
            RunningPlugin?.arwSetVideoThresholdMode((int)value);
        }
    }

    public ARToolKitLabelingMode LabelingMode
    {
        get
        {
            if (RunningPlugin is { } p)
            {
                int m = p.arwGetLabelingMode();
                currentLabelingMode = m < 0 ? ARToolKitLabelingMode.BlackRegion : (ARToolKitLabelingMode)m;
            }
            return currentLabelingMode;
        }
        set
        {
            currentLabelingMode = value;
            RunningPlugin?.arwSetLabelingMode((int)value);
        }
    }

    public float BorderSize
    {
        get
        {
            if (RunningPlugin is { } p)
            {
                float b = p.arwGetBorderSize();
                // Accepts values strictly between 0 and 0.5. Thus 0.3 is kept, while 0, 0.5 and
                // NaN, which fails both comparisons, become 0.25.
                currentBorderSize = b > 0f && b < 0.5f ? b : 0.25f;
            }
            return currentBorderSize;
        }
        set
        {
            currentBorderSize = value;
            RunningPlugin?.arwSetBorderSize(value);
        }
    }

    public ARToolKitPatternDetectionMode PatternDetectionMode
    {
        get
        {
            if (RunningPlugin is { } p)
            {
                int m = p.arwGetPatternDetectionMode();
                currentPatternDetectionMode = m < 0 ? ARToolKitPatternDetectionMode.AR_TEMPLATE_MATCHING_COLOR : (ARToolKitPatternDetectionMode)m;
            }
            return currentPatternDetectionMode;
        }
        set
        {
            currentPatternDetectionMode = value;
            RunningPlugin?.arwSetPatternDetectionMode((int)value);
        }
    }

    public ARToolKitMatrixCodeType MatrixCodeType
    {
        get
        {
            if (RunningPlugin is { } p)
            {
                int m = p.arwGetMatrixCodeType();
                currentMatrixCodeType = m < 0 ? ARToolKitMatrixCodeType.AR_MATRIX_CODE_3x3 : (ARToolKitMatrixCodeType)m;
            }
            return currentMatrixCodeType;
        }
        set
        {
            currentMatrixCodeType = value;
            RunningPlugin?.arwSetMatrixCodeType((int)value);
        }
    }

    public ARToolKitImageProcMode ImageProcMode
    {
        get
        {
            if (RunningPlugin is { } p)
            {
                int m = p.arwGetImageProcMode();
                currentImageProcMode = m < 0 ? ARToolKitImageProcMode.AR_IMAGE_PROC_FRAME_IMAGE : (ARToolKitImageProcMode)m;
            }
            return currentImageProcMode;
        }
        set
        {
            currentImageProcMode = value;
            RunningPlugin?.arwSetImageProcMode((int)value);
        }
    }

    public bool NFTMultiMode
    {
        get
        {
            // A bool has no value to spare for an error, so the answer is stored unchecked.
            if (RunningPlugin is { } p) currentNFTMultiMode = p.arwGetNFTMultiMode();
            return currentNFTMultiMode;
        }
        set
        {
            currentNFTMultiMode = value;
            RunningPlugin?.arwSetNFTMultiMode(value);
        }
    }

    /// <summary>The text without "\", "?" and "/".</summary>
    public static string FriendlyPath(string S) => S.Replace("\\", "").Replace("?", "").Replace("/", "");
}
