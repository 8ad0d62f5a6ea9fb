namespace Pemu.Client.Feeds;

/// <summary>
/// A feed of one XProtect camera over its own image-server connection: live pictures, and recorded pictures by
/// time with at most one request in flight (the latest time asked for while one is out is sent when it is answered).
/// </summary>
public sealed class MilestoneFeedWrapper : CameraFeed
{
    /// <summary>How long a recorded picture is awaited before its request is given up.</summary>
    public const float RequestWait = 1f;

    private static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public XProtectCamSession Sess;
    /// <summary>Time of the last recorded picture asked for.</summary>
    public DateTime WorkingRequest = DateTime.MinValue;
    public HistoryFeedUpdate? UpdateFunction;
    /// <summary>Engine time of the request that awaits its picture; -1 when none.</summary>
    public float LastRequestTime = -1;
    /// <summary>Time to ask for next; the minimum date when none.</summary>
    public DateTime QueuedNextRequest = DateTime.MinValue;
    public bool Playback = true;

    // Taken before the connection's write lock: the reader thread and the main thread both keep the bookkeeping.
    private readonly object m_Lock = new();

    public MilestoneFeedWrapper(XProtectCamSession session) => Sess = session;

    public override CameraSystem.CamFeedType GetFeedType() => CameraSystem.CamFeedType.texturesequence;
    public override string GetFeedURL() => throw new NotImplementedException("An XProtect feed has no address of its own");

    public override bool Start(FeedUpdate? Upd)
    {
        Playback = true;
        if (Upd is not null) FrameCallback = Upd;
        Sess.SetCallback(FrameUpdate);
        Sess.StartLive();
        return true;
    }

    public override bool Stop()
    {
        Playback = false;
        Sess.StopLive();
        return true;
    }

    public override string GetStatus() => Sess.SessionStatus;
    public override bool IsPlaying() => Playback;
    public override void Close() => Sess.Close();

    /// <summary>Asks for the recorded picture near <paramref name="DT"/>; while one is out the latest time waits its turn.</summary>
    public override bool FrameAt(DateTime DT, HistoryFeedUpdate Upd)
    {
        lock (m_Lock)
        {
            if (DT == WorkingRequest) return true;
            Sess.SetCallback(FrameUpdate);
            UpdateFunction = Upd;
            if (LastRequestTime == -1)
            {
                Sess.GetFrameNear(DT);
                QueuedNextRequest = DateTime.MinValue;
                LastRequestTime = Time.Now;
            }
            else if (Time.Now - LastRequestTime > RequestWait)
            {
                // The request in flight is given up. The waiting time goes out now and this one waits its turn, so
                // the last time asked for is always asked for in the end.
                if (QueuedNextRequest != DateTime.MinValue)
                {
                    Log.Info("Queueing Additional Request...");
                    Sess.GetFrameNear(QueuedNextRequest);
                    QueuedNextRequest = DT;
                }
                else
                {
                    Sess.GetFrameNear(DT);
                }
                LastRequestTime = Time.Now;
            }
            else
            {
                QueuedNextRequest = DT;
            }
            WorkingRequest = DT;
            return true;
        }
    }

    /// <summary>The connection's callback (reader thread): every picture, live or recorded.</summary>
    public void FrameUpdate(XProtectCamSession.FrameData Frm)
    {
        lock (m_Lock)
        {
            var from = s_Epoch.AddMilliseconds(Frm.Prev);
            var to = s_Epoch.AddMilliseconds(Frm.Next);
            UpdateFunction?.Invoke(Frm.ImageData, from, to);
            FrameCallback?.Invoke(Frm.ImageData);
            LastRequestTime = -1;
            if (QueuedNextRequest != DateTime.MinValue)
            {
                Sess.GetFrameNear(QueuedNextRequest);
                QueuedNextRequest = DateTime.MinValue;
            }
        }
    }
}
