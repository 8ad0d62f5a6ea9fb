namespace ColabClient;

/// <summary>The control-link protocol: login, pings, channels, users, texts and tunnelled audio.</summary>
public partial class CollabCx
{
    /// <summary>The control protocol's message types.</summary>
    public enum PacketType : ushort
    {
        Version = 0,
        UDPTunnel = 1,
        Authenticate = 2,
        Ping = 3,
        Reject = 4,
        ServerSync = 5,
        ChannelRemove = 6,
        ChannelState = 7,
        UserRemove = 8,
        UserState = 9,
        BanList = 10,
        TextMessage = 11,
        PermissionDenied = 12,
        ACL = 13,
        QueryUsers = 14,
        CryptSetup = 15,
        ContextActionModify = 16,
        ContextAction = 17,
        UserList = 18,
        VoiceTarget = 19,
        PermissionQuery = 20,
        CodecVersion = 21,
        UserStats = 22,
        RequestBlob = 23,
        ServerConfig = 24,
        SuggestConfig = 25,
        Empty = 32767,
    }
}
