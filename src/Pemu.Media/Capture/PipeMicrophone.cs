/*
 * Finds the machine's capture devices and records from them, or from a sound file, by running
 * ffmpeg as a child process. A device is just a name and a set of ffmpeg input arguments; nothing
 * runs until Start launches a process and wraps it in a PipeRecording. From then on two background
 * threads work: one turns the output pipe into samples and hands them to Append, which owns the
 * position and the end of the clip, and one logs ffmpeg's messages. Disposing the recording clears
 * its recording flag first, then Stop ends the process.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Pemu.Engine;
using Pemu.Engine.Audio;

namespace Pemu.Media.Capture;

/// <summary>
/// A microphone read through Debian's ffmpeg: a PulseAudio source, an ALSA capture device, or a sound file played
/// in real time, converted to mono 16-bit samples at the asked rate and read from its output pipe by a thread.
/// </summary>
public sealed class PipeMicrophone : IMicrophoneDevice
{
    /// <summary>
    /// Input options ending in "-i" and the source. ffmpeg applies options to the file that follows
    /// them, so their order matters.
    /// </summary>
    private readonly string[] m_Input;

    private PipeMicrophone(string name, params string[] input)
    {
        Name = name;
        m_Input = input;
    }

    /// <summary>Command of Debian's ffmpeg.</summary>
    public static string FfmpegCommand { get; set; } = "ffmpeg";

    public string Name { get; }

    public static PipeMicrophone Pulse(string source = "default") => new("PulseAudio " + source, "-f", "pulse", "-i", source);

    public static PipeMicrophone Alsa(string device) => new("ALSA " + device, "-f", "alsa", "-i", device);

    /// <summary>A sound file played as if spoken into a microphone, in real time, once.</summary>
    public static PipeMicrophone File(string path) => new("File " + Path.GetFileName(path), "-re", "-i", path);

    /// <summary>
    /// The capture devices this machine has: PulseAudio's default source when a PulseAudio server is reachable,
    /// else each ALSA capture device; none without ffmpeg.
    /// </summary>
    public static List<IMicrophoneDevice> SystemDevices()
    {
        var found = new List<IMicrophoneDevice>();
        if (!OnPath(FfmpegCommand)) return found;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // Either a set PULSE_SERVER or the socket file counts as reachable; no connection is
        // tried. ALSA is then not listed at all.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && System.IO.File.Exists(Path.Combine(runtime, "pulse", "native"))))
        {
            found.Add(Pulse());
            return found;
        }
        try
        {
            // Lines look like "00-00: ALC892 Analog : ALC892 Analog : playback 1 : capture 1".
            foreach (var line in System.IO.File.ReadLines("/proc/asound/pcm"))
            {
                // Five characters are the least both number slices need: "00-02: ..." gives card 0
                // from the first two and device 2 from the fourth and fifth, so "hw:0,2".
                if (!line.Contains("capture", StringComparison.Ordinal) || line.Length < 5) continue;
                if (!int.TryParse(line.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var card)
                    || !int.TryParse(line.AsSpan(3, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var dev)) continue;
                found.Add(Alsa(FormattableString.Invariant($"hw:{card},{dev}")));
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return found;
    }

    private static bool OnPath(string command)
    {
        if (command.Contains('/')) return System.IO.File.Exists(command);
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => System.IO.File.Exists(Path.Combine(d, command)));
    }

    public MicrophoneRecording Start(int sampleRate, int lengthSamples, bool loop)
    {
        var psi = new ProcessStartInfo(FfmpegCommand)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true,
        };
        // ffmpeg must not read the program's own console input, and at this log level its error
        // pipe carries only errors.
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error" }) psi.ArgumentList.Add(a);
        foreach (var a in m_Input) psi.ArgumentList.Add(a);
        // These follow the input, so they describe the output. One channel of s16le is exactly
        // what ReadSamples decodes; another format here would need a change there.
        foreach (var a in new[] { "-vn", "-ac", "1", "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "-f", "s16le", "pipe:1" })
            psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Win32Exception ex)
        {
            // Microphone.Start catches this, logs the message and returns null.
            throw new InvalidOperationException("cannot run " + FfmpegCommand + " (" + ex.Message + "); install Debian's ffmpeg package", ex);
        }
        var clip = AudioClip.Create("Microphone " + Name, lengthSamples, 1, sampleRate);
        return new PipeRecording(p, clip, loop, Name);
    }

    private sealed class PipeRecording : MicrophoneRecording
    {
        private readonly Process m_Process;
        private readonly string m_Name;
        private volatile bool m_Stopping;

        public PipeRecording(Process process, AudioClip clip, bool loop, string name) : base(clip, loop)
        {
            m_Process = process;
            m_Name = name;
            // Started last, because both threads read the fields set above.
            new Thread(ReadSamples) { IsBackground = true, Name = "microphone " + name }.Start();
            // Error output needs its own reader: if that pipe filled up, ffmpeg would block and
            // the samples would stop.
            new Thread(ReadErrors) { IsBackground = true, Name = "microphone messages" }.Start();
        }

        private void ReadSamples()
        {
            var stream = m_Process.StandardOutput.BaseStream;
            var bytes = new byte[3200];
            var samples = new float[bytes.Length / 2];
            int carry = 0;
            try
            {
                while (IsRecording)
                {
                    int n = stream.Read(bytes, carry, bytes.Length - carry);
                    if (n <= 0) break;
                    n += carry;
                    int count = n / 2;
                    // Low byte first; the cast to short restores the sign. Bytes 00 40 (hex) make
                    // 16384, which becomes 0.5.
                    for (int i = 0; i < count; i++) samples[i] = (short)(bytes[2 * i] | bytes[2 * i + 1] << 8) / 32768f;
                    // A read can end in the middle of a sample. With n = 5, two samples are
                    // decoded and the fifth byte moves to the front, where the next read continues
                    // after it.
                    carry = n - count * 2;
                    if (carry > 0) bytes[0] = bytes[n - 1];
                    Append(samples.AsSpan(0, count));
                }
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }

        private void ReadErrors()
        {
            try
            {
                string? line;
                while ((line = m_Process.StandardError.ReadLine()) is not null)
                    if (!m_Stopping) Log.Warning("Microphone '" + m_Name + "': " + line);
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }

        protected override void Stop()
        {
            // Set before the kill, so that messages caused by stopping are not logged.
            m_Stopping = true;
            try
            {
                if (!m_Process.HasExited) m_Process.Kill();
                // The wait is bounded because Microphone.End holds its lock meanwhile.
                m_Process.WaitForExit(2000);
            }
            catch (InvalidOperationException) { }
            m_Process.Dispose();
        }
    }
}
