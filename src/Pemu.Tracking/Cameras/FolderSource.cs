using System.Diagnostics;
using StbImageSharp;

namespace Pemu.Tracking.Cameras;

/// <summary>Plays the pictures of a folder (JPEG, PNG, BMP, TGA) in name order. Without a rate each capture takes
/// the next picture; with one they follow the clock. At the end it stops, or starts again when looping.</summary>
public sealed class FolderSource : ICameraSource
{
    private static readonly string[] Extensions = [".jpg", ".jpeg", ".png", ".bmp", ".tga"];
    private readonly string[] _files;
    private readonly double _fps;
    private readonly bool _loop;
    private readonly TrackerLog _log;
    private readonly Stopwatch _clock = new();
    private int _next;        // index of the next picture to show (stepping) 
    private long _shownTick = -1;
    private bool _endLogged;
    private readonly HashSet<int> _badLogged = new();

    public string Description { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsRunning => true;
    public CameraParameters? Intrinsics => null;

    private FolderSource(string folder, string[] files, int width, int height, double fps, bool loop, TrackerLog log)
    {
        _files = files; _fps = fps; _loop = loop; _log = log;
        Width = width; Height = height;
        Description = $"image folder {folder} ({files.Length} pictures, {width}x{height}{(fps > 0 ? $", {fps:0.##} fps" : ", one per capture")}{(loop ? ", looping" : "")})";
        _clock.Start();
    }

    public static FolderSource? Open(string folder, double fps, bool loop, TrackerLog log, out string error)
    {
        if (!Directory.Exists(folder)) { error = $"image folder '{folder}' does not exist"; return null; }
        var files = Directory.EnumerateFiles(folder)
            .Where(f => Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0) { error = $"image folder '{folder}' holds no pictures (*.jpg, *.png, *.bmp, *.tga)"; return null; }
        // The first picture that decodes sets the video size.
        foreach (var f in files)
        {
            if (TryDecode(f, out var img, out _))
                { error = ""; return new FolderSource(folder, files, img!.Width, img.Height, fps, loop, log); }
        }
        error = $"no picture in '{folder}' could be read";
        return null;
    }

    private static bool TryDecode(string file, out ImageResult? image, out string error)
    {
        image = null;
        try
        {
            using var s = File.OpenRead(file);
            image = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    public bool TryCapture(Span<byte> rgba)
    {
        int index;
        if (_fps > 0)
        {
            long tick = (long)(_clock.Elapsed.TotalSeconds * _fps);
            if (tick == _shownTick) return false;
            if (!_loop && tick >= _files.Length) return End();
            _shownTick = tick;
            index = (int)(tick % _files.Length);
        }
        else
        {
            if (_next >= _files.Length)
            {
                if (!_loop) return End();
                _next = 0;
            }
            index = _next++;
        }
        if (!TryDecode(_files[index], out var img, out string error))
        {
            if (_badLogged.Add(index)) _log.Error($"picture '{_files[index]}' cannot be read ({error}); skipped");
            return false;
        }
        if (img!.Width != Width || img.Height != Height)
        {
            if (_badLogged.Add(index)) _log.Error($"picture '{_files[index]}' is {img.Width}x{img.Height}, the video is {Width}x{Height}; skipped");
            return false;
        }
        img.Data.AsSpan(0, Width * Height * 4).CopyTo(rgba);
        return true;
    }

    private bool End()
    {
        if (!_endLogged) { _log.Info("image folder played to its end"); _endLogged = true; }
        return false;
    }

    public void Dispose() { }
}
