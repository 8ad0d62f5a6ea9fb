using Pemu.Client.AR;
using Pemu.Client.Scene;

namespace Pemu.Client.Scripts;

/// <summary>
/// Keeps what procedures place on markers glued to them: each attachment follows its tag's pose with smoothing
/// while the tag is seen and is hidden while it is not; a lost marker of a running procedure offers a button to
/// stop it. Visible markers get an invisible plane that hides content behind them. Its object is also where the
/// link buttons start server procedures.
/// </summary>
public sealed class ScriptAddonAttach : Behaviour
{
    /// <summary>One script-made object tied to a marker number or an asset identifier.</summary>
    public sealed class Attachable
    {
        public int MarkerID;
        public int PEMUID;
        public SceneObject? Object;
        /// <summary>Position in the marker's local frame (the marker's scale applies).</summary>
        public Vector3 Offset;
        /// <summary>Euler degrees applied after the marker's rotation.</summary>
        public Vector3 RotationOffset;
        /// <summary>Kept for the commands; the following does not apply it.</summary>
        public Vector3 ScaleOffset = Vector3.One;
        public string? Name;
        public ScriptSystem2? ScriptSystem;
        /// <summary>Whether the marker was found this frame.</summary>
        public bool Active;
        public bool LockRotationToTag;
    }

    /// <summary>The culling plane of one visible marker.</summary>
    public sealed class InvisiblePlane
    {
        public SceneObject? Plane;
        public int Marker;
    }

    public static ScriptAddonAttach? Instance;
    public List<Attachable> Attachables = new();
    /// <summary>Where the tag objects live; the whole scene when not set.</summary>
    public SceneObject? SiteRoot;
    /// <summary>Document units to scene units, for sizes and offsets of script content.</summary>
    public static float WorldScale = DefaultWorldScale;
    public CancelPanel? CancelPrompt;
    public Material? TextureMaterial;
    public SceneObject? InvisiblePlaneTemplate;
    public Material? CullingMaterial;
    /// <summary>Share of the remaining way covered per second.</summary>
    public float SmoothTiming = 1f;
    public List<InvisiblePlane> Invisibles = new();
    public List<InvisiblePlane> DestroyList = new();
    /// <summary>Markers whose culling the procedure manages itself.</summary>
    public List<int> ExcludeCulling = new();
    public ARTagInfo[]? Tags;

    public const float DefaultWorldScale = 0.04f;

    static ScriptAddonAttach() => StaticResets.Register(() =>
    {
        Instance = null;
        WorldScale = DefaultWorldScale;
    });

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- the service's operations --------------------------------------------------------------

    /// <summary>Puts the object under the service (keeping its world pose) and lists the attachment.</summary>
    public static void Attach(Attachable A)
    {
        var inst = Instance;
        if (!inst.IsAlive())
        {
            // Without the service nothing would follow the marker or remove the object: say so instead of leaving it stray.
            Log.Error("There is no marker attachment service (ScriptAddonAttach) in the scene: " + (A.Name ?? "an object") + " is not attached.");
            return;
        }
        A.Object?.Transform.SetParent(inst!.Transform, worldPositionStays: true);
        inst!.Attachables.Add(A);
    }

    /// <summary>Takes the attachment out and destroys its object.</summary>
    public static void Remove(Attachable? A)
    {
        if (A is null) return;
        var inst = Instance;
        bool listed = inst.IsAlive() && inst!.Attachables.Remove(A);
        // An object that never got attached (no service) is still the command's to remove.
        if ((listed || !inst.IsAlive()) && A.Object.IsAlive()) Destroy(A.Object);
    }

    public static Attachable? GetAttachableByName(string? Name)
    {
        var inst = Instance;
        if (!inst.IsAlive()) return null;
        foreach (var a in inst!.Attachables)
            if (a.Name == Name) return a;
        return null;
    }

    public static void StopScript(Attachable A)
    {
        if (A.ScriptSystem is { } ss) StopScript(ss);
    }

    /// <summary>Removes every attachment of the procedure, stops it and removes its engine.</summary>
    public static void StopScript(ScriptSystem2 SS)
    {
        var inst = Instance;
        if (inst.IsAlive())
            foreach (var a in inst!.Attachables.Where(a => a.ScriptSystem == SS).ToArray()) Remove(a);
        if (!SS.IsAlive()) return;
        SS.Stop();
        Destroy(SS);
    }

    public static void ManualCulling(int MarkerID)
    {
        var inst = Instance;
        if (inst.IsAlive() && !inst!.ExcludeCulling.Contains(MarkerID)) inst.ExcludeCulling.Add(MarkerID);
    }

    public static void AutoCulling(int MarkerID)
    {
        var inst = Instance;
        if (inst.IsAlive()) inst!.ExcludeCulling.RemoveAll(m => m == MarkerID);
    }

    // ---- the following pass ------------------------------------------------------------------

    protected override void LateUpdate()
    {
        float k = Mathf.Clamp01(SmoothTiming * Time.DeltaTime);
        bool lost = false;
        // The tags do not change during the pass: one collection serves every attachment.
        Tags = CollectTags();
        foreach (var a in Attachables.ToArray())
        {
            a.Active = false;
            var tag = FindTag(a);
            if (tag is not null)
            {
                Follow(a, tag.Transform, k);
                a.Active = true;
                continue;
            }
            if (a.Object.IsAlive()) a.Object!.SetActive(false);
            lost = true;
            if (a.ScriptSystem.IsAlive() && CancelPrompt.IsAlive() && !CancelPrompt!.SceneObject.ActiveSelf && !GyroObjects.Instance.IsAlive())
                CancelPrompt.Show(a);
        }
        if (!lost && CancelPrompt.IsAlive() && CancelPrompt!.SceneObject.ActiveSelf) CancelPrompt.Hide();
        if (InvisiblePlaneTemplate is not null) UpdatePlanes(k);
    }

    private ARTagInfo? FindTag(Attachable a)
    {
        string pemuid = a.PEMUID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var t in Tags!)
            if (t.MarkerID == a.MarkerID || t.PEMUID == pemuid) return t;
        return null;
    }

    private static void Follow(Attachable a, Transform tag, float k)
    {
        var o = a.Object;
        if (!o.IsAlive()) return;
        o!.SetActive(true);
        var t = o.Transform;
        t.Position = Mathf.Lerp(t.Position, tag.TransformPoint(a.Offset), k);
        if (a.LockRotationToTag) t.Rotation = Rotations.Slerp(t.Rotation, tag.Rotation * Rotations.Euler(a.RotationOffset), k);
    }

    /// <summary>The tag records of the active objects at and below the site root, in hierarchy order.</summary>
    private ARTagInfo[] CollectTags()
    {
        if (SiteRoot.IsAlive()) return SiteRoot!.ActiveInHierarchy ? SiteRoot.GetComponentsInChildren<ARTagInfo>() : [];
        return World.FindObjectsOfType<ARTagInfo>();
    }

    private void UpdatePlanes(float k)
    {
        Tags = CollectTags();
        foreach (var tag in Tags)
        {
            if (ExcludeCulling.Contains(tag.MarkerID) || Invisibles.Any(p => p.Marker == tag.MarkerID)) continue;
            var plane = Instantiate(InvisiblePlaneTemplate!);
            plane.SetActive(true);
            plane.Transform.SetParent(Transform, worldPositionStays: true);
            Invisibles.Add(new InvisiblePlane { Plane = plane, Marker = tag.MarkerID });
        }
        foreach (var p in Invisibles)
        {
            bool seen = false;
            foreach (var tag in Tags)
            {
                if (tag.MarkerID != p.Marker) continue;
                seen = true;
                if (!p.Plane.IsAlive()) continue;
                var t = p.Plane!.Transform;
                t.Position = Mathf.Lerp(t.Position, tag.Transform.TransformPoint(new Vector3(0, 0, 0.2f)), k);
                t.Rotation = Rotations.Slerp(t.Rotation, tag.Transform.Rotation * Rotations.Euler(-90, 0, 0), k);
            }
            if ((ExcludeCulling.Contains(p.Marker) || !seen) && !DestroyList.Contains(p)) DestroyList.Add(p);
        }
        foreach (var p in DestroyList.ToArray())
        {
            Invisibles.Remove(p);
            DestroyList.Remove(p);
            if (p.Plane.IsAlive()) Destroy(p.Plane);
        }
    }
}
