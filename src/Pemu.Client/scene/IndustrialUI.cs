using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Gui;
using Pemu.Engine.Physics;

namespace Pemu.Client.Scene;

/// <summary>
/// The pointer interface of the site scene. In click mode a click on an object opens a pop-up at the touched
/// point with its identity, live values, extra rows and one button per ready interaction (and a second-level
/// menu for sub-choices). In view mode a cross-hair in the middle of the screen turns active over an object that
/// offers interactions, and E opens the same pop-up for it. The pop-up's panels are dead zones for the scene and
/// Back closes it.
/// </summary>
public sealed class IndustrialUI : Behaviour, EscapableAction
{
    public enum UsageMode { view = 0, click = 1 }

    public UsageMode Mode = UsageMode.view;
    /// <summary>Ray length in view mode; click mode uses four times this.</summary>
    public float Distance = 10f;
    public int ColliderLayer = Physics.DefaultRaycastLayers;
    public Texture? Crosshair;
    public Texture? ActiveCrosshair;
    /// <summary>Holds the styles "PopupLabel", "BubbleButton", "PopupTag" and "Popup".</summary>
    public GuiSkin? Skin;
    public float ZoomLevel = 1f;
    public SceneObject? Target;
    public Interactor? Int;
    /// <summary>The pop-up is open.</summary>
    public bool Interacting;
    public Identity? Ident;
    public AdditionalUIData[] AdditionalData = [];
    public SharedVariable[]? HoverProperties;
    /// <summary>World point the open pop-up is anchored to.</summary>
    public Vector3 LockPosition;
    /// <summary>The pop-up box as last drawn (GUI coordinates, before scaling).</summary>
    public Rect PopupRect;
    public Rect SubMenuRect;
    public int ActiveInteraction = -1;
    public float PopupY;
    public Vector3 InitialClickPoint;

    // Where the pop-up and its menu were last drawn on screen (origin bottom-left), for the dead zones.
    private Rect? m_PopupScreen, m_SubMenuScreen;

    protected override void Start()
    {
        if (Screen.Dpi > 150) ZoomLevel = 1.25f;
    }

    /// <summary>Opens the pop-up for an object from code.</summary>
    public void InteractWith(SceneObject G)
    {
        Log.Info("Interacting With " + G.Name);
        if (Interacting) Escapable.RemoveEscapable(this);
        Target = G;
        Int = new Interactor(G);
        LockPosition = G.Transform.Position;
        Ident = G.GetComponent<Identity>();
        if (Ident is null) Int = null;
        Interacting = true;
        Escapable.AddEscapable(this);
    }

    /// <summary>Opens the pop-up of the main camera's interface for an object.</summary>
    public static void Interact(SceneObject G) => Camera.Main?.GetComponent<IndustrialUI>()?.InteractWith(G);

    public void Select(SceneObject GO)
    {
        Ident = GO.GetComponent<Identity>();
        Interacting = true;
    }

    public SceneObject? GetSelection() => Ident.IsAlive() ? Ident!.SceneObject : null;

    public void Escaped()
    {
        if (!Interacting) return;
        Interacting = false;
        Escapable.RemoveEscapable(this);
        CancelExtraRows();
        Ident = null;
        Target = null;
        Int = null;
    }

    public void EndInteraction()
    {
        Interacting = false;
        Escapable.RemoveEscapable(this);
        if (Mode == UsageMode.click) Target = null;
    }

    protected override void Update()
    {
        if (Mode == UsageMode.click) ClickSelect();
        else FollowCrosshair();
    }

    private void ClickSelect()
    {
        var p = Input.MousePosition;
        if (!ControlSystem.BlockoutTest(p))
        {
            if (Interacting) return;
            CleanUp();
            return;
        }
        var cam = Camera.Main;
        if (cam is null || !Physics.Raycast(cam.ScreenPointToRay(p), out var hit, 4 * Distance, ColliderLayer))
        {
            if (!Interacting && Target is null) CleanUp();
            return;
        }
        if (Input.GetMouseButtonDown(0)) InitialClickPoint = new Vector3(p, 0);
        if (!Input.GetMouseButtonUp(0)) return;
        float threshold = Screen.Dpi > 10 ? Screen.Dpi / 10f : 2f;
        if (Vector2.Distance(p, new Vector2(InitialClickPoint.X, InitialClickPoint.Y)) >= threshold) return;

        if (Interacting) Escapable.RemoveEscapable(this);
        Target = hit.SceneObject;
        Int = new Interactor(Target);
        Ident = Target.GetComponent<Identity>()?.Follow();
        if (Ident is null)
        {
            Int = null;
            Log.Info("No Identity Component Found!");
        }
        HoverProperties = PropertiesOf(Ident);
        Interacting = true;
        LockPosition = hit.Point;
        Escapable.AddEscapable(this);
        ReplaceExtraRows();
        if (Target is null) Log.Info("TARGET IS NULL");
    }

    private void FollowCrosshair()
    {
        if (!Physics.Raycast(Transform.Position, Transform.Forward, out var hit, Distance, ColliderLayer))
        {
            CleanUp();
            return;
        }
        if (hit.SceneObject != Target)
        {
            Target = hit.SceneObject;
            Int = new Interactor(Target);
            Ident = Target.GetComponent<Identity>()?.Follow();
            if (Int.IList.Count == 0 && Ident is null)
            {
                Target = null;
                Int = null;
            }
            HoverProperties = PropertiesOf(Ident);
        }
        if (Input.GetKeyDown(KeyCode.E) && !ControlSystem.isUIActive())
        {
            Interacting = true;
            if (Ident is not null)
            {
                LockPosition = Ident.Transform.Position;
                Escapable.AddEscapable(this);
            }
            ReplaceExtraRows();
        }
    }

    /// <summary>Closes the pop-up and forgets the target.</summary>
    private void CleanUp()
    {
        if (Interacting)
        {
            Interacting = false;
            Escapable.RemoveEscapable(this);
        }
        Target = null;
        Int = null;
        Ident = null;
    }

    private static SharedVariable[]? PropertiesOf(Identity? id)
    {
        if (id is null) return null;
        var vars = id.SceneObject.GetComponents<SharedVariable>();
        return vars.Length == 0 ? null : vars;
    }

    private void CancelExtraRows()
    {
        foreach (var row in AdditionalData)
            if (row.IsAlive()) row.Cancel();
        AdditionalData = [];
    }

    private void ReplaceExtraRows()
    {
        CancelExtraRows();
        try
        {
            var id = Ident ?? throw new InvalidOperationException("no identity to take extra rows from");
            AdditionalData = id.SceneObject.GetComponents<AdditionalUIData>();
            foreach (var row in AdditionalData) row.Activate();
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
            AdditionalData = [];
        }
    }

    // ---- drawing -------------------------------------------------------------------------------

    protected override void OnGui()
    {
        m_PopupScreen = m_SubMenuScreen = null;
        // View mode draws only the cross-hair; E there activates the extra rows. The pop-up is click mode's.
        if (Mode == UsageMode.view) DrawCrosshair();
        else if (Interacting && Ident.IsAlive()) DrawPopup();
    }

    private void DrawCrosshair()
    {
        int w = Screen.Width, h = Screen.Height;
        if (Int is not null)
        {
            if (ControlSystem.isUIActive()) return;
            Int.GetInteractions(Target);
            if (Int.Interactions.Count > 0)
            {
                Gui.DrawTexture(new Rect(w / 2 - 20, h / 2 - 20, 40, 40), ActiveCrosshair);
                return;
            }
        }
        if (Crosshair is not null) Gui.DrawTexture(new Rect(w / 2 - 15, h / 2 - 15, 30, 30), Crosshair);
    }

    private GuiStyle Style(string name, GuiStyle fallback) => Gui.Skin.FindStyle(name) ?? fallback;

    /// <summary>The height of one pop-up button in a style.</summary>
    public static float ButtonHeight(GuiStyle style) => style.FixedHeight > 0 ? style.FixedHeight : style.CalcSize(new GuiContent("Ag")).Y;

    private void DrawPopup()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        if (Skin is not null) Gui.Skin = Skin;
        var saved = Gui.Matrix;
        var anchor = cam.WorldToScreenPoint(LockPosition);
        if (anchor.Z < 0) return;
        float x = anchor.X, y = Screen.Height - anchor.Y;

        var skin = Gui.Skin;
        var label = Style("PopupLabel", skin.Label);
        var button = Style("BubbleButton", skin.Button);
        var tag = Style("PopupTag", skin.Label);
        var box = Style("Popup", skin.Box);

        var ident = Ident!;
        var rows = HoverProperties ?? [];
        var rowTexts = new string[rows.Length];
        for (int i = 0; i < rows.Length; i++) rowTexts[i] = rows[i].Name + " = " + rows[i].AsString();
        float nameWidth = tag.CalcSize(new GuiContent(ident.Name ?? "")).X;
        float descWidth = label.CalcSize(new GuiContent(ident.Description ?? "")).X;
        float width = MathF.Max(nameWidth, descWidth);
        foreach (var t in rowTexts) width = MathF.Max(width, label.CalcSize(new GuiContent(t)).X);

        var names = Int?.Interactions ?? [];
        float bh = ButtonHeight(button);
        float height = PopupHeight(rows.Length, AdditionalData.Sum(a => a.IsAlive() ? a.TotalHeight() : 0), names.Count, bh);

        try
        {
            Gui.Color = new Color(1, 1, 1, 0.85f);
            var sd = UIScaling.Scale(x, y);
            PopupRect = new Rect(x, y, width + sd.Offset(24), height);
            Gui.Box(PopupRect, "", box);
            m_PopupScreen = ScreenRectOf(PopupRect);
            Gui.Label(new Rect(x + sd.Offset(12), y + sd.Offset(10), nameWidth + 20, 30), ident.Name ?? "", tag);
            Gui.Label(new Rect(x + sd.Offset(12), y + 25, descWidth + 20, 30), ident.Description ?? "", label);

            float r = 55;
            if (rows.Length > 0)
            {
                Gui.Color = new Color(1, 0.5f, 0.5f, 0.85f);
                foreach (var t in rowTexts)
                {
                    Gui.Button(new Rect(x + 12, y + r, width + 20, 15), t, label);
                    r += 12;
                }
            }
            foreach (var extra in AdditionalData)
            {
                if (!extra.IsAlive()) continue;
                Gui.BeginGroup(new Rect(PopupRect.X, y + r, PopupRect.Width, extra.TotalHeight()));
                r += extra.DrawIt(label);
                Gui.EndGroup();
            }

            Gui.Color = new Color(1, 1, 1, 0.85f);
            r += 10;
            for (int i = 0; i < names.Count; i++)
            {
                if (i == ActiveInteraction) PopupY = y + r + bh / 2;
                if (Gui.Button(new Rect(x + 5, y + r, width + 20, bh), names[i], button))
                {
                    var offer = Int!;
                    offer.Interact(names[i]);
                    if (offer.Subs.Count > 0) ActiveInteraction = i;
                    else
                    {
                        ActiveInteraction = -1;
                        EndInteraction();
                        return;
                    }
                }
                r += bh;
            }
            if (Gui.Button(new Rect(x + 5, y + r, width + 20, bh), "Cancel / Close", button))
            {
                ActiveInteraction = -1;
                EndInteraction();
                return;
            }

            if (Int is { } menu && menu.Subs.Count > 0 && ActiveInteraction >= 0 && ActiveInteraction < names.Count)
            {
                float mx = PopupRect.X + PopupRect.Width - 25;
                if (PopupRect.X + PopupRect.Width > Screen.Width) mx = PopupRect.X - PopupRect.Width + 25;
                SubMenuRect = new Rect(mx, PopupY, PopupRect.Width, bh * (menu.Subs.Count + 1));
                Gui.Matrix = saved;
                UIScaling.Scale(SubMenuRect.X, SubMenuRect.Y);
                Gui.Box(SubMenuRect, "", box);
                m_SubMenuScreen = ScreenRectOf(SubMenuRect);
                for (int k = 0; k < menu.Subs.Count; k++)
                {
                    var at = new Rect(SubMenuRect.X + 4, SubMenuRect.Y + bh / 2 + k * bh, SubMenuRect.Width - 4, bh);
                    if (!Gui.Button(at, menu.Subs[k].Name, button)) continue;
                    menu.ActiveSubItem = k;
                    menu.Interact(names[ActiveInteraction]);
                    if (menu.Subs.Count == 0) EndInteraction();
                    break;
                }
            }
        }
        finally
        {
            Gui.Color = Color.White;
            Gui.Matrix = saved;
        }
    }

    /// <summary>The pop-up's height for its rows, extra rows and offered interactions (plus "Cancel / Close").</summary>
    public static float PopupHeight(int liveRows, float extraHeight, int offered, float buttonHeight)
        => 60 + 12 * liveRows + extraHeight + buttonHeight * (offered + 1) + 10;

    /// <summary>A GUI rectangle under the current matrix as screen pixels with the origin at the bottom left.</summary>
    private static Rect ScreenRectOf(Rect r)
    {
        var a = Gui.GuiToScreenPoint(r.Min);
        var b = Gui.GuiToScreenPoint(r.Max);
        float h = Screen.Height;
        return Rect.MinMax(MathF.Min(a.X, b.X), h - MathF.Max(a.Y, b.Y), MathF.Max(a.X, b.X), h - MathF.Min(a.Y, b.Y));
    }

    /// <summary>Registers the open pop-up's panels as dead zones, where they were drawn on screen.</summary>
    protected override void LateUpdate()
    {
        if (!Interacting) return;
        if (m_PopupScreen is { } p) ControlSystem.BlockoutRect(p);
        if (m_SubMenuScreen is { } s && Int is not null) ControlSystem.BlockoutRect(s);
    }
}
