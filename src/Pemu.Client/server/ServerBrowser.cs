using Pemu.Client.Shell;

namespace Pemu.Client.Server;

/// <summary>The server list: a connect row and a delete button per stored server, and the way to the add-server form.</summary>
public sealed class ServerBrowser : UITransition
{
    /// <summary>The object that carries the add-server form (its panel and <see cref="ServerCreator"/>).</summary>
    public SceneObject? AddServerUI;
    public ConnectionDetails? StatusUI;
    /// <summary>The rows' parent: the content of a scroll view.</summary>
    public SceneObject? ServerList;
    /// <summary>The row template, kept hidden.</summary>
    public SceneObject? ServerButton;
    /// <summary>The delete-button template, kept hidden.</summary>
    public SceneObject? DeleteButton;
    /// <summary>The stored list as last read, passwords put back.</summary>
    [NonSerialized]
    public List<string> RecentAddresses = new();

    protected override void Start()
    {
        ServerButton?.SetActive(false);
        DeleteButton?.SetActive(false);
        RefreshList();
    }

    public void RefreshList()
    {
        Log.Info("Refreshing List...");
        RecentAddresses = StoredServers.Load() ?? new List<string>();
        Log.Info("Reloading Server List: There are " + Inv.I(RecentAddresses.Count) + " Server Names!");
        if (ServerList is null) return;
        PanelRows.Clear(ServerList.Transform, ServerButton, DeleteButton);
        for (int i = 0; i < RecentAddresses.Count; i++)
        {
            var entry = RecentAddresses[i];
            if (ServerButton is not null)
            {
                var row = PanelRows.Place(ServerButton, ServerList.Transform, i);
                SetUp(row, entry);
                if (PanelRows.Label(row) is { } label) label.Value = LabelOf(entry);
            }
            if (DeleteButton is not null) SetUp(PanelRows.Place(DeleteButton, ServerList.Transform, i), entry);
        }
        PanelRows.FitList(ServerList, RecentAddresses.Count);
    }

    private void SetUp(SceneObject row, string entry)
    {
        var button = row.GetComponent<UIServerButton>();
        if (button is null) return;
        button.ServerURL = entry;
        button.Brw = this;
    }

    /// <summary>
    /// What a row shows: the address with the user name but never the password. Credentials end at the last '@',
    /// as everywhere else, so a password holding '@' shows no part of itself.
    /// </summary>
    public static string LabelOf(string entry) => ServerAddress.WithoutPassword(entry);

    public override void UIIn()
    {
        RefreshList();
        base.UIIn();
    }

    public override void UIRestore()
    {
        Log.Info("Restoring!");
        RefreshList();
        base.UIRestore();
    }

    public void CloseBrowser()
    {
        CloseUI();
        CancelUI();
    }

    /// <summary>Removes every stored entry equal to <paramref name="address"/>, from the store and the connection's list.</summary>
    public void RemoveServer(string address)
    {
        var srv = DataCore.Get<PEMUServer>();
        if (srv is not null)
        {
            srv.RemoveServerAddress(address);
            return;
        }
        // Without a connection in the scene the store is still the list's home.
        var stored = StoredServers.Load() ?? new List<string>();
        var next = stored.FindAll(e => e != address);
        if (next.Count == stored.Count) return;
        StoredServers.Write(next, stored);
        Preferences.Save();
    }

    /// <summary>The add-server form opens over this list.</summary>
    public void AddServer()
    {
        var form = AddServerUI?.GetComponent<ServerCreator>();
        if (form is null) return;
        form.Selector = this;
        OverrideUI(form);
        form.OpenUI();
        form.Init();
    }
}
