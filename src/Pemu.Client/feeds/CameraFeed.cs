namespace Pemu.Client.Feeds;

/// <summary>
/// One feed of one camera: live JPEG pictures through <see cref="FrameCallback"/>, and recorded ones by time.
/// Callbacks may run on a connection's reader thread; their receivers only store the picture and raise a flag.
/// </summary>
public abstract class CameraFeed
{
    /// <summary>One frame: a complete JPEG file image, kept by the receiver.</summary>
    public delegate void FeedUpdate(byte[] image);

    /// <summary>One recorded frame and the span of time for which it is the current picture.</summary>
    public delegate void HistoryFeedUpdate(byte[] feeddata, DateTime ValidFrom, DateTime ValidTo);

    /// <summary>How long a first recorded picture may be awaited before it is asked for again.</summary>
    public const float FirstFrameWait = 1.5f;

    public FeedUpdate? FrameCallback;
    public FeedUpdate? HistoryFeedUpdateFunction;
    /// <summary>Start of the span the last recorded frame covers; the minimum date until one has arrived.</summary>
    public DateTime RangeStart = DateTime.MinValue;
    public DateTime RangeEnd = DateTime.MinValue;
    /// <summary>The playback position last asked for, UTC.</summary>
    public DateTime CurrentTime;
    /// <summary>Engine time at which the first recorded frame was asked for; -1 when none is pending.</summary>
    public float PendingUpdate = -1;

    private HistoryFeedUpdate? m_HistoryReceiver;

    public abstract CameraSystem.CamFeedType GetFeedType();
    public abstract string GetFeedURL();

    /// <summary>Starts live delivery; <paramref name="Upd"/>, when given, receives each frame.</summary>
    public virtual bool Start(FeedUpdate? Upd)
    {
        RangeStart = DateTime.MinValue;
        RangeEnd = DateTime.MinValue;
        return false;
    }

    public abstract bool Stop();
    /// <summary>A status text to show while no frame has arrived.</summary>
    public abstract string GetStatus();
    /// <summary>Asks for the recorded frame nearest to <paramref name="DT"/>; it arrives later through <paramref name="Upd"/>.</summary>
    public abstract bool FrameAt(DateTime DT, HistoryFeedUpdate Upd);
    public abstract bool IsPlaying();
    /// <summary>Ends the feed and releases its connection.</summary>
    public abstract void Close();

    public void SetCallback(FeedUpdate FB) => FrameCallback = FB;

    /// <summary>The handler that <see cref="FrameAt"/> hands recorded frames to: keeps their span, then passes the picture on.</summary>
    public void NewUpdate(byte[] buffer, DateTime From, DateTime To)
    {
        RangeStart = From;
        RangeEnd = To;
        double span = (To - From).TotalSeconds;
        if (RangeStart.Ticks > CurrentTime.Ticks) RangeStart = CurrentTime;
        if (RangeEnd.Ticks < CurrentTime.Ticks) RangeEnd = CurrentTime;
        if (span > (RangeEnd - RangeStart).TotalSeconds) RangeEnd = RangeStart.AddSeconds(span);
        PendingUpdate = -1;
        HistoryFeedUpdateFunction?.Invoke(buffer);
    }

    /// <summary>Stops live pictures and starts history playback at <paramref name="Dt"/>.</summary>
    public void StartCameraStream(DateTime Dt, FeedUpdate? Upd)
    {
        Stop();
        HistoryFeedUpdateFunction = Upd;
        CurrentTime = Dt.ToUniversalTime();
        FrameAt(Dt, HistoryReceiver);
    }

    /// <summary>Moves the history playback position; inside the span of the last recorded frame nothing is asked for.</summary>
    public void SetCameraStreamPos(DateTime Dt)
    {
        CurrentTime = Dt.ToUniversalTime();
        if (RangeStart == DateTime.MinValue)
        {
            // No recorded frame yet: one request at a time, asked again when it has gone unanswered too long.
            // The span stays unknown until a frame brings it, so later calls keep to this rule.
            if (PendingUpdate != -1 && Time.Now - PendingUpdate <= FirstFrameWait) return;
            PendingUpdate = Time.Now;
            StartCameraStream(Dt, HistoryFeedUpdateFunction);
            return;
        }
        if (CurrentTime.Ticks < RangeStart.Ticks || CurrentTime.Ticks >= RangeEnd.Ticks) FrameAt(Dt, HistoryReceiver);
    }

    // One delegate instance, so a feed that compares handlers sees the same one each time.
    private HistoryFeedUpdate HistoryReceiver => m_HistoryReceiver ??= NewUpdate;
}
