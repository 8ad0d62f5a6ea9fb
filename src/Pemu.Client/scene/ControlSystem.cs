using Pemu.Client.Shell;

namespace Pemu.Client.Scene;

/// <summary>
/// Decides which navigation controller of the site scene is in charge and whether the user may navigate: the
/// registered controllers with one active, control locks and UI locks held by scene objects, and the screen dead
/// zones (registered anew each frame) in which a press belongs to on-screen interface, not to the scene.
/// </summary>
public sealed class ControlSystem : Behaviour
{
    /// <summary>Registered controllers in registration order, each once.</summary>
    public List<IControlMethod> Controllers = new();
    /// <summary>Dead zones tested in the current frame (screen pixels, origin bottom-left).</summary>
    public List<Rect> Deadzones = new();
    /// <summary>Dead zones being collected for the next swap.</summary>
    public List<Rect> NewDeadzones = new();
    public List<SceneObject> ControlLocks = new();
    /// <summary>One entry per <see cref="LockUI"/>; each <see cref="UnlockUI"/> removes one.</summary>
    public List<SceneObject> UILocks = new();
    public IControlMethod? Active;

    /// <summary>The instance the static operations use; found on the "DataCore" object when missing.</summary>
    public static ControlSystem? ActiveControl;

    static ControlSystem() => StaticResets.Register(() => ActiveControl = null);

    private static ControlSystem? Instance
    {
        get
        {
            if (!ActiveControl.IsAlive()) ActiveControl = Fetch();
            return ActiveControl;
        }
    }

    /// <summary>The component on the "DataCore" object, looked up afresh.</summary>
    private static ControlSystem? Fetch()
    {
        var core = DataCore.GetCore();
        var cs = core.IsAlive() ? core!.GetComponent<ControlSystem>() : null;
        return cs.IsAlive() ? cs : null;
    }

    public static void RegisterControlMethod(IControlMethod Meth)
    {
        var cs = Fetch();
        if (cs is null || Meth is null) return;
        if (!cs.Controllers.Contains(Meth)) cs.Controllers.Add(Meth);
    }

    /// <summary>Removes a controller; the active one stays active.</summary>
    public static void UnregisterControlMethod(IControlMethod Meth)
    {
        var cs = Fetch();
        cs?.Controllers.Remove(Meth);
    }

    /// <summary>
    /// Makes <paramref name="Meth"/> the active controller and disables the others; it is enabled only while no
    /// lock is held, and synced either way. Returns the controller that was active before.
    /// </summary>
    public static IControlMethod? ActiveControlMethod(IControlMethod? Meth)
    {
        var cs = Instance;
        if (cs is null || Meth is null) return null;
        if (!cs.Controllers.Contains(Meth)) cs.Controllers.Add(Meth);
        foreach (var c in cs.Controllers.ToArray())
            if (c is not null && !ReferenceEquals(c, Meth)) c.DisableController();
        var previous = cs.Active;
        cs.Active = Meth;
        if (cs.UILocks.Count == 0 && cs.ControlLocks.Count == 0) Meth.EnableController();
        Meth.Sync();
        return previous;
    }

    public static IControlMethod? GetActiveControlMethod() => Instance?.Active;

    public static void LookAt(Vector3 V) => Instance?.Look(V);

    public static void SetRotation(Quaternion Q) => Instance?.SetRot(Q);

    public void Look(Vector3 V) => Active?.LookAt(V);

    public void SetRot(Quaternion Q) => Active?.SetRotation(Q);

    /// <summary>Registers a dead zone for the next swap; a component keeps its zone by registering it every frame.</summary>
    public static void BlockoutRect(Rect Rct) => Instance?.Blockout(Rct);

    public void Blockout(Rect Rct) => NewDeadzones.Add(Rct);

    /// <summary>True when the screen point lies in no dead zone (and when there is no arbitration at all).</summary>
    public static bool BlockoutTest(Vector2 V) => Instance?.CheckBlockout(V) ?? true;

    public bool CheckBlockout(Vector2 V)
    {
        foreach (var r in Deadzones)
            if (r.Contains(V)) return false;
        return true;
    }

    /// <summary>True while any UI lock is held.</summary>
    public static bool isUIActive() => Instance is { } cs && cs.UILocks.Count > 0;

    /// <summary>True while any control lock or UI lock is held.</summary>
    public static bool isLocked => Instance is { } cs && (cs.ControlLocks.Count > 0 || cs.UILocks.Count > 0);

    /// <summary>Takes a control lock for <paramref name="G"/> (once per object); the first lock disables the active controller.</summary>
    public static void LockControl(SceneObject G)
    {
        Log.Info(NameOf(G) + " Is Locking Control.");
        var cs = Fetch();
        if (cs is null) return;
        if (!cs.ControlLocks.Contains(G)) cs.ControlLocks.Add(G);
        Log.Info("There are now " + cs.ControlLocks.Count + " Active Control Locks");
        if (cs.ControlLocks.Count == 1) cs.Active?.DisableController();
    }

    /// <summary>
    /// Releases <paramref name="G"/>'s control lock; the last release enables the active controller. Every call
    /// re-syncs the most recently registered controller.
    /// </summary>
    public static void UnlockControl(SceneObject G)
    {
        Log.Info(NameOf(G) + " Is Unlocking Control.");
        var cs = Fetch();
        if (cs is null) return;
        cs.ControlLocks.Remove(G);
        Log.Info("There are now " + cs.ControlLocks.Count + " Active Control Locks");
        if (cs.ControlLocks.Count == 0)
        {
            Log.Info("Unlocking!");
            cs.Active?.EnableController();
        }
        if (cs.Controllers.Count > 0) cs.Controllers[^1].Sync();
    }

    public static void LockUI(SceneObject G) => Instance?.UILocks.Add(G);

    public static void UnlockUI(SceneObject G) => Instance?.UILocks.Remove(G);

    /// <summary>Re-syncs the active controller after something else turned the camera.</summary>
    public static void Tare() => Instance?.Active?.Sync();

    /// <summary>Called when an animation of the camera begins; changes nothing.</summary>
    public static bool StartControl() => true;

    /// <summary>Called when an animation of the camera ends; changes nothing.</summary>
    public static bool EndControl() => false;

    /// <summary>Adopts the dead zones collected this frame and starts collecting the next frame's.</summary>
    protected override void LateUpdate()
    {
        // Swap the two lists rather than allocate one per frame.
        (Deadzones, NewDeadzones) = (NewDeadzones, Deadzones);
        NewDeadzones.Clear();
    }

    private static string NameOf(SceneObject? G) => G.IsAlive() ? G!.Name : "null";
}
