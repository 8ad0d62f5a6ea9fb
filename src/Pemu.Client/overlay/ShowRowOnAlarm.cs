using Pemu.Client.Server;
using Pemu.Client.Shell;

namespace Pemu.Client.Overlay;

/// <summary>
/// On an alert row that starts hidden: its own responses only start once the row is shown, so this reader, told
/// even while the row is hidden, shows it the first time its alarm value turns on, and then leaves it to them.
/// </summary>
public sealed class ShowRowOnAlarm : Behaviour, ISharedPropertyUser
{
    public SharedProperty? Watched;
    public UIVerticalManager? Manager;

    public void PropertyUpdated()
    {
        if (Watched is null || Watched.Value == "0" || SceneObject.ActiveSelf) return;
        if (Manager is not null)
        {
            Manager.SetPriority(SceneObject, true);
            Manager.Show(SceneObject);
        }
        else SceneObject.SetActive(true);
        Watched.Unsubscribe(this);
        Destroy(this);
    }
}
