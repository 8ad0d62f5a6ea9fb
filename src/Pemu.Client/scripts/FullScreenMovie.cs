using Pemu.Engine.Gui;
using Pemu.Tracking;
using Pemu.Tracking.Cameras;

namespace Pemu.Client.Scripts;

/// <summary>
/// The full-screen movie player: decodes a video with Debian's ffmpeg through a frame pipe at the video's own rate
/// and draws each frame over the whole screen on black, fitted without cropping. A click, a tap or Escape ends it;
/// it removes itself when the video has ended. One movie plays at a time.
/// </summary>
public sealed class FullScreenMovie : Behaviour
{
    /// <summary>The movie playing now, or none.</summary>
    public static FullScreenMovie? Current;

    /// <summary>The file or address being played.</summary>
    public string Source = "";
    /// <summary>The newest frame, bottom row first.</summary>
    public Texture2D? Frame;
    public int FramesShown;
    /// <summary>A click, a tap or Escape ends the movie (the player's minimal controls).</summary>
    public bool AllowSkip = true;

    private FfmpegSource? m_Pipe;
    private byte[] m_Rgba = [], m_Rows = [];
    private static Texture2D? s_Black;

    static FullScreenMovie() => StaticResets.Register(() => { Current = null; s_Black = null; });

    /// <summary>
    /// Starts playing <paramref name="name"/>: an http or https address, or a file inside the streaming-assets
    /// folder. Null, with the reason logged, when it cannot be played.
    /// </summary>
    public static FullScreenMovie? Play(string name)
    {
        var log = new TrackerLog();
        log.SetCallback(line => Log.Info(line));
        FfmpegSource? pipe;
        string error;
        if (Uri.TryCreate(name, UriKind.Absolute, out var address) && address.Scheme is "http" or "https")
            pipe = FfmpegSource.OpenAddress(address, 0, 0, log, out error);
        else if (!ScriptSystem2.StaysInFolder(name))
        {
            pipe = null;
            error = "the name leaves the streaming-assets folder";
        }
        else if (StreamingAddress(name) is { } inFolder)
            pipe = FfmpegSource.OpenAddress(inFolder, 0, 0, log, out error);
        else
            pipe = FfmpegSource.OpenFile(Path.Combine(StreamingFolder(), name), 0, 0, -1, loop: false, log, out error);
        if (pipe is null)
        {
            Log.Error($"Unable to play the video \"{name}\": {error}.");
            return null;
        }
        if (Current.IsAlive()) Current!.Close();
        var host = new SceneObject("Full Screen Movie");
        DontDestroyOnLoad(host);
        var movie = host.AddComponent<FullScreenMovie>();
        movie.Open(pipe, name);
        Current = movie;
        return movie;
    }

    /// <summary>The streaming-assets folder on disk (it may be given as a file: address).</summary>
    private static string StreamingFolder()
    {
        var root = Application.StreamingAssetsPath;
        return Uri.TryCreate(root, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : root;
    }

    /// <summary>The address of a name when the streaming-assets folder is itself on the web, else none.</summary>
    private static Uri? StreamingAddress(string name)
    {
        var root = Application.StreamingAssetsPath;
        if (!Uri.TryCreate(root, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")) return null;
        return new Uri(root.TrimEnd('/') + "/" + name);
    }

    private void Open(FfmpegSource pipe, string name)
    {
        m_Pipe = pipe;
        Source = name;
        m_Rgba = new byte[pipe.Width * pipe.Height * 4];
        m_Rows = new byte[m_Rgba.Length];
        Frame = new Texture2D(pipe.Width, pipe.Height) { Name = "Movie " + name };
        Log.Info("Playing full-screen video " + name);
    }

    /// <summary>Stops the movie and removes the player.</summary>
    public void Close()
    {
        m_Pipe?.Dispose();
        m_Pipe = null;
        if (Current == this) Current = null;
        Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (m_Pipe is null) return;
        if (AllowSkip && (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Escape)))
        {
            Close();
            return;
        }
        if (m_Pipe.TryCapture(m_Rgba))
        {
            // The pipe gives the top row first; textures keep the bottom row first.
            int stride = m_Pipe.Width * 4, h = m_Pipe.Height;
            for (int y = 0; y < h; y++) Buffer.BlockCopy(m_Rgba, y * stride, m_Rows, (h - 1 - y) * stride, stride);
            Frame!.LoadRawTextureData(m_Rows);
            Frame.Apply();
            FramesShown++;
        }
        else if (m_Pipe.Ended) Close();
    }

    protected override void OnGui()
    {
        if (m_Pipe is null || Frame is null) return;
        var saved = Gui.Matrix;
        Gui.Matrix = Matrix4x4.Identity;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        Gui.DrawTexture(screen, Black(), ScaleMode.StretchToFill);
        if (FramesShown > 0) Gui.DrawTexture(screen, Frame, ScaleMode.ScaleToFit);
        Gui.Matrix = saved;
    }

    private static Texture2D Black()
    {
        if (s_Black is not null) return s_Black;
        s_Black = new Texture2D(1, 1) { Name = "Movie background" };
        s_Black.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        s_Black.Apply();
        return s_Black;
    }

    protected override void OnDestroy()
    {
        m_Pipe?.Dispose();
        m_Pipe = null;
        if (Current == this) Current = null;
    }

    protected override void OnApplicationQuit() => OnDestroy();
}
