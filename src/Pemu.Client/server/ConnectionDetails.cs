using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Server;

/// <summary>
/// The connection panel: the connection's status in words, the way to the server list and the demonstration
/// server; it opens the site list when a server asks for a site and closes by itself once connected.
/// </summary>
public sealed class ConnectionDetails : UITransition
{
    public UITransition? ServerList;
    /// <summary>The panel of the connection button, opened after a connect.</summary>
    public UITransition? ServerButton;
    /// <summary>The site-list panel (carries a <see cref="SiteBrowser"/>).</summary>
    public UITransition? SiteList;
    public SceneObject? DemoButton;
    public Text? Status;
    public PEMUServer? Srv;
    public PEMUServer.ConnectionStatus m_LastStatus = PEMUServer.ConnectionStatus.failed;
    /// <summary>A connect is being waited for: the panel closes when it succeeds.</summary>
    public bool NewConnection = true;
    /// <summary>The demonstration server: a host with a "/s/" site path; the demo button is hidden while it is "".</summary>
    public string DemoAddress = "";

    protected override void Start()
    {
        Srv = DataCore.Get<PEMUServer>();
        SetStatus("Searching For PEMU Servers");
        if (DemoButton is not null && DemoAddress.Length == 0) DemoButton.SetActive(false);
    }

    protected override void Update()
    {
        if (!Srv.IsAlive()) Srv = DataCore.Get<PEMUServer>();
        if (Srv is not null) Follow(Srv.Connection);
        UIUpdate();
    }

    private void Follow(PEMUServer.ConnectionStatus status)
    {
        switch (status)
        {
            case PEMUServer.ConnectionStatus.disconnected:
                Waiting("No PEMU Connection Available");
                break;
            case PEMUServer.ConnectionStatus.searching:
                Waiting("Searching for Local PEMU Servers");
                break;
            case PEMUServer.ConnectionStatus.connecting:
                Waiting("Connecting To " + Srv!.WebURL);
                break;
            case PEMUServer.ConnectionStatus.failed:
                Waiting("Failed To Connect To " + Srv!.WebURL);
                break;
            case PEMUServer.ConnectionStatus.badversion:
                Waiting("Your PEMU server requires an upgrade");
                break;
            case PEMUServer.ConnectionStatus.authrequired:
                Waiting("This Server Requires Authentication");
                break;
            case PEMUServer.ConnectionStatus.selecting:
                SetStatus("You need to choose a site");
                if (status != m_LastStatus && SiteList is not null)
                {
                    SiteList.GetComponent<SiteBrowser>()?.RefreshList();
                    SiteList.OpenUI();
                    OverrideUI(SiteList);
                }
                break;
            case PEMUServer.ConnectionStatus.connected:
                if (!NewConnection) break;
                SetStatus("Connected");
                ServerList?.GetComponent<ServerBrowser>()?.RefreshList();
                ServerButton?.OpenUI();
                Log.Info("Closing UI!");
                CloseUI();
                NewConnection = false;
                break;
        }
        m_LastStatus = status;
    }

    private void Waiting(string text)
    {
        SetStatus(text);
        NewConnection = true;
    }

    private void SetStatus(string text)
    {
        if (Status is not null) Status.Value = text;
    }

    /// <summary>Comes back after the overriding panel closes unless the connection is made meanwhile.</summary>
    public override bool Restore()
    {
        Log.Info("Checking To See If I Should Restore This!");
        if (Srv is null || Srv.Connection != PEMUServer.ConnectionStatus.connected) return true;
        SetStatus("Connected!");
        return false;
    }

    /// <summary>Connects quietly (not stored) to the demonstration server.</summary>
    public void OpenADemo()
    {
        if (Srv is null || DemoAddress.Length == 0) return;
        Srv.Connect(DemoAddress, true);
    }

    /// <summary>The server list opens over this panel.</summary>
    public void OpenList()
    {
        if (ServerList is null) return;
        OverrideUI(ServerList);
        ServerList.OpenUI();
    }

    public void Cancel() => CloseUI();
}
