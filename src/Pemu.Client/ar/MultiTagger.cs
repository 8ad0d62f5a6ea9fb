using Pemu.Client.Overlay;
using Pemu.Client.Shell;
using Pemu.Engine.Animation;
using EngineLog = Pemu.Engine.Log;

namespace Pemu.Client.AR;

/// <summary>
/// The tag scanner: one barcode trackable per marker number, a tag object for every visible marker (made from
/// <see cref="Target"/>, following its marker), lost tags lingering before they go, locked tags kept on screen,
/// manual scans by marker or asset, and the scan history behind Back. The lock, scan and history operations are
/// static because overlay panels, buttons and share handlers call them without a reference to the component.
/// </summary>
public sealed class MultiTagger : Behaviour
{
    /// <summary>One scan-history entry; <see cref="MarkerID"/> 0 marks an asset entry.</summary>
    public sealed class HistoryItem
    {
        public int PEMUID;
        public int MarkerID;
    }

    /// <summary>One lock: its key and what it holds.</summary>
    public sealed class LockedItem
    {
        public int PEMUID;
        public int MarkerID;
        public SceneObject? Root;
    }

    /// <summary>Number of barcode markers: numbers 0 … Range − 1.</summary>
    public int Range = 10;
    /// <summary>Local scale of a camera-scan tag object on all three axes.</summary>
    public float MarkerScale = 0.08f;
    /// <summary>Seconds a lost, unlocked tag object stays.</summary>
    public float LingerTiming;
    /// <summary>The tag template; its world pose is also where locked tags are held.</summary>
    public SceneObject? Target;
    /// <summary>Parent of every tag object.</summary>
    public SceneObject? OriginPoint;
    /// <summary>The tab bar, which gets the Escape key first.</summary>
    public ToggleSet? Toggles;
    /// <summary>The connection panel; the camera loading panel is not shown while it is open.</summary>
    public UITransition? ConnectionUI;
    /// <summary>The camera loading panel (with an animator).</summary>
    public SceneObject? CameraLoadingUI;
    /// <summary>The screen's lock button (with a <see cref="ToggleLock"/>).</summary>
    public SceneObject? LockButton;

    /// <summary>Layer of camera-scan tag objects.</summary>
    public const int TagLayer = 9;

    public ARController? AR;
    public bool Initialised;
    public bool VideoLive;
    public bool m_showcameraui;
    /// <summary>Camera-scan tag objects by barcode number.</summary>
    public SceneObject?[] Instances = [];
    /// <summary>The manual scan's tag object, or null.</summary>
    public SceneObject? FakeMarker;
    public ToggleLock? TL;

    public static List<HistoryItem> ScanHistory = new();
    public static List<ARTrackable>? MarkerList;
    public static List<LockedItem> Locks = new();
    public static string FakeMarkerID = "";
    public static Dictionary<int, float> LingerTimers = new();
    public static Dictionary<int, SceneObject> LingerObjects = new();
    /// <summary>Where each locked tag was when its lock was taken: it stays there, not all at one common pose.</summary>
    private static Dictionary<int, (Vector3 Position, Quaternion Rotation)> s_LockedPoses = new();
    public static List<int> BadScans = new();
    public static MultiTagger? MTag;
    public static MultiTagger? Instance;

    static MultiTagger() => StaticResets.Register(() =>
    {
        ScanHistory = new(); MarkerList = null; Locks = new(); FakeMarkerID = "";
        LingerTimers = new(); LingerObjects = new(); BadScans = new(); MTag = null; Instance = null; s_LockedPoses = new();
    });

    protected override void Start()
    {
        MTag = this;
        AR = GetComponent<ARController>();
        ARController.logCallback = Log;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (MTag == this) MTag = null;
    }

    /// <summary>The AR log sink while the scanner runs: AR lines stay in the controller's own log only.</summary>
    public void Log(string S) { }

    // Late in the frame, so the trackables have read this frame's tracking (the controller and the trackables run in Update).
    protected override void LateUpdate()
    {
        HandleEscape();
        CameraLoading();
        if (!Initialised) DefineTrackables();
        bool anyVisible = UpdateMarkers();
        for (int i = Locks.Count - 1; i >= 0; i--)
            if (!Locks[i].Root.IsAlive()) Locks.RemoveAt(i);
        UpdateLockButton(anyVisible);
    }

    private void HandleEscape()
    {
        // Backspace escapes like Escape everywhere else; a focused text field has already taken it.
        if (!Input.GetKeyDown(KeyCode.Escape) && !Input.GetKeyDown(KeyCode.Backspace)) return;
        if (Toggles.IsAlive() && Toggles!.Escape())
        {
            Escapable.UsedKeys();
            return;
        }
        if (FakeMarker.IsAlive())
        {
            CloseManualScan();
            Escapable.UsedKeys();
            return;
        }
        if (Locks.Count == 0)
        {
            // Only the device's Back button quits; on a desktop Escape with nothing left to close does nothing here
            // (the window's close button and the escape stack's confirmed quit remain).
            if (Application.IsMobilePlatform) Application.Quit();
            return;
        }
        Lock(Locks[^1].MarkerID, false, null);
        Escapable.UsedKeys();
    }

    private void CameraLoading()
    {
        if (VideoLive) return;
        if (AR.IsAlive() && AR!.IsRunning)
        {
            VideoLive = true;
            if (m_showcameraui && CameraLoadingUI.IsAlive()) CameraLoadingUI!.GetComponent<Animator>()?.SetBool("CameraReady", true);
            return;
        }
        if (m_showcameraui || (ConnectionUI.IsAlive() && ConnectionUI!.IsOpen)) return;
        CameraLoadingUI?.SetActive(true);
        m_showcameraui = true;
    }

    private void DefineTrackables()
    {
        Initialised = true;
        MarkerList = new List<ARTrackable>(Range);
        Instances = new SceneObject?[Range];
        for (int i = 0; i < Range; i++)
        {
            var t = SceneObject.AddComponent<ARTrackable>();
            t.Tag = "Target " + i;
            t.BarcodeID = i;
            t.Filtered = true;
            t.FilterSampleRate = 0.2f;
            t.Type = ARTrackable.TrackableType.SquareBarcode;
            MarkerList.Add(t);
        }
        EngineLog.Info("Now Scanning " + MarkerList.Count + " Markers!");
    }

    private bool UpdateMarkers()
    {
        bool anyVisible = false;
        var markers = MarkerList;
        if (markers is null) return false;
        for (int i = markers.Count - 1; i >= 0; i--)
        {
            var t = markers[i];
            if (!t.IsAlive()) continue;
            int n = (int)t.BarcodeID;
            if ((uint)n >= (uint)Instances.Length) continue;
            if (t.Visible)
            {
                anyVisible = true;
                var m = t.TransformationMatrix;
                var pos = ARUtilityFunctions.PositionFromMatrix(m);
                var rot = ARUtilityFunctions.QuaternionFromMatrix(m);
                var tag = Instances[n];
                if (tag is null || !tag.IsAlive())
                {
                    EngineLog.Info("Found Marker " + n);
                    tag = MakeTag("Marker " + n);
                    tag.Transform.LocalScale = new Vector3(MarkerScale);
                    tag.Layer = TagLayer;
                    tag.SetActive(true);
                    tag.AddComponent<ARTagInfo>().MarkerID = n;
                    Instances[n] = tag;
                    ScanHistory.Clear();
                    ScanHistory.Add(new HistoryItem { MarkerID = n });
                    if (LockButtonControl() is { } tl)
                    {
                        tl.SetUnlocked();
                        tl.LockID = n;
                        tl.RootGO = tag;
                    }
                }
                if (Locked(n))
                {
                    // Two locked tags at one common pose would lie on top of each other: each keeps its own.
                    if (!s_LockedPoses.TryGetValue(n, out var held))
                        s_LockedPoses[n] = held = tag.ActiveSelf ? (tag.Transform.Position, tag.Transform.Rotation)
                            : Target.IsAlive() ? (Target!.Transform.Position, Target.Transform.Rotation) : (pos, rot);
                    tag.Transform.SetPositionAndRotation(held.Position, held.Rotation);
                }
                else
                {
                    s_LockedPoses.Remove(n);
                    tag.Transform.SetPositionAndRotation(pos, rot);
                }
                tag.SetActive(true);
                DropLinger(n);
                continue;
            }

            var lost = Instances[n];
            if (!lost.IsAlive()) continue;
            if (Locked(n))
            {
                DropLinger(n);
                continue;
            }
            if (!LingerTimers.ContainsKey(n))
            {
                EngineLog.Info("Lost Sight of Marker " + n);
                if (BadScans.Contains(n))
                {
                    Destroy(lost);
                    Instances[n] = null;
                    BadScans.Remove(n);
                    continue;
                }
                try
                {
                    LingerTimers.Add(n, Time.Now);
                    LingerObjects.Add(n, lost!);
                }
                catch (ArgumentException) { /* an entry half made earlier: the linger goes on */ }
            }
            if (LingerTimers.TryGetValue(n, out float since) && Time.Now - since > LingerTiming)
            {
                EngineLog.Info("Linger Time Expired For " + n);
                DropLinger(n);
                Destroy(lost);
                Instances[n] = null;
            }
        }
        return anyVisible;
    }

    /// <summary>A copy of the template at the template's world pose, under the origin.</summary>
    private SceneObject MakeTag(string name)
    {
        var template = Target ?? throw new InvalidOperationException("MultiTagger has no tag template (Target)");
        var tag = Instantiate(template);
        tag.Name = name;
        tag.Transform.SetPositionAndRotation(template.Transform.Position, template.Transform.Rotation);
        if (OriginPoint.IsAlive()) tag.Transform.SetParent(OriginPoint!.Transform, worldPositionStays: true);
        return tag;
    }

    private ToggleLock? LockButtonControl() => TL ??= LockButton?.GetComponent<ToggleLock>();

    private void UpdateLockButton(bool anyVisible)
    {
        if (!LockButton.IsAlive()) return;
        if (anyVisible || Locks.Count > 0 || LingerObjects.Count > 0)
        {
            // Shown again whenever there is something to lock.
            LockButton!.SetActive(true);
            var tl = LockButtonControl();
            if (tl is null) return;
            if (Locks.Count > 0 && !tl.Locked) tl.SetLocked();
            if (Locks.Count == 0 && tl.Locked) tl.SetUnlocked();
        }
        else LockButton!.SetActive(false);
    }

    private static void DropLinger(int n)
    {
        LingerTimers.Remove(n);
        LingerObjects.Remove(n);
    }

    // ---- locks --------------------------------------------------------------------------------

    /// <summary>Locks (or unlocks) the key; at most one lock exists after a lock is added.</summary>
    public static void Lock(int MarkerID, bool IsLocked, SceneObject? Obj)
    {
        EngineLog.Warning((IsLocked ? "Locking New Marker ID# " : "Unlocking New Marker ID# ") + MarkerID + " / " + (IsLocked ? "True" : "False") + " / " + (Obj?.Name ?? ""));
        int index = Locks.FindIndex(l => l.MarkerID == MarkerID);
        if (IsLocked)
        {
            if (index >= 0)
            {
                Locks[index].Root = Obj;
                return;
            }
            for (int i = Locks.Count - 1; i >= 0; i--)
            {
                var l = Locks[i];
                if (ReferenceEquals(l.Root, Obj)) return;
                try
                {
                    // A tag still in view keeps its panel: only its lock goes. Only panels out of view are erased.
                    if (IsVisibleMarker(l.MarkerID))
                    {
                        EngineLog.Warning("Releasing Existing Locked Item: " + (l.Root?.Name ?? ""));
                        Locks.RemoveAt(i);
                        continue;
                    }
                    EngineLog.Error("Erasing Existing Locked Item: " + (l.Root?.Name ?? ""));
                    Destroy(l.Root);
                    DropLinger(MarkerID);
                    Locks.RemoveAt(i);
                }
                catch (Exception) { /* the walk goes on */ }
            }
            Locks.Add(new LockedItem { MarkerID = MarkerID, Root = Obj });
            return;
        }

        if (index < 0)
        {
            // A panel may release its lock under another key than it was taken with (marker number against asset
            // identifier): the lock that holds the same object is the one meant. Another lock's object is never touched.
            index = Obj is null ? -1 : Locks.FindIndex(l => ReferenceEquals(l.Root, Obj));
            if (index < 0) return;
        }
        var held = Locks[index];
        if (IsVisibleMarker(held.MarkerID))
        {
            EngineLog.Error("Scan Unlocked: " + (held.Root?.Name ?? ""));
        }
        else
        {
            try { Destroy(held.Root); }
            catch (Exception) { EngineLog.Info("Exception Erasing Item"); }
        }
        Locks.Remove(held);
    }

    private static bool IsVisibleMarker(int id)
    {
        var list = MarkerList;
        if (list is null) return false;
        foreach (var t in list)
            if (t.IsAlive() && t.BarcodeID == id && t.Visible) return true;
        return false;
    }

    public static bool Locked(int MarkerID) => ContainsLock(MarkerID);

    private static bool ContainsLock(int id)
    {
        foreach (var l in Locks) if (l.MarkerID == id) return true;
        return false;
    }

    /// <summary>After a locked tag's panel is rebuilt, the first lock holds the new object (the key is not compared).</summary>
    public static void MaintainLock(int ID, SceneObject? O)
    {
        if (Locks.Count > 0) Locks[0].Root = O;
    }

    public static bool HasHistory() => ScanHistory.Count > 1 || Locks.Count > 0;

    /// <summary>The asset request for this tag failed: its tag goes as soon as its marker is lost.</summary>
    public static void BadScan(int id)
    {
        if (!BadScans.Contains(id)) BadScans.Add(id);
    }

    // ---- manual scans -------------------------------------------------------------------------

    public static void FalseScanMarker(int ID) => Instance?.FakeScanMarker(ID);
    public static void FalseScanID(string PEMUID) => Instance?.FakeScanID(PEMUID);
    public static void FalseScanClose() => Instance?.FakeCloseMarker();

    public static string GetCurrentPEMUID()
    {
        var s = Instance;
        if (!s.IsAlive() || !s!.FakeMarker.IsAlive()) return "";
        return s.FakeMarker!.GetComponent<ARTagInfo>()?.PEMUID ?? "";
    }

    public static void SetCurrentPEMUID(string PEMUID)
    {
        if (Instance.IsAlive()) Instance!.FakeScanID(PEMUID);
    }

    public static bool IsFake(string id) => id == FakeMarkerID;

    /// <summary>When the marker lingers: ends the linger and returns its tag object; else null.</summary>
    public static SceneObject? IsLingering(int id)
    {
        if (!LingerObjects.TryGetValue(id, out var o)) return null;
        DropLinger(id);
        return o;
    }

    public static SceneObject? GetInstance(int ID)
    {
        var s = Instance;
        if (s is null || (uint)ID >= (uint)s.Instances.Length) return null;
        return s.Instances[ID];
    }

    public static ARTrackable? GetMarker(int MarkerID)
    {
        var list = MarkerList;
        if (list is null || (uint)MarkerID >= (uint)list.Count) return null;
        return list[MarkerID];
    }

    public bool IsMarkerVisible(int Marker)
    {
        var list = MarkerList;
        if (list is null) return false;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].IsAlive() && list[i].BarcodeID == Marker) return list[i].Visible;
        return false;
    }

    public void ClearHistory() => ScanHistory.Clear();

    private void CloseManualScan()
    {
        AR2DCanvas.Unregister(FakeMarker);
        Destroy(FakeMarker);
        FakeMarker = null;
    }

    private void FakeScanMarker(int MarkerID)
    {
        EngineLog.Error("Scanning Marker: " + MarkerID + " Trace: " + Environment.StackTrace);
        if (Toggles.IsAlive()) Toggles!.Escape();
        if (FakeMarker.IsAlive()) CloseManualScan();
        ScanHistory.Add(new HistoryItem { MarkerID = MarkerID });
        FakeMarkerID = Inv.I(MarkerID);
        var tag = MakeTag(Target?.Name + "(Clone)");
        FakeMarker = tag;
        var info = tag.AddComponent<ARTagInfo>();
        info.MarkerID = MarkerID;
        info.Fake = true;
        Lock(MarkerID, true, tag);
        tag.SetActive(true);
        if (LockButtonControl() is { } tl)
        {
            tl.SetLocked();
            tl.LockID = MarkerID;
            tl.RootGO = tag;
        }
    }

    private void FakeScanID(string PEMUID)
    {
        if (Toggles.IsAlive()) Toggles!.Escape();
        if (FakeMarker.IsAlive()) CloseManualScan();
        // Asset identifiers are the server's integers; any other text makes no scan.
        if (!Inv.TryInt(PEMUID, out int id)) return;
        ScanHistory.Add(new HistoryItem { PEMUID = id });
        FakeMarkerID = PEMUID;
        var tag = MakeTag(Target?.Name + "(Clone)");
        FakeMarker = tag;
        var info = tag.AddComponent<ARTagInfo>();
        info.PEMUID = PEMUID;
        info.Fake = true;
        Lock(id, true, tag);
        tag.SetActive(true);
        if (LockButtonControl() is { } tl)
        {
            tl.SetLocked();
            tl.LockID = id;
            tl.RootGO = tag;
        }
        if (tag.GetComponentInChildren<ToggleLock>(includeInactive: true) is { } panelLock) panelLock.LockID = id;
    }

    private void FakeCloseMarker()
    {
        if (!FakeMarker.IsAlive()) return;
        CloseManualScan();
        FakeMarkerID = "";
    }

    /// <summary>One step back in the scan history.</summary>
    public static void Back()
    {
        bool wasEmpty = ScanHistory.Count == 0;
        if (!wasEmpty)
        {
            ScanHistory.RemoveAt(ScanHistory.Count - 1);
            if (ScanHistory.Count > 0)
            {
                var entry = ScanHistory[^1];
                ScanHistory.RemoveAt(ScanHistory.Count - 1);
                if (entry.MarkerID != 0) FalseScanMarker(entry.MarkerID);
                else FalseScanID(Inv.I(entry.PEMUID));
                return;
            }
        }
        if (wasEmpty && Locks.Count == 0) return;
        Locks.Clear();
        LingerObjects.Clear();
        LingerTimers.Clear();
        FalseScanClose();
    }
}
