/*
 * Lays out up to four icons in a downward column, closing the gap where one is hidden, and watches
 * a list of alarm properties. The public flags and PEMUID take effect when Refresh runs: it passes
 * a running y from one Slot call to the next and then colours the isolation and zero-energy icons.
 * Update recomputes InAlert from the properties given to AddAlarmProperty, overwriting any value
 * set from outside, and calls Refresh only when that state changes.
 */
using Pemu.Client.Scripts;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Audio;
using Pemu.Engine.Ui;

namespace Pemu.Client.Overlay;

/// <summary>
/// The state icons beside a panel's heading: alert, upstream alert, isolation and zero energy, stacked 40 units
/// apart, each a link to the matching server page. Plays the alarm sound when a live alarm value turns on.
/// </summary>
public sealed class IconList : Behaviour
{
    public static readonly Color OnColour = new(0.25f, 0.25f, 1f, 0.8f);
    public static readonly Color OffColour = new(1f, 0.25f, 0.25f, 0.8f);
    public static readonly Color UnknownColour = new(0.33f, 0.33f, 0.33f, 0.8f);

    public SceneObject? AlertObject;
    public SceneObject? USAlertObject;
    public SceneObject? IsolatedObject;
    public SceneObject? ZeroEnergyObject;
    public bool InAlert;
    public bool InUSAlert;
    public bool Isolated;
    public bool UnknownIsolation;
    public bool InZeroEnergy;
    public bool ShowIsolation = true;
    public bool ShowZeroEnergy = true;
    public Sprite? IsolatedSprite;
    public Sprite? NonIsolatedSprite;
    public int PEMUID;
    public AudioSource? AudioPlayer;
    /// <summary>
    /// The alert state at the last change Update handled; comparing it with InAlert plays the sound
    /// once per off-to-on change instead of on every Update.
    /// </summary>
    public bool WasInAlert;
    public Vector2 BasePos;
    [NonSerialized] public List<SharedProperty> AlarmProps = new();

    protected override void Start()
    {
        if (AlertObject?.RectTransform is { } rt) BasePos = rt.AnchoredPosition;
    }

    public void AddAlarmProperty(SharedProperty P) => AlarmProps.Add(P);

    public void Refresh()
    {
        var w = DataCore.Get<PEMUServer>()?.WebURL ?? "";
        // A zero BasePos counts as not yet read, so Refresh also works before Start. A later read
        // gives the same point, because the alert icon is only ever placed in the first slot, at
        // BasePos.
        if (BasePos == Vector2.Zero && AlertObject?.RectTransform is { } rt) BasePos = rt.AnchoredPosition;
        float y = BasePos.Y;
        var id = Inv.I(PEMUID);
        // With BasePos.Y at 100, the alert hidden and the other three shown, upstream lands at
        // 100, isolation at 60 and zero energy at 20.
        y = Slot(AlertObject, InAlert, "http://" + w + "/activealerts/" + id, y);
        y = Slot(USAlertObject, InUSAlert, "http://" + w + "/activealerts/" + id, y);
        y = Slot(IsolatedObject, ShowIsolation, "http://" + w + "/isostatus/" + id, y);
        if (ShowIsolation)
        {
            var symbol = IsolatedObject is { Transform.ChildCount: > 0 } ? IsolatedObject.Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;
            if (symbol is not null) symbol.Sprite = Isolated ? IsolatedSprite : NonIsolatedSprite;
            // Isolated wins over UnknownIsolation; the off colour is left for a state that is
            // known and not isolated.
            Paint(IsolatedObject, Isolated ? OnColour : UnknownIsolation ? UnknownColour : OffColour);
        }
        Slot(ZeroEnergyObject, ShowZeroEnergy, "http://" + w + "/dashboard/" + id, y);
        if (ShowZeroEnergy) Paint(ZeroEnergyObject, InZeroEnergy ? OnColour : OffColour);
    }

    /// <summary>Shows the icon at the next slot with its link, or hides it; the y of the following slot.</summary>
    private float Slot(SceneObject? icon, bool shown, string link, float y)
    {
        // A missing icon that should show still uses up its 40 units.
        if (icon is null) return shown ? y - 40 : y;
        if (!shown)
        {
            icon.SetActive(false);
            return y;
        }
        var button = icon.GetComponent<URLButton>();
        if (button is not null) button.URL = link;
        if (icon.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(BasePos.X, y);
        icon.SetActive(true);
        return y - 40;
    }

    private static void Paint(SceneObject? icon, Color c)
    {
        var img = icon?.GetComponent<Image>();
        if (img is not null) img.Color = c;
    }

    protected override void Update()
    {
        SharedProperty? on = null;
        foreach (var p in AlarmProps)
        {
            // Properties that are no longer alive stay in the list and are skipped. The first live
            // one at "1" decides, so a second alarm turning on meanwhile plays no new sound.
            if (!p.IsAlive() || p.Value != "1") continue;
            on = p;
            break;
        }
        on?.SceneObject.SetActive(true);
        InAlert = on is not null;
        if (InAlert && !WasInAlert)
        {
            AudioPlayer?.Play();
            WasInAlert = true;
            Refresh();
        }
        else if (!InAlert && WasInAlert)
        {
            WasInAlert = false;
            Refresh();
        }
    }
}
