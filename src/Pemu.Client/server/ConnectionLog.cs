namespace Pemu.Client.Server;

/// <summary>
/// Writes the connection's progress to the log: each change of the connection status and of the live-data
/// status, and the first value that arrives for each watched point code. What `--headless` shows on stdout.
/// </summary>
public sealed class ConnectionLog : Behaviour, ISharedPropertyUser
{
    /// <summary>Point codes to bind and report; their first live value is logged once each.</summary>
    public List<string> WatchCodes = new();

    private PEMUServer? m_Server;
    private DynamicServerSource? m_Live;
    private PEMUServer.ConnectionStatus? m_LastStatus;
    private DynamicServerSource.Status? m_LastLive;
    private readonly List<SharedVariable> m_Watched = new();
    private readonly HashSet<SharedVariable> m_Reported = new(ReferenceEqualityComparer.Instance);

    protected override void Start()
    {
        m_Server = GetComponent<PEMUServer>();
        m_Live = GetComponent<DynamicServerSource>();
        if (WatchCodes.Count == 0 || m_Live is null) return;
        var holder = new SceneObject("Watched Values", Transform);
        holder.AddComponent<DynamicDataUser>();
        foreach (var code in WatchCodes)
        {
            var v = holder.AddComponent<SharedVariable>();
            v.Name = code;
            v.Depend(holder, this);
            m_Watched.Add(v);
        }
        GetComponent<InteractionSystem>()?.UpdateListUnder(holder);
        foreach (var v in m_Watched) m_Live.AddData(v, v.Name, false);
        Log.Info("Watching live values: " + string.Join(", ", WatchCodes));
    }

    protected override void Update()
    {
        if (m_Server is not null && m_Server.Connection != m_LastStatus)
        {
            m_LastStatus = m_Server.Connection;
            var where = m_Server.WebURL.Length > 0 ? " (" + m_Server.WebURL + ")" : "";
            Log.Info("PEMU connection: " + m_LastStatus + where + (m_Server.Connected ? ", usable" : ""));
        }
        if (m_Live is not null && m_Live.DataList.Count > 0)
        {
            // Waiting and Processing alternate on every poll; only a change between kinds of state is news.
            var stat = m_Live.Stat == DynamicServerSource.Status.Processing ? DynamicServerSource.Status.Waiting : m_Live.Stat;
            // Until the connection names its live-data service there is no address to report.
            if (stat != m_LastLive && m_Live.ExistingServer.Length > 0)
            {
                m_LastLive = stat;
                var word = stat switch
                {
                    DynamicServerSource.Status.Waiting => "subscribed",
                    DynamicServerSource.Status.Disconnected => "subscribing",
                    DynamicServerSource.Status.Full => "refused, too many users",
                    _ => "failed",
                };
                Log.Info("Live data: " + word + " at " + m_Live.ExistingServer);
            }
        }
    }

    public void PropertyUpdated()
    {
        foreach (var v in m_Watched)
            if (v.Value.Length > 0 && m_Reported.Add(v)) Log.Info("Live value " + v.Name + " = " + v.Value);
    }
}
