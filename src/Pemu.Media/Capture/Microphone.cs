using Pemu.Engine;
using Pemu.Engine.Audio;

namespace Pemu.Media.Capture;

/// <summary>
/// The microphones the client can record from, by name, and the recordings running on them. The system's own
/// capture devices are found on first use (PulseAudio or ALSA through ffmpeg); <see cref="Use"/> puts another
/// source in their place, such as a tone or a sound file.
/// </summary>
public static class Microphone
{
    private static readonly object s_Lock = new();
    private static List<IMicrophoneDevice>? s_Devices;
    private static readonly Dictionary<string, MicrophoneRecording> s_Recordings = new();

    static Microphone() => StaticResets.Register(Reset);

    /// <summary>The names of the devices, first the default one; empty when there is no microphone.</summary>
    public static string[] Devices
    {
        get { lock (s_Lock) return Find().Select(d => d.Name).ToArray(); }
    }

    /// <summary>Records from these devices instead of the system's (tests, a sound file, a tone).</summary>
    public static void Use(params IMicrophoneDevice[] devices)
    {
        lock (s_Lock)
        {
            EndAll();
            s_Devices = devices.ToList();
        }
    }

    /// <summary>Starts recording <paramref name="device"/> into a new clip; null when there is no such device or it fails to start.</summary>
    public static AudioClip? Start(string device, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec < 1 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(lengthSec), "a recording needs a length and a rate");
        lock (s_Lock)
        {
            var d = Find().FirstOrDefault(x => x.Name == device);
            if (d is null)
            {
                Log.Warning("Microphone '" + device + "' is not there; nothing is recorded.");
                return null;
            }
            End(device);
            try
            {
                var r = d.Start(frequency, checked(lengthSec * frequency), loop);
                s_Recordings[device] = r;
                return r.Clip;
            }
            catch (Exception ex)
            {
                Log.Warning("Microphone '" + device + "' could not start recording: " + ex.Message);
                return null;
            }
        }
    }

    /// <summary>The sample the device will write next in its clip; 0 when it is not recording.</summary>
    public static int GetPosition(string device)
    {
        lock (s_Lock) return s_Recordings.TryGetValue(device, out var r) ? r.Position : 0;
    }

    public static bool IsRecording(string device)
    {
        lock (s_Lock) return s_Recordings.TryGetValue(device, out var r) && r.IsRecording;
    }

    /// <summary>Stops recording the device; its clip keeps what was recorded.</summary>
    public static void End(string device)
    {
        lock (s_Lock)
        {
            if (!s_Recordings.Remove(device, out var r)) return;
            r.Dispose();
        }
    }

    private static void EndAll()
    {
        foreach (var r in s_Recordings.Values) r.Dispose();
        s_Recordings.Clear();
    }

    private static List<IMicrophoneDevice> Find()
    {
        if (s_Devices is not null) return s_Devices;
        s_Devices = PipeMicrophone.SystemDevices();
        if (s_Devices.Count == 0)
            Log.Warning("No microphone found: push-to-talk will send nothing. Connect a microphone (a PulseAudio source or an ALSA capture device) and restart.");
        return s_Devices;
    }

    private static void Reset()
    {
        lock (s_Lock)
        {
            EndAll();
            s_Devices = null;
        }
    }
}
