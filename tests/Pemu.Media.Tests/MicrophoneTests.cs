using System.Diagnostics;
using Pemu.Engine.Audio;
using Pemu.Media.Capture;

namespace Pemu.Media.Tests;

public class MicrophoneTests : EngineTestBase
{
    [Fact]
    public void A_stand_in_microphone_records_at_the_pace_of_the_clock_and_loops()
    {
        Microphone.Use(SignalMicrophone.Tone(500, name: "Tone"));
        Assert.Equal(new[] { "Tone" }, Microphone.Devices);
        var clip = Microphone.Start("Tone", loop: true, lengthSec: 1, frequency: 8000);
        Assert.NotNull(clip);
        Assert.Equal(8000, clip!.Samples);

        Host.RunFor(0.25f);
        int at = Microphone.GetPosition("Tone");
        Assert.InRange(at, 1900, 2100);
        var heard = new float[at];
        clip.GetData(heard, 0);
        Assert.InRange(heard.Max(), 0.45f, 0.5f);

        Host.RunFor(1.0f);
        Assert.InRange(Microphone.GetPosition("Tone"), at - 200, at + 200); // once round the loop
        Microphone.End("Tone");
        Assert.False(Microphone.IsRecording("Tone"));
        Assert.Equal(0, Microphone.GetPosition("Tone"));
        Assert.Null(Microphone.Start("No Such Device", true, 1, 8000));
    }

    [Fact]
    public void A_recording_that_does_not_loop_stops_at_the_end_of_its_clip()
    {
        Microphone.Use(SignalMicrophone.Tone(500, name: "Tone"));
        Microphone.Start("Tone", loop: false, lengthSec: 1, frequency: 8000);
        Host.RunFor(1.5f);
        Assert.Equal(0, Microphone.GetPosition("Tone"));
        Assert.False(Microphone.IsRecording("Tone"));
    }

    [Fact]
    public void A_sound_file_is_heard_through_the_ffmpeg_pipe()
    {
        var dir = Directory.CreateTempSubdirectory("pemu-mic");
        try
        {
            var wav = Path.Combine(dir.FullName, "tone.wav");
            using (var sox = Process.Start("sox", new[] { "-n", "-r", "16000", "-c", "1", "-b", "16", wav, "synth", "0.6", "sine", "440", "vol", "0.5" }))
                Assert.True(sox!.WaitForExit(10000) && sox.ExitCode == 0, "sox made the test file");

            var mic = PipeMicrophone.File(wav);
            Microphone.Use(mic);
            var clip = Microphone.Start(mic.Name, loop: true, lengthSec: 2, frequency: 8000)!;
            var sw = Stopwatch.StartNew();
            while (Microphone.GetPosition(mic.Name) < 4700 && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
            int at = Microphone.GetPosition(mic.Name);
            Assert.InRange(at, 4700, 4900); // 0.6 s at 8000 per second, give or take the resampler's edge
            var heard = new float[at];
            clip.GetData(heard, 0);
            var pcm = heard.Select(f => (short)(f * 32767)).ToArray();
            Assert.InRange(AudioCheck.Frequency(pcm, 8000), 420, 460);
            Microphone.End(mic.Name);
        }
        finally { dir.Delete(true); }
    }
}
