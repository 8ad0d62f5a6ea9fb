using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Pemu.Engine.Audio;
using Pemu.Engine.Gui;
using Pemu.Tracking;
using Pemu.Tracking.Cameras;

namespace Pemu.Client.Scripts;

/// <summary>
/// The full-screen movie player: decodes a video with Debian's ffmpeg through a frame pipe at the video's own rate
/// and draws each frame over the whole screen on black, fitted without cropping; its sound track is decoded by a
/// second ffmpeg on a thread of its own and joins in where the picture has got to. A click, a tap or Escape ends
/// it; it removes itself when the video has ended. One movie plays at a time.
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

    /// <summary>The sound track's source once it is decoded; none for a silent video.</summary>
    public AudioSource? Sound;

    /// <summary>Rate of the decoded sound track.</summary>
    public const int SoundRate = 44100;

    private FfmpegSource? m_Pipe;
    private byte[] m_Rgba = [], m_Rows = [];
    private long m_FirstFrame = -1;
    private Process? m_SoundDecoder;
    private readonly object m_SoundLock = new();
    private volatile bool m_Closed;
    private static Texture2D? s_Black;

    static FullScreenMovie() => StaticResets.Register(() => { Current = null; s_Black = null; });

    /// <summary>
    /// Starts playing <paramref name="name"/>: an http or https address, or a file inside the streaming-assets
    /// folder. The screen goes black at once; ffmpeg opens the video on a thread of its own, so a slow address
    /// never holds the frame loop. Null, with the reason logged, when the name cannot be played.
    /// </summary>
    public static FullScreenMovie? Play(string name)
    {
        string input;
        string[] inputOptions;
        if (!(Uri.TryCreate(name, UriKind.Absolute, out var address) && address.Scheme is "http" or "https"))
            address = ScriptSystem2.StaysInFolder(name) ? StreamingAddress(name) : null;
        if (address is not null)
        {
            input = address.AbsoluteUri;
            inputOptions = ["-protocol_whitelist", "http,https,tcp,tls"];
        }
        else if (!ScriptSystem2.StaysInFolder(name))
        {
            Log.Error($"Unable to play the video \"{name}\": the name leaves the streaming-assets folder.");
            return null;
        }
        else
        {
            input = Path.GetFullPath(Path.Combine(StreamingFolder(), name));
            inputOptions = ["-protocol_whitelist", "file"];
            if (!File.Exists(input))
            {
                Log.Error($"Unable to play the video \"{name}\": the file {input} does not exist.");
                return null;
            }
        }
        if (Current.IsAlive()) Current!.Close();
        var host = new SceneObject("Full Screen Movie");
        DontDestroyOnLoad(host);
        var movie = host.AddComponent<FullScreenMovie>();
        movie.Source = name;
        Current = movie;
        movie.OpenPicture(address, input);
        movie.DecodeSound(input, inputOptions);
        return movie;
    }

    /// <summary>Opens the frame pipe on a thread; the main thread takes it over, or reports why there is none.</summary>
    private void OpenPicture(Uri? address, string input)
    {
        var log = new TrackerLog();
        log.SetCallback(line => Log.Info(line));
        var thread = new Thread(() =>
        {
            string error;
            var pipe = address is not null
                ? FfmpegSource.OpenAddress(address, 0, 0, log, out error)
                : FfmpegSource.OpenFile(input, 0, 0, -1, loop: false, log, out error);
            MainThread.Post(() => Opened(pipe, error));
        }) { IsBackground = true, Name = "movie open" };
        thread.Start();
    }

    private void Opened(FfmpegSource? pipe, string error)
    {
        if (m_Closed || !this.IsAlive())
        {
            pipe?.Dispose();
            return;
        }
        if (pipe is null)
        {
            Log.Error($"Unable to play the video \"{Source}\": {error}.");
            Close();
            return;
        }
        Open(pipe);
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

    private void Open(FfmpegSource pipe)
    {
        m_Pipe = pipe;
        m_Rgba = new byte[pipe.Width * pipe.Height * 4];
        m_Rows = new byte[m_Rgba.Length];
        Frame = new Texture2D(pipe.Width, pipe.Height) { Name = "Movie " + Source };
        Log.Info("Playing full-screen video " + Source);
    }

    /// <summary>Stops the movie and removes the player.</summary>
    public void Close()
    {
        Release();
        Destroy(SceneObject);
    }

    private void Release()
    {
        m_Closed = true;
        m_Pipe?.Dispose();
        m_Pipe = null;
        lock (m_SoundLock)
        {
            try { if (m_SoundDecoder is { HasExited: false }) m_SoundDecoder.Kill(); }
            catch (InvalidOperationException) { /* it has just ended */ }
        }
        if (Current == this) Current = null;
    }

    /// <summary>Decodes the sound track to stereo floats on a thread; the main thread starts it when it is ready.</summary>
    private void DecodeSound(string input, string[] inputOptions)
    {
        var psi = new ProcessStartInfo(FfmpegSource.FfmpegCommand)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true,
        };
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error" }.Concat(inputOptions)
                     .Concat(["-i", input, "-vn", "-f", "f32le", "-ac", "2", "-ar", SoundRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "pipe:1"]))
            psi.ArgumentList.Add(a);
        var thread = new Thread(() =>
        {
            float[]? samples = null;
            try
            {
                Process? p;
                lock (m_SoundLock)
                {
                    if (m_Closed) return;
                    p = m_SoundDecoder = Process.Start(psi);
                }
                if (p is null) return;
                var errors = p.StandardError.ReadToEndAsync();
                using var bytes = new MemoryStream();
                var buffer = new byte[65536];
                long cap = (long)AudioClip.MaxDecodedValues * sizeof(float);
                int n;
                while ((n = p.StandardOutput.BaseStream.Read(buffer, 0, buffer.Length)) > 0 && bytes.Length < cap) bytes.Write(buffer, 0, n);
                p.WaitForExit(5000);
                // A video without a sound track makes ffmpeg give up at once; that is no fault.
                if (!m_Closed && bytes.Length >= 8) samples = MemoryMarshal.Cast<byte, float>(bytes.GetBuffer().AsSpan(0, (int)(bytes.Length / 8 * 8))).ToArray();
                else if (!m_Closed && !errors.Result.Contains("does not contain any stream", StringComparison.Ordinal) && errors.Result.Length > 0)
                    Log.Info("The video's sound could not be read: " + errors.Result.Trim().Split('\n')[0]);
            }
            catch (Exception ex) when (ex is Win32Exception or IOException or InvalidOperationException)
            {
                Log.Info("The video's sound could not be read: " + ex.Message);
            }
            if (samples is not null) MainThread.Post(() => StartSound(samples));
        }) { IsBackground = true, Name = "movie sound" };
        thread.Start();
    }

    /// <summary>Plays the decoded sound from where the picture has got to.</summary>
    private void StartSound(float[] samples)
    {
        if (m_Closed || !this.IsAlive()) return;
        var clip = AudioClip.Create("Movie sound " + Source, samples.Length / 2, 2, SoundRate);
        clip.SetData(samples, 0);
        Sound = AddComponent<AudioSource>();
        Sound.PlayOnAwake = false;
        Sound.Clip = clip;
        Sound.Play();
        if (m_FirstFrame >= 0) Sound.Time = (float)Stopwatch.GetElapsedTime(m_FirstFrame).TotalSeconds;
    }

    protected override void Update()
    {
        if (m_Closed) return;
        if (AllowSkip && (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Escape)))
        {
            Close();
            return;
        }
        if (m_Pipe is null) return;
        if (m_Pipe.TryCapture(m_Rgba))
        {
            // The pipe gives the top row first; textures keep the bottom row first.
            int stride = m_Pipe.Width * 4, h = m_Pipe.Height;
            for (int y = 0; y < h; y++) Buffer.BlockCopy(m_Rgba, y * stride, m_Rows, (h - 1 - y) * stride, stride);
            Frame!.LoadRawTextureData(m_Rows);
            Frame.Apply();
            if (FramesShown++ == 0) m_FirstFrame = Stopwatch.GetTimestamp();
        }
        else if (m_Pipe.Ended) Close();
    }

    protected override void OnGui()
    {
        if (m_Closed) return;
        var saved = Gui.Matrix;
        Gui.Matrix = Matrix4x4.Identity;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        Gui.DrawTexture(screen, Black(), ScaleMode.StretchToFill);
        if (FramesShown > 0 && Frame is not null) Gui.DrawTexture(screen, Frame, ScaleMode.ScaleToFit);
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

    protected override void OnDestroy() => Release();

    protected override void OnApplicationQuit() => Release();
}
