/*
 * Keeps a list of candidates and a remembered choice among them. FindTrackables rebuilds the list
 * at Start and on a mode change, while AddTrackable and RemoveTrackable edit it directly.
 * GetBaseTrackable chooses on demand, and list order decides between candidates when no visible
 * base is remembered.
 */
namespace Pemu.Client.AR;

/// <summary>Chooses which visible trackable anchors the AR scene (the base trackable), from an ordered eligible list.</summary>
public sealed class AROrigin : Behaviour
{
    public enum FindMode { AutoAll = 0, AutoByTags = 1, Manual = 2 }

    public List<string> findTrackableTags = new();
    private ARTrackable? baseTrackable;
    private readonly List<ARTrackable> trackablesEligibleForBaseTrackable = new();
    private FindMode _findTrackableMode = FindMode.AutoAll;

    public IReadOnlyList<ARTrackable> EligibleTrackables => trackablesEligibleForBaseTrackable;

    /// <summary>Setting another mode collects the eligible trackables anew.</summary>
    public FindMode findTrackableMode
    {
        get => _findTrackableMode;
        set
        {
            if (value == _findTrackableMode) return;
            _findTrackableMode = value;
            FindTrackables();
        }
    }

    protected override void Start() => FindTrackables();
    protected override void OnApplicationQuit() => RemoveAllTrackables();

    public void FindTrackables()
    {
        trackablesEligibleForBaseTrackable.Clear();
        baseTrackable = null;
        // Manual mode ends with an empty list, which callers fill through AddTrackable.
        if (_findTrackableMode == FindMode.Manual) return;
        foreach (var t in World.FindObjectsOfType<ARTrackable>())
            if (_findTrackableMode == FindMode.AutoAll || findTrackableTags.Contains(t.Tag)) trackablesEligibleForBaseTrackable.Add(t);
        ARController.Log("AROrigin: Found " + trackablesEligibleForBaseTrackable.Count + " trackables eligible to become base trackable.");
    }

    public void AddTrackable(ARTrackable trackable, bool atHeadOfList = false)
    {
        // The head position counts at the next choice; a base that is still visible is not
        // displaced.
        if (atHeadOfList) trackablesEligibleForBaseTrackable.Insert(0, trackable);
        else trackablesEligibleForBaseTrackable.Add(trackable);
    }

    public bool RemoveTrackable(ARTrackable trackable)
    {
        // Without this, GetBaseTrackable could go on returning the removed trackable, because it
        // checks the remembered base without consulting the list.
        if (ReferenceEquals(baseTrackable, trackable)) baseTrackable = null;
        return trackablesEligibleForBaseTrackable.Remove(trackable);
    }

    public void RemoveAllTrackables()
    {
        baseTrackable = null;
        trackablesEligibleForBaseTrackable.Clear();
    }

    /// <summary>The visible base trackable, else the first visible eligible one (which becomes the base), else null.</summary>
    public ARTrackable? GetBaseTrackable()
    {
        if (baseTrackable is not null)
        {
            // Staying with a visible base keeps the scene from jumping. With the list A, B and B
            // as base, A coming into view changes nothing until B is lost.
            if (baseTrackable.IsAlive() && baseTrackable.Visible) return baseTrackable;
            baseTrackable = null;
        }
        foreach (var t in trackablesEligibleForBaseTrackable)
        {
            if (!t.IsAlive() || !t.Visible) continue;
            baseTrackable = t;
            ARController.Log("Trackable " + t.UID + " became base trackable.");
            return t;
        }
        return null;
    }
}
