using System.Collections;
using System.Xml;
using Pemu.Client.Overlay;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Server;

/// <summary>
/// Asset search: the server is asked for assets matching the typed text once the user pauses typing; each result
/// row scans its asset when tapped.
/// </summary>
public sealed class SearchUI : UITransition
{
    /// <summary>An asset seen by the user.</summary>
    public sealed class ScanDetail(string name, int assetID)
    {
        public string Name = name;
        public int AssetID = assetID;
    }

    /// <summary>Longest location path a row shows.</summary>
    public const int MaxPathLength = 60;
    public const float RowStep = 45f;

    /// <summary>The row template, kept hidden; its parent is the list's content.</summary>
    public SceneObject? ToDuplicate;
    public InputField? SearchIn;
    /// <summary>Time of the last edit; -1 when no search is pending.</summary>
    public float STimer = -1f;
    /// <summary>Seconds after the last keystroke before the search is sent.</summary>
    public float SearchDelay = 0.35f;
    public float RequestTimeout = 15f;

    /// <summary>Assets registered as seen, newest last; shared by every search panel.</summary>
    public static List<ScanDetail> Scans = new();

    private int m_Sent, m_Shown;
    private bool m_FocusPending;

    static SearchUI() => StaticResets.Register(() => Scans = new List<ScanDetail>());

    protected override void Start() => ToDuplicate?.SetActive(false);

    /// <summary>Bound to the field's value-changed event: the search waits for a pause in typing.</summary>
    public void SetSearch(string text) => STimer = Time.Now;

    protected override void Update()
    {
        if (STimer != -1f && Time.Now - STimer > SearchDelay)
        {
            STimer = -1f;
            StartRoutine(SearchForIt(SearchIn?.Text ?? ""));
        }
        if (m_FocusPending && SearchIn is not null && SearchIn.IsActiveAndEnabled && SearchIn.IsInteractable())
        {
            m_FocusPending = false;
            SearchIn.ActivateInputField();
        }
        UIUpdate();
    }

    public override void UIIn()
    {
        // The field takes the focus once the panel has begun to slide in: a closed panel's fields take no input.
        m_FocusPending = true;
        base.UIIn();
    }

    public override void UIRestore() => base.UIRestore();

    public override void UIClose()
    {
        m_FocusPending = false;
        base.UIClose();
    }

    public void CloseBrowser() => CloseUI();

    /// <summary>Searches the server; the rows show the newest search answered (a slower, older answer is dropped).</summary>
    public IEnumerator SearchForIt(string For)
    {
        int serial = ++m_Sent;
        if (For.Trim().Length == 0)
        {
            m_Shown = serial;
            RefreshList(null);
            yield break;
        }
        var srv = DataCore.Get<PEMUServer>();
        if (srv is null) yield break;
        var address = "http://" + srv.WebURL + "/api/search?" + "q=" + Uri.EscapeDataString(For);
        Log.Info("Accessing " + address);
        var request = WebRequest.Get(srv.Sign(address), RequestTimeout);
        yield return request;
        if (request.Error is not null)
        {
            Log.Warning("Search for \"" + For + "\" failed: " + request.Error);
            yield break;
        }
        var doc = SafeXml.TryParse(request.Text, out var error);
        if (doc is null)
        {
            Log.Warning("Search for \"" + For + "\" got a reply that is not XML: " + error);
            yield break;
        }
        if (serial < m_Shown) yield break;
        m_Shown = serial;
        RefreshList(doc.GetElementsByTagName("result"));
    }

    /// <summary>Rebuilds the rows from the reply's result elements; null empties the list.</summary>
    public void RefreshList(XmlNodeList? results)
    {
        if (ToDuplicate is null) return;
        ToDuplicate.SetActive(false);
        var parent = ToDuplicate.Transform.Parent;
        PanelRows.Clear(parent, ToDuplicate);
        if (results is null || parent is null) return;
        var template = ToDuplicate.RectTransform!;
        float y = ToDuplicate.Transform.LocalPosition.Y;
        foreach (XmlNode node in results)
        {
            if (node is not XmlElement result) continue;
            var fullname = result.GetAttributeNode("fullname");
            if (fullname is null)
            {
                Log.Warning("Search result without a full name; the list stops there.");
                return;
            }
            var row = EngineObject.Instantiate(ToDuplicate, parent);
            if (row.GetComponent<PerformFakeScan>() is { } action && result.GetAttributeNode("id") is { } id) action.PEMUID = id.Value;
            row.Transform.LocalScale = Vector3.One;
            var rt = row.RectTransform!;
            rt.AnchoredPosition = template.AnchoredPosition + new Vector2(0, y);
            rt.SizeDelta = template.SizeDelta;
            var path = LocationPath(fullname.Value, result.InnerText);
            foreach (var child in row.Transform.Children)
                if (child.SceneObject.GetComponent<Text>() is { } text) text.Value = child.SceneObject.Name == "FullName" ? result.InnerText : path;
            row.SetActive(true);
            y -= RowStep;
        }
        if (GetTemplateObject(SceneObject, "ScrollList")?.RectTransform is { } scroll) scroll.OffsetMin = new Vector2(10, 0);
        if (GetTemplateObject(SceneObject, "Interior")?.RectTransform is { } interior) interior.SetSizeWithCurrentAnchors(1, -y);
    }

    /// <summary>
    /// Where an asset lies: its full name without its own name, built from the end word by word while it stays
    /// within <see cref="MaxPathLength"/> characters; the first word is never used.
    /// </summary>
    public static string LocationPath(string fullname, string name)
    {
        if (name.Length >= fullname.Length) return fullname;
        var rest = fullname[..^name.Length];
        var pieces = rest.Split(' ');
        if (pieces.Length == 0) return rest;
        var path = pieces[^1];
        for (int i = pieces.Length - 2; i >= 1; i--)
        {
            var longer = pieces[i] + " " + path;
            if (longer.Length > MaxPathLength) break;
            path = longer;
        }
        return path;
    }

    public static SceneObject? GetTemplateObject(SceneObject Base, string Name) => PanelRows.GetTemplateObject(Base, Name);

    public void Register(string Name, int AssetID) => RegisterScan(Name, AssetID);

    /// <summary>Records a seen asset: a known one moves to the end with its old name, a new one is added there.</summary>
    public static void RegisterScan(string Name, int AssetID)
    {
        int i = Scans.FindIndex(s => s.AssetID == AssetID);
        if (i >= 0)
        {
            var known = Scans[i];
            Scans.RemoveAt(i);
            Scans.Add(known);
            return;
        }
        Scans.Add(new ScanDetail(Name, AssetID));
    }

    public static int GetLastScan() => Scans.Count == 0 ? -1 : Scans[^1].AssetID;
    public static string GetLastName() => Scans.Count == 0 ? "" : Scans[^1].Name;
}
