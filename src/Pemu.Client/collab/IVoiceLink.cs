namespace ColabClient;

/// <summary>The UDP voice link a client may hold: the hub hands it microphone samples and closes it.</summary>
public interface IVoiceLink
{
    void Disconnect();

    /// <summary>Encodes and sends microphone samples (-1 to 1) taken at <see cref="SampleRate"/>.</summary>
    void SendVoiceData(float[] samples) { }

    /// <summary>Samples per second the link encodes.</summary>
    int SampleRate => 8000;

    /// <summary>Frames per second the link encodes.</summary>
    int IdealBuffer => 50;
}
