using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Overlay;

public sealed partial class AR2DElement
{
    /// <summary>A row that may take out-of-band property changes.</summary>
    public sealed class PropertyObject(int id, string name, string type, SceneObject @base)
    {
        public string Name = name;
        public string Type = type;
        public int ID = id;
        public SceneObject Base = @base;
    }

    /// <summary>
    /// The element's out-of-band handler: a "pchange" for the shown asset ("asset>property>value") rewrites its
    /// TEXT rows. The message is passed on even when taken, so every panel of the same asset gets it.
    /// </summary>
    public bool IncomingMessage(string Code, string Value)
    {
        if (Code != "pchange") return false;
        try
        {
            var parts = Value.Split('>');
            if (parts.Length < 3) throw new FormatException("a property change needs asset>property>value, got '" + Value + "'");
            if (parts[0] != PEMUID) return false;
            if (!Inv.TryInt(parts[1], out var pid)) throw new FormatException("'" + parts[1] + "' is not a property identifier");
            ApplyPropertyChange(pid, parts[2]);
            return false;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message + " / " + ex.StackTrace);
            return false;
        }
    }

    public void ApplyPropertyChange(int pid, string Value)
    {
        int bar = Value.IndexOf('|');
        var v = bar < 0 ? Value : Value[..bar];
        foreach (var p in POb)
        {
            if (p.ID != pid || p.Type != AssetPropertyType.TEXT || !p.Base.IsAlive()) continue;
            foreach (var t in p.Base.GetComponentsInChildren<Text>())
                if (t.SceneObject.Name is "Text" or "FieldName" or "Value") t.Value = p.Name + ": " + v;
        }
    }

    /// <summary>Registers the handler once, however often the panel is rebuilt.</summary>
    private void RegisterHandler()
    {
        var live = DataCore.Get<DynamicServerSource>();
        if (live is null) return;
        m_Handler ??= IncomingMessage;
        if (ReferenceEquals(live, m_HandlerOwner) && live.OOBHandlers.Contains(m_Handler)) return;
        UnregisterHandler();
        live.RegisterOOBHandler(m_Handler);
        m_HandlerOwner = live;
    }

    /// <summary>Removes every registration of the handler.</summary>
    private void UnregisterHandler()
    {
        if (m_Handler is null || m_HandlerOwner is null) return;
        while (m_HandlerOwner.OOBHandlers.Contains(m_Handler)) m_HandlerOwner.UnregisterOOBHandler(m_Handler);
        m_HandlerOwner = null;
    }
}
