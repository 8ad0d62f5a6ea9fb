namespace ColabClient;

/// <summary>The UDP voice link a client may hold; all the chat link needs of it is to close it.</summary>
public interface IVoiceLink
{
    void Disconnect();
}
