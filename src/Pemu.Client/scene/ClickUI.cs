using Pemu.Engine.Gui;
using Pemu.Engine.Physics;

namespace Pemu.Client.Scene;

/// <summary>
/// The touch-first way to use scene interactions: a tap on an object with one ready interaction runs it, a tap
/// on one with several opens a menu in the right third of the screen (navigation pauses while it is open). A
/// centred prompt names what the camera looks at, and E acts on it like a tap.
/// </summary>
public sealed class ClickUI : Behaviour
{
    /// <summary>Forward-ray length; taps reach twice as far.</summary>
    public float Distance = 10f;
    public int ColliderLayer = Physics.DefaultRaycastLayers;
    /// <summary>Background of the menu panel.</summary>
    public Texture? Black;
    public GuiSkin? Skin;
    /// <summary>Skin of the prompt on screens above 150 dots per inch.</summary>
    public GuiSkin? HighResSkin;
    public SceneObject? Target;
    public Interactor? Int;
    /// <summary>When the menu opened; −1 once its fade-in is complete.</summary>
    public float Timing = -1f;
    /// <summary>The menu is open.</summary>
    public bool Interacting;
    public bool Activate;
    /// <summary>Fingers that may still become taps.</summary>
    public List<int> Taps = new();

    private readonly List<Vector2> m_Tapped = new();
    private GuiStyle? m_Centred, m_CentredFrom;

    protected override void Update()
    {
        if (Interacting) return;
        CollectTaps();
        foreach (var at in m_Tapped)
        {
            var cam = Camera.Main;
            if (cam is null || !Physics.Raycast(cam.ScreenPointToRay(at), out var hit, 2 * Distance, ColliderLayer)) continue;
            if (Offer(hit.SceneObject)) return;
        }

        if (!Physics.Raycast(Transform.Position, Transform.Forward, out var look, Distance, ColliderLayer))
        {
            Clear();
            return;
        }
        if (look.SceneObject != Target)
        {
            Target = look.SceneObject;
            Int = new Interactor(Target);
            if (Int.IList.Count == 0) Clear();
        }
        if (Input.GetKeyDown(KeyCode.E) && Target is not null && Int is { IList.Count: > 0 }) Offer(Target);
    }

    /// <summary>Fingers that lifted this frame without having moved since they touched down.</summary>
    private void CollectTaps()
    {
        m_Tapped.Clear();
        if (Taps.Count > 40) Taps.Clear();
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (!Taps.Contains(t.FingerId)) Taps.Add(t.FingerId);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Canceled:
                    Taps.Remove(t.FingerId);
                    break;
                case TouchPhase.Ended:
                    if (Taps.Remove(t.FingerId)) m_Tapped.Add(t.Position);
                    break;
            }
        }
    }

    /// <summary>Runs a single ready interaction at once or opens the menu for several; true when the menu opened.</summary>
    private bool Offer(SceneObject target)
    {
        Target = target;
        Int = new Interactor(target);
        if (Int.IList.Count >= 2)
        {
            Interacting = true;
            Timing = Time.Now;
            ControlSystem.LockControl(SceneObject);
            return true;
        }
        if (Int.IList.Count == 1) Int.Interact(Int.Interactions[0]);
        Clear();
        return false;
    }

    private void Clear()
    {
        Target = null;
        Int = null;
    }

    private void Close()
    {
        Interacting = false;
        ControlSystem.UnlockControl(SceneObject);
    }

    /// <summary>What the prompt says about the looked-at object.</summary>
    public string Prompt()
    {
        if (Int is null) return "";
        if (Int.Interactions.Count == 1) return Int.Interactions[0];
        var namer = Target.IsAlive() ? Target!.GetComponent<InteractionNamer>() : null;
        return "Use " + (namer is not null ? namer.Name : Target?.Name ?? "");
    }

    protected override void OnGui()
    {
        int w = Screen.Width, h = Screen.Height;
        if (Skin is not null) Gui.Skin = Skin;
        if (Screen.Dpi > 150 && HighResSkin is not null) Gui.Skin = HighResSkin;
        if (Int is not null)
        {
            Int.GetInteractions(Target);
            if (m_Centred is null || m_CentredFrom != Gui.Skin.Label)
            {
                m_CentredFrom = Gui.Skin.Label;
                m_Centred = new GuiStyle(m_CentredFrom) { Alignment = Pemu.Engine.Ui.TextAnchor.MiddleCenter };
            }
            Gui.Label(new Rect(0, h / 2 - 15, w, 30), Prompt(), m_Centred);
        }
        if (!Interacting) return;
        if (Skin is not null) Gui.Skin = Skin;

        float f = 1;
        if (Timing != -1)
        {
            f = Mathf.SmoothStep(0, 1, Time.Now - Timing);
            if (f >= 1) Timing = -1;
        }
        var panel = new Rect(2 * (w / 3), 0, w / 3, h);
        Gui.Color = new Color(1, 1, 1, 0.2f * f);
        Gui.DrawTexture(panel, Black);
        Gui.Color = new Color(1, 1, 1, f);
        try
        {
            var names = Int?.Interactions ?? [];
            float y = (h - 40 * (names.Count + 1)) / 2f;
            foreach (var name in names.ToArray())
            {
                if (Gui.Button(new Rect(panel.X + 10, y, panel.Width - 20, 30), name))
                {
                    Int!.Interact(name);
                    Close();
                    return;
                }
                y += 40;
            }
            if (Gui.Button(new Rect(panel.X + 10, y, panel.Width - 20, 30), "Cancel")) Close();
        }
        finally
        {
            Gui.Color = Color.White;
        }
    }
}
