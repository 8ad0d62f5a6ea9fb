using Pemu.Engine.Ui;

namespace Pemu.Client.Collab;

/// <summary>Shares a scroll bar's position with the group while this user's view is broadcast.</summary>
public sealed class BroadcastScrollBar : Behaviour
{
    public Scrollbar? Scroll;

    /// <summary>Bound to the scroll bar's value change.</summary>
    public void UpdateScrollBar()
    {
        var hub = CollabConnection.Instance;
        if (!hub.IsAlive() || !hub!.IsBroadcasting || Scroll is null) return;
        hub.BroadcastToGroup("SCROLLSELECT^" + Inv.F(Scroll.Value));
    }
}
