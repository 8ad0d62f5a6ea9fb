// Stand-ins for neighbours that are being built beside the overlay: the tag scanner and scan mode, the response
// components, and the recent scans. They carry only what the overlay calls, with the behaviour
// the overlay relies on, and go as soon as the real ones are in the tree (the build then reports the duplicates).
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;

namespace Pemu.Client.AR
{
    public sealed class ARTagInfo : Behaviour
    {
        public int MarkerID;
        public string PEMUID = "";
        public bool Fake;
    }

    public sealed class ARMode : Behaviour
    {
        public enum ModeType { info = 0, ident = 1, marker = 2 }
        public ModeType CurrentMode = ModeType.info;
    }

    public sealed class MultiTagger : Behaviour
    {
        public sealed class LockedItem { public int MarkerID; public SceneObject? Root; }
        public static readonly List<LockedItem> Locks = new();
        public static readonly List<int> BadScans = new();
        public static readonly List<int> History = new();
        public static readonly List<string> FakeScans = new();
        public static MultiTagger? Instance;
        public readonly HashSet<int> VisibleMarkers = new();

        static MultiTagger() => StaticResets.Register(() =>
        {
            Locks.Clear(); BadScans.Clear(); History.Clear(); FakeScans.Clear(); Instance = null;
        });

        protected override void Start() => Instance = this;

        public static void Lock(int MarkerID, bool IsLocked, SceneObject? Obj)
        {
            var held = Locks.Find(l => l.MarkerID == MarkerID);
            if (IsLocked)
            {
                if (held is not null) { held.Root = Obj; return; }
                Locks.Clear();
                Locks.Add(new LockedItem { MarkerID = MarkerID, Root = Obj });
                return;
            }
            if (held is not null) Locks.Remove(held);
        }

        public static bool Locked(int MarkerID) => Locks.Exists(l => l.MarkerID == MarkerID);

        public static void MaintainLock(int ID, SceneObject O)
        {
            if (Locks.Count > 0) Locks[0].Root = O;
        }

        public static bool HasHistory() => History.Count > 1 || Locks.Count > 0;

        public static void BadScan(int id)
        {
            if (!BadScans.Contains(id)) BadScans.Add(id);
        }

        public static void FalseScanMarker(int ID) => FakeScans.Add("marker " + ID);
        public static void FalseScanID(string PEMUID) => FakeScans.Add("asset " + PEMUID);

        public bool IsMarkerVisible(int Marker) => VisibleMarkers.Contains(Marker);
    }
}

namespace Pemu.Client.Server
{
    public sealed class RecentScans : Behaviour
    {
        public sealed class ScanDetail { public string Name = ""; public bool HasMap; public int AssetID; }
        public static readonly List<ScanDetail> Scans = new();

        static RecentScans() => StaticResets.Register(() => Scans.Clear());

        public static void RegisterScan(string Name, int AssetID)
        {
            var e = Scans.Find(s => s.AssetID == AssetID);
            if (e is not null) { Scans.Remove(e); Scans.Insert(0, e); return; }
            Scans.Insert(0, new ScanDetail { Name = Name, AssetID = AssetID });
            while (Scans.Count > 20) Scans.RemoveAt(Scans.Count - 1);
        }

        public static void AssetHasMap(int AssetID)
        {
            var e = Scans.Find(s => s.AssetID == AssetID);
            if (e is not null) e.HasMap = true;
        }
    }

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
            Bound = Always ? InteractionSystem.DependAlways(SceneObject, this, Key) : InteractionSystem.Depend(SceneObject, this, Key);
        }

        public void PropertyUpdated()
        {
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
            if (p.Value == "^") { ToUpdate.Value = "NO DATA"; ToUpdate.Color = new Color(0.5f, 0.5f, 0.5f, 1); return; }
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
                if (p.Value != "0") { Manager.SetPriority(SceneObject, true); Manager.Show(SceneObject); }
                else Manager.SetPriority(SceneObject, false);
            }
            catch (Exception) { }
        }
    }
}
