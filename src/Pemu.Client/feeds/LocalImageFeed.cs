namespace Pemu.Client.Feeds;

/// <summary>
/// Plays the "*.jpg" files of a folder as one camera at <see cref="FPS"/> pictures a second, handing each picture
/// (one array for all) to every registered viewer. The folder is read once, when the component starts.
/// </summary>
public sealed class LocalImageFeed : Behaviour
{
    public const string Pattern = "*.jpg";

    /// <summary>The folder player started last; viewers register with it.</summary>
    public static LocalImageFeed? instance;

    static LocalImageFeed() => StaticResets.Register(() => instance = null);

    public string Folder = "";
    /// <summary>Full paths of the folder's pictures, sorted with the current locale's collation.</summary>
    public List<string> FileList = new();
    public int FPS = 2;
    public List<LocalFeedWrapper> Feeders = new();
    public int FileIndex;
    /// <summary>Engine time of the last picture sent.</summary>
    public float LastUpdate;

    private string? m_LastFailure;

    protected override void Awake() => Log.Info("CREATED LOCAL IMAGE FEED");

    public void Register(LocalFeedWrapper LFW)
    {
        if (!Feeders.Contains(LFW)) Feeders.Add(LFW);
    }

    public void Unregister(LocalFeedWrapper LFW) => Feeders.Remove(LFW);

    protected override void Start()
    {
        instance = this;
        try
        {
            FileList = Directory.GetFiles(Folder, Pattern, new EnumerationOptions { RecurseSubdirectories = false, MatchCasing = MatchCasing.CaseSensitive })
                .OrderBy(f => f, StringComparer.CurrentCulture).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"The video feed's image folder \"{Folder}\" cannot be read ({ex.Message}): its camera shows no pictures");
            return;
        }
        if (FileList.Count == 0) Log.Warning($"The video feed's image folder \"{Folder}\" holds no {Pattern} file: its camera shows no pictures");
    }

    protected override void Update()
    {
        if (Feeders.Count == 0 || FileList.Count == 0 || FPS <= 0) return;
        if (Time.Now - LastUpdate <= 1f / FPS) return;
        FileIndex++;
        if (FileIndex >= FileList.Count) FileIndex = 0;
        LastUpdate = Time.Now;

        string path = FileList[FileIndex];
        byte[] picture;
        try
        {
            picture = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once per file, not at every turn of the cycle.
            if (m_LastFailure != path) Log.Warning($"Picture \"{path}\" of the video feed cannot be read: {ex.Message}");
            m_LastFailure = path;
            return;
        }
        foreach (var feed in Feeders.ToArray())
            if (feed.FrameCallback is not null) feed.Update(picture);
    }
}
