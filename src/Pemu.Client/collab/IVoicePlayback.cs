namespace ColabClient;

/// <summary>Where received speech is played: the hub's per-speaker playback buffers. Both calls may come from any thread.</summary>
public interface IVoicePlayback
{
    /// <summary>Queues decoded samples (-1 to 1) of one speaker for playback.</summary>
    void BufferAudioData(float[] Samples, int LastWrite, int SpeakerID);

    /// <summary>The speaker fell silent; their playback is taken down.</summary>
    void StopSpeaking(int SpeakerID);
}
