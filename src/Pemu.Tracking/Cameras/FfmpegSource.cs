using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Pemu.Tracking.Cameras;

/// <summary>Frames from Debian's ffmpeg through a pipe: a video file or a V4L2 webcam decoded to raw RGBA. A reader
/// thread fills a back buffer and swaps it with the ready one; captures take the newest. In step mode the reader waits
/// for each frame to be taken, so every frame of a file is seen once, one per capture.</summary>
public sealed class FfmpegSource : ICameraSource
{
    private readonly Process _process;
    private readonly Thread _reader, _errors;
    private readonly TrackerLog _log;
    private readonly bool _step;
    private readonly object _lock = new();
    private byte[] _back, _ready;
    private bool _hasNew, _ended, _disposed;
    private volatile bool _running;
    private readonly Queue<string> _stderr = new();
    private readonly SemaphoreSlim _taken = new(1, 1);

    public string Description { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsRunning => _running;
    public bool Ended { get { lock (_lock) return _ended; } }
    public CameraParameters? Intrinsics => null;
    /// <summary>How long a capture in step mode waits for the next frame.</summary>
    public TimeSpan StepTimeout { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>Set when ffmpeg reported that the device is busy.</summary>
    public bool DeviceBusy { get; private set; }

    private FfmpegSource(Process process, int width, int height, bool step, string description, TrackerLog log)
    {
        _process = process; Width = width; Height = height; _step = step; _log = log; Description = description;
        _back = new byte[width * height * 4]; _ready = new byte[width * height * 4];
        _reader = new Thread(ReadFrames) { IsBackground = true, Name = "ffmpeg frames" };
        _errors = new Thread(ReadErrors) { IsBackground = true, Name = "ffmpeg messages" };
        _reader.Start(); _errors.Start();
    }

    /// <summary>Command of Debian's ffmpeg; a setting so that a machine with it elsewhere can say so.</summary>
    public static string FfmpegCommand { get; set; } = "ffmpeg";
    public static string FfprobeCommand { get; set; } = "ffprobe";

    /// <summary>Opens a video file. fps: 0 one frame per capture, negative the file's own rate, positive that rate.</summary>
    public static FfmpegSource? OpenFile(string path, int width, int height, double fps, bool loop, TrackerLog log, out string error)
    {
        if (!File.Exists(path)) { error = $"video file '{path}' does not exist"; return null; }
        if (width <= 0 || height <= 0)
        {
            if (!Probe(path, out width, out height, out error)) return null;
        }
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (fps != 0) args.Add("-re");
        if (loop) args.AddRange(["-stream_loop", "-1"]);
        args.AddRange(["-i", path, "-an", "-vf", $"scale={width}:{height}"]);
        if (fps > 0) args.AddRange(["-r", fps.ToString(CultureInfo.InvariantCulture)]);
        args.AddRange(["-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        string how = fps == 0 ? "one frame per capture" : fps > 0 ? $"{fps:0.##} fps" : "at its own rate";
        return Start(args, width, height, step: fps == 0, $"video file {path} ({width}x{height}, {how}{(loop ? ", looping" : "")})", log, out error);
    }

    /// <summary>
    /// Opens a video at an http or https address at its own rate, once. ffmpeg may reach it only over http, https,
    /// tcp and tls, so an address cannot lead it to local files or other protocols.
    /// </summary>
    public static FfmpegSource? OpenAddress(Uri address, int width, int height, TrackerLog log, out string error)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            error = $"'{address}' is not an http or https address";
            return null;
        }
        string[] whitelist = ["-protocol_whitelist", "http,https,tcp,tls"];
        if (width <= 0 || height <= 0)
        {
            if (!Probe(address.AbsoluteUri, out width, out height, out error, whitelist)) return null;
        }
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-re" };
        args.AddRange(whitelist);
        args.AddRange(["-i", address.AbsoluteUri, "-an", "-vf", $"scale={width}:{height}", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        return Start(args, width, height, step: false, $"video {address} ({width}x{height})", log, out error);
    }

    /// <summary>Opens a V4L2 webcam.</summary>
    public static FfmpegSource? OpenWebcam(string device, int width, int height, double fps, TrackerLog log, out string error)
    {
        if (!File.Exists(device)) { error = $"webcam {device} does not exist"; return null; }
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-f", "v4l2" };
        if (fps > 0) args.AddRange(["-framerate", fps.ToString(CultureInfo.InvariantCulture)]);
        args.AddRange(["-video_size", $"{width}x{height}", "-i", device, "-an", "-vf", $"scale={width}:{height}",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        return Start(args, width, height, step: false, $"webcam {device} ({width}x{height})", log, out error);
    }

    private static FfmpegSource? Start(List<string> args, int width, int height, bool step, string description, TrackerLog log, out string error)
    {
        var psi = new ProcessStartInfo(FfmpegCommand)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = false,
            UseShellExecute = false, CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi);
            if (p is null) { error = "ffmpeg did not start"; return null; }
            error = "";
            return new FfmpegSource(p, width, height, step, description, log);
        }
        catch (Win32Exception ex)
        {
            error = $"cannot run {FfmpegCommand} ({ex.Message}); install Debian's ffmpeg package";
            return null;
        }
    }

    private static bool Probe(string path, out int width, out int height, out string error, string[]? inputOptions = null)
    {
        width = height = 0;
        var psi = new ProcessStartInfo(FfprobeCommand)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true,
        };
        foreach (var a in inputOptions ?? []) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=s=x:p=0", path })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var outTask = p.StandardOutput.ReadToEndAsync();
            var errTask = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(15000)) { try { p.Kill(); } catch (InvalidOperationException) { } error = $"ffprobe took too long on '{path}'"; return false; }
            var text = outTask.Result.Trim();
            var parts = text.Split('x');
            if (p.ExitCode != 0 || parts.Length < 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out width)
                || !int.TryParse(parts[1].Split('\n')[0], CultureInfo.InvariantCulture, out height) || width < 1 || height < 1)
            {
                var why = errTask.Result.Trim();
                error = $"'{path}' has no readable video stream{(why.Length > 0 ? " (" + why.Split('\n')[0] + ")" : "")}";
                return false;
            }
            error = "";
            return true;
        }
        catch (Win32Exception ex)
        {
            error = $"cannot run {FfprobeCommand} ({ex.Message}); install Debian's ffmpeg package";
            return false;
        }
    }

    private void ReadFrames()
    {
        var stream = _process.StandardOutput.BaseStream;
        int size = Width * Height * 4;
        try
        {
            while (!_disposed)
            {
                if (_step) _taken.Wait();
                if (_disposed) break;
                int got = 0;
                while (got < size)
                {
                    int n = stream.Read(_back, got, size - got);
                    if (n <= 0) break;
                    got += n;
                }
                if (got < size) break;
                lock (_lock)
                {
                    (_back, _ready) = (_ready, _back);
                    _hasNew = true;
                    _running = true;
                    Monitor.PulseAll(_lock);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
        bool hadFrames = _running;
        lock (_lock) { _ended = true; Monitor.PulseAll(_lock); }
        if (!_disposed)
        {
            try { _process.WaitForExit(2000); } catch (InvalidOperationException) { }
            string last;
            lock (_stderr) last = string.Join(" / ", _stderr);
            if (!hadFrames) _log.Error($"{Description}: ffmpeg delivered no frame{(last.Length > 0 ? ": " + last : "")}");
            else _log.Info($"{Description}: the video ended{(last.Length > 0 ? " (" + last + ")" : "")}");
            _running = false;
        }
    }

    private void ReadErrors()
    {
        try
        {
            string? line;
            while ((line = _process.StandardError.ReadLine()) is not null)
            {
                if (line.Contains("Device or resource busy", StringComparison.OrdinalIgnoreCase)) DeviceBusy = true;
                lock (_stderr) { _stderr.Enqueue(line.Trim()); while (_stderr.Count > 3) _stderr.Dequeue(); }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>Waits for the first frame or the end, for callers that need to know the pipe works.</summary>
    public bool WaitForFirstFrame(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (!_hasNew && !_running && !_ended)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_lock, left)) break;
            }
            return _running || _hasNew;
        }
    }

    public bool TryCapture(Span<byte> rgba)
    {
        lock (_lock)
        {
            if (_step)
            {
                // The reader is at most one frame ahead; wait for it (bounded) so a file is stepped exactly.
                var deadline = DateTime.UtcNow + StepTimeout;
                while (!_hasNew && !_ended)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(_lock, left)) break;
                }
            }
            if (!_hasNew) return false;
            _ready.AsSpan(0, Width * Height * 4).CopyTo(rgba);
            _hasNew = false;
        }
        if (_step) _taken.Release();
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        if (_step) try { _taken.Release(); } catch (SemaphoreFullException) { }
        _reader.Join(2000);
        _errors.Join(2000);
        _process.Dispose();
        _taken.Dispose();
    }
}
