using Pemu.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib;

/// <summary>
/// The sound card through raylib: one stereo stream fed from the engine's mixer once a frame. Without a device
/// the engine goes on with its null device (sources still play by the clock) after one warning.
/// </summary>
public static unsafe class RaylibAudio
{
    public const int Rate = 48000;
    private const int BufferFrames = 4096;
    private static AudioStream s_Stream;
    private static bool s_Open;
    private static readonly float[] s_Buffer = new float[BufferFrames * 2];

    public static bool IsOpen => s_Open;

    public static void Open()
    {
        if (s_Open) return;
        if (OperatingSystem.IsLinux() && !LinuxHasSound())
        {
            // Asking the sound library anyway only fills the terminal with its complaints.
            Log.Warning("No audio device: sound is off (the program runs on without it)");
            return;
        }
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Warning("No audio device: sound is off (the program runs on without it)");
                return;
            }
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            s_Stream = RL.LoadAudioStream(Rate, 32, 2);
            RL.PlayAudioStream(s_Stream);
            s_Open = true;
            AudioMixer.DeviceName = "default";
            World.RegisterSystem("audio-output", FramePhase.EndOfFrame, Pump);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("No audio device: " + ex.Message);
        }
    }

    /// <summary>A sound card the kernel knows, or a sound server to talk to.</summary>
    private static bool LinuxHasSound()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards");
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Refills the stream's buffers that have played out.</summary>
    private static void Pump()
    {
        if (!s_Open) return;
        int guard = 0;
        while (RL.IsAudioStreamProcessed(s_Stream) && guard++ < 4)
        {
            AudioMixer.Mix(s_Buffer, Rate);
            fixed (float* p = s_Buffer) RL.UpdateAudioStream(s_Stream, p, BufferFrames);
        }
    }

    public static void Close()
    {
        if (!s_Open) return;
        World.RegisterSystem("audio-output", FramePhase.EndOfFrame, () => { });
        RL.UnloadAudioStream(s_Stream);
        RL.CloseAudioDevice();
        s_Open = false;
        AudioMixer.DeviceName = "none";
    }
}
