/*
 * Pins an object to a tagged trackable in a scene whose origin is set by a base trackable. Start
 * hides the children; each LateUpdate then looks up the origin and the trackable, both cached
 * while alive, and either places the object or runs the countdown to hiding. The field visible
 * follows the tracking itself, while visibleOrRemain stays true through the grace period measured
 * from timeTrackingLost.
 */
namespace Pemu.Client.AR;

/// <summary>
/// Places its object at its trackable's pose relative to the origin's base trackable, and shows its children only
/// while the trackable is seen (or for <see cref="secondsToRemainVisible"/> after it was lost).
/// </summary>
public class ARTrackedObject : Behaviour
{
    private string trackableTag = "";
    private ARTrackable? trackable;
    private AROrigin? origin;
    public bool visible;
    public bool visibleOrRemain;
    public float timeTrackingLost;
    public float secondsToRemainVisible;
    public SceneObject? eventReceiver;

    public string TrackableTag
    {
        get => trackableTag;
        set
        {
            trackableTag = value ?? "";
            // Dropping the cached trackable makes the next GetTrackable search again by the new
            // tag; the first match wins.
            trackable = null;
        }
    }

    public virtual ARTrackable? GetTrackable()
    {
        if (trackable.IsAlive()) return trackable;
        trackable = null;
        foreach (var t in World.FindObjectsOfType<ARTrackable>())
            if (t.Tag == trackableTag) { trackable = t; break; }
        return trackable;
    }

    public virtual AROrigin? GetOrigin() => origin.IsAlive() ? origin : origin = GetComponentInParent<AROrigin>();

    protected override void Start()
    {
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        Transform.LocalScale = Vector3.One;
        var o = GetOrigin();
        var t = GetTrackable();
        if (o is null || t is null) return;
        float now = Time.RealTimeSinceStart;
        var baseTrackable = o.GetBaseTrackable();
        if (baseTrackable is not null && t.Visible)
        {
            // Runs once per sighting. Receivers hear of the find before the children are switched
            // on.
            if (!visible)
            {
                visible = visibleOrRemain = true;
                ARMessages.Broadcast(eventReceiver, "OnTrackableFound", t);
                foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(true);
            }
            // Row vectors: the trackable's pose, back out of the base's, then into the origin's.
            Matrix4x4 pose = o.Transform.LocalToWorldMatrix;
            // For the base trackable itself, pose times inverse would be the identity, so the
            // origin's matrix serves as it is.
            if (!ReferenceEquals(t, baseTrackable))
            {
                Matrix4x4.Invert(baseTrackable.TransformationMatrix, out var inverseBase);
                pose = t.TransformationMatrix * inverseBase * pose;
            }
            Transform.SetPositionAndRotation(ARUtilityFunctions.PositionFromMatrix(pose), ARUtilityFunctions.QuaternionFromMatrix(pose));
            ARMessages.Broadcast(eventReceiver, "OnTrackableTracked", t);
            return;
        }
        if (visible)
        {
            visible = false;
            timeTrackingLost = now;
        }
        // Lost at 10 s with 2 s to remain, the children go at the first pass from 12 s on; with 0
        // they go in the pass that notices the loss.
        if (visibleOrRemain && now - timeTrackingLost >= secondsToRemainVisible)
        {
            visibleOrRemain = false;
            ARMessages.Broadcast(eventReceiver, "OnTrackableLost", t);
            foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(false);
        }
    }
}
