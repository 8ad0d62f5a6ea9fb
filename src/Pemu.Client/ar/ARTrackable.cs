namespace Pemu.Client.AR;

/// <summary>
/// One thing the tracker looks for (a square pattern, a square barcode, a multi-marker set, an NFT dataset or a
/// 2D image): it registers itself with the tracker, pushes its options, reads back its patterns, and each frame
/// asks whether it is visible and where. Loads, unloads, option changes and pose queries of one trackable never
/// overlap: they all take its own re-entrant lock.
/// </summary>
public sealed class ARTrackable : Behaviour
{
    public enum TrackableType { Square = 0, SquareBarcode = 1, Multimarker = 2, NFT = 3, TwoD = 4 }

    public static readonly IReadOnlyDictionary<TrackableType, string> TrackableTypeNames = new Dictionary<TrackableType, string>
    {
        [TrackableType.Square] = "Single AR pattern",
        [TrackableType.SquareBarcode] = "Single AR barcode",
        [TrackableType.Multimarker] = "Multimarker AR configuration",
        [TrackableType.NFT] = "NFT dataset",
        [TrackableType.TwoD] = "2D image texture",
    };

    public const int NO_ID = -1;

    // Tracker option numbers of a trackable.
    private const int OptionFiltered = 1, OptionFilterSampleRate = 2, OptionFilterCutoffFreq = 3, OptionContPoseEstimation = 4, OptionNftScale = 7;

    /// <summary>The name by which the origin, tracked objects and cameras find this trackable.</summary>
    public string Tag = "";
    public int PatternFilenameIndex;
    public string PatternFilename = "";
    /// <summary>Text of the pattern file (Square).</summary>
    public string PatternContents = "";
    /// <summary>Side of the square marker in metres (Square, SquareBarcode).</summary>
    public float PatternWidth = 0.08f;
    public long BarcodeID;
    /// <summary>Multi-marker configuration file, relative to the streaming-assets folder.</summary>
    public string MultiConfigFile = "";
    public string NFTDataName = "";
    public string[] NFTDataExts = ["iset", "fset", "fset3"];
    /// <summary>Size of the NFT or 2D image in metres, read back after loading.</summary>
    public float NFTWidth, NFTHeight;
    public string TwoDImageFile = "";
    /// <summary>Width of the 2D image, handed to the tracker as it is.</summary>
    public float TwoDImageWidth = 1f;

    private TrackableType type = TrackableType.TwoD;
    private int uid = NO_ID;
    private IPluginFunctions? pluginFunctions;
    private ARPattern[]? patterns;
    private bool currentUseContPoseEstimation;
    private bool currentFiltered;
    private float currentFilterSampleRate = 30f;
    private float currentFilterCutoffFreq = 15f;
    private float currentNFTScale = 1f;
    private bool visible;
    private Matrix4x4 transformationMatrix = Matrix4x4.Identity;
    private readonly object loadLock = new();
    private readonly float[] m_Pose = new float[16];

    /// <summary>Where files are copied when the streaming-assets folder can only be read through a request.</summary>
    public static string CacheFolder { get; set; } = Path.Combine(Path.GetTempPath(), "pemu-ar-cache");

    public int UID => uid;
    public bool Visible => visible;
    /// <summary>The last pose seen, metres, left-handed (row-vector form).</summary>
    public Matrix4x4 TransformationMatrix => transformationMatrix;
    public ARPattern[]? Patterns => patterns;

    /// <summary>Setting an interface loads the trackable; setting none unloads it.</summary>
    public IPluginFunctions? PluginFunctions
    {
        get => pluginFunctions;
        set
        {
            if (value is not null)
            {
                pluginFunctions = value;
                Load(true);
            }
            else
            {
                Unload();
                pluginFunctions = null;
            }
        }
    }

    public TrackableType Type
    {
        get => type;
        set
        {
            if (value == type) return;
            Unload();
            type = value;
            Load(true);
        }
    }

    public bool Filtered
    {
        get => currentFiltered;
        set
        {
            lock (loadLock)
            {
                currentFiltered = value;
                if (uid != NO_ID) pluginFunctions?.arwSetTrackableOptionBool(uid, OptionFiltered, value);
            }
        }
    }

    public float FilterSampleRate
    {
        get => currentFilterSampleRate;
        set
        {
            lock (loadLock)
            {
                currentFilterSampleRate = value;
                if (uid != NO_ID) pluginFunctions?.arwSetTrackableOptionFloat(uid, OptionFilterSampleRate, value);
            }
        }
    }

    public float FilterCutoffFreq
    {
        get => currentFilterCutoffFreq;
        set
        {
            lock (loadLock)
            {
                currentFilterCutoffFreq = value;
                if (uid != NO_ID) pluginFunctions?.arwSetTrackableOptionFloat(uid, OptionFilterCutoffFreq, value);
            }
        }
    }

    public bool UseContPoseEstimation
    {
        get => currentUseContPoseEstimation;
        set
        {
            lock (loadLock)
            {
                currentUseContPoseEstimation = value;
                if (uid != NO_ID && type is TrackableType.Square or TrackableType.SquareBarcode)
                    pluginFunctions?.arwSetTrackableOptionBool(uid, OptionContPoseEstimation, value);
            }
        }
    }

    public float NFTScale
    {
        get => currentNFTScale;
        set
        {
            lock (loadLock)
            {
                currentNFTScale = value;
                if (uid != NO_ID && type == TrackableType.NFT) pluginFunctions?.arwSetTrackableOptionFloat(uid, OptionNftScale, value);
            }
        }
    }

    protected override void OnEnable() => Load(true);
    protected override void OnDisable() => Unload();

    /// <summary>−1 when disabled; 0 when the tracker is not ready (queued when asked); 1 otherwise, loaded or not.</summary>
    /// <exception cref="ArgumentException">The tracker refuses one of the trackable's patterns (the trackable stays loaded).</exception>
    public int Load(bool Queue)
    {
        IPluginFunctions plugin;
        int id, count;
        lock (loadLock)
        {
            if (!IsActiveAndEnabled) return -1;
            if (uid != NO_ID) return 1;
            var controller = ARController.Instance;
            if (pluginFunctions is null && controller.IsAlive() && controller!.PluginFunctions is { } pf) pluginFunctions = pf;
            if (pluginFunctions is null || !pluginFunctions.IsInited())
            {
                if (Queue && controller.IsAlive()) controller!.QueueForLoad(this);
                return 0;
            }

            string cfg = TrackableConfigString();
            if (cfg.Length == 0) return 1;
            int added = pluginFunctions.arwAddTrackable(cfg);
            if (added < 0)
            {
                ARController.Log("ARTrackable: Error loading marker.");
                return 1;
            }
            uid = added;

            // The stored options reach the tracker through their setters, which take this lock again.
            if (type is TrackableType.Square or TrackableType.SquareBarcode) UseContPoseEstimation = currentUseContPoseEstimation;
            Filtered = currentFiltered;
            FilterSampleRate = currentFilterSampleRate;
            FilterCutoffFreq = currentFilterCutoffFreq;

            if (type == TrackableType.NFT) NFTScale = currentNFTScale;
            if (type is TrackableType.NFT or TrackableType.TwoD)
            {
                pluginFunctions.arwGetTrackablePatternConfig(uid, 0, null, out NFTWidth, out NFTHeight, out _, out _);
                NFTWidth *= 0.001f;
                NFTHeight *= 0.001f;
                return 1;
            }
            count = pluginFunctions.arwGetTrackablePatternCount(uid);
            if (count <= 0) return 1;
            plugin = pluginFunctions;
            id = uid;
        }
        // Read after the lock is let go: a pattern the tracker refuses fails the load, and the trackable keeps its identifier.
        var list = new ARPattern[count];
        for (int i = 0; i < count; i++) list[i] = new ARPattern(plugin, id, i);
        patterns = list;
        return 1;
    }

    public void Unload()
    {
        lock (loadLock)
        {
            if (uid == NO_ID) return;
            if (pluginFunctions is not null && pluginFunctions.IsInited()) pluginFunctions.arwRemoveTrackable(uid);
            patterns = null;
            uid = NO_ID;
        }
    }

    /// <summary>The configuration text the tracker takes for this trackable, "" when there is nothing to load.</summary>
    public string TrackableConfigString()
    {
        string mm(float metres) => Inv.F(metres * 1000f);
        switch (type)
        {
            case TrackableType.Square:
                return "single_buffer;" + mm(PatternWidth) + ";buffer=" + PatternContents;
            case TrackableType.SquareBarcode:
                return "single_barcode;" + Inv.I(BarcodeID) + ";" + mm(PatternWidth);
            case TrackableType.Multimarker:
                if (MultiConfigFile.Length == 0) return "";
                if (!TryAssetFolder("Loading MultiMarker Detail Through Cache", [MultiConfigFile], out var multiFolder)) return "";
                return "multi;" + Path.Combine(multiFolder, MultiConfigFile);
            case TrackableType.NFT:
                if (NFTDataName.Length == 0) return "";
                if (!TryAssetFolder("Loading NFT Detail Through Cache", NFTDataExts.Select(e => NFTDataName + "." + e).ToArray(), out var nftFolder)) return "";
                return "nft;" + Path.Combine(nftFolder, NFTDataName);
            case TrackableType.TwoD:
                if (TwoDImageFile.Length == 0) return "";
                if (!TryAssetFolder("Loading TwoD Detail Through Cache", [TwoDImageFile], out var twoDFolder)) return "";
                return "2d;" + Path.Combine(twoDFolder, TwoDImageFile) + ";" + Inv.F(TwoDImageWidth);
            default:
                return "";
        }
    }

    /// <summary>The folder the tracker reads the files from: the streaming-assets folder, or the cache when that can only be read through a request.</summary>
    private static bool TryAssetFolder(string logLine, string[] files, out string folder)
    {
        folder = Application.StreamingAssetsPath;
        if (!folder.Contains("://", StringComparison.Ordinal)) return true;
        Pemu.Engine.Log.Info(logLine);
        foreach (var f in files)
            if (!CopyToCache(f)) return false;
        folder = CacheFolder;
        return true;
    }

    /// <summary>Copies one packaged file into the cache folder unless it is already there.</summary>
    public static bool CopyToCache(string basename)
    {
        if (string.IsNullOrEmpty(basename)) return false;
        string cachePath = Path.Combine(CacheFolder, basename);
        try
        {
            // A name that climbs out of the cache folder is refused.
            string root = Path.GetFullPath(CacheFolder) + Path.DirectorySeparatorChar;
            if (!Path.GetFullPath(cachePath).StartsWith(root, StringComparison.Ordinal))
            {
                ARController.Log("ARTrackable: Error unpacking '" + basename + "'");
                return false;
            }
            if (File.Exists(cachePath)) return true;
            string source = Application.StreamingAssetsPath.TrimEnd('/') + "/" + basename;
            if (!Uri.TryCreate(source, UriKind.Absolute, out var uri) || !uri.IsFile)
            {
                // Only local packaged files are read here; nothing is fetched from elsewhere.
                ARController.Log("ARTrackable: Error unpacking '" + source + "'");
                return false;
            }
            var bytes = File.ReadAllBytes(uri.LocalPath);
            Directory.CreateDirectory(Path.GetDirectoryName(cachePath)!);
            File.WriteAllBytes(cachePath, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Pemu.Engine.Log.Error("Could not load streaming asset data: " + cachePath);
            return false;
        }
    }

    protected override void Update()
    {
        lock (loadLock)
        {
            if (uid == NO_ID || pluginFunctions is null || !pluginFunctions.IsInited())
            {
                visible = false;
                return;
            }
            visible = pluginFunctions.arwQueryTrackableVisibilityAndTransformation(uid, m_Pose);
            if (!visible) return;
            m_Pose[12] *= 0.001f; m_Pose[13] *= 0.001f; m_Pose[14] *= 0.001f;
            transformationMatrix = ARUtilityFunctions.LHMatrixFromRHMatrix(ARUtilityFunctions.MatrixFromFloatArray(m_Pose));
        }
    }
}
