namespace Pemu.Client.AR;

/// <summary>
/// An AR camera that follows one tagged trackable: it draws nothing while the trackable is lost and tells its
/// receiver when the trackable is found, tracked and lost.
/// </summary>
public class ARTrackedCamera : ARCamera
{
    /// <summary>Seconds the camera keeps drawing at the last pose after the trackable was lost.</summary>
    public float secondsToRemainVisible;
    /// <summary>The layers drawn while tracking; −1 takes the camera's own at start.</summary>
    public int cullingMask = -1;
    public bool lastArVisible;
    private string _markerTag = "";
    private bool m_Shown;

    public string MarkerTag
    {
        get => _markerTag;
        set
        {
            _trackable = null;
            _markerTag = value ?? "";
        }
    }

    public override ARTrackable? GetTrackable()
    {
        if (_trackable.IsAlive()) return _trackable;
        _trackable = null;
        foreach (var t in World.FindObjectsOfType<ARTrackable>())
            if (t.Tag == _markerTag) { _trackable = t; break; }
        return _trackable;
    }

    protected override void Start() => StartStep();

    protected virtual void StartStep()
    {
        var cam = GetComponent<Camera>();
        if (cullingMask == -1 && cam is not null) cullingMask = cam.CullingMask;
    }

    public override void ApplyTracking()
    {
        var cam = GetComponent<Camera>();
        var t = GetTrackable();
        if (arVisible)
        {
            if (!m_Shown)
            {
                if (cam is not null) cam.CullingMask = cullingMask;
                m_Shown = true;
                ARMessages.Broadcast(eventReceiver, "OnTrackableFound", t);
            }
            Transform.LocalPosition = arPosition;
            Transform.LocalRotation = arRotation;
            ARMessages.Broadcast(eventReceiver, "OnTrackableTracked", t);
        }
        else if (m_Shown && Time.RealTimeSinceStart - timeTrackingLost >= secondsToRemainVisible)
        {
            // Within the remain window the content stays at its last pose; once it has passed it is hidden.
            if (cam is not null) cam.CullingMask = 0;
            m_Shown = false;
            ARMessages.Broadcast(eventReceiver, "OnTrackableLost", t);
        }
        lastArVisible = arVisible;
    }
}
