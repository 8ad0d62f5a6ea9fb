using System.Collections;
using System.Globalization;
using System.Xml;
using Pemu.Client.AR;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Overlay;

/// <summary>
/// The overlay of one tag: registers the tag with the overlay canvas, asks the server for the asset behind it and
/// builds the panel the scan mode selects (marker, identity, info, multiple assets) or an error panel. It keeps the
/// reply, so the view buttons can show it in another view without asking again.
/// </summary>
public sealed partial class AR2DElement : Behaviour, IAR2D
{
    /// <summary>One AR part overlay: the pointer, its screen-space holder and the world-space point it follows.</summary>
    public sealed class OffsetTrackItem
    {
        public SceneObject? Obj;
        public SceneObject? Parent;
        public SceneObject? Proxy;
        public Vector3 Offset;
    }

    public SceneObject? Marker;
    public SceneObject? Ident;
    public SceneObject? Info;
    public SceneObject? Error;
    public SceneObject? Multiple;
    public SceneObject? Loading;
    public SceneObject? LockButton;
    /// <summary>Parent of the row templates, looked up by upper-cased name.</summary>
    public SceneObject? Templates;
    public Sprite? BackButton;
    /// <summary>The last asset-details reply, kept for <see cref="Refresh"/>.</summary>
    [NonSerialized] public XmlDocument? PEMUDoc;
    public int MarkerID;
    public string PEMUID = "";
    /// <summary>The view: "" or "Details", "menu", "relationships".</summary>
    public string Mode = "";
    /// <summary>Point code to live variable, in the order the build made them.</summary>
    [NonSerialized] public OrderedDictionary<string, SharedVariable> VariableNames = new(StringComparer.Ordinal);
    [NonSerialized] public List<string> DontAnimate = new();
    public SceneObject? Overlay;
    public SceneObject? Loader;
    public bool LockWhenLoaded;
    public int LoadingMarkerID;
    public float UnitSize = 35f;
    [NonSerialized] public List<PropertyObject> POb = new();
    [NonSerialized] public List<ComparisonObject> Comparisons = new();
    public SceneObject? LocationPointer;
    [NonSerialized] public List<OffsetTrackItem> OffsetTracking = new();
    public WebSpriteLoader? ExternalTextureLoader;

    /// <summary>Seconds the asset request may take before the tag shows an error instead of its loading panel.</summary>
    public float RequestTimeout = 15f;

    private DynamicServerSource.OOBHandlerFunction? m_Handler;
    private DynamicServerSource? m_HandlerOwner;
    private bool m_AwaitingServer;
    private string m_AwaitedAsset = "";

    protected override void Start() => AR2DCanvas.Register(SceneObject, this);

    // ---- overlay and request ----------------------------------------------------------------

    public void SetOverlay(SceneObject Ovr)
    {
        Overlay = Ovr;
        var server = DataCore.Get<PEMUServer>();
        var mode = DataCore.Get<ARMode>();
        var tag = TagInfo();
        if (mode?.CurrentMode == ARMode.ModeType.marker || server is null || !server.Connected)
        {
            // A tag seen before the connection is up asks for its asset once it is.
            m_AwaitingServer = mode?.CurrentMode != ARMode.ModeType.marker;
            m_AwaitedAsset = tag.PEMUID;
            CreateTwoD(null, false);
        }
        else Request(tag);
        MarkerID = tag.MarkerID;
        PEMUID = tag.PEMUID;
        var instance = Ovr.GetComponent<AROverlayInstance>() ?? Ovr.AddComponent<AROverlayInstance>();
        instance.Original = SceneObject;
    }

    private void Request(ARTagInfo tag)
    {
        if (tag.PEMUID.Length > 0)
        {
            LoadingIndicator(Overlay, AssetDetailsReply.IsAssetId(tag.PEMUID) ? int.Parse(tag.PEMUID, CultureInfo.InvariantCulture) : 0);
            StartRoutine(RequestAsset(tag.PEMUID));
        }
        else
        {
            LoadingIndicator(Overlay, tag.MarkerID);
            StartRoutine(RequestMarker(tag.MarkerID));
        }
    }

    protected override void Update()
    {
        if (!m_AwaitingServer || Overlay is null || DataCore.Get<PEMUServer>() is not { Connected: true }) return;
        m_AwaitingServer = false;
        var tag = TagInfo();
        // The marker panel wrote "0" for an unknown asset; the request goes by what the tag had.
        tag.PEMUID = m_AwaitedAsset;
        Request(tag);
    }

    /// <summary>The tag record on this object; a tag object without one is treated as marker 0.</summary>
    private ARTagInfo TagInfo() => GetComponent<ARTagInfo>() ?? AddComponent<ARTagInfo>();

    public void LoadingIndicator(SceneObject? Ovr, int ID)
    {
        if (Loader.IsAlive()) Discard(Loader!);
        Loader = null;
        if (Overlay is null || Loading is null) return;
        CleanObject(Overlay);
        var panel = Place(Loading);
        LockWhenLoaded = false;
        var lockButton = GetTemplateObject(panel, "Lock")?.GetComponent<ToggleLoadingLock>();
        if (lockButton is not null) lockButton.element = this;
        LoadingMarkerID = ID;
        if (MultiTagger.Locked(ID)) lockButton?.LockedByDefault();
        Overlay.SetActive(true);
        panel.SetActive(true);
        Loader = panel;
    }

    public void ToggleLoadingLock()
    {
        LockWhenLoaded = !LockWhenLoaded;
        MultiTagger.Lock(LoadingMarkerID, LockWhenLoaded, Overlay);
    }

    public IEnumerator RequestAsset(string ID)
        => AssetDetailsReply.IsAssetId(ID) ? Request(AssetDetailsReply.AssetQuery(ID), ID, asset: true) : Refuse(ID);

    // Only the server's numeric identifiers go into a query.
    private IEnumerator Refuse(string id)
    {
        CreateError("'" + id + "' is not an asset identifier", id);
        yield break;
    }

    public IEnumerator RequestMarker(int ID) => Request(AssetDetailsReply.MarkerQuery(ID), Inv.I(ID), asset: false);

    private IEnumerator Request(string query, string tagText, bool asset)
    {
        var server = DataCore.Get<PEMUServer>();
        if (server is null)
        {
            CreateError("Not connected to a PEMU server", tagText);
            yield break;
        }
        var url = AssetDetailsReply.RequestUrl(server.WebURL, query);
        var request = WebRequest.Get(server.Sign(url), RequestTimeout);
        Log.Info("Accessing " + url);
        yield return request;
        HandleReply(AssetDetailsReply.Read(request.Error, request.Text), request.Text, tagText, asset);
    }

    /// <summary>Builds what a completed asset request shows: an error panel or the panel of its asset or assets.</summary>
    public void HandleReply(AssetDetailsReply reply, string body, string tagText, bool asset)
    {
        if (reply.Kind == AssetDetailsReply.ReplyKind.TransferError)
        {
            Log.Info("Error - " + reply.ErrorText);
            CreateError(reply.ErrorText, tagText);
            return;
        }
        if (asset) Log.Info(body);
        PEMUDoc = reply.Document ?? new XmlDocument();
        switch (reply.Kind)
        {
            case AssetDetailsReply.ReplyKind.Garbled:
                if (!asset) Log.Info("Response From Server: " + body);
                CreateError(reply.ErrorText, tagText);
                return;
            case AssetDetailsReply.ReplyKind.Error:
                CreateError(reply.ErrorText, tagText);
                return;
        }
        // Several assets answer an asset request too when a server sends them; they are listed rather than
        // leaving the loading panel up.
        CreateTwoD(reply.PanelNode, reply.Multiple);
    }

    // ---- panels -------------------------------------------------------------------------------

    public void CreateTwoD(XmlNode? Doc, bool Multi)
    {
        if (Loader.IsAlive()) Discard(Loader!);
        Loader = null;
        RemovePointers();
        var tag = TagInfo();
        var mode = Doc is null ? ARMode.ModeType.marker : DataCore.Get<ARMode>()?.CurrentMode ?? ARMode.ModeType.info;
        var template = Multi ? Multiple : mode switch
        {
            ARMode.ModeType.marker => Marker,
            ARMode.ModeType.ident => Ident,
            _ => Info,
        };

        string name = "", desc = "";
        int assetId = 0;
        if (Doc is not null && !Multi)
        {
            foreach (XmlNode child in Doc.ChildNodes)
            {
                switch (child.Name)
                {
                    case "name": name = child.InnerText; break;
                    case "description": desc = child.InnerText; break;
                    case "id":
                        if (!Inv.TryInt(child.InnerText, out assetId))
                        {
                            CreateError("The server sent an asset identifier that is not a number ('" + child.InnerText + "')", TagText(tag));
                            return;
                        }
                        break;
                    case "properties":
                        foreach (var artag in Children(child, "artag"))
                            foreach (var tagid in Children(artag, "tagid"))
                            {
                                if (Inv.TryInt(tagid.InnerText, out var m)) tag.MarkerID = m;
                                else Log.Error("Error: TagID is not a valid MarkerID: " + tagid.InnerText);
                            }
                        break;
                }
            }
        }
        if (tag.PEMUID.Length == 0) tag.PEMUID = Inv.I(assetId);
        PEMUID = tag.PEMUID;
        if (template is null || Overlay is null) return;

        var panel = Place(template);
        try
        {
            if (Multi) ShowMultipleTargets(panel, tag, MarkerID, 0, "", "", Doc!);
            else if (mode == ARMode.ModeType.marker)
            {
                ShowMarker(panel, tag);
                if (tag.Fake) SetTimer();
            }
            else if (mode == ARMode.ModeType.ident)
            {
                ShowIdentity(panel, assetId, name, desc, Doc!);
                if (tag.Fake) SetTimer();
            }
            else ShowInfo(panel, tag.MarkerID, assetId, name, desc, Doc!);
        }
        catch (Exception ex)
        {
            // A reply that lacks what a row needs: the panel stays as far as it was built.
            Log.Error("The panel of tag " + TagText(tag) + " is incomplete: " + ex.Message);
        }
        if (panel.IsAlive()) panel.SetActive(true);
    }

    private static string TagText(ARTagInfo tag) => tag.PEMUID.Length > 0 ? tag.PEMUID : Inv.I(tag.MarkerID);

    /// <summary>Shows the kept reply in view <paramref name="X"/>; asking for the view that is shown returns to the details.</summary>
    public void Refresh(string X)
    {
        Log.Info("Refreshing AR Instance");
        if (Overlay is not null) CleanObject(Overlay);
        Mode = X == Mode ? "Details" : X;
        var assets = AssetDetailsReply.AssetsOf(PEMUDoc);
        if (assets.Count >= 2) CreateTwoD(assets[0].ParentNode, true);
        else CreateTwoD(assets.Count == 1 ? assets[0] : null, false);
    }

    public void ShowMarker(SceneObject Base, ARTagInfo Inf)
    {
        var text = ChildAt(Base, 0, 0)?.GetComponent<Text>();
        if (text is not null) text.Value = "Marker " + Inv.I(Inf.MarkerID);
    }

    public void CreateError(string ErrorMessage, string TagID)
    {
        if (Overlay is null || Error is null) return;
        // The loading panel goes: left under the error it would say "loading" for as long as the tag lives.
        if (Loader.IsAlive()) Discard(Loader!);
        Loader = null;
        var panel = Place(Error);
        panel.SetActive(true);
        ShowError(panel, ErrorMessage + " (Tag # " + TagID + ")");
        if (Inv.TryInt(TagID, out var id)) MultiTagger.BadScan(id);
        if (TagInfo().Fake) SetTimer();
    }

    public const string NotFoundExplanation = "Your server did not respond correctly to the PEMU request. Please ensure your connection settings are correct.";
    public const string AuthExplanation = "This PEMU server requires a username and password - you can not access this data without valid credentials.";

    public void ShowError(SceneObject Base, string Msg)
    {
        Log.Error("PEMU Request Error Message: '" + Msg + "'");
        var text = ChildAt(Base, 0, 1)?.GetComponent<Text>();
        if (text is not null) text.Value = Explain(Msg);
    }

    /// <summary>The error text shown: the two well-known texts get their explanation, the tag suffix follows.</summary>
    public static string Explain(string msg)
    {
        int cut = msg.LastIndexOf(" (Tag # ", StringComparison.Ordinal);
        var head = cut < 0 ? msg : msg[..cut];
        var tail = cut < 0 ? "" : msg[cut..];
        return head switch
        {
            "404 Not Found" => NotFoundExplanation + tail,
            "Invalid Authentication Code" => AuthExplanation + tail,
            _ => msg,
        };
    }

    /// <summary>The tag object goes two seconds from now.</summary>
    public void SetTimer()
    {
        var sd = GetComponent<SelfDestruct>() ?? AddComponent<SelfDestruct>();
        sd.SetTimeout(2);
    }

    /// <summary>Destroys every child of <paramref name="G"/>; they disappear at once and go at the end of the frame.</summary>
    public void CleanObject(SceneObject G)
    {
        foreach (var child in G.Transform.Children.ToArray()) Discard(child.SceneObject);
    }

    private static void Discard(SceneObject o)
    {
        s_PanelRoots.Remove(o);
        o.SetActive(false);
        Destroy(o);
    }

    /// <summary>A copy of a template under the overlay object, at its origin, unturned and unscaled.</summary>
    private SceneObject Place(SceneObject template)
    {
        var panel = Instantiate(template, Overlay!.Transform, worldPositionStays: false);
        panel.Transform.LocalPosition = Vector3.Zero;
        panel.Transform.LocalRotation = Quaternion.Identity;
        panel.Transform.LocalScale = Vector3.One;
        return panel;
    }

    private static SceneObject? ChildAt(SceneObject o, params int[] path)
    {
        var t = o.Transform;
        foreach (var i in path)
        {
            if (i >= t.ChildCount) return null;
            t = t.GetChild(i);
        }
        return t.SceneObject;
    }

    // ---- lookups used by every panel builder ----------------------------------------------------------

    /// <summary>The direct children first, in order, then each child's subtree in turn; inactive objects included.</summary>
    public static SceneObject? GetTemplateObject(SceneObject? Base, string Name)
    {
        if (Base is null) return null;
        foreach (var c in Base.Transform.Children)
            if (c.SceneObject.Name == Name) return c.SceneObject;
        foreach (var c in Base.Transform.Children)
        {
            var found = GetTemplateObject(c.SceneObject, Name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Inner text of the first direct child element named <paramref name="Name"/>; "" when there is none.</summary>
    public static string GetXml(XmlNode? Nd, string Name) => GetXmlNode(Nd, Name)?.InnerText ?? "";

    public static XmlElement? GetXmlNode(XmlNode? Nd, string Name)
    {
        if (Nd is null) return null;
        foreach (XmlNode c in Nd.ChildNodes)
            if (c is XmlElement e && e.Name == Name) return e;
        return null;
    }

    /// <summary>"Pump 3 - Speed" reads "Speed Pump 3": the text after the last " - " first.</summary>
    public static string CleanPropName(string s)
    {
        int i = s.LastIndexOf(" - ", StringComparison.Ordinal);
        return i < 0 ? s : s[(i + 3)..] + " " + s[..i];
    }

    /// <summary>Row order of the text rows: plain types alphabetically, then DETAIL, then ASSETREF, FETCHPAGE and URL.</summary>
    public static int CompareXmlNodes(XmlNode A, XmlNode B)
        => string.Compare(SortKey(A), SortKey(B), CultureInfo.InvariantCulture, CompareOptions.None);

    private static string SortKey(XmlNode n)
    {
        var t = Attr(n, "type") ?? "";
        return t switch
        {
            "FETCHPAGE" or "URL" or "ASSETREF" => "Z" + t,
            "DETAIL" => "Y" + t,
            _ => t,
        };
    }

    internal static string? Attr(XmlNode? n, string name) => (n as XmlElement)?.GetAttributeNode(name)?.Value;

    internal static IEnumerable<XmlElement> Children(XmlNode n, string? name = null)
    {
        foreach (XmlNode c in n.ChildNodes)
            if (c is XmlElement e && (name is null || e.Name == name)) yield return e;
    }

    internal static bool HasAttributes(XmlNode n) => n is XmlElement { HasAttributes: true };

    internal static void SetText(SceneObject? o, string text)
    {
        var t = o?.GetComponent<Text>();
        if (t is not null) t.Value = text;
    }

    // ---- destruction ----------------------------------------------------------------------------

    protected override void OnDestroy()
    {
        AR2DCanvas.Unregister(SceneObject);
        RemovePointers();
        UnregisterHandler();
        if (Overlay is not null) foreach (var c in Overlay.Transform.Children) s_PanelRoots.Remove(c.SceneObject);
    }

    /// <summary>Unregisters and destroys the AR part overlays of this element.</summary>
    private void RemovePointers()
    {
        foreach (var item in OffsetTracking)
        {
            try { AR2DCanvas.Unregister(item.Proxy); } catch (Exception) { }
            foreach (var o in new[] { item.Obj, item.Parent, item.Proxy })
            {
                try { if (o.IsAlive()) Destroy(o); } catch (Exception) { }
            }
        }
        OffsetTracking.Clear();
    }
}
