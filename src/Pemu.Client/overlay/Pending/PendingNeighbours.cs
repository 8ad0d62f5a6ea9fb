// Stand-ins for neighbours that are being built beside the overlay: the response components and the recent
// scans. They carry only what the overlay calls, with the behaviour the overlay relies on, and go as soon as the
// real ones are in the tree (the build then reports the duplicates).
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;

namespace Pemu.Client.Server
{
    /// <summary>
    /// A static list of scanned assets, newest first and one entry per AssetID. MapSceneButton
    /// relies on this order when it picks the first other asset with a map.
    /// </summary>
    public sealed class RecentScans : Behaviour
    {
        public sealed class ScanDetail { public string Name = ""; public bool HasMap; public int AssetID; }
        public static readonly List<ScanDetail> Scans = new();

        static RecentScans() => StaticResets.Register(() => Scans.Clear());

        public static void RegisterScan(string Name, int AssetID)
        {
            // A repeated scan moves the existing entry to the front, keeping its HasMap and its
            // first name; the Name passed in is ignored.
            var e = Scans.Find(s => s.AssetID == AssetID);
            if (e is not null) { Scans.Remove(e); Scans.Insert(0, e); return; }
            // A new asset starts without a map. As the 21st entry it pushes out the one at index
            // 20, the longest unscanned.
            Scans.Insert(0, new ScanDetail { Name = Name, AssetID = AssetID });
            while (Scans.Count > 20) Scans.RemoveAt(Scans.Count - 1);
        }

        public static void AssetHasMap(int AssetID)
        {
            // An asset that is not in the list is ignored, so RegisterScan has to come before this
            // call for the flag to stick.
            var e = Scans.Find(s => s.AssetID == AssetID);
            if (e is not null) e.HasMap = true;
        }
    }

    /// <summary>
    /// Binds a component to the shared property named by Key and leaves the display to Draw in the
    /// subclass. Start tries first; while no property is found, Update tries again on each call.
    /// Key is read at each attempt, so a name set late still counts, but changing it after binding
    /// has no effect.
    /// </summary>
    public abstract class PendingResponse : Behaviour, ISharedPropertyUser
    {
        protected SharedProperty? Bound;
        protected abstract string Key { get; }
        protected virtual bool Always => false;

        protected override void Start()
        {
            Bound = Always ? InteractionSystem.DependAlways(SceneObject, this, Key) : InteractionSystem.Depend(SceneObject, this, Key);
            if (Bound is not null) PropertyUpdated();
        }

        protected override void Update()
        {
            if (Bound is not null) return;
            // A late bind only stores the property; drawing is left to the next PropertyUpdated
            // call.
            Bound = Always ? InteractionSystem.DependAlways(SceneObject, this, Key) : InteractionSystem.Depend(SceneObject, this, Key);
        }

        public void PropertyUpdated()
        {
            // A notification that arrives before Bound is assigned is dropped, so Draw always gets
            // a property.
            if (Bound is null) return;
            Draw(Bound);
        }

        protected abstract void Draw(SharedProperty p);
    }

    public sealed class TextUIUpdateResponse : PendingResponse
    {
        public string VarName = "";
        public Text? ToUpdate;
        public string Prefix = "";
        protected override string Key => VarName;

        protected override void Draw(SharedProperty p)
        {
            if (ToUpdate is null) return;
            // The value "^" means there is no data; the text turns grey here, which is why the
            // normal path below sets black again.
            if (p.Value == "^") { ToUpdate.Value = "NO DATA"; ToUpdate.Color = new Color(0.5f, 0.5f, 0.5f, 1); return; }
            // A SharedVariable supplies its own text; any other property, or a null text, falls
            // back to the raw value.
            ToUpdate.Value = Prefix + ((p as SharedVariable)?.AsString() ?? p.Value);
            ToUpdate.Color = Color.Black;
        }
    }

    public sealed class TextUIBoolResponse : PendingResponse
    {
        public string VarName = "";
        public Text? ToUpdate;
        public string ZeroText = "Off";
        public string OneText = "On";
        protected override string Key => VarName;

        protected override void Draw(SharedProperty p)
        {
            if (ToUpdate is null) return;
            // Only "0" gives ZeroText; every other value except "^", such as "2" or an empty one,
            // gives OneText.
            ToUpdate.Value = p.Value == "^" ? "NO DATA" : p.Value == "0" ? ZeroText : OneText;
        }
    }

    public sealed class SpriteUIColourResponse : PendingResponse
    {
        public sealed class State(string value, Color colour) : IInstantiateCopy
        {
            public string Value = value;
            public Color Colour = colour;
        }

        public string VarName = "";
        public Image? ToUpdate;
        public List<State> States = new();
        protected override string Key => VarName;

        protected override void Draw(SharedProperty p)
        {
            if (ToUpdate is null) return;
            // Values are compared as exact text and the first match wins, so "1.0" does not match
            // a state "1". Without a match the image turns opaque green.
            var s = States.Find(x => x.Value == p.Value);
            ToUpdate.Color = s?.Colour ?? new Color(0, 1, 0, 1);
        }
    }

    public sealed class BooleanAnimationResponse : PendingResponse
    {
        public string PropertyName = "";
        public string BooleanName = "";
        public string UnknownName = "Unknown";
        protected override string Key => PropertyName;
        protected override bool Always => true;

        protected override void Draw(SharedProperty p)
        {
            var an = GetComponent<Animator>();
            if (an is null) return;
            // "1" sets only the first flag and "^" only the second; any other value clears both,
            // which makes "off" differ from "unknown".
            an.SetBool(BooleanName, p.Value == "1");
            an.SetBool(UnknownName, p.Value == "^");
        }
    }

    public sealed class UIVerticalPriorityResponse : PendingResponse
    {
        public string PropertyName = "";
        public UIVerticalManager? Manager;
        protected override string Key => PropertyName;
        protected override bool Always => true;

        protected override void Draw(SharedProperty p)
        {
            try
            {
                if (Manager is null) return;
                // Any value but "0", "^" included, raises the priority and shows the object. "0"
                // only drops the priority and hides nothing here.
                if (p.Value != "0") { Manager.SetPriority(SceneObject, true); Manager.Show(SceneObject); }
                else Manager.SetPriority(SceneObject, false);
            }
            catch (Exception) { }
        }
    }
}
