using Pemu.Client.Server;

namespace Pemu.Client.Overlay;

/// <summary>On a row that can be hidden: its responses draw the current value whenever the row is shown again.</summary>
public sealed class RedrawOnShow : Behaviour
{
    protected override void OnEnable()
    {
        foreach (var user in GetComponents<ISharedPropertyUser>())
        {
            try { user.PropertyUpdated(); }
            catch (Exception ex) { Log.Warning("A row could not redraw: " + ex.Message); }
        }
    }
}
